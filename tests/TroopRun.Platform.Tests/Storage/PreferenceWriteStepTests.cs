using System.Diagnostics;
using TroopRun.Platform.Storage;

namespace TroopRun.Platform.Tests.Storage;

/// <summary>
/// A save stopped at each step of its write, as a kill there would stop it (the open files are
/// closed, nothing else runs), then the next start: preferences.json is complete at every step,
/// and no save that was complete on the disk is lost.
/// </summary>
public class PreferenceWriteStepTests
{
    private sealed class Killed : Exception;

    public static TheoryData<string, int> Steps => new()
    {
        // The step the write stops after, and the coins the next start finds.
        { "temporary half written", 833 },
        { "temporary written", 1666 },
        { "temporary flushed", 1666 },
        { "backup linked", 1666 },
        { "backup renamed", 1666 }, // between the two renames
        { "file renamed", 1666 },
    };

    private static PreferenceStore StoppedAt(TempFolder dir, string step, int coins)
    {
        var store = PreferenceStore.Open(dir.Path, new LogRecorder().Log);
        store.SetInt("TotalCoins", coins);
        store.SetString("Level_unlock2", "T" + coins);
        store.WriteStep = s => { if (s == step) throw new Killed(); };
        Assert.Throws<Killed>(store.Commit);
        return store; // abandoned, as a killed process leaves it: never disposed
    }

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_save_stopped_at_any_step_leaves_a_complete_file_and_the_next_start_loses_no_complete_save(string step, int expected)
    {
        using var dir = new TempFolder();
        using (var first = PreferenceStore.Open(dir.Path, new LogRecorder().Log))
        {
            first.SetInt("TotalCoins", 833);
            first.SetString("Level_unlock2", "T833");
        }

        StoppedAt(dir, step, 1666);

        // Never a moment without a complete main file.
        Assert.Null(PreferenceFile.Parse(File.ReadAllBytes(dir[PreferenceStore.FileName]), out var onDisk));
        Assert.Contains(onDisk!.Ints["TotalCoins"], new[] { 833, 1666 });

        var log = new LogRecorder();
        using (var next = PreferenceStore.Open(dir.Path, log.Log))
        {
            Assert.Equal(expected, next.GetInt("TotalCoins"));
            Assert.Equal("T" + expected, next.GetString("Level_unlock2"));
            Assert.Empty(dir.Files("*.damaged-*"));
            if (step is "temporary half written" or "file renamed") Assert.Empty(log.Warnings);
            else Assert.Contains("stopped while saving", Assert.Single(log.Warnings));
        }

        // What the next start took is the main file now, and the start after is quiet.
        var quiet = new LogRecorder();
        using var after = PreferenceStore.Open(dir.Path, quiet.Log);
        Assert.Equal(expected, after.GetInt("TotalCoins"));
        Assert.Empty(quiet.Lines);
    }

    [Fact]
    public void The_first_save_stopped_before_its_rename_is_taken_at_the_next_start()
    {
        using var dir = new TempFolder();
        StoppedAt(dir, "temporary flushed", 833);
        Assert.False(File.Exists(dir[PreferenceStore.FileName]));

        var log = new LogRecorder();
        using var next = PreferenceStore.Open(dir.Path, log.Log);
        Assert.Equal(833, next.GetInt("TotalCoins"));
        Assert.Contains("stopped while saving", Assert.Single(log.Warnings));
    }

    [Fact]
    public void A_complete_temporary_file_older_than_the_main_file_is_left_for_the_next_write()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir[PreferenceStore.TemporaryFileName], """{ "ints": { "TotalCoins": 1 } }""");
        File.WriteAllText(dir[PreferenceStore.FileName], """{ "ints": { "TotalCoins": 833 } }""");
        File.SetLastWriteTimeUtc(dir[PreferenceStore.TemporaryFileName], DateTime.UtcNow.AddMinutes(-5));

        var log = new LogRecorder();
        using var store = PreferenceStore.Open(dir.Path, log.Log);
        Assert.Equal(833, store.GetInt("TotalCoins"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void The_backup_is_the_previous_file_itself_not_a_rewrite()
    {
        using var dir = new TempFolder();
        using var store = PreferenceStore.Open(dir.Path, new LogRecorder().Log);
        store.SetInt("TotalCoins", 833);
        store.Commit();
        var before = File.ReadAllBytes(dir[PreferenceStore.FileName]);
        store.SetInt("TotalCoins", 1666);
        store.Commit();

        Assert.Equal(before, File.ReadAllBytes(dir[PreferenceStore.BackupFileName]));
        Assert.Equal(new[] { PreferenceStore.BackupFileName, PreferenceStore.FileName }, dir.Files("preferences*"));
    }

    [SkippableTheory]
    [InlineData(PreferenceStore.FileName)]
    [InlineData(PreferenceStore.BackupFileName)]
    [InlineData(PreferenceStore.TemporaryFileName)]
    public void A_pipe_under_a_name_of_the_store_is_set_aside_or_replaced_instead_of_waited_on(string name)
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "named pipes in the file system are a Unix thing");
        using var dir = new TempFolder();
        // A sound file beside the pipe: the backup when the pipe is the main file, else the main file.
        var sound = name == PreferenceStore.FileName ? PreferenceStore.BackupFileName : PreferenceStore.FileName;
        File.WriteAllText(dir[sound], """{ "ints": { "TotalCoins": 833 } }""");
        using (var mkfifo = Process.Start("mkfifo", dir[name])) mkfifo.WaitForExit();

        var open = Task.Run(() =>
        {
            var log = new LogRecorder();
            using var store = PreferenceStore.Open(dir.Path, log.Log);
            store.SetInt("Frame", 1);
            store.Commit();
            return (store.GetInt("TotalCoins"), store.IsSaving, log.Warnings);
        });
        Assert.True(open.Wait(TimeSpan.FromSeconds(20)), "the store waits on the pipe");
        var (coins, saving, warnings) = open.Result;

        Assert.True(saving);
        Assert.Equal(833, coins);
        if (name == PreferenceStore.FileName) Assert.Contains("not a regular file", Assert.Single(warnings));
        else Assert.Empty(warnings);
        Assert.Null(PreferenceFile.Parse(File.ReadAllBytes(dir[PreferenceStore.FileName]), out _));
    }
}
