/*
 * Exercises the in-level controls end to end: pausing, leaving, steering, lights, pedals, the fade
 * panel, the maps and the first hints. Each test builds its own PlayFixture, acts through clicks,
 * keys or the pointer, steps frames of 0.05 s and then reads the UI, the truck, the clock or the
 * preference store. Press runs a click at once without a frame, while Tap and PointerDown step one
 * too. A replay click only requests the scene; the steps after it build the scene again and refill
 * Ui, Truck and HeadLights, so they are read through the fixture afterwards.
 */
using System.Numerics;
using TroopRun.Frontend;
using TroopRun.Frontend.Hud.Map;
using TroopRun.Platform.Input;
using TroopRun.Progress;

namespace TroopRun.Tests.Frontend;

public class PlayControlsTests
{
    /// <summary>
    /// The two buttons set a state and the P and Start keys toggle it, which is why "pause pause"
    /// stays paused while "P P" ends up running again.
    /// </summary>
    [Theory]
    [InlineData("pause", true)]
    [InlineData("pause pause", true)]
    [InlineData("resume", false)]
    [InlineData("pause resume", false)]
    [InlineData("P", true)]
    [InlineData("P P", false)]
    [InlineData("Start", true)]
    [InlineData("pause Start", false)]
    public void Pause_and_resume_from_buttons_and_keys(string presses, bool paused)
    {
        using var f = new PlayFixture();
        f.Steps(1);
        foreach (var press in presses.Split(' '))
        {
            switch (press)
            {
                case "pause": f.Press(f.Ui.PauseButton); break;
                case "resume": f.Press(f.Ui.ResumeButton); break;
                case "P": f.Tap(Key.P); break;
                case "Start":
                    // The button is held for exactly one stepped frame and let go before the next,
                    // so the toggle sees one press.
                    f.Input.PressButton(GamepadButton.Start);
                    f.Steps(1);
                    f.Input.ReleaseButton(GamepadButton.Start);
                    break;
            }
            f.Steps(1);
        }
        Assert.Equal(paused ? playuiController.PausedTimeScale : 1f, f.TimeScale);
        // The paused scale is tiny but not zero, so scaled time still creeps forward; the literal
        // pins the value that the tests on paused time rely on.
        Assert.Equal(1e-7f, playuiController.PausedTimeScale);
        Assert.Equal(paused, f.Ui.PauseCanvas.ActiveSelf);
        Assert.Equal(!paused, f.Ui.PlayUi.ActiveSelf);
    }

    [Fact]
    public void Paused_time_all_but_stops_while_frames_go_on()
    {
        using var f = new PlayFixture();
        f.Steps(1);
        f.Press(f.Ui.PauseButton);
        double before = f.Engine.Time.Time;
        long frames = f.Engine.Time.FrameCount;
        f.Steps(100);
        Assert.Equal(frames + 100, f.Engine.Time.FrameCount);
        // One hundred frames of 0.05 s at scale 1e-7 add 5e-7 s, well below the limit; at scale 1
        // they would add 5 s.
        Assert.True(f.Engine.Time.Time - before < 1e-5);
    }

    /// <summary>
    /// Each row gives the way out, whether the game is paused first, the scene that must load and
    /// the stored "NextBtn" value. Only "next" leaves a 1, the mark that makes the menu open on
    /// level select.
    /// </summary>
    public static TheoryData<string, bool, int, int> Exits => new()
    {
        // way out, from pause, scene loaded, "NextBtn" afterwards
        { "back key", true, TroopRunGame.BootScene, 0 },
        { "back key", false, TroopRunGame.BootScene, 0 },
        { "replay", true, TroopRunGame.GameplayScene, 0 },
        { "home", true, TroopRunGame.MenuScene, 0 },
        { "next", true, TroopRunGame.MenuScene, 1 },
        { "next", false, TroopRunGame.MenuScene, 1 },
    };

    [Theory]
    [MemberData(nameof(Exits))]
    public void Every_way_out_loads_its_scene_at_time_scale_1(string exit, bool fromPause, int scene, int nextBtn)
    {
        using var f = new PlayFixture();
        f.Steps(1);
        if (fromPause) f.Press(f.Ui.PauseButton);
        var ui = f.Ui;
        switch (exit)
        {
            // This queues the key without stepping, unlike the fixture's own Tap, so the single
            // step below is the frame that reads it. No scene is requested yet at this point,
            // hence the exception in the check after the switch.
            case "back key": f.Input.Tap(Key.Escape); break;
            case "replay": f.Press(ui.PauseReplayButton); break;
            case "home": f.Press(ui.PauseHomeButton); break;
            case "next": f.Press(ui.NextButton); break;
        }
        if (exit != "back key") Assert.Equal(scene, f.Engine.Scenes.Requested);
        // One step is enough to change the scene, and it must stay one: the menu sets "NextBtn"
        // back to 0 once it has used it, so a second step would lose the 1 expected for "next".
        f.Steps(1);
        Assert.Equal(scene, f.Scene.Index);
        Assert.Equal(1f, f.TimeScale);
        Assert.Equal(nextBtn, f.Store.GetInt(SavedKeys.NextButton));
        Assert.Equal(exit == "next", playuiController.ScreenOff);
    }

    [Theory]
    [InlineData("next", "LevelScreen")]
    [InlineData("home", "MainScreen")]
    public void The_menu_opens_on_level_select_after_next_and_on_the_main_screen_after_home(string exit, string shown)
    {
        using var f = new PlayFixture();
        f.Steps(1);
        f.Press(exit == "next" ? f.Ui.NextButton : f.Ui.CompleteHomeButton);
        // The second step gives the loaded menu a frame in which to read and clear "NextBtn" and
        // choose its screen.
        f.Steps(2);
        Assert.Equal(TroopRunGame.MenuScene, f.Scene.Index);
        var menu = Assert.Single(f.Scene.FindAll<MainUIController>());
        Assert.Equal(shown == "LevelScreen", menu.LevelScreen!.ActiveInHierarchy);
        Assert.Equal(shown == "MainScreen", menu.MainScreen!.ActiveInHierarchy);
        // The menu honours "NextBtn" once.
        Assert.Equal(0, f.Store.GetInt(SavedKeys.NextButton));
    }

    [Fact]
    public void A_new_gameplay_scene_clears_ScreenOff()
    {
        using var f = new PlayFixture();
        // ScreenOff is static and so outlives a scene. It is set by hand here, so only the
        // building or first frames of the replayed scene can have cleared it.
        playuiController.ScreenOff = true;
        f.Press(f.Ui.PauseReplayButton);
        f.Steps(2);
        Assert.False(playuiController.ScreenOff);
    }

    [Fact]
    public void Steering_alternates_tilt_and_arrows_and_starts_again_with_tilt_after_a_replay()
    {
        // The truck already steers by tilt: the first press still chooses tilt.
        using var f = new PlayFixture(truckSetup: t => t.TiltSteering = true);
        f.Steps(1);
        var icon = f.Ui.SteeringButton.GameObject.Transform.GetChild(0).GameObject.GetComponent<Platform.Ui.Image>()!;
        // The choice follows the number of presses since the scene began, not the truck's present
        // mode. A toggle of the mode would give false first, because the truck starts with tilt
        // on.
        var expected = new[] { true, false, true, false };
        foreach (bool tilt in expected)
        {
            f.Press(f.Ui.SteeringButton);
            Assert.Equal(tilt, f.Truck.TiltSteering);
            Assert.Same(tilt ? f.Ui.Steering.Tilt : f.Ui.Steering.Arrows, icon.Sprite);
        }
        f.Press(f.Ui.SteeringButton); // odd count: tilt
        f.Press(f.Ui.PauseReplayButton);
        f.Steps(2);
        // Five presses came before the replay. Had the count survived, this would be the sixth and
        // choose arrows; tilt shows that counting began again. The C key then acts as the second
        // press.
        f.Press(f.Ui.SteeringButton);
        Assert.True(f.Truck.TiltSteering);
        f.Tap(Key.C);
        Assert.False(f.Truck.TiltSteering);
    }

    [Fact]
    public void Lights_odd_presses_switch_lights_and_horn_off_even_on_and_a_replay_starts_again()
    {
        using var f = new PlayFixture();
        f.Steps(1);
        f.Ui.Horn.Enabled = false; // whatever the horn's state, the first press switches off
        // Presses 1 and 3 must leave the lights and horn off, presses 2 and 4 on. Both follow the
        // same count, so they agree after the first press even though the horn started disabled.
        for (int press = 1; press <= 4; press++)
        {
            f.Press(f.Ui.LightsButton);
            bool on = press % 2 == 0;
            Assert.Equal(on, f.HeadLights.ActiveSelf);
            Assert.Equal(on, f.Ui.Horn.Enabled);
        }
        f.Press(f.Ui.LightsButton);
        f.Press(f.Ui.FailedReplayButton);
        f.Steps(2);
        Assert.True(f.HeadLights.ActiveSelf);
        // The fifth press, before the replay, switched the lights off. With the old count the L
        // key would be the sixth press and switch them on; off proves that it counts as the first
        // in the new scene.
        f.Tap(Key.L);
        Assert.False(f.HeadLights.ActiveSelf);
        Assert.False(f.Ui.Horn.Enabled);
    }

    [Fact]
    public void The_fade_panel_hides_one_scaled_second_after_it_was_first_seen()
    {
        using var f = new PlayFixture();
        f.Steps(1);
        f.Ui.FadeControl.setActivetrue();
        Assert.True(f.Ui.Click.IsPlaying);
        // Twenty frames make the second, so the checks stand one frame either side of it: still
        // shown after 19 (0.95 s), hidden after 21 (1.05 s).
        f.Steps(19);
        Assert.True(f.Ui.Fade.ActiveSelf);
        f.Steps(2);
        Assert.False(f.Ui.Fade.ActiveSelf);

        // Hidden and shown again within the second: still hidden when that second ends.
        f.Ui.Fade.SetActive(true);
        f.Steps(5);
        f.Ui.Fade.SetActive(false);
        f.Steps(2);
        f.Ui.Fade.SetActive(true);
        // 5 + 2 + 16 makes 23 frames since the first appearance but only 16 since the second. A
        // hide that restarted with the panel would leave it showing here, so this tells the two
        // behaviours apart.
        f.Steps(16);
        Assert.False(f.Ui.Fade.ActiveSelf);
        // Its next appearance schedules a new hide.
        f.Ui.Fade.SetActive(true);
        f.Steps(19);
        Assert.True(f.Ui.Fade.ActiveSelf);
        f.Steps(2);
        Assert.False(f.Ui.Fade.ActiveSelf);
    }

    [Fact]
    public void A_fade_panel_shown_while_paused_stays_until_play_resumes()
    {
        using var f = new PlayFixture();
        f.Steps(1);
        f.Press(f.Ui.PauseButton);
        f.Ui.FadeControl.setActivetrue();
        // Ten seconds' worth of frames pass, yet scaled time grows by only about 1e-6 s, so the
        // full second is still to run after resuming.
        f.Steps(200);
        Assert.True(f.Ui.Fade.ActiveSelf);
        f.Press(f.Ui.ResumeButton);
        f.Steps(19);
        Assert.True(f.Ui.Fade.ActiveSelf);
        f.Steps(2);
        Assert.False(f.Ui.Fade.ActiveSelf);
    }

    [Fact]
    public void Pedals_and_arrows_drive_the_on_screen_inputs_and_show_only_without_tilt()
    {
        using var f = new PlayFixture();
        // PointerDown holds the control until PointerUp, so the on-screen flag must be true for as
        // long as the press lasts and fall with it.
        f.PointerDown(f.Ui.ThrottleButton);
        Assert.True(f.Truck.OnScreen.ScreenThrottle);
        f.PointerUp();
        Assert.False(f.Truck.OnScreen.ScreenThrottle);

        f.PointerDown(f.Ui.LeftButton);
        Assert.True(f.Truck.OnScreen.ScreenLeft);
        // Switching to tilt hides the arrows; the held press is let go with them.
        f.Press(f.Ui.SteeringButton);
        f.Steps(2);
        Assert.False(f.Ui.LeftButton.IsActive);
        Assert.False(f.Ui.ThrottleButton.IsActive);
        // The pointer is still down here. The flag has to drop because the control was hidden, or
        // the truck would go on steering left under tilt with nothing on screen to release.
        Assert.False(f.Truck.OnScreen.ScreenLeft);
        f.PointerUp();
        f.Press(f.Ui.SteeringButton);
        f.Steps(1);
        Assert.True(f.Ui.BrakeButton.IsActive);
    }

    [Theory]
    // truck yaw, target offset from the truck, expected arrow on screen (x right, y down)
    [InlineData(0f, 0f, 100f, 0f, -1f)]    // ahead
    [InlineData(0f, -100f, 0f, 1f, 0f)]    // the truck's right is -x
    [InlineData(90f, 100f, 0f, 0f, -1f)]   // turned to +x, the target ahead again
    [InlineData(90f, -100f, 0f, 0f, 1f)]   // behind
    public void The_target_arrow_is_relative_to_the_trucks_heading(float yaw, float dx, float dz, float ex, float ey)
    {
        using var f = new PlayFixture();
        f.Truck.Transform.EulerAngles = new Vector3(0, yaw, 0);
        // The target is moved after the UI was built, so its position must be read afresh. It also
        // stands 7 m higher: if height counted in the direction, its length on screen would be 100
        // / 100.24 = 0.998 and fail the check to three decimals.
        f.PickUp.Transform.Position = f.Truck.Transform.Position + new Vector3(dx, 7f, dz);
        f.Steps(1);
        var d = f.Ui.Distance.ScreenDirection;
        Assert.Equal(ex, d.X, 3);
        Assert.Equal(ey, d.Y, 3);
        Assert.Equal(100, f.Ui.Distance.ShownMetres);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(225f)]
    public void The_map_turns_with_the_truck_and_M_keeps_north_up_from_then_on(float yaw)
    {
        using var f = new PlayFixture();
        f.Truck.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        f.Steps(1);
        var map = f.Ui.Minimap;
        Assert.False(map.NorthUp);
        var truck = f.Truck.Transform.Position;
        // Heading up: a point ahead of the truck is straight above the centre, one to its right to the right.
        var ahead = map.View.ToMap(truck + f.Truck.Transform.Forward * 50f);
        Assert.Equal(0.5f, ahead.X, 3);
        Assert.True(ahead.Y < 0.5f);
        var right = map.View.ToMap(truck + f.Truck.Transform.Right * 50f);
        Assert.True(right.X > 0.5f);
        Assert.Equal(0.5f, right.Y, 3);

        f.Tap(Key.M);
        Assert.True(map.NorthUp);
        Assert.Equal(1, f.Store.GetInt(SavedKeys.MinimapNorthUp));
        // North up: +z is up and +x to the left, whichever way the truck faces.
        var north = map.View.ToMap(truck + new Vector3(0f, 0f, 50f));
        var plusX = map.View.ToMap(truck + new Vector3(50f, 0f, 0f));
        Assert.Equal(0.5f, north.X, 3);
        Assert.True(north.Y < 0.5f);
        Assert.True(plusX.X < 0.5f);
        Assert.Equal(0.5f, plusX.Y, 3);

        // The choice is kept for the next level.
        using var again = new PlayFixture(seed: s => s.SetInt(SavedKeys.MinimapNorthUp, 1));
        again.Steps(1);
        Assert.True(again.Ui.Minimap.NorthUp);
    }

    /// <summary>
    /// Only 0 and 1 are valid settings, so the rows try one value above that range and one below
    /// it.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(-1)]
    public void A_bad_saved_map_setting_falls_back_to_heading_up_with_one_warning(int stored)
    {
        using var f = new PlayFixture(seed: s => s.SetInt(SavedKeys.MinimapNorthUp, stored));
        f.Steps(1);
        Assert.False(f.Ui.Minimap.NorthUp);
        Assert.Equal(1, f.Engine.Log.WarningCount);
        // The next level reads the repaired value and says nothing more.
        f.Press(f.Ui.PauseReplayButton);
        f.Steps(3);
        Assert.False(f.Ui.Minimap.NorthUp);
        // The fallback must also be written back. If the bad value stayed in the store, the
        // replayed scene would meet it again and the warning count would reach 2.
        Assert.Equal(0, f.Store.GetInt(SavedKeys.MinimapNorthUp));
        Assert.Equal(1, f.Engine.Log.WarningCount);
    }

    [Fact]
    public void The_map_widens_with_speed_and_keeps_a_far_target_on_its_rim_toward_it()
    {
        using var f = new PlayFixture();
        f.Steps(2);
        var map = f.Ui.Minimap;
        Assert.InRange(map.Span, Minimap.NearSpan - 1f, Minimap.NearSpan + 1f);
        var body = f.Truck.GameObject.GetComponent<TroopRun.Platform.Physics.RigidBody>()!;
        // The span grows gradually, so the speed is held for 120 frames, or 6 s. Velocity is set
        // anew before each step so that nothing acting during a step can slow the truck for long.
        for (int i = 0; i < 120; i++)
        {
            body.Velocity = f.Truck.Transform.Forward * Minimap.FarSpeed;
            f.Steps(1);
        }
        Assert.True(map.Span > Minimap.FarSpan - 20f, $"span {map.Span} at {f.Truck.Transform.Position}");
        body.Velocity = Vector3.Zero;
        // The long drive carried the truck away, so it is put back at its start, where the
        // destination lies 300 m along +z. The step after it lets the map centre on the new
        // position before markers are read.
        f.Truck.Transform.Position = new Vector3(0f, 50f, 0f);
        f.Steps(1);

        // The destination, 300 m away, is off the map: its marker sits on the rim in its direction.
        var at = map.MarkerPoint(f.Destination.Transform.Position, out bool onRim);
        Assert.True(onRim);
        Assert.Equal(Minimap.MarkerRim, Vector2.Distance(at, new Vector2(0.5f, 0.5f)), 3);
        var toward = Vector2.Normalize(map.View.ToMap(f.Destination.Transform.Position) - new Vector2(0.5f, 0.5f));
        Assert.Equal(toward, Vector2.Normalize(at - new Vector2(0.5f, 0.5f)));
        // A near one sits where it is.
        var near = f.Truck.Transform.Position + new Vector3(20f, 0f, 10f);
        Assert.Equal(map.View.ToMap(near), map.MarkerPoint(near, out bool nearOnRim));
        Assert.False(nearOnRim);
    }

    [Fact]
    public void Holding_Tab_shows_the_full_map_while_driving_and_the_pause_panel_opens_it_until_closed()
    {
        using var f = new PlayFixture();
        f.Steps(1);
        var map = f.Ui.FullMap;
        Assert.False(map.IsShown);
        f.Input.Press(Key.Tab);
        f.Steps(3);
        Assert.True(map.IsShown);
        f.Input.Release(Key.Tab);
        f.Steps(1);
        Assert.False(map.IsShown);

        // From the pause panel: open until the close button, Tab or the back key, which then
        // closes only the map and leaves the game paused in its scene.
        foreach (string close in new[] { "button", "Tab", "Escape" })
        {
            f.Press(f.Ui.PauseButton);
            f.Steps(1);
            f.Press(f.Ui.MapButton);
            f.Steps(2);
            Assert.True(map.IsShown && map.IsPinned, close);
            switch (close)
            {
                case "button": f.Press(f.Ui.MapCloseButton); break;
                case "Tab": f.Tap(Key.Tab); break;
                default: f.Tap(Key.Escape); break;
            }
            f.Steps(1);
            Assert.False(map.IsShown, close);
            // Without the map open, the back key on the pause panel loads the boot scene, so this
            // proves that Escape was used up by closing the map.
            Assert.Equal(TroopRunGame.GameplayScene, f.Scene.Index);
            Assert.True(f.Ui.PauseCanvas.ActiveSelf, close);
            f.Press(f.Ui.ResumeButton);
            f.Steps(1);
        }
        // Tab over the pause panel does not show the map.
        f.Press(f.Ui.PauseButton);
        f.Input.Press(Key.Tab);
        f.Steps(2);
        Assert.False(map.IsShown);
    }

    /// <summary>
    /// Hints need both conditions: level one and no record of having been shown. The rows break one
    /// condition at a time; the level 3 row has no such record and still gets none.
    /// </summary>
    [Theory]
    [InlineData(1, false, true)]
    [InlineData(1, true, false)]
    [InlineData(3, false, false)]
    public void Hints_show_on_the_first_play_of_level_one_only(int level, bool shownBefore, bool shows)
    {
        using var f = new PlayFixture(seed: s =>
        {
            s.SetInt(SavedKeys.CurrentLevel, level);
            if (shownBefore) s.SetInt(SavedKeys.HintsShown, 1);
        });
        f.Steps(2);
        Assert.Equal(shows ? TroopRun.Frontend.Hud.FirstRunHints.Step.ToBeacon : TroopRun.Frontend.Hud.FirstRunHints.Step.Off, f.Ui.Hints.Current);
        Assert.Equal(shows, f.Ui.Hints.Plate!.ActiveInHierarchy);
    }
}
