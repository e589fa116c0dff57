/*
 * Opens a session on a data folder that cannot be written and checks that the store still keeps
 * values, with a single warning in the log.
 */
using TroopRun.Platform.Hosting;
using TroopRun.Platform.Tests.Storage;

namespace TroopRun.Platform.Tests.HostingTests;

public class HostSessionTests
{
    [Fact]
    public void A_data_folder_that_cannot_be_used_plays_on_in_memory_with_one_warning()
    {
        using var dir = new TempFolder();
        using var session = HostSession.Open(new HostOptions { DataDirectory = dir.Unwritable(), ConsoleLog = false }, out var error);
        Assert.NotNull(session);
        Assert.Null(error);
        // Each pass commits once more, so a warning logged per commit would show up as 300 in the
        // count below.
        for (int frame = 1; frame <= 300; frame++)
        {
            session.Store.SetInt("Frame", frame);
            session.Store.Commit();
        }
        Assert.Equal(300, session.Store.GetInt("Frame"));
        Assert.Equal(1, session.Log.WarningCount);
        Assert.Equal(0, session.Log.ErrorCount);
    }
}
