/*
 * Checks that writing a log line to a file allocates nothing once warmed up and that the text on
 * disk is still right. Each test logs inside an inner using block, measures allocations there, and
 * reads the file back after the log is disposed, so the lines are complete. The first line comes
 * from the measured call and the last from the warning.
 */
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
            // The measured call writes more than once, which is why at least three lines are
            // expected below.
            Assert.Equal(0, Allocations.OfSteady(() => log.Info("squad aboard")));
            log.Warning("a warning");
        }
        var lines = File.ReadAllLines(path);
        Assert.True(lines.Length >= 3);
        // The unescaped dots accept any separator character; the digits, level and text are fixed.
        Assert.Matches(@"^\d{4}-\d{2}-\d{2} \d{2}.\d{2}.\d{2}.\d{3} INFO  squad aboard$", lines[0]);
        Assert.Matches(@"^\d{4}-\d{2}-\d{2} \d{2}.\d{2}.\d{2}.\d{3} WARN  a warning$", lines[^1]);
    }

    [Fact]
    public void A_line_with_holes_allocates_nothing_and_reads_as_its_interpolated_string()
    {
        // Put together in the log's own buffer, the line must read exactly as the interpolated
        // string would have: numbers in the current culture, formats, nulls, a line longer than
        // the buffer, and the same text for a listener.
        using var dir = new TempFolder();
        string path;
        int level = 12;
        double seconds = 83.456;
        string name = "GhostGap";
        string longWord = new('w', 600);
        var heard = new List<string>();
        using (var log = new Log { Console = false })
        {
            log.OpenFile(dir.Path);
            path = log.FilePath!;
            Assert.Equal(0, Allocations.OfSteady(() => log.Info($"best run of level {level} saved ({seconds:0.00} s, {name}, {level:D3})")));
            // Added after the measurement, since handing out strings and growing the list would
            // allocate. It therefore hears the warning alone.
            log.AddListener((_, text) => heard.Add(text));
            log.Warning($"level {level} at {seconds} ({LogLevel.Error}, {(object?)null}|{'c'}|{longWord})");
        }
        var lines = File.ReadAllLines(path);
        // Ordinary interpolation under the same culture serves as the reference; the null hole
        // leaves nothing between the comma and the bar.
        string expected = $"level {level} at {seconds} ({LogLevel.Error}, {(object?)null}|{'c'}|{longWord})";
        Assert.Equal(expected, Assert.Single(heard));
        Assert.EndsWith(" INFO  " + $"best run of level {level} saved ({seconds:0.00} s, {name}, {level:D3})", lines[0]);
        Assert.EndsWith(" WARN  " + expected, lines[^1]);
    }
}
