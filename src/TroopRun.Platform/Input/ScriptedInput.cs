using System.Numerics;

namespace TroopRun.Platform.Input;

/// <summary>
/// Input driven by code: tests and the autoplay driver press and release keys; a key pressed
/// before a frame reads as down in that frame only and held until released.
/// </summary>
public sealed class ScriptedInput : IInput
{
    private readonly bool[] held = new bool[(int)Key.Count];
    private readonly bool[] down = new bool[(int)Key.Count];
    private readonly bool[] pendingDown = new bool[(int)Key.Count];
    private readonly bool[] mouseHeld = new bool[3];
    private readonly bool[] mouseDown = new bool[3], mouseUp = new bool[3];
    private readonly bool[] pendingMouseDown = new bool[3], pendingMouseUp = new bool[3];
    private readonly bool[] padHeld = new bool[(int)GamepadButton.Count];
    private readonly bool[] padDown = new bool[(int)GamepadButton.Count];
    private readonly bool[] pendingPadDown = new bool[(int)GamepadButton.Count];
    private readonly float[] axes = new float[(int)GamepadAxis.Count];

    public Vector2 MousePosition { get; set; }
    public Vector2 WindowSize { get; set; } = new(1280, 720);
    public bool GamepadAvailable { get; set; }

    /// <summary>Presses the key: down in the next frame, held until <see cref="Release"/>.</summary>
    public void Press(Key key)
    {
        if (!held[(int)key]) pendingDown[(int)key] = true;
        held[(int)key] = true;
    }

    public void Release(Key key) => held[(int)key] = false;

    /// <summary>Down in the next frame, released after it.</summary>
    public void Tap(Key key)
    {
        pendingDown[(int)key] = true;
        tapped.Add(key);
    }

    private readonly List<Key> tapped = new();

    public void SetHeld(Key key, bool value)
    {
        if (value) Press(key); else Release(key);
    }

    public void PressMouse(MouseButton b) { if (!mouseHeld[(int)b]) pendingMouseDown[(int)b] = true; mouseHeld[(int)b] = true; }
    public void ReleaseMouse(MouseButton b) { if (mouseHeld[(int)b]) pendingMouseUp[(int)b] = true; mouseHeld[(int)b] = false; }

    public void PressButton(GamepadButton b) { if (!padHeld[(int)b]) pendingPadDown[(int)b] = true; padHeld[(int)b] = true; }
    public void ReleaseButton(GamepadButton b) => padHeld[(int)b] = false;
    public void SetAxis(GamepadAxis axis, float value) => axes[(int)axis] = value;

    public void BeginFrame()
    {
        for (int i = 0; i < down.Length; i++) { down[i] = pendingDown[i]; pendingDown[i] = false; }
        for (int i = 0; i < 3; i++)
        {
            mouseDown[i] = pendingMouseDown[i]; pendingMouseDown[i] = false;
            mouseUp[i] = pendingMouseUp[i]; pendingMouseUp[i] = false;
        }
        for (int i = 0; i < padDown.Length; i++) { padDown[i] = pendingPadDown[i]; pendingPadDown[i] = false; }
        // A tap reads as held only in the frame where it went down.
        foreach (var k in tappedRelease) held[(int)k] = false;
        tappedRelease.Clear();
        foreach (var k in tapped) held[(int)k] = true;
        tappedRelease.AddRange(tapped);
        tapped.Clear();
    }

    private readonly List<Key> tappedRelease = new();

    public bool GetKeyDown(Key key) => down[(int)key];
    public bool GetKey(Key key) => held[(int)key];
    public bool GetMouseButtonDown(MouseButton b) => mouseDown[(int)b];
    public bool GetMouseButton(MouseButton b) => mouseHeld[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => mouseUp[(int)b];
    public bool GetGamepadButtonDown(GamepadButton b) => padDown[(int)b];
    public bool GetGamepadButton(GamepadButton b) => padHeld[(int)b];
    public float GetGamepadAxis(GamepadAxis axis) => axes[(int)axis];
}
