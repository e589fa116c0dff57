using TroopRun.Platform.Tests.Storage;
using TroopRun.TestSupport;

namespace TroopRun.Platform.Tests.Core;

public class LogFileTests
{
    [Fact]
    public void A_line_written_to_the_file_allocates_nothing_and_keeps_its_time_stamp()
    {
        using var dir = new TempFolder();
        string path;
        using (var log = new Log { Console = false })
        {
            log.OpenFile(dir.Path);
            path = log.FilePath!;
            Assert.Equal(0, Allocations.OfSteady(() => log.Info("squad aboard")));
            log.Warning("a warning");
        }
        var lines = File.ReadAllLines(path);
        Assert.True(lines.Length >= 3);
        Assert.Matches(@"^\d{4}-\d{2}-\d{2} \d{2}.\d{2}.\d{2}.\d{3} INFO  squad aboard$", lines[0]);
        Assert.Matches(@"^\d{4}-\d{2}-\d{2} \d{2}.\d{2}.\d{2}.\d{3} WARN  a warning$", lines[^1]);
    }
}
