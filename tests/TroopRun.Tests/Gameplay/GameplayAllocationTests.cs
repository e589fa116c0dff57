using TroopRun.Mission.Autoplay;
using Xunit.Abstractions;

namespace TroopRun.Tests.Gameplay;

public class GameplayAllocationTests(ITestOutputHelper output)
{
    [Fact]
    public void Steady_play_of_the_real_gameplay_scene_allocates_nothing()
    {
        // Level 1 by autoplay: the truck drives toward the pickup with the HUD, the minimap, the
        // traffic and the route guide all running. Once the drive is under way (the route planned,
        // every first-use table made) a stretch of frames allocates nothing on this thread.
        using var run = new GameplayRun(level: 1, autoplay: true);
        run.Game.Seconds(2);
        Assert.Equal(MissionAutoplay.Phase.ToPickup, run.Autoplay!.Current);

        long bytes = Allocations.OfSteady(() => run.Game.Steps(20));
        output.WriteLine($"{bytes} bytes in 20 frames");
        Assert.Equal(MissionAutoplay.Phase.ToPickup, run.Autoplay!.Current);
        Assert.Equal(0, bytes);
    }
}
