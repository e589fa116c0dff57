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
}
