using System.Numerics;

namespace TroopRun.Platform.Input;

/// <summary>
/// What the player did, as of this frame. The window host feeds it from the devices; tests
/// script it. Reads are valid for the whole frame (down-this-frame stays true until the next).
/// </summary>
public interface IInput
{
    /// <summary>The key went down in this frame.</summary>
    bool GetKeyDown(Key key);

    /// <summary>The key is held.</summary>
    bool GetKey(Key key);

    /// <summary>Mouse position in window pixels.</summary>
    Vector2 MousePosition { get; }

    bool GetMouseButtonDown(MouseButton button);
    bool GetMouseButton(MouseButton button);
    bool GetMouseButtonUp(MouseButton button);

    bool GamepadAvailable { get; }
    bool GetGamepadButtonDown(GamepadButton button);
    bool GetGamepadButton(GamepadButton button);

    /// <summary>Sticks in -1..1, triggers in 0..1.</summary>
    float GetGamepadAxis(GamepadAxis axis);

    /// <summary>Window size in pixels, for devices that read positions relative to it.</summary>
    Vector2 WindowSize { get; }

    /// <summary>Called by the host at the start of each frame.</summary>
    void BeginFrame();
}
