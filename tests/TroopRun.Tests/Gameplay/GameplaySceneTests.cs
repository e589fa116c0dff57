using TroopRun.Platform.Audio;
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
        var fanfare = run.Game.Scene.FindAll<AudioSource>().Single(s => s.Clip == AudioClips.Fanfare);
        bool early = false;
        bool done = run.Host.StepUntil(() =>
        {
            bool over = auto.Current is MissionAutoplay.Phase.Completed or MissionAutoplay.Phase.Failed;
            early |= !over && fanfare.IsPlaying;
            return over;
        }, 120 * 60);
        // The completion panel's fanfare, and not a note of it before.
        bool heard = run.Host.StepUntil(() => fanfare.IsPlaying, 5 * 60);
        Assert.False(early, "the fanfare played before the level was won");
        Assert.True(heard, "no fanfare at the finish");
        var truck = run.Host.Engine.Scenes.Active!.Find("PlayerTruck")!;
        output.WriteLine($"phase {auto.Current}, pickup {auto.SecondsToPickup}, complete {auto.SecondsToComplete}, truck at {truck.Transform.Position}");
        Assert.True(done);
        Assert.Equal(MissionAutoplay.Phase.Completed, auto.Current);
        Assert.Equal(LevelsHandler.LevelReward, run.Store.GetInt(SavedKeys.TotalCoins));
        Assert.Equal(2, run.Store.GetInt(SavedKeys.UnlockedLevel));
        Assert.InRange(auto.SecondsToComplete!.Value, 30f, 120f);
    }

    [Fact]
    public void The_scene_hands_the_level_flow_its_own_objects_and_row_10_switches_them()
    {
        using var run = new GameplayRun(level: 10, autoplay: false);
        run.Game.Steps(1);
        var levels = run.Game.One<LevelsHandler>();
        foreach (var s in Enum.GetValues<Switchable>())
            Assert.Same(run.Game.Find(s.ToString()), levels.Switch(s));
        Assert.All(["Stop1", "Stop2", "Stop5", "Stop6"], n => Assert.False(run.Game.Find(n).ActiveSelf, n));
        Assert.All(["Stop3", "Stop4", "Stop66", "FirstHouse", "SecondHouse", "Water", "WAterHAndlerCollider", "Rain", "Snow"],
            n => Assert.True(run.Game.Find(n).ActiveSelf, n));
        Assert.Equal(LevelTable.Row(10)!.Placements!.Value.PickUp, run.Game.Find("PickUpPoint").Transform.Position);
        Assert.Equal(levels.TextureSet(10), levels.Terrainn.Data!.SplatLayers.Select(l => l.Texture).ToArray());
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

    /// <summary>The boot screen builds a level detached, to be drawn out of sight: nothing in it
    /// may run or reach the engine, and it is no level played (the promotion panel still opens).</summary>
    [Fact]
    public void A_level_built_as_a_detached_stand_in_runs_nothing_and_counts_as_no_level_played()
    {
        using var host = new GameTestHost(startScene: TroopRunGame.MenuScene);
        host.Steps(2);
        int bodies = host.Engine.Physics.BodyCount;
        var stand = host.Engine.Scenes.CreateDetached("stand-in");
        TroopRun.Scenes.GameplayScene.Build(stand, new GameSettings { Autoplay = true });
        host.Seconds(2);
        Assert.False(TroopRun.Boot.PromotionPanel.ShownThisRun);
        Assert.Equal(bodies, host.Engine.Physics.BodyCount);
        Assert.Equal(TroopRunGame.MenuScene, host.Scene.Index);
        Assert.Empty(host.Scene.FindAll<Platform.Vehicles.VehicleController>());
    }
}
