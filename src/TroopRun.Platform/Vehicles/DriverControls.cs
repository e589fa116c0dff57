using System.Numerics;
using TroopRun.Platform.Input;

namespace TroopRun.Platform.Vehicles;

/// <summary>
/// Turns the player's devices into a <see cref="VehicleInput"/> through the player's
/// <see cref="InputBindings"/> (by default: W/S or Up/Down for throttle and brake, A/D or
/// Left/Right to steer, Space for the handbrake; on the gamepad the right trigger throttles, the
/// left one brakes, South is the handbrake). The left stick always steers. With tilt steering on,
/// steering follows the mouse's horizontal offset from a centre (the window's middle, or where the
/// pointer was when tilt was switched on), or the left stick, and the keys and arrows do not steer.
/// </summary>
public static class DriverControls
{
    /// <summary>Mouse offsets (fractions of half the window width) below this read as straight.</summary>
    public const float TiltDeadZone = 0.05f;

    /// <summary>Mouse offset, as a fraction of half the window width, that reads as full lock.</summary>
    public const float TiltFullLock = 0.4f;

    /// <summary>Stick deflections below this read as centred.</summary>
    public const float StickDeadZone = 0.12f;

    private static readonly InputBindings defaults = new();

    /// <summary>The raw wishes of this frame. <paramref name="digitalSteer"/> is true when the
    /// steering came from keys or arrows (on/off sources that the vehicle smooths).</summary>
    public static VehicleInput Read(IInput input, OnScreenControls screen, bool tiltSteering, out bool digitalSteer) =>
        Read(input, defaults, screen, tiltSteering, 0.5f, out digitalSteer, out _);

    /// <summary>With the default bindings.</summary>
    public static VehicleInput Read(IInput input, OnScreenControls screen, bool tiltSteering, float tiltCentre, out bool digitalSteer, out float tilt) =>
        Read(input, defaults, screen, tiltSteering, tiltCentre, out digitalSteer, out tilt);

    /// <summary>The raw wishes of this frame, with tilt measured from <paramref name="tiltCentre"/>
    /// (a fraction of the window's width: where the pointer was when tilt was switched on);
    /// <paramref name="tilt"/> is the pointer's own steering reading.</summary>
    public static VehicleInput Read(IInput input, InputBindings bindings, OnScreenControls screen, bool tiltSteering, float tiltCentre, out bool digitalSteer, out float tilt)
    {
        tilt = 0f;
        float throttle = screen.ScreenThrottle ? 1f : bindings.Amount(input, InputAction.Throttle);
        float brake = screen.ScreenBrake ? 1f : bindings.Amount(input, InputAction.Brake);
        bool handbrake = bindings.Held(input, InputAction.Handbrake);
        float sensitivity = float.IsFinite(bindings.SteeringSensitivity) ? Math.Clamp(bindings.SteeringSensitivity, 0.25f, 4f) : 1f;

        float stick = 0f;
        if (input.GamepadAvailable)
            stick = Math.Clamp(DeadZone(input.GetGamepadAxis(GamepadAxis.LeftX), StickDeadZone) * sensitivity, -1f, 1f);

        float steer;
        digitalSteer = false;
        if (tiltSteering)
        {
            tilt = Math.Clamp(MouseTilt(input.MousePosition, input.WindowSize, tiltCentre, bindings.TiltDeadZone) * sensitivity, -1f, 1f);
            steer = MathF.Abs(stick) > MathF.Abs(tilt) ? stick : tilt;
        }
        else
        {
            float keys = 0f;
            if (screen.ScreenRight || bindings.Amount(input, InputAction.SteerRight) > 0.5f) keys += 1f;
            if (screen.ScreenLeft || bindings.Amount(input, InputAction.SteerLeft) > 0.5f) keys -= 1f;
            // Nothing held counts as a key source too, so that letting go returns at the key rate.
            steer = keys != 0f ? keys : stick;
            digitalSteer = keys != 0f || stick == 0f;
        }

        return new VehicleInput(throttle, brake, steer, handbrake).Clamped();
    }

    /// <summary>Steering from the mouse: its offset from the window centre as a fraction of half the
    /// width, with a dead zone, reaching full lock at <see cref="TiltFullLock"/>.</summary>
    public static float MouseTilt(Vector2 mouse, Vector2 window) => MouseTilt(mouse, window, 0.5f);

    /// <summary>Steering from the mouse measured from <paramref name="centre"/> (a fraction of the
    /// window's width) instead of the middle.</summary>
    public static float MouseTilt(Vector2 mouse, Vector2 window, float centre) => MouseTilt(mouse, window, centre, TiltDeadZone);

    /// <summary>With the player's own dead zone (a fraction of half the width, 0 up to below full lock).</summary>
    public static float MouseTilt(Vector2 mouse, Vector2 window, float centre, float deadZone)
    {
        deadZone = float.IsFinite(deadZone) ? Math.Clamp(deadZone, 0f, TiltFullLock * 0.75f) : TiltDeadZone;
        if (!(window.X > 1f) || !float.IsFinite(mouse.X)) return 0f;
        if (!float.IsFinite(centre)) centre = 0.5f;
        float half = window.X * 0.5f;
        float offset = (mouse.X - window.X * Math.Clamp(centre, 0f, 1f)) / half;
        float magnitude = (MathF.Abs(offset) - deadZone) / (TiltFullLock - deadZone);
        return MathF.CopySign(Math.Clamp(magnitude, 0f, 1f), offset);
    }

    private static float DeadZone(float v, float zone)
    {
        if (!float.IsFinite(v)) return 0f;
        float m = (MathF.Abs(v) - zone) / (1f - zone);
        return MathF.CopySign(Math.Clamp(m, 0f, 1f), v);
    }
}
