using System.Numerics;
using TroopRun.Platform.Input;

namespace TroopRun.Platform.Vehicles;

/// <summary>
/// The driving camera's own controls, read in one place: the camera-view binding (V on the
/// keyboard or a click of the gamepad's right stick unless rebound) picks the next view; holding the right mouse button and moving the mouse,
/// or moving the right stick, looks around the truck.
/// </summary>
public static class CameraControls
{
    /// <summary>Radians of look per pixel of mouse movement.</summary>
    public const float MouseRadiansPerPixel = 0.006f;

    /// <summary>Radians per second of look at full stick.</summary>
    public const float StickRadiansPerSecond = 2.4f;

    public static bool NextView(IInput input) => NextView(input, defaults);

    /// <summary>The player's camera-view key or gamepad control went down.</summary>
    public static bool NextView(IInput input, InputBindings bindings) => bindings.Pressed(input, InputAction.CameraView);

    private static readonly InputBindings defaults = new();

    /// <summary>How far to turn the look this frame (x: yaw to the right, y: pitch down, radians),
    /// and whether the player is looking around at all (false: the look returns to straight).
    /// <paramref name="lastMouse"/> is the caller's memory of the mouse between frames.</summary>
    public static bool Look(IInput input, float unscaledDeltaTime, ref Vector2 lastMouse, out Vector2 turn)
    {
        turn = Vector2.Zero;
        bool looking = false;
        var mouse = input.MousePosition;
        if (input.GetMouseButton(MouseButton.Right))
        {
            looking = true;
            if (!input.GetMouseButtonDown(MouseButton.Right) && float.IsFinite(mouse.X + mouse.Y + lastMouse.X + lastMouse.Y))
                turn += (mouse - lastMouse) * MouseRadiansPerPixel;
        }
        lastMouse = mouse;

        if (input.GamepadAvailable)
        {
            var stick = new Vector2(Dead(input.GetGamepadAxis(GamepadAxis.RightX)), Dead(input.GetGamepadAxis(GamepadAxis.RightY)));
            if (stick != Vector2.Zero)
            {
                looking = true;
                turn += stick * (StickRadiansPerSecond * unscaledDeltaTime);
            }
        }
        return looking;
    }

    private static float Dead(float v)
    {
        if (!float.IsFinite(v)) return 0f;
        float m = (MathF.Abs(v) - DriverControls.StickDeadZone) / (1f - DriverControls.StickDeadZone);
        return MathF.CopySign(Math.Clamp(m, 0f, 1f), v);
    }
}
