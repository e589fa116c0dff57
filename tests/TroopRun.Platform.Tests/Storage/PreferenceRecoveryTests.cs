/*
 * Checks what PreferenceStore does when its files are damaged, missing or out of reach. Open
 * prefers a sound main file, falls back to the backup, and otherwise starts empty; damaged files
 * are kept under another name. When nothing can be saved, the values live on in memory and the
 * game is not interrupted. Each test has its own temporary folder and counts warnings through a
 * LogRecorder, because warning once, and not on every commit, is part of what is promised.
 */
using System.Text;
using TroopRun.Platform.Storage;

namespace TroopRun.Platform.Tests.Storage;

/// <summary>Damaged files, folders that cannot be written, and a writer killed mid-run.</summary>
public class PreferenceRecoveryTests
{
    /// <summary>
    /// Holds one value in each of the three maps, so a load that drops a map is noticed. 1.5 is
    /// exact in binary, so it can be compared without a tolerance.
    /// </summary>
    private const string Backup = """{ "ints": { "TotalCoins": 833 }, "floats": { "Minutes0": 1.5 }, "strings": { "Level_unlock4": "T" } }""";

    /// <summary>
    /// One bad entry condemns the whole file, even where the JSON itself parses: a wrong type, a
    /// number out of range or a key in two maps is damage, not something to skip or convert.
    /// 4294967296 is 2^32, past the int maximum of 2147483647, and 1e39 is past the float maximum
    /// of about 3.4e38. The truncated case ends inside the name "floats", after a complete "ints"
    /// map.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "empty", [] },
        { "zero-filled", new byte[4096] },
        { "truncated", Encoding.UTF8.GetBytes(Backup[..40]) },
        { "garbage", Encoding.UTF8.GetBytes("TotalCoins=833\n\x01\x02") },
        { "trailing garbage", Encoding.UTF8.GetBytes(Backup + " }{") },
        { "array at the top", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "map not an object", Encoding.UTF8.GetBytes("""{ "ints": [833] }""") },
        { "string in ints", Encoding.UTF8.GetBytes("""{ "ints": { "TotalCoins": "833" } }""") },
        { "fraction in ints", Encoding.UTF8.GetBytes("""{ "ints": { "TotalCoins": 8.5 } }""") },
        { "int beyond 32 bits", Encoding.UTF8.GetBytes("""{ "ints": { "TotalCoins": 4294967296 } }""") },
        { "float beyond 32 bits", Encoding.UTF8.GetBytes("""{ "floats": { "Minutes0": 1e39 } }""") },
        { "boolean in floats", Encoding.UTF8.GetBytes("""{ "floats": { "Minutes0": true } }""") },
        { "number in strings", Encoding.UTF8.GetBytes("""{ "strings": { "Level_unlock4": 4 } }""") },
        { "key in two maps", Encoding.UTF8.GetBytes("""{ "ints": { "k": 1 }, "strings": { "k": "1" } }""") },
        { "invalid UTF-8", [.. "{ \"strings\": { \"s\": \""u8, 0xFF, 0xFE, .. "\" } }"u8] },
    };

    private static void AssertBackupValues(PreferenceStore store)
    {
        Assert.Equal(833, store.GetInt("TotalCoins"));
        Assert.Equal(1.5f, store.GetFloat("Minutes0"));
        Assert.Equal("T", store.GetString("Level_unlock4"));
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_kept_aside_and_the_backup_is_loaded_with_one_warning(string damage, byte[] content)
    {
        // Only labels the case in the test results.
        _ = damage;
        using var dir = new TempFolder();
        File.WriteAllBytes(dir[PreferenceStore.FileName], content);
        File.WriteAllText(dir[PreferenceStore.BackupFileName], Backup);

        var log = new LogRecorder();
        using (var store = PreferenceStore.Open(dir.Path, log.Log))
        {
            AssertBackupValues(store);
            var aside = Assert.Single(dir.Files("preferences.damaged-*.json"));
            // Kept byte for byte, even when empty or not valid text, so nothing the player had is
            // lost.
            Assert.Equal(content, File.ReadAllBytes(dir[aside]));
            var warning = Assert.Single(log.Warnings);
            Assert.Contains(dir[PreferenceStore.FileName], warning);
            Assert.Contains(dir[aside], warning);
            Assert.Contains(dir[PreferenceStore.BackupFileName], warning);
            // Nothing was set since Open, yet the recovered values must reach the main file before
            // the store closes, or the second open would warn again.
            store.Commit();
        }

        // The recovered values are the file again, and the next open is quiet.
        var again = new LogRecorder();
        using var reopened = PreferenceStore.Open(dir.Path, again.Log);
        AssertBackupValues(reopened);
        Assert.Empty(again.Lines);
    }

    [Theory]
    [InlineData("damaged", "damaged", 2)]
    [InlineData("damaged", "missing", 1)]
    [InlineData("missing", "damaged", 1)]
    public void Without_a_sound_backup_the_store_starts_empty_and_keeps_every_damaged_file(string main, string backup, int keptAside)
    {
        using var dir = new TempFolder();
        if (main == "damaged") File.WriteAllText(dir[PreferenceStore.FileName], "{ \"ints\": { \"TotalCoins\": 8");
        if (backup == "damaged") File.WriteAllBytes(dir[PreferenceStore.BackupFileName], new byte[100]);

        var log = new LogRecorder();
        using var store = PreferenceStore.Open(dir.Path, log.Log);
        Assert.False(store.HasKey("TotalCoins"));
        // The wider pattern, with a star in front, counts a kept backup as well as a kept main
        // file. Two damaged files still give one warning.
        Assert.Equal(keptAside, dir.Files("*.damaged-*.json").Length);
        var warning = Assert.Single(log.Warnings);
        Assert.Contains("start empty", warning);
    }

    [Fact]
    public void A_missing_file_beside_a_sound_backup_loads_the_backup()
    {
        // What a kill between the two renames of a commit leaves behind.
        using var dir = new TempFolder();
        File.WriteAllText(dir[PreferenceStore.BackupFileName], Backup);
        // Cut off inside a map, so it cannot stand in for the main file and the backup is used
        // instead.
        File.WriteAllText(dir[PreferenceStore.TemporaryFileName], "{ \"ints\": {");

        var log = new LogRecorder();
        using var store = PreferenceStore.Open(dir.Path, log.Log);
        AssertBackupValues(store);
        Assert.Contains("missing", Assert.Single(log.Warnings));
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_never_overwritten()
    {
        using var dir = new TempFolder();
        // Reading fails here without telling anything about the content, so this is not handled as
        // damage: the entry is neither moved aside nor replaced.
        Directory.CreateDirectory(dir[PreferenceStore.FileName]); // a folder where the file should be

        var log = new LogRecorder();
        using (var store = PreferenceStore.Open(dir.Path, log.Log))
        {
            store.SetInt("TotalCoins", 1);
            store.Commit();
            // Set and commit go on working in memory; only the saving has stopped.
            Assert.Equal(1, store.GetInt("TotalCoins"));
            Assert.False(store.IsSaving);
        }
        // The system's message ends a clause here: "... is denied. The game goes on", not "denied..".
        Assert.DoesNotContain("..", Assert.Single(log.Warnings));
        Assert.True(Directory.Exists(dir[PreferenceStore.FileName]));
        Assert.False(File.Exists(dir[PreferenceStore.BackupFileName]));
    }

    [Fact]
    public void An_uncreatable_folder_plays_on_in_memory_with_exactly_one_warning()
    {
        using var dir = new TempFolder();
        var log = new LogRecorder();
        using (var store = PreferenceStore.Open(dir.Unwritable(), log.Log))
        {
            // Commits go on for three times RetryInterval, so a warning repeated on a later
            // attempt would show in the count below.
            for (int frame = 1; frame <= 3 * PreferenceStore.RetryInterval; frame++)
            {
                store.SetInt("Frame", frame);
                store.Commit();
                Assert.Equal(frame, store.GetInt("Frame"));
            }
            Assert.False(store.IsSaving);
        }
        Assert.Single(log.Warnings);
        // A folder that cannot be saved to is worth a warning, not an error, since play goes on.
        Assert.Equal(0, log.Log.ErrorCount);
    }

    [Fact]
    public void A_folder_lost_mid_run_warns_once_and_the_exit_saves_once_it_is_back()
    {
        using var dir = new TempFolder();
        var folder = dir["data"];
        var log = new LogRecorder();
        using (var store = PreferenceStore.Open(folder, log.Log))
        {
            // This first save succeeds, so the loss below hits a store that was saving normally.
            store.SetInt("Frame", 0);
            store.Commit();

            Directory.Delete(folder, recursive: true);
            // A file in the folder's place keeps the store from simply creating the folder again.
            File.WriteAllText(folder, "now a file");
            for (int frame = 1; frame <= 2 * PreferenceStore.RetryInterval; frame++)
            {
                store.SetInt("Frame", frame);
                store.Commit();
            }
            Assert.Single(log.Warnings);

            // The path is free again, but no commit follows: closing the store is what must save
            // the last frame.
            File.Delete(folder);
        }

        using var reopened = PreferenceStore.Open(folder, new LogRecorder().Log);
        Assert.Equal(2 * PreferenceStore.RetryInterval, reopened.GetInt("Frame"));
        // Still the one warning from the loss; the successful save on closing adds none.
        Assert.Single(log.Warnings);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(40)]
    [InlineData(400)]
    public async Task A_writer_killed_mid_run_leaves_a_file_that_loads_at_most_one_commit_behind(int commitsPerRun)
    {
        using var dir = new TempFolder();
        int frame = 0;
        // Three writers run in turn on the same folder, so the later ones start from what a killed
        // one left behind.
        for (int run = 0; run < 3; run++)
        {
            // Counted from the frame last loaded: with 40 commits per run and frame 41 on disk,
            // the next run waits for commit 81 or later.
            int target = frame + commitsPerRun, lastReported;
            using (var probe = StoreProbe.Start("write", dir.Path))
            {
                // The writer carries on while this line is being read, so the kill can land at any
                // point of a later commit.
                var line = await probe.WaitForLine(l => l.StartsWith("committed ") && int.Parse(l["committed ".Length..]) >= target);
                probe.Kill();
                Assert.True(File.Exists(dir[PreferenceStore.FileName]), "a kill never leaves the folder without its main file");
                // Commits reported between the awaited line and the kill count too; if there were
                // none, the awaited line is the last report.
                var rest = (await probe.RestOfOutput()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
                lastReported = int.Parse((rest.LastOrDefault(l => l.StartsWith("committed ")) ?? line)["committed ".Length..]);
            }

            var log = new LogRecorder();
            using var store = PreferenceStore.Open(dir.Path, log.Log);
            frame = store.GetInt("Frame");
            // The last reported commit is on disk; the next one may be too, if it ended before the kill.
            Assert.InRange(frame, lastReported, lastReported + 1);
            // Half and Text follow from Frame, so a save mixed from two commits would show: frame
            // 41 needs 20.5 and "frame 41".
            Assert.Equal(frame * 0.5f, store.GetFloat("Half"));
            Assert.Equal("frame " + frame, store.GetString("Text"));
            // A kill may cost the newest commit, but must not leave a half-written file that Open
            // has to set aside.
            Assert.Empty(dir.Files("*.damaged-*"));
            // A kill between the two renames leaves the newer save in the temporary file, which is taken.
            Assert.All(log.Warnings, w => Assert.Contains("stopped while saving", w));
        }
    }
}
