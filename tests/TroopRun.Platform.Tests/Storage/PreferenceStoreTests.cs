/*
 * Checks the preference store against real files, with a fresh temporary folder for each test. The
 * usual path is to open a store, set values, let Commit or the end of a using block save them,
 * then judge the result through a second store on the same folder or by parsing the JSON directly.
 * Two tests measure allocations of repeated commits, and the last runs a headless host to show
 * when a frame's changes reach the disk.
 */
using System.Text.Json;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Storage;

namespace TroopRun.Platform.Tests.Storage;

public class PreferenceStoreTests
{
    /// <summary>
    /// Without a log the lines go to a throwaway recorder, so a test that asserts on logging must
    /// pass its own.
    /// </summary>
    private static PreferenceStore Open(TempFolder dir, LogRecorder? log = null) =>
        PreferenceStore.Open(dir.Path, (log ?? new LogRecorder()).Log);

    /// <summary>
    /// Parses the bytes on disk without going through a store, so an assertion sees what was saved
    /// rather than what a store holds in memory.
    /// </summary>
    private static JsonElement ReadFile(TempFolder dir, string name = PreferenceStore.FileName) =>
        JsonDocument.Parse(File.ReadAllBytes(dir[name])).RootElement;

    /// <summary>
    /// Values where a text round trip tends to fail: 1/3 has no exact decimal, 16777216 is 2^24,
    /// where floats stop holding every integer, Epsilon is subnormal, and NaN and the infinities
    /// have no JSON number form.
    /// </summary>
    public static TheoryData<float> Floats => new()
    {
        0.1f, 1f / 3f, -2.5f, 123456.79f, 16777216f, float.Epsilon, 1.17549435e-38f, float.MaxValue,
        float.MinValue, -0f, float.NaN, float.PositiveInfinity, float.NegativeInfinity,
    };

    [Theory]
    [MemberData(nameof(Floats))]
    public void A_float_reads_back_bit_for_bit_after_a_reopen(float value)
    {
        using var dir = new TempFolder();
        // There is no Commit here: disposing the store must save the value before the reopen.
        using (var store = Open(dir)) store.SetFloat("f", value);
        using var reopened = Open(dir);
        // Bits are compared because -0f == 0f is true, so an ordinary comparison could miss a lost
        // sign.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(reopened.GetFloat("f")));
    }

    [Fact]
    public void Ints_strings_and_keys_of_any_spelling_round_trip_across_a_reopen()
    {
        // The empty string is a valid key, and its -1 can't be mistaken for the 0 an absent key
        // reads.
        var ints = new Dictionary<string, int> { ["TotalCoins"] = 833, ["min"] = int.MinValue, ["max"] = int.MaxValue, [""] = -1 };
        var strings = new Dictionary<string, string>
        {
            ["Level_unlock4"] = "T",
            ["level_unlock4"] = "lower case is another key",
            ["empty"] = "",
            ["escapes"] = "quote \" backslash \\ newline \n tab \t nul \0 </script>",
            ["wörld 漢字 🚚"] = "héllo wörld 漢字 🚚",
        };

        using var dir = new TempFolder();
        using (var store = Open(dir))
        {
            foreach (var (k, v) in ints) store.SetInt(k, v);
            foreach (var (k, v) in strings) store.SetString(k, v);
        }

        var log = new LogRecorder();
        using var reopened = Open(dir, log);
        Assert.Empty(log.Lines);
        Assert.All(ints, p => Assert.Equal(p.Value, reopened.GetInt(p.Key)));
        Assert.All(strings, p => Assert.Equal(p.Value, reopened.GetString(p.Key)));
    }

    [Fact]
    public void Absent_keys_and_keys_of_another_type_read_zero_or_empty()
    {
        using var dir = new TempFolder();
        using var store = Open(dir);
        store.SetInt("int", 7);
        store.SetString("string", "x");

        Assert.Equal((0, 0f, "", false), (store.GetInt("absent"), store.GetFloat("absent"), store.GetString("absent"), store.HasKey("absent")));
        // Nothing is converted between types: the int 7 reads as 0f, not 7f, and not as "7".
        Assert.Equal((0f, ""), (store.GetFloat("int"), store.GetString("int")));
        Assert.Equal((0, 0f), (store.GetInt("string"), store.GetFloat("string")));
        Assert.True(store.HasKey("int") && store.HasKey("string"));
        Assert.False(store.HasKey("INT"));
    }

    [Theory]
    [InlineData("ints", "floats")]
    [InlineData("ints", "strings")]
    [InlineData("floats", "ints")]
    [InlineData("floats", "strings")]
    [InlineData("strings", "ints")]
    [InlineData("strings", "floats")]
    public void A_write_of_another_type_moves_the_key_to_that_map(string first, string second)
    {
        static void Write(PreferenceStore s, string map)
        {
            if (map == "ints") s.SetInt("k", 5);
            else if (map == "floats") s.SetFloat("k", 5.5f);
            else s.SetString("k", "five");
        }

        using var dir = new TempFolder();
        using (var store = Open(dir))
        {
            Write(store, first);
            // This commit puts the key on disk under its first type, so the save on dispose has to
            // drop it from the old map as well as add it to the new one.
            store.Commit();
            Write(store, second);
        }

        var root = ReadFile(dir);
        // The three maps are written in this order even when two of them are empty.
        Assert.Equal(new[] { "ints", "floats", "strings" }, root.EnumerateObject().Select(p => p.Name));
        // Checks presence and absence together: for "ints" then "floats", k must be in floats and
        // missing from ints and strings.
        foreach (var map in root.EnumerateObject())
            Assert.Equal(map.Name == second, map.Value.TryGetProperty("k", out _));

        using var reopened = Open(dir);
        Assert.Equal(second == "ints" ? 5 : 0, reopened.GetInt("k"));
        Assert.Equal(second == "floats" ? 5.5f : 0f, reopened.GetFloat("k"));
        Assert.Equal(second == "strings" ? "five" : "", reopened.GetString("k"));
    }

    [Fact]
    public void Erasing_everything_persists_and_the_backup_keeps_what_was_erased()
    {
        using var dir = new TempFolder();
        using (var store = Open(dir))
        {
            store.SetInt("TotalCoins", 833);
            store.SetFloat("Minutes0", 1.5f);
            store.SetString("Level_unlock4", "T");
            // The values must reach the main file before they are erased; the save on dispose then
            // turns that file into the backup, which is where 833 is found below.
            store.Commit();
            store.DeleteAll();
            Assert.False(store.HasKey("TotalCoins"));
        }

        using (var reopened = Open(dir))
        {
            Assert.False(reopened.HasKey("TotalCoins") || reopened.HasKey("Minutes0") || reopened.HasKey("Level_unlock4"));
        }
        Assert.All(ReadFile(dir).EnumerateObject(), map => Assert.Empty(map.Value.EnumerateObject()));
        Assert.Equal(833, ReadFile(dir, PreferenceStore.BackupFileName).GetProperty("ints").GetProperty("TotalCoins").GetInt32());
    }

    [Fact]
    public void Commit_writes_only_when_a_value_changed()
    {
        using var dir = new TempFolder();
        using var store = Open(dir);
        store.SetInt("a", 1);
        // NaN is the hard case for change detection: NaN == NaN is false, so a plain comparison
        // would take the second identical write for a change.
        store.SetFloat("f", float.NaN);
        store.SetString("s", "x");
        store.Commit();
        Assert.True(File.Exists(dir[PreferenceStore.FileName]));

        // With the file gone, any write at all would bring it back.
        File.Delete(dir[PreferenceStore.FileName]);
        store.SetInt("a", 1);
        store.SetFloat("f", float.NaN);
        store.SetString("s", "x");
        store.Commit();
        Assert.False(File.Exists(dir[PreferenceStore.FileName]));

        store.SetFloat("f", -0f);
        store.Commit();
        // The raw text is checked because -0 and 0 are equal as numbers.
        Assert.Equal("-0", ReadFile(dir).GetProperty("floats").GetProperty("f").GetRawText());
    }

    [Fact]
    public void Reads_and_a_commit_with_nothing_changed_do_not_allocate()
    {
        using var dir = new TempFolder();
        using var store = Open(dir);
        store.SetInt("a", 1);
        store.SetFloat("f", 2f);
        store.SetString("s", "x");
        store.Commit();
        store.Commit();

        void Loop()
        {
            for (int i = 0; i < 10_000; i++)
            {
                // Writing the value already held must not count as a change, or the Commit below
                // would save on every pass.
                store.SetInt("a", 1);
                _ = store.GetInt("a") + store.GetFloat("f") + store.GetString("s").Length + (store.HasKey("b") ? 1 : 0);
                store.Commit();
            }
        }

        Assert.Equal(0, Allocations.OfSteady(Loop));
    }

    [SkippableFact]
    public void A_commit_that_saves_a_changed_value_allocates_nothing_and_saves_it()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "saves go through the system's own calls on Linux");
        using var dir = new TempFolder();
        using var store = Open(dir);
        store.SetString("s", "a string to carry along");
        store.Commit();
        int coins = 0;

        void Save()
        {
            for (int i = 0; i < 20; i++)
            {
                // A new number on each pass makes every commit a real save, and the captured
                // counter ends at the last value saved however often Save is run.
                store.SetInt("TotalCoins", ++coins);
                store.Commit();
            }
        }

        Assert.Equal(0, Allocations.OfSteady(Save));
        // Zero allocations would prove little if nothing were written, so this and the file reads
        // below confirm that the saves took place.
        Assert.True(store.IsSaving);
        Assert.Equal(coins, ReadFile(dir).GetProperty("ints").GetProperty("TotalCoins").GetInt32());
        // The backup trails by exactly one commit: with 20 in the main file it holds 19.
        Assert.Equal(coins - 1, ReadFile(dir, PreferenceStore.BackupFileName).GetProperty("ints").GetProperty("TotalCoins").GetInt32());
        Assert.False(File.Exists(dir[PreferenceStore.TemporaryFileName]));
    }

    /// <summary>
    /// Adds one coin per frame; the absent key reads 0 at first, so three frames give 3.
    /// </summary>
    private sealed class CoinCounter : Component
    {
        protected override void OnFrame() => Engine.Preferences.SetInt("TotalCoins", Engine.Preferences.GetInt("TotalCoins") + 1);
    }

    [Fact]
    public void The_host_writes_the_frame_s_changes_at_the_end_of_that_frame()
    {
        using var dir = new TempFolder();
        var store = Open(dir);
        using var host = TestGame.Host(scene => scene.Create("counter").AddComponent<CoinCounter>(), store);
        // Neither the host nor the store is disposed before the file is read, so a 3 there shows
        // that the third frame's change was saved within its own step.
        host.Step(3);

        // Read behind the running store's back, as a crash would leave it.
        Assert.Equal(3, ReadFile(dir).GetProperty("ints").GetProperty("TotalCoins").GetInt32());
    }
}
