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
        foreach (var l in run.Lines.Take(40)) output.WriteLine(l);
        Assert.True(done);
        Assert.Equal(MissionAutoplay.Phase.Completed, auto.Current);
        Assert.Equal(LevelsHandler.LevelReward, run.Store.GetInt(SavedKeys.TotalCoins));
        Assert.Equal(2, run.Store.GetInt(SavedKeys.UnlockedLevel));
    }
}
