/*
 * Drives the in-game controls through scripted mouse and keyboard input and checks the vehicle and
 * the HUD afterwards. Two tests run a real first level without autoplay, and the other two use a
 * play fixture that exposes the UI parts directly. Input is set first and takes effect only when
 * frames are stepped, so the number of steps between an action and its check is part of what is
 * tested.
 */
using System.Numerics;
using TroopRun.Platform.Input;
using TroopRun.Platform.Ui;
using TroopRun.Platform.Vehicles;
using TroopRun.Tests.Gameplay;

namespace TroopRun.Tests.Frontend;

public class HudControlsTests
{
    private static Button ButtonOf(GameTestHost g, string name) => g.Find(name).GetComponent<Button>()!;

    [Fact]
    public void An_on_screen_pedal_pressed_in_a_frame_drives_that_frames_physics()
    {
        using var run = new GameplayRun(level: 1, autoplay: false);
        var g = run.Game;
        var truck = g.One<VehicleController>();
        g.Steps(2);
        var r = ButtonOf(g, "ThrottleButton").ScreenRect;
        g.Input.MousePosition = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        g.Input.PressMouse(MouseButton.Left);
        g.Steps(1);
        // Guards the next check: a frame without a physics step could not show that the press
        // reached the physics.
        Assert.True(g.Engine.LastFrameSteps > 0);
        Assert.Equal(1f, truck.Throttle);
        g.Input.ReleaseMouse(MouseButton.Left);
        g.Steps(1);
        Assert.Equal(0f, truck.Throttle);
    }

    [Fact]
    public void Tilt_steers_from_where_the_pointer_was_when_tilt_was_chosen_and_the_hud_shows_it()
    {
        using var run = new GameplayRun(level: 1, autoplay: false);
        var g = run.Game;
        var truck = g.One<VehicleController>();
        var meter = g.Find("TiltMeter");
        g.Steps(1);
        Assert.False(meter.ActiveSelf);

        // The steering button sits at the right edge: a click there must not read as full right.
        g.Click(ButtonOf(g, "SteeringButton"));
        g.Steps(1);
        Assert.True(truck.TiltSteering);
        // The pointer is still over the button at the right edge, so a zero reading means the
        // click position became the neutral point.
        Assert.Equal(0f, truck.TiltReading);
        Assert.True(meter.ActiveSelf);

        var knob = g.Find("Knob").GetComponent<UiRect>()!;
        g.Input.MousePosition += new Vector2(20f, 0f); // inside the dead zone
        g.Steps(2);
        Assert.Equal(0f, truck.TiltReading);
        // Net offset is 20 - 300 = -280 from the neutral point, far enough for the reading to
        // reach its full left value of -1.
        g.Input.MousePosition -= new Vector2(300f, 0f);
        g.Steps(2);
        Assert.Equal(-1f, truck.TiltReading);
        Assert.True(knob.Position.X < -100f);

        g.Click(ButtonOf(g, "SteeringButton"));
        g.Steps(1);
        Assert.False(truck.TiltSteering);
        Assert.False(meter.ActiveSelf);
    }

    [Fact]
    public void Shortcut_keys_do_not_press_buttons_under_an_open_panel()
    {
        using var f = new PlayFixture();
        f.Steps(1);
        f.Ui.LevelComplete.SetActive(true);
        f.Steps(1);
        f.Tap(Key.L);
        f.Tap(Key.C);
        f.Tap(Key.P);
        f.Steps(1);
        // The lights start on, so L would have turned them off had it got through.
        Assert.True(f.Ui.Lights.LightsOn);
        Assert.False(f.Truck.TiltSteering);
        Assert.False(f.Ui.PauseCanvas.ActiveSelf);

        f.Ui.LevelComplete.SetActive(false);
        f.Steps(1);
        // The same key works once the panel is closed, which proves the panel was what blocked it.
        f.Tap(Key.L);
        Assert.False(f.Ui.Lights.LightsOn);
    }

    [Fact]
    public void The_lights_button_shows_whether_the_lights_are_on()
    {
        using var f = new PlayFixture();
        f.Steps(1);
        var icon = f.Ui.LightsButton.GameObject.Transform.GetChild(0).GameObject.GetComponent<Image>()!;
        // Taken while the lights are on, as the reference for the icon after the second click.
        var on = icon.Sprite;
        f.Game.Click(f.Ui.LightsButton);
        Assert.False(f.Ui.Lights.LightsOn);
        Assert.NotEqual(on, icon.Sprite);
        Assert.Equal(Sprite.Named("headlightsoff"), icon.Sprite);
        f.Game.Click(f.Ui.LightsButton);
        Assert.Equal(on, icon.Sprite);
    }
}
