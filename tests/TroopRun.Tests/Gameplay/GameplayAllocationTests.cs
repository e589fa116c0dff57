using TroopRun.Mission;
using TroopRun.Mission.Autoplay;
using TroopRun.Progress;
using TroopRun.Replays;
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

    [Fact]
    public void The_frame_that_completes_a_level_allocates_nothing()
    {
        // The completing frame pays the reward, shows the panel with the new time, writes the best
        // time and the best run's file, and logs the save. Level 2 is played through first, so what
        // a process does once (its first file written, its first completion) is behind; level 3's
        // completing frame is the one measured, without the test's copy of the log lines.
        string folder = Directory.CreateTempSubdirectory("trooprun-completion-").FullName;
        try
        {
            using var game = new GameTestHost(TroopRunGame.GameplayScene, new GameSettings { Autoplay = true },
                seed: s => s.SetInt(SavedKeys.CurrentLevel, 2), configure: e => e.Options[ReplayFolder.Option] = folder);
            var auto = game.Scene.FindAll<MissionAutoplay>().Single();
            Assert.True(game.StepUntil(() => auto.Current is MissionAutoplay.Phase.Completed or MissionAutoplay.Phase.Failed, 240));
            Assert.Equal(MissionAutoplay.Phase.Completed, auto.Current);

            game.Store.SetInt(SavedKeys.CurrentLevel, 3);
            game.Engine.Scenes.Load(TroopRunGame.GameplayScene);
            game.Steps(2);
            game.StopCapturingLog();
            var clock = game.One<LevelClock>();
            long bytes = -1;
            for (int frame = 0; frame < 240 * 60 && !clock.Stopped; frame++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                game.Steps(1);
                bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            }
            Assert.True(clock.Stopped);
            Assert.True(clock.NewBest);
            Assert.True(File.Exists(Path.Combine(folder, ReplayFolder.BestName(3))));
            Assert.Equal("TIME  " + LevelClock.Precise(clock.Seconds), clock.PanelTime!.Value);
            output.WriteLine($"{bytes} bytes in the completing frame");
            Assert.Equal(0, bytes);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
