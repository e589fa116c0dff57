using TroopRun.Mission;
using TroopRun.Mission.Autoplay;
using TroopRun.Progress;
using Xunit.Abstractions;

namespace TroopRun.Tests.Gameplay;

public class GameplaySceneTests(ITestOutputHelper output)
{
    [Fact]
    public void Autoplay_completes_the_scenes_own_mission()
    {
        using var run = new GameplayRun(level: 2, autoplay: true);
        var auto = run.Autoplay!;
        bool done = run.Host.StepUntil(() => auto.Current is MissionAutoplay.Phase.Completed or MissionAutoplay.Phase.Failed, 120 * 60);
        var truck = run.Host.Engine.Scenes.Active!.Find("PlayerTruck")!;
        output.WriteLine($"phase {auto.Current}, pickup {auto.SecondsToPickup}, complete {auto.SecondsToComplete}, truck at {truck.Transform.Position}");
        Assert.True(done);
        Assert.Equal(MissionAutoplay.Phase.Completed, auto.Current);
        Assert.Equal(LevelsHandler.LevelReward, run.Store.GetInt(SavedKeys.TotalCoins));
        Assert.Equal(2, run.Store.GetInt(SavedKeys.UnlockedLevel));
        Assert.InRange(auto.SecondsToComplete!.Value, 30f, 120f);
    }

    [Fact]
    public void Two_headless_runs_of_a_level_end_in_the_same_state()
    {
        static (System.Numerics.Vector3, System.Numerics.Quaternion, MissionAutoplay.Phase) Run()
        {
            using var run = new GameplayRun(level: 5, autoplay: true);
            run.Host.Step(60 * 40);
            var truck = run.Host.Engine.Scenes.Active!.Find("PlayerTruck")!.Transform;
            return (truck.Position, truck.Rotation, run.Autoplay!.Current);
        }
        Assert.Equal(Run(), Run());
    }
}
