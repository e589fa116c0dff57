/*
 * Checks the lock that keeps a data folder to one holder at a time. TryAcquire has three outcomes:
 * a held lock without an error, null with an error when someone else holds the folder, and a lock
 * whose IsHeld is false, with the reason, when the folder cannot be locked at all. A caller must
 * therefore look at both null and IsHeld.
 */
using TroopRun.Platform.Storage;

namespace TroopRun.Platform.Tests.Storage;

public class DataFolderLockTests
{
    [Fact]
    public void A_second_lock_is_refused_while_the_first_is_held_and_granted_after()
    {
        using var dir = new TempFolder();
        var first = DataFolderLock.TryAcquire(dir.Path, out var error);
        Assert.NotNull(first);
        Assert.True(first.IsHeld);
        Assert.Null(error);

        // The refusal holds within one process too, not only between two.
        Assert.Null(DataFolderLock.TryAcquire(dir.Path, out error));
        Assert.Equal($"another TroopRun is already running with the data folder {dir.Path}", error);

        first.Dispose();
        using var third = DataFolderLock.TryAcquire(dir.Path, out error);
        Assert.True(third is { IsHeld: true }, error);
    }

    [Fact]
    public async Task Another_process_holding_the_folder_is_refused_until_it_is_killed()
    {
        using var dir = new TempFolder();
        using (var probe = StoreProbe.Start("lock", dir.Path))
        {
            // Without this wait the attempt below could come before the probe has the lock, and
            // win it.
            await probe.WaitForLine(l => l == "locked");
            Assert.Null(DataFolderLock.TryAcquire(dir.Path, out var error));
            Assert.Contains("already running", error);
            probe.Kill(); // the system frees the lock of a process that dies
        }
        using var mine = DataFolderLock.TryAcquire(dir.Path, out var after);
        Assert.True(mine is { IsHeld: true }, after);
    }

    [Fact]
    public void An_unwritable_folder_gives_a_lock_that_holds_nothing_with_the_reason()
    {
        using var dir = new TempFolder();
        var folder = dir.Unwritable();
        using var held = DataFolderLock.TryAcquire(folder, out var error);
        Assert.NotNull(held);
        Assert.False(held.IsHeld);
        Assert.StartsWith($"cannot lock the data folder {folder}", error);
    }
}
