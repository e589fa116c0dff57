/*
 * Checks what a player can do while watching a replay: change speed, pause, restart, change the
 * view and go home. Watch starts a game on the fixture's best run, and each test finds the control
 * bar and the replay player in the scene, presses keys or buttons, and steps the game by hand.
 * Presses are followed by steps before most results are read. Two tests then run the replay to its
 * end to show that none of this altered it.
 */
using TroopRun.Frontend;
using TroopRun.Platform.Input;
using TroopRun.Platform.Vehicles;
using TroopRun.Progress;
using TroopRun.Replays;

namespace TroopRun.Tests.Replays;

public partial class ReplayTests
{
    /// <summary>
    /// The file is the fixture's run of level 2, while the store is seeded with level 7. The two
    /// differ so that a test can tell the replay's level from the player's own, and can see that 7
    /// is still stored afterwards.
    /// </summary>
    private GameTestHost Watch(double frame = GameTestHost.DefaultFrame) =>
        new(TroopRunGame.GameplayScene, new GameSettings { Replay = ReplayFile.Decode(runs.BestFile, CommandLine.Version, out _)! }, frame,
            seed: s => s.SetInt(SavedKeys.CurrentLevel, 7));

    /// <summary>
    /// The player's speed only changes how many fixed steps fit in a frame, never what a step does.
    /// The test changes speed and pauses at several points, then compares the completion step and
    /// the final pose with the recorded run.
    /// </summary>
    [Fact]
    public void Changing_the_speed_and_pausing_while_watching_leave_the_replay_bit_for_bit_the_same()
    {
        using var game = Watch();
        var bar = game.One<ReplayControls>();
        var player = game.One<ReplayPlayer>();
        Assert.Equal(1f, bar.Speed);
        Assert.Equal("1x", game.Find("ReplaySpeed").GetComponent<Platform.Ui.Text>()!.Value);

        // Faster twice by key: 4x, so a second of frames gives four of the run.
        game.Tap(ReplayControls.FasterKey);
        game.Tap(ReplayControls.FasterKey);
        game.Tap(ReplayControls.FasterKey);
        Assert.Equal(4f, bar.Speed);
        Assert.Equal(4f, game.Engine.Time.TimeScale);
        int before = player.Index;
        game.Seconds(1);
        // A step is 0.02 s, so one second at 4x is 4 / 0.02 = 200 steps. The range leaves ten
        // either way for how frames and steps line up.
        Assert.InRange(player.Index - before, 190, 210);

        // Paused on the bar: nothing moves; the speed comes back with it.
        game.Tap(ReplayControls.PauseKey);
        Assert.True(bar.Paused);
        before = player.Index;
        game.Seconds(2);
        // Two unpaused seconds at 4x would add about 400 steps, so at most one step here means
        // that the replay stood still.
        Assert.InRange(player.Index - before, 0, 1);
        game.Tap(ReplayControls.PauseKey);
        // The time scale returns to 4, not to 1: a pause must remember the speed chosen before it.
        Assert.Equal(4f, game.Engine.Time.TimeScale);
        // The gamepad's bottom face button pauses too.
        game.Input.GamepadAvailable = true;
        // The tap is only seen when the game next steps, hence the step before each assertion. The
        // second tap of the same button resumes.
        game.Input.TapButton(GamepadButton.South);
        game.Steps(1);
        Assert.True(bar.Paused);
        game.Input.TapButton(GamepadButton.South);
        game.Steps(1);
        Assert.False(bar.Paused);

        // The pause panel over it takes the time scale and gives the chosen speed back.
        var play = game.One<playuiController>();
        play.OnPauseClick();
        game.Seconds(1);
        Assert.Equal(playuiController.PausedTimeScale, game.Engine.Time.TimeScale);
        play.Resume();
        game.Steps(2);
        // Resuming must restore the replay's own speed. A panel that set the scale to a plain 1
        // would leave the bar and the clock disagreeing.
        Assert.Equal(4f, game.Engine.Time.TimeScale);

        // Slowest by button, past the end of the list, then to the end at 2x.
        for (int i = 0; i < 6; i++) GameTestHost.RunClick(game.Find("ReplaySlower").GetComponent<Platform.Ui.Button>()!);
        Assert.Equal(0.25f, bar.Speed);
        game.Steps(1);
        // The speed itself is read straight after the clicks, but its label only after a step has
        // run.
        Assert.Equal("0.25x", game.Find("ReplaySpeed").GetComponent<Platform.Ui.Text>()!.Value);
        game.Seconds(2);
        bar.SetSpeed(3);
        // Reproduced stays null until the replay has been judged, so the wait is for any verdict
        // and the next line asks for the right one.
        Assert.True(game.StepUntil(() => player.Reproduced != null, 240));
        Assert.True(player.Reproduced);
        Assert.Equal(runs.FirstRun.CompletionStep, player.CompletedStep);
        Assert.True(ReplayPlayer.Same(runs.FirstRun.Final, player.FinalPose));
    }

    /// <summary>
    /// Restarts by key and by the pause panel, then leaves for the menu and starts a normal level,
    /// to show that nothing of the watching carries over.
    /// </summary>
    [Fact]
    public void Restart_watches_the_same_replay_again_from_its_start_until_the_player_goes_home()
    {
        using var game = Watch(1.0 / 30);
        game.One<ReplayControls>().Faster();
        game.Seconds(3);
        // Three seconds at normal speed would give only 3 / 0.02 = 150 steps, so more than 250
        // proves that Faster took effect.
        Assert.True(game.One<ReplayPlayer>().Index > 250);

        // Backspace: the same replay from step 0, at normal speed.
        game.Tap(ReplayControls.RestartKey);
        game.Steps(1);
        // The player is looked up again after each restart, because the one found before it
        // belongs to the earlier viewing.
        var again = game.One<ReplayPlayer>();
        Assert.Same(ReplayWatch.Current, again.Replay);
        // A frame of 1/30 s holds one or two steps of 0.02 s, so an index up to 3 still counts as
        // the start.
        Assert.InRange(again.Index, 0, 3);
        Assert.Equal(1f, game.One<ReplayControls>().Speed);
        Assert.Equal(1f, game.Engine.Time.TimeScale);

        // The pause panel's restart watches it again too, and it still reproduces; the completion
        // panel offers no next level.
        game.One<playuiController>().Restart();
        game.Steps(1);
        var third = game.One<ReplayPlayer>();
        game.One<ReplayControls>().SetSpeed(4);
        Assert.True(game.StepUntil(() => third.Reproduced != null, 120));
        Assert.True(third.Reproduced);
        var panel = game.Find("LevelComplete");
        Assert.True(panel.ActiveInHierarchy);
        var buttons = new List<Platform.Ui.Button>();
        panel.GetComponentsInChildren(buttons);
        // The list has to include buttons on inactive objects, or Single would throw for the
        // hidden NextButton instead of letting its state be checked.
        Assert.False(buttons.Single(b => b.GameObject.Name == "NextButton").GameObject.ActiveSelf);
        Assert.True(buttons.Single(b => b.GameObject.Name == "ReplayButton").IsActive);
        Assert.False(buttons.Single(b => b.GameObject.Name == "SaveReplayButton").GameObject.ActiveSelf);
        Assert.False(game.Find("LevelCompleteCashText").ActiveInHierarchy);
        Assert.Equal(TroopRun.Mission.LevelClock.WatchedText, game.Find("BestTime").GetComponent<Platform.Ui.Text>()!.Value);

        // Home, then a level from the menu: played, not watched, and recorded.
        game.One<playuiController>().HomeClick();
        game.Steps(2);
        // Going home must clear the current replay, otherwise the level loaded next would be
        // watched instead of played.
        Assert.Null(ReplayWatch.Current);
        game.Store.SetInt(SavedKeys.CurrentLevel, 1);
        game.Engine.Scenes.Load(TroopRunGame.GameplayScene);
        game.Steps(2);
        Assert.Empty(game.Scene.FindAll<ReplayPlayer>());
        Assert.Empty(game.Scene.FindAll<ReplayControls>());
        var rec = game.One<ReplayRecorder>();
        Assert.True(rec.Recording, $"scene {game.Scene.Name} steps {rec.Run.StepCount} tape {rec.Truck.Tape}");
        Assert.Equal(1f, game.Engine.Time.TimeScale);
    }

    [Fact]
    public void While_watching_the_pedals_and_steering_are_hidden_and_the_view_changes_from_the_bar_or_its_key()
    {
        using var game = Watch();
        game.Steps(2);
        foreach (var name in new[] { "ThrottleButton", "BrakeButton", "LeftButton", "RightButton", "SteeringButton", "TiltMeter" })
            Assert.False(game.Find(name).ActiveInHierarchy, name);
        Assert.True(game.Find("ReplayBar").ActiveInHierarchy);
        var chase = game.One<ChaseCamera>();
        var labels = new List<Platform.Ui.Text>();
        game.Find("ReplayView").GetComponentsInChildren(labels);
        var view = labels[0];
        var start = chase.View;
        GameTestHost.RunClick(game.Find("ReplayView").GetComponent<Platform.Ui.Button>()!);
        game.Steps(1);
        Assert.Equal(ChaseCamera.NextView(start), chase.View);
        Assert.Equal(ReplayControls.ViewLabel(chase.View), view.Value);
        // The key is taken from the bindings rather than written here, so the test follows a
        // change of the default key.
        game.Tap(InputBindings.For(game.Engine).GetKey(InputAction.CameraView, 0));
        game.Steps(1);
        Assert.Equal(ChaseCamera.NextView(ChaseCamera.NextView(start)), chase.View);
        Assert.Equal(ReplayControls.ViewLabel(chase.View), view.Value);
        Assert.StartsWith("Backspace  restart", game.Find("ReplayKeys").GetComponent<Platform.Ui.Text>()!.Value);

        // The view and a setting changed while watching are the player's: kept once home, while
        // nothing the replay's level did reaches the store.
        PlayerSettings.For(game.Engine).SetUnits(SpeedUnits.Mph);
        // Read before going home, to be compared with the store once the watching is over.
        var coins = game.Store.GetInt(SavedKeys.TotalCoins);
        game.One<playuiController>().HomeClick();
        game.Steps(2);
        Assert.Equal(DrivingCameraView.NameOf(chase.View), game.Store.GetString(SavedKeys.CameraView));
        Assert.Equal("mph", game.Store.GetString(SavedKeys.SpeedUnits));
        Assert.Equal(SpeedUnits.Mph, PlayerSettings.For(game.Engine).Units);
        Assert.Equal(coins, game.Store.GetInt(SavedKeys.TotalCoins));
        // Still the 7 seeded by Watch, although the replay was of level 2.
        Assert.Equal(7, game.Store.GetInt(SavedKeys.CurrentLevel));
    }
}
