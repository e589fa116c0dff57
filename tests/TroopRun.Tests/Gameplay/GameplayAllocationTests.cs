using TroopRun.Mission.Autoplay;
using Xunit.Abstractions;

namespace TroopRun.Tests.Gameplay;

public class GameplayAllocationTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1)]    // day, dry
    [InlineData(10)]   // night with rain, snow and the water, most objects switched
    public void Steady_play_of_the_real_gameplay_scene_allocates_nothing(int level)
    {
        // By autoplay: the truck drives toward the pickup with the HUD, the minimap, the weather,
        // the traffic and the route guide all running. Once the drive is under way (the route planned,
        // every first-use table made) a stretch of frames allocates nothing on this thread.
        using var run = new GameplayRun(level, autoplay: true);
        run.Game.Seconds(2);
        Assert.Equal(MissionAutoplay.Phase.ToPickup, run.Autoplay!.Current);

        long bytes = Allocations.OfSteady(() => run.Game.Steps(20));
        output.WriteLine($"{bytes} bytes in 20 frames");
        Assert.Equal(MissionAutoplay.Phase.ToPickup, run.Autoplay!.Current);
        Assert.Equal(0, bytes);
    }
}
