using System.Numerics;

namespace TroopRun.Platform.Input;

/// <summary>
/// Input driven by code: tests and the autoplay driver press and release keys, mouse and gamepad
/// buttons. Like the window's devices, every press and release is queued and applied at the start
/// of the next frame (<see cref="InputQueue"/>): a press reads as down in that frame and held until
/// its release; a press and release queued between two frames read as down (and held) in the next
/// frame and up in the one after.
/// </summary>
public sealed class ScriptedInput : QueuedInput, IInput
{
    private readonly float[] axes = new float[(int)GamepadAxis.Count];

    public Vector2 MousePosition { get; set; }
    public Vector2 WindowSize { get; set; } = new(1280, 720);
    public bool GamepadAvailable { get; set; }

    /// <summary>Presses the key: down in the next frame, held until <see cref="Release"/>.</summary>
    public void Press(Key key) => Queue.Enqueue((int)key, true);

    public void Release(Key key) => Queue.Enqueue((int)key, false);

    /// <summary>A quick press and release: down (and held) in the next frame, released after it.</summary>
    public void Tap(Key key)
    {
        Queue.Enqueue((int)key, true);
        Queue.Enqueue((int)key, false);
    }

    public void SetHeld(Key key, bool value)
    {
        if (value) Press(key); else Release(key);
    }

    public void PressMouse(MouseButton b) => Queue.Enqueue(MouseBase + (int)b, true);
    public void ReleaseMouse(MouseButton b) => Queue.Enqueue(MouseBase + (int)b, false);

    /// <summary>A press and release of the left button at <paramref name="position"/> between two
    /// frames, as a fast click or a touchpad tap arrives.</summary>
    public void Click(Vector2 position)
    {
        MousePosition = position;
        PressMouse(MouseButton.Left);
        ReleaseMouse(MouseButton.Left);
    }

    public void PressButton(GamepadButton b) => Queue.Enqueue(PadBase + (int)b, true);
    public void ReleaseButton(GamepadButton b) => Queue.Enqueue(PadBase + (int)b, false);

    /// <summary>A quick press and release of a gamepad button.</summary>
    public void TapButton(GamepadButton b)
    {
        PressButton(b);
        ReleaseButton(b);
    }

    public void SetAxis(GamepadAxis axis, float value) => axes[(int)axis] = value;

    public void BeginFrame() => Queue.BeginFrame();

    public float GetGamepadAxis(GamepadAxis axis) => axes[(int)axis];
}
