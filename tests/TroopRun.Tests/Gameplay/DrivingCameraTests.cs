/*
 * Checks where the driving camera stands, which view it uses and how it gives way to the squad
 * camera, by running the real gameplay scene headless. The tests choose a level through the saved
 * current-level key, step frames and then measure camera against truck with vectors. A scene load
 * takes effect at the end of a frame, so a further step is needed before the new scene can be
 * measured.
 */
using System.Numerics;
using TroopRun.Frontend;
using TroopRun.Mission;
using TroopRun.Platform.Hosting;
using TroopRun.Platform.Storage;
using TroopRun.Platform.Vehicles;
using TroopRun.Progress;

namespace TroopRun.Tests.Gameplay;

/// <summary>The driving camera on the real gameplay scene.</summary>
public class DrivingCameraTests
{
    [Fact]
    public void The_first_frame_of_every_level_is_behind_the_truck_looking_at_it()
    {
        // This test builds its HeadlessHost directly, so it must do the reset that GameTestHost
        // otherwise does in its constructor.
        GameState.ResetProcessWide();
        var store = new MemoryPreferenceStore();
        store.SetInt(SavedKeys.CurrentLevel, 1);
        using var host = new HeadlessHost(new TroopRunGame(new GameSettings()), store, startScene: TroopRunGame.GameplayScene);
        // Collected rather than asserted one by one, so a single run reports every level that is
        // out of range.
        var failures = new List<string>();
        for (int level = 1; level <= LevelTable.LevelCount; level++)
        {
            if (level > 1)
            {
                store.SetInt(SavedKeys.CurrentLevel, level);
                host.Engine.Scenes.Load(TroopRunGame.GameplayScene);
                host.Step();   // the load happens at the end of this frame
            }
            // For level 1 this is the host's first frame; for later levels it is the first frame
            // of the newly loaded scene.
            host.Step();
            var scene = host.Engine.Scenes.Active!;
            var truck = scene.Find("PlayerTruck")!.Transform;
            var eye = scene.FindAll<ChaseCamera>().Single().Transform;
            // A row without placements leaves the truck at the scene's own start.
            float fromPlace = LevelTable.Row(level)!.Placements is { } row ? Vector3.Distance(truck.Position, row.Truck) : 0f;
            float distance = Vector3.Distance(eye.Position, truck.Position);
            // The dot product of two unit vectors is the cosine of the angle between them, so the
            // 0.95 limit allows the truck about 18 degrees off the view axis.
            float facing = Vector3.Dot(eye.Forward, Vector3.Normalize(truck.Position - eye.Position));
            // Distance along the truck's own axis, positive behind it: an eye 8 m straight back
            // gives a dot product of -8, hence 8. Height and sideways offset do not count.
            float behind = -Vector3.Dot(eye.Position - truck.Position, truck.Forward);
            if (fromPlace > 1f || distance > 15f || facing < 0.95f || behind < 3f)
                failures.Add($"level {level}: truck {fromPlace:0.0} m from its place, camera {distance:0.0} m away, {behind:0.0} m behind, facing {facing:0.00}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Theory]
    [InlineData(null, CameraView.Chase, false)]
    [InlineData("cab", CameraView.Cab, false)]
    [InlineData("far-chase", CameraView.FarChase, false)]
    [InlineData("sideways", CameraView.Chase, true)]
    public void The_chosen_view_is_kept_and_a_bad_saved_one_falls_back_with_one_warning(string? saved, CameraView expected, bool warns)
    {
        using (var run = Start(saved))
        {
            Assert.Equal(expected, Camera(run).View);
            Assert.Equal(warns ? 1 : 0, run.Lines.Count(l => l.Text.Contains("camera view", StringComparison.Ordinal)));
            // The view key moves on and the choice is saved at once.
            run.Tap(Platform.Input.Key.V);
            // Derived from the expected start view, so the bad name "sideways", which falls back
            // to Chase, must move on to the view after Chase.
            Assert.Equal(ChaseCamera.NextView(expected), Camera(run).View);
            Assert.Equal(DrivingCameraView.NameOf(ChaseCamera.NextView(expected)), run.Store.GetString(SavedKeys.CameraView));

            // The next level starts in it, without another warning.
            run.Engine.Scenes.Load(TroopRunGame.GameplayScene);
            // The first step ends with the load and the second runs the new scene's first frame.
            run.Steps(2);
            Assert.Equal(ChaseCamera.NextView(expected), Camera(run).View);
            // Lines gathers the log over the whole run, so an unchanged count means the second
            // load added no warning; by then the key press has replaced the bad name with a valid
            // one.
            Assert.Equal(warns ? 1 : 0, run.Lines.Count(l => l.Text.Contains("camera view", StringComparison.Ordinal)));
        }

        static GameTestHost Start(string? saved)
        {
            // The seed runs before the game is configured, so the scene starts with the saved
            // view; null leaves the key absent, as on a first launch.
            var run = new GameTestHost(TroopRunGame.GameplayScene, seed: store =>
            {
                store.SetInt(SavedKeys.CurrentLevel, 3);
                if (saved != null) store.SetString(SavedKeys.CameraView, saved);
            });
            run.Steps(1);
            return run;
        }

        static ChaseCamera Camera(GameTestHost run) => run.One<ChaseCamera>();
    }

    [Fact]
    public void The_squad_camera_frames_the_walk_from_its_first_frame_and_hands_back_behind_the_truck()
    {
        using var run = new GameplayRun(level: 1, autoplay: true);
        var squad = run.Game.Find("Cameraa");
        var truck = run.Game.Find("PlayerTruck").Transform;
        var chase = run.Game.One<ChaseCamera>();
        run.Game.Steps(1);
        Assert.False(squad.ActiveInHierarchy);
        // Stepping stops as soon as the condition holds, so the distance below belongs to the
        // takeover frame itself. The 120 is a limit in stepped seconds, not wall-clock time.
        Assert.True(run.Game.StepUntil(() => squad.ActiveInHierarchy, 120), "the squad was never called");
        // The frame in which it took over is drawn from beside the truck, not from where it stood.
        Assert.InRange(Vector3.Distance(squad.Transform.Position, truck.Position), 5f, 40f);
        Assert.True(run.Game.StepUntil(() => !squad.ActiveInHierarchy, 60), "the squad never boarded");
        // Measured in the frame the squad camera goes inactive, so the chase camera must already
        // be in place behind the truck, with no frames left to catch up.
        float behind = -Vector3.Dot(chase.Transform.Position - truck.Position, truck.Forward);
        Assert.InRange(behind, 3f, 12f);
    }
}
