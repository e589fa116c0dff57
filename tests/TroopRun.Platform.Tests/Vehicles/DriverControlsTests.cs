/*
 * Checks how keys, screen buttons, mouse and gamepad become one VehicleInput of throttle, brake,
 * steer and handbrake. The tests set state on a ScriptedInput and an OnScreenControls, then call
 * DriverControls.Read, which also reports whether the input was digital. Steering runs from -1
 * (left) to 1 (right), pedals from 0 to 1. MouseTilt and the merging of sources are also tested
 * directly, without the scripted devices.
 */
using System.Numerics;
using TroopRun.Platform.Input;
using TroopRun.Platform.Vehicles;

namespace TroopRun.Platform.Tests.Vehicles;

public class DriverControlsTests
{
    /// <summary>
    /// The offset is measured in half widths of the 1280 wide window: 660 is 20 / 640, about 0.03,
    /// and 896 is 256 / 640 = 0.4. Beyond that the value stays at full lock.
    /// </summary>
    [Theory]
    [InlineData(640f, 0f)]       // centre
    [InlineData(660f, 0f)]       // inside the dead zone (about 3 %)
    [InlineData(896f, 1f)]       // 40 % of the half width: full lock
    [InlineData(1280f, 1f)]
    [InlineData(384f, -1f)]
    [InlineData(0f, -1f)]
    public void Mouse_offset_from_the_centre_steers(float x, float steer) =>
        Assert.Equal(steer, DriverControls.MouseTilt(new Vector2(x, 300f), new Vector2(1280f, 720f)), 3);

    [Fact]
    public void Mouse_tilt_grows_past_the_dead_zone_and_a_zero_window_reads_straight()
    {
        var window = new Vector2(1280f, 720f);
        float a = DriverControls.MouseTilt(new Vector2(640f + 0.1f * 640f, 0f), window);
        float b = DriverControls.MouseTilt(new Vector2(640f + 0.2f * 640f, 0f), window);
        // A straight ramp from the centre would give 0.1 / 0.4 = 0.25. The upper limit of 0.2
        // therefore requires the ramp to start at the edge of the dead zone, so steering doesn't
        // jump there.
        Assert.InRange(a, 0.1f, 0.2f);
        Assert.True(b > a);
        // A window of zero width has no half width to divide by, so the result must be 0, not NaN
        // or infinity.
        Assert.Equal(0f, DriverControls.MouseTilt(new Vector2(100f, 0f), Vector2.Zero));
    }

    [Fact]
    public void Keys_arrows_and_pedals_map_to_the_input()
    {
        var input = new ScriptedInput();
        var screen = new OnScreenControls();
        input.Press(Key.Up);
        input.Press(Key.D);
        input.Press(Key.Space);
        input.BeginFrame();
        var v = DriverControls.Read(input, screen, tiltSteering: false, out bool digital);
        Assert.Equal(new VehicleInput(1f, 0f, 1f, true), v);
        Assert.True(digital);

        // The keys are released before the screen buttons are set, so the next result can only
        // come from the screen.
        input.Release(Key.Up); input.Release(Key.D); input.Release(Key.Space);
        input.BeginFrame();
        screen.ScreenBrake = screen.ScreenLeft = true;
        v = DriverControls.Read(input, screen, tiltSteering: false, out _);
        Assert.Equal(new VehicleInput(0f, 1f, -1f, false), v);

        // Both arrows cancel.
        screen.ScreenRight = true;
        // ScreenLeft is still set from above, so -1 and 1 add up to 0.
        Assert.Equal(0f, DriverControls.Read(input, screen, false, out _).Steer);
    }

    [Fact]
    public void Tilt_steering_follows_the_mouse_or_stick_and_ignores_the_steering_keys()
    {
        // The mouse sits at the right edge while A asks for left, so a result of 1 proves which of
        // them steers.
        var input = new ScriptedInput { MousePosition = new Vector2(1280f, 0f) };
        input.Press(Key.A);
        var v = DriverControls.Read(input, new OnScreenControls(), tiltSteering: true, out bool digital);
        Assert.Equal(1f, v.Steer);
        Assert.False(digital);

        // With the mouse back at 640, the full left lock can only come from the stick.
        input.MousePosition = new Vector2(640f, 0f);
        input.GamepadAvailable = true;
        input.SetAxis(GamepadAxis.LeftX, -1f);
        Assert.Equal(-1f, DriverControls.Read(input, new OnScreenControls(), true, out _).Steer);
    }

    [Fact]
    public void Gamepad_triggers_stick_and_south_button()
    {
        var input = new ScriptedInput { GamepadAvailable = true };
        input.SetAxis(GamepadAxis.RightTrigger, 0.6f);
        input.SetAxis(GamepadAxis.LeftTrigger, 0.25f);
        input.SetAxis(GamepadAxis.LeftX, 0.05f); // inside the stick's dead zone
        input.PressButton(GamepadButton.South);
        input.BeginFrame();
        var v = DriverControls.Read(input, new OnScreenControls(), false, out _);
        Assert.Equal(0.6f, v.Throttle, 3);
        Assert.Equal(0.25f, v.Brake, 3);
        Assert.Equal(0f, v.Steer);
        Assert.True(v.Handbrake);

        // A gamepad that is not there is not read.
        input.GamepadAvailable = false;
        // The triggers and the button keep their values; only availability changes, so a default
        // result shows the gamepad was skipped entirely.
        Assert.Equal(default, DriverControls.Read(input, new OnScreenControls(), false, out _));
    }

    [Fact]
    public void Combined_sources_take_the_stronger_pedal_and_clamp_the_steering()
    {
        // Pedals take the larger value (0.5 over 0.2), steering adds up to 1.6 and is cut to 1,
        // and one handbrake is enough to set it.
        var v = VehicleInput.Combine(new VehicleInput(0.5f, 0f, 0.8f), new VehicleInput(0.2f, 0.3f, 0.8f, true));
        Assert.Equal(new VehicleInput(0.5f, 0.3f, 1f, true), v);
        // Clamped also repairs bad numbers: NaN becomes 0, so a broken source can't spread into
        // the physics.
        Assert.Equal(new VehicleInput(0f, 1f, -1f), new VehicleInput(float.NaN, 7f, -3f).Clamped());
    }
}
