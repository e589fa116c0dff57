using TroopRun.Platform.Storage;
using TroopRun.TestSupport;

namespace TroopRun.Platform.Tests.Storage;

public class StoreCommitAllocationTests
{
    [SkippableFact]
    public void A_commit_of_a_store_with_several_keys_in_each_section_allocates_nothing()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "saves go through the system's own calls on Linux");
        using var dir = new TempFolder();
        using var store = PreferenceStore.Open(dir.Path, new LogRecorder().Log);
        // The keys are written sorted: with more than one in a section the sort runs.
        foreach (var key in new[] { "b", "a", "c" })
        {
            store.SetInt(key, 1);
            store.SetFloat(key, 1f);
            store.SetString(key, "x");
        }
        store.Commit();
        int coins = 0;

        void Save()
        {
            for (int i = 0; i < 20; i++)
            {
                store.SetInt("a", ++coins);
                store.Commit();
            }
        }

        Assert.Equal(0, Allocations.OfSteady(Save));
        using var reopened = PreferenceStore.Open(dir.Path, new LogRecorder().Log);
        Assert.Equal(coins, reopened.GetInt("a"));
        Assert.Equal("x", reopened.GetString("c"));
    }

    [SkippableFact]
    public void New_keys_written_in_play_grow_nothing_while_the_store_holds_fewer_than_its_reserve()
    {
        // A level's first best time is two keys the store has never held: in the middle of play,
        // they must not double a map or the sorted-key list.
        Skip.IfNot(OperatingSystem.IsLinux(), "saves go through the system's own calls on Linux");
        using var dir = new TempFolder();
        using var store = PreferenceStore.Open(dir.Path, new LogRecorder().Log);
        var keys = Enumerable.Range(0, 200).Select(i => "level" + i).ToArray();
        for (int i = 0; i < 20; i++) store.SetFloat(keys[i], i);
        store.Commit();
        int next = 20;
        void WriteNew()
        {
            store.SetFloat(keys[next++], 1f);
            store.SetInt(keys[next++], 2);
            store.Commit();
        }
        // The reserve holds 200 keys here; each run writes two new ones.
        Assert.Equal(0, Allocations.OfSteady(WriteNew));
        using var reopened = PreferenceStore.Open(dir.Path, new LogRecorder().Log);
        Assert.Equal(2, reopened.GetInt(keys[next - 1]));
    }

    [Fact]
    public void A_store_in_memory_holds_its_values_unboxed()
    {
        var store = new MemoryPreferenceStore();
        int coins = 0;
        void Write()
        {
            store.SetInt("coins", ++coins);
            store.SetFloat("time", coins * 0.5f);
            store.Commit();
        }
        Assert.Equal(0, Allocations.OfSteady(Write));
        Assert.Equal(coins, store.GetInt("coins"));
        Assert.Equal(0f, store.GetFloat("coins"));
        Assert.True(store.HoldsInt("coins"));
        Assert.Equal(coins * 0.5f, store.Values["time"]);
    }
}
