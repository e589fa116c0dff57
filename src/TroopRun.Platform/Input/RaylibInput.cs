using System.Numerics;
using Raylib_cs;

namespace TroopRun.Platform.Input;

/// <summary>
/// Input read from raylib: keyboard, mouse and gamepad 0. <see cref="BeginFrame"/> queues what
/// raylib polled at the end of the last frame as events and applies them (<see cref="InputQueue"/>),
/// so every read in a frame agrees. Key presses come from raylib's own queue of pressed keys, which
/// keeps a key that went down and up again between two polls: such a quick tap still counts as one
/// press. Mouse buttons come from the window's own events where they can be hooked
/// (<see cref="MouseButtonEvents"/>), else from raylib's state; gamepad buttons from its state.
/// Window host only (raylib needs its window to report input).
/// </summary>
public sealed class RaylibInput : QueuedInput, IInput
{
    private static readonly KeyboardKey[] keyMap = BuildKeyMap();
    private static readonly Raylib_cs.GamepadButton[] padMap =
    [
        Raylib_cs.GamepadButton.RightFaceDown,   // South
        Raylib_cs.GamepadButton.RightFaceRight,  // East
        Raylib_cs.GamepadButton.RightFaceLeft,   // West
        Raylib_cs.GamepadButton.RightFaceUp,     // North
        Raylib_cs.GamepadButton.LeftFaceUp,      // DpadUp
        Raylib_cs.GamepadButton.LeftFaceDown,    // DpadDown
        Raylib_cs.GamepadButton.LeftFaceLeft,    // DpadLeft
        Raylib_cs.GamepadButton.LeftFaceRight,   // DpadRight
        Raylib_cs.GamepadButton.LeftTrigger1,    // LeftShoulder
        Raylib_cs.GamepadButton.RightTrigger1,   // RightShoulder
        Raylib_cs.GamepadButton.MiddleRight,     // Start
        Raylib_cs.GamepadButton.MiddleLeft,      // Select
        Raylib_cs.GamepadButton.LeftThumb,       // LeftStick
        Raylib_cs.GamepadButton.RightThumb,      // RightStick
    ];

    private const int Pad = 0;

    private static readonly int[] fromRaylib = BuildReverseMap();

    private readonly float[] axes = new float[(int)GamepadAxis.Count];

    public Vector2 MousePosition { get; private set; }
    public Vector2 WindowSize { get; private set; }
    public bool GamepadAvailable { get; private set; }

    /// <summary>Mouse wheel movement of this frame (positive away from the user).</summary>
    public float MouseWheel { get; private set; }

    /// <summary>The raylib key for one of ours (<see cref="KeyboardKey.Null"/> for none).</summary>
    public static KeyboardKey ToRaylib(Key key) => (uint)key < (uint)keyMap.Length ? keyMap[(int)key] : KeyboardKey.Null;

    /// <summary>Hooks the window's mouse button events (see <see cref="MouseButtonEvents"/>) once the
    /// window is open; returns why not, or null.</summary>
    public static string? HookMouseEvents() => MouseButtonEvents.TryInstall();

    /// <summary>Drops the hook before the window closes.</summary>
    public static void UnhookMouseEvents() => MouseButtonEvents.Forget();

    public void BeginFrame()
    {
        // Keys: every press raylib saw since the last poll, in order, then the releases.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            int ours = (uint)k < (uint)fromRaylib.Length ? fromRaylib[k] : 0;
            if (ours > 0) Queue.Enqueue(ours, true);
        }
        for (int i = 1; i < keyMap.Length; i++)
        {
            var k = keyMap[i];
            if (k == KeyboardKey.Null) continue;
            bool isDown = Raylib.IsKeyDown(k);
            if (isDown != Queue.HeldAfterQueue(i)) Queue.Enqueue(i, isDown);
        }
        // Mouse buttons: every event when the callback is in place, then the state to be sure.
        if (MouseButtonEvents.Installed) MouseButtonEvents.Drain(Queue, MouseBase);
        for (int b = 0; b < 3; b++)
        {
            var mb = (Raylib_cs.MouseButton)b;
            if (!MouseButtonEvents.Installed && Raylib.IsMouseButtonPressed(mb)) Queue.Enqueue(MouseBase + b, true);
            bool isDown = Raylib.IsMouseButtonDown(mb);
            if (isDown != Queue.HeldAfterQueue(MouseBase + b)) Queue.Enqueue(MouseBase + b, isDown);
        }
        MousePosition = Raylib.GetMousePosition();
        MouseWheel = Raylib.GetMouseWheelMove();
        WindowSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        GamepadAvailable = Raylib.IsGamepadAvailable(Pad);
        for (int b = 0; b < padMap.Length; b++)
        {
            bool isDown = GamepadAvailable && Raylib.IsGamepadButtonDown(Pad, padMap[b]);
            if (GamepadAvailable && Raylib.IsGamepadButtonPressed(Pad, padMap[b])) Queue.Enqueue(PadBase + b, true);
            if (isDown != Queue.HeldAfterQueue(PadBase + b)) Queue.Enqueue(PadBase + b, isDown);
        }
        if (GamepadAvailable)
        {
            for (int a = 0; a < axes.Length; a++)
            {
                float v = Raylib.GetGamepadAxisMovement(Pad, (Raylib_cs.GamepadAxis)a);
                // Raylib reports triggers as -1 (released) to 1 (pressed); ours read 0..1.
                if (a >= (int)GamepadAxis.LeftTrigger) v = (v + 1f) * 0.5f;
                axes[a] = float.IsFinite(v) ? Math.Clamp(v, a >= (int)GamepadAxis.LeftTrigger ? 0f : -1f, 1f) : 0f;
            }
        }
        else Array.Clear(axes);
        Queue.BeginFrame();
    }

    public float GetGamepadAxis(GamepadAxis axis) => (uint)axis < (uint)axes.Length ? axes[(int)axis] : 0f;

    private static int[] BuildReverseMap()
    {
        var map = new int[512];
        for (int i = 1; i < keyMap.Length; i++)
        {
            int k = (int)keyMap[i];
            if (k > 0 && k < map.Length) map[k] = i;
        }
        return map;
    }

    private static KeyboardKey[] BuildKeyMap()
    {
        var map = new KeyboardKey[(int)Key.Count];
        map[(int)Key.Escape] = KeyboardKey.Escape;
        map[(int)Key.Space] = KeyboardKey.Space;
        map[(int)Key.Enter] = KeyboardKey.Enter;
        map[(int)Key.Tab] = KeyboardKey.Tab;
        map[(int)Key.Backspace] = KeyboardKey.Backspace;
        map[(int)Key.Up] = KeyboardKey.Up;
        map[(int)Key.Down] = KeyboardKey.Down;
        map[(int)Key.Left] = KeyboardKey.Left;
        map[(int)Key.Right] = KeyboardKey.Right;
        for (int i = 0; i < 26; i++) map[(int)Key.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) map[(int)Key.D0 + i] = KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++) map[(int)Key.F1 + i] = KeyboardKey.F1 + i;
        map[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        map[(int)Key.RightShift] = KeyboardKey.RightShift;
        map[(int)Key.LeftControl] = KeyboardKey.LeftControl;
        map[(int)Key.RightControl] = KeyboardKey.RightControl;
        return map;
    }
}
