namespace TroopRun.Platform.Input;

/// <summary>
/// The buttons of a device's input: keys, mouse buttons and gamepad buttons share one
/// <see cref="InputQueue"/>, each at its own place in it, and every read in a frame comes from it.
/// The window's devices and the scripted input both fill it; what differs is only where the
/// events come from.
/// </summary>
public abstract class QueuedInput
{
    protected const int KeyCount = (int)Key.Count;
    protected const int MouseBase = KeyCount;
    protected const int PadBase = MouseBase + 3;

    /// <summary>Every button's events, in the order they arrived.</summary>
    protected readonly InputQueue Queue = new(PadBase + (int)GamepadButton.Count);

    public bool GetKeyDown(Key key) => (uint)key < KeyCount && Queue.Down((int)key);
    public bool GetKey(Key key) => (uint)key < KeyCount && Queue.Held((int)key);
    public bool GetMouseButtonDown(MouseButton b) => Queue.Down(MouseBase + (int)b);
    public bool GetMouseButton(MouseButton b) => Queue.Held(MouseBase + (int)b);
    public bool GetMouseButtonUp(MouseButton b) => Queue.Up(MouseBase + (int)b);
    public bool GetGamepadButtonDown(GamepadButton b) => (uint)b < (uint)GamepadButton.Count && Queue.Down(PadBase + (int)b);
    public bool GetGamepadButton(GamepadButton b) => (uint)b < (uint)GamepadButton.Count && Queue.Held(PadBase + (int)b);
}
