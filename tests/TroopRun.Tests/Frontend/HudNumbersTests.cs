/*
 * Checks the text of HUD distances and that producing it allocates no memory during play.
 */
using TroopRun.Frontend.Hud;

namespace TroopRun.Tests.Frontend;

public class HudNumbersTests
{
    /// <summary>
    /// Tenths are cut, not rounded: 1299 gives 1.2 km and 99,999 gives 99.9 km. Negative distances
    /// read as zero.
    /// </summary>
    [Theory]
    [InlineData(-5, "0 m")]
    [InlineData(0, "0 m")]
    [InlineData(850, "850 m")]
    [InlineData(999, "999 m")]
    [InlineData(1000, "1.0 km")]
    [InlineData(1299, "1.2 km")]
    [InlineData(99_999, "99.9 km")]
    [InlineData(123_456, "123.4 km")]
    public void Distances_read_in_metres_then_whole_tenths_of_a_kilometre(int metres, string shown) =>
        Assert.Equal(shown, HudNumbers.Distance(metres));

    [Fact]
    public void A_distance_shown_for_the_first_time_in_play_allocates_nothing()
    {
        // A drive runs through hundreds of distances: none may be made on its first showing.
        HudNumbers.Distance(0);
        // Read after the first call, so one-time set-up is not counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int length = 0;
        // Steps of 7 cover 14,286 distances in both units.
        for (int m = 1; m < 100_000; m += 7) length += HudNumbers.Distance(m).Length;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(length > 0);
        Assert.Equal(0, bytes);
    }
}
