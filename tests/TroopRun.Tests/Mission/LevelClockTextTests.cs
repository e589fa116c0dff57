/*
 * Checks how LevelClock.Precise carries rounded hundredths into the minutes (59.995 gives
 * 1:00.00), reads negative and NaN times as zero, and counts minutes past 60 without hours.
 */
using TroopRun.Mission;

namespace TroopRun.Tests.Mission;

public class LevelClockTextTests
{
    [Theory]
    [InlineData(0.0, "0:00.00")]
    [InlineData(-3.0, "0:00.00")]
    [InlineData(double.NaN, "0:00.00")]
    [InlineData(59.995, "1:00.00")]
    [InlineData(61.234, "1:01.23")]
    [InlineData(599.999, "10:00.00")]
    [InlineData(3600.5, "60:00.50")]
    [InlineData(123456.78, "2057:36.78")]
    public void A_time_reads_in_minutes_seconds_and_hundredths(double seconds, string text) =>
        Assert.Equal(text, LevelClock.Precise(seconds));
}
