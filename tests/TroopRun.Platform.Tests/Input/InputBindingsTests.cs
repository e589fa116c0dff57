/*
 * Checks which keys and pad controls the actions answer to, and what driving values come out of
 * them. Binding a control that another slot holds exchanges the two, so the first test can walk
 * one InputBindings through a chain of changes, each starting from the state the last one left.
 * The later tests pass bindings and scripted input to DriverControls.Read, or a mouse position to
 * DriverControls.MouseTilt, and compare the numbers.
 */
using TroopRun.Platform.Input;
using TroopRun.Platform.Vehicles;

namespace TroopRun.Platform.Tests.Input;

public class InputBindingsTests
{
    [Fact]
    public void A_key_bound_elsewhere_is_swapped_never_doubled()
    {
        var b = new InputBindings();
        // H is the horn's: throttle takes it, the horn gets throttle's W.
        var swap = b.BindKey(InputAction.Throttle, 0, Key.H);
        // The result names the slot that lost the key, here the horn's slot 0, so a caller can
        // tell the player what else changed.
        Assert.Equal(new BindingSwap(InputAction.Horn, 0, true), swap);
        Assert.Equal(Key.H, b.GetKey(InputAction.Throttle, 0));
        Assert.Equal(Key.W, b.GetKey(InputAction.Horn, 0));
        Assert.False(b.HasDoubles());

        // The action's own other slot swaps too.
        b.BindKey(InputAction.Throttle, 1, Key.H);
        // Slot 0 held H and slot 1 held Up, so asking for H in slot 1 moves Up into slot 0.
        Assert.Equal((Key.Up, Key.H), (b.GetKey(InputAction.Throttle, 0), b.GetKey(InputAction.Throttle, 1)));

        // A free key just takes the slot; reserved keys are refused.
        Assert.False(b.BindKey(InputAction.Lights, 0, Key.K).Swapped);
        Assert.Equal(Key.K, b.GetKey(InputAction.Lights, 0));
        b.BindKey(InputAction.Lights, 0, Key.Escape);
        b.BindKey(InputAction.Lights, 0, Key.F11);
        Assert.Equal(Key.K, b.GetKey(InputAction.Lights, 0));

        var pad = b.BindPad(InputAction.Horn, PadControl.Start);
        // The horn held West and pause held Start; the exchange leaves West on pause, so pausing
        // keeps a pad control.
        Assert.Equal(new BindingSwap(InputAction.Pause, 0, true), pad);
        Assert.Equal(PadControl.West, b.GetPad(InputAction.Pause));
        Assert.Equal(PadControl.Start, b.GetPad(InputAction.Horn));
        b.BindPad(InputAction.Horn, PadControl.East); // the back button stays the back button
        Assert.Equal(PadControl.Start, b.GetPad(InputAction.Horn));

        b.ResetToDefaults();
        Assert.Equal(Key.W, b.GetKey(InputAction.Throttle, 0));
        Assert.Equal(PadControl.Start, b.GetPad(InputAction.Pause));
    }

    [Fact]
    public void The_default_bindings_bind_nothing_twice() => Assert.False(new InputBindings().HasDoubles());

    [Fact]
    public void Driving_reads_the_rebound_keys_and_a_rebound_trigger()
    {
        var b = new InputBindings();
        b.BindKey(InputAction.Throttle, 0, Key.I);
        b.BindKey(InputAction.SteerLeft, 0, Key.J);
        b.BindPad(InputAction.Brake, PadControl.RightTrigger); // throttle gets the left trigger
        var input = new ScriptedInput { GamepadAvailable = true };
        input.SetHeld(Key.I, true);
        input.SetHeld(Key.J, true);
        input.SetAxis(GamepadAxis.RightTrigger, 0.6f);
        // Keys and axis are set before the frame begins, so the read that follows sees them.
        input.BeginFrame();

        var v = DriverControls.Read(input, b, new OnScreenControls(), false, 0.5f, out _, out _);
        // A held key counts as full deflection, 1 or -1, while the trigger's 0.6 reaches the brake
        // as it is.
        Assert.Equal(1f, v.Throttle);
        Assert.Equal(-1f, v.Steer);
        Assert.Equal(0.6f, v.Brake, 3);

        input.SetHeld(Key.I, false);
        input.SetHeld(Key.W, true);
        input.SetAxis(GamepadAxis.RightTrigger, 0f);
        input.BeginFrame();
        v = DriverControls.Read(input, b, new OnScreenControls(), false, 0.5f, out _, out _);
        Assert.Equal(0f, v.Throttle); // W is no longer the throttle
    }

    [Theory]
    [InlineData(0.05f, 0.04f, 0f)]   // inside the default dead zone
    [InlineData(0f, 0.04f, 0.1f)]    // no dead zone: the same offset steers
    [InlineData(0.2f, 0.15f, 0f)]
    public void The_tilt_dead_zone_is_the_players(float deadZone, float offset, float steer)
    {
        var window = new System.Numerics.Vector2(1280f, 720f);
        // The offset is a share of half the window's width: 0.04 puts the mouse 25.6 pixels right
        // of the centre at 640. With no dead zone that steers 0.1; with one of 0.05 it falls
        // inside and steers 0.
        float got = DriverControls.MouseTilt(new System.Numerics.Vector2(640f + offset * 640f, 0f), window, 0.5f, deadZone);
        Assert.Equal(steer, got, 3);
    }
}
