using TroopRun.Platform.Tests.Storage;

namespace TroopRun.Platform.Tests.Physics;

public class ProcessDeterminismTests
{
    [Fact]
    public async Task The_same_drop_on_a_mesh_ends_bit_for_bit_the_same_in_two_processes()
    {
        // A replay saved in one process is checked in another. Every process seeds its hashing
        // anew, and Jitter's pair table is laid out by that hash: were the solver to follow the
        // table's order, the two children would end apart although each agrees with itself.
        using var first = StoreProbe.Start("physics", "150");
        using var second = StoreProbe.Start("physics", "150");
        var (a, b) = (await Result(first), await Result(second));
        Assert.StartsWith("125 balls ", a);
        Assert.Equal(a, b);
    }

    private static async Task<string> Result(StoreProbe probe)
    {
        var (code, error) = await probe.Exit();
        Assert.True(code == 0, error);
        return (await probe.RestOfOutput()).Trim();
    }
}
