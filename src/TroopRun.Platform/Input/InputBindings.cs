using System.Runtime.CompilerServices;

namespace TroopRun.Platform.Input;

/// <summary>What the player can do with a key or a gamepad control while driving.</summary>
public enum InputAction
{
    Throttle, Brake, SteerLeft, SteerRight, Handbrake, Horn, Lights, Pause, SteeringMode, Reset, CameraView, Map, MinimapTurn,
    Count,
}

/// <summary>A gamepad control an action can be bound to: a button or one of the two triggers.</summary>
public enum PadControl
{
    None = 0,
    South, East, West, North,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    LeftShoulder, RightShoulder,
    Start, Select,
    LeftStick, RightStick,
    LeftTrigger, RightTrigger,
    Count,
}

/// <summary>Where a rebinding moved the control's previous owner (an action that held the new
/// control now holds the rebound action's old one), or nothing when the control was free.</summary>
public readonly record struct BindingSwap(InputAction Action, int Slot, bool Swapped);

/// <summary>
/// The one map from devices to actions: two keys and one gamepad control per action. Everything
/// that reads a driving key reads it here, and the HUD's key hints spell the keys from here, so
/// a rebinding changes both at once. A key or control belongs to at most one action: binding it
/// elsewhere swaps, never doubles. Escape (the back key) and F11 (fullscreen) are not bindable.
/// One map per engine, so tests never share one.
/// </summary>
public sealed class InputBindings
{
    public const int KeySlots = 2;

    private static readonly ConditionalWeakTable<Engine, InputBindings> table = new();

    private readonly Key[] keys = new Key[(int)InputAction.Count * KeySlots];
    private readonly PadControl[] pads = new PadControl[(int)InputAction.Count];

    public InputBindings() => ResetToDefaults();

    /// <summary>The engine's bindings, made with the defaults on first request.</summary>
    public static InputBindings For(Engine engine) => table.GetValue(engine, _ => new InputBindings());

    /// <summary>Raised after any change (a rebinding, a reset, a load).</summary>
    public event Action? Changed;

    /// <summary>Mouse offsets (fractions of half the window width) below this read as straight.</summary>
    public float TiltDeadZone { get; set; } = DefaultTiltDeadZone;

    /// <summary>Multiplies tilt and stick steering (1: as the vehicle is tuned).</summary>
    public float SteeringSensitivity { get; set; } = 1f;

    public const float DefaultTiltDeadZone = 0.05f;

    public static Key DefaultKey(InputAction action, int slot) => (action, slot) switch
    {
        (InputAction.Throttle, 0) => Key.W,
        (InputAction.Throttle, 1) => Key.Up,
        (InputAction.Brake, 0) => Key.S,
        (InputAction.Brake, 1) => Key.Down,
        (InputAction.SteerLeft, 0) => Key.A,
        (InputAction.SteerLeft, 1) => Key.Left,
        (InputAction.SteerRight, 0) => Key.D,
        (InputAction.SteerRight, 1) => Key.Right,
        (InputAction.Handbrake, 0) => Key.Space,
        (InputAction.Horn, 0) => Key.H,
        (InputAction.Lights, 0) => Key.L,
        (InputAction.Pause, 0) => Key.P,
        (InputAction.SteeringMode, 0) => Key.C,
        (InputAction.Reset, 0) => Key.R,
        (InputAction.CameraView, 0) => Key.V,
        (InputAction.Map, 0) => Key.Tab,
        (InputAction.MinimapTurn, 0) => Key.M,
        _ => Key.None,
    };

    public static PadControl DefaultPad(InputAction action) => action switch
    {
        InputAction.Throttle => PadControl.RightTrigger,
        InputAction.Brake => PadControl.LeftTrigger,
        InputAction.Handbrake => PadControl.South,
        InputAction.Horn => PadControl.West,
        InputAction.Lights => PadControl.North,
        InputAction.Pause => PadControl.Start,
        InputAction.Reset => PadControl.Select,
        InputAction.CameraView => PadControl.RightStick,
        InputAction.Map => PadControl.RightShoulder,
        InputAction.SteeringMode => PadControl.LeftShoulder,
        _ => PadControl.None,
    };

    /// <summary>Keys that keep their own meaning and cannot be bound.</summary>
    public static bool IsReserved(Key key) => key is Key.None or Key.Escape or Key.F11 or Key.Count;

    /// <summary>Gamepad East is the back button of every screen.</summary>
    public static bool IsReserved(PadControl pad) => pad is PadControl.East or PadControl.Count;

    public Key GetKey(InputAction action, int slot) => keys[Index(action, slot)];

    public PadControl GetPad(InputAction action) => pads[(int)action];

    /// <summary>Binds <paramref name="key"/> to the action's slot. When another action (or the
    /// other slot) held it, that one gets this slot's old key. Reserved keys are refused.</summary>
    public BindingSwap BindKey(InputAction action, int slot, Key key)
    {
        if (IsReserved(key)) return default;
        int at = Index(action, slot);
        var old = keys[at];
        if (old == key) return default;
        var swap = default(BindingSwap);
        for (int i = 0; i < keys.Length; i++)
        {
            if (i == at || keys[i] != key) continue;
            keys[i] = old;
            swap = new BindingSwap((InputAction)(i / KeySlots), i % KeySlots, true);
        }
        keys[at] = key;
        Changed?.Invoke();
        return swap;
    }

    /// <summary>Binds a gamepad control to the action, swapping with an action that held it.</summary>
    public BindingSwap BindPad(InputAction action, PadControl pad)
    {
        if (IsReserved(pad)) return default;
        var old = pads[(int)action];
        if (old == pad) return default;
        var swap = default(BindingSwap);
        for (int i = 0; i < pads.Length; i++)
        {
            if (i == (int)action || pads[i] != pad || pad == PadControl.None) continue;
            pads[i] = old;
            swap = new BindingSwap((InputAction)i, 0, true);
        }
        pads[(int)action] = pad;
        Changed?.Invoke();
        return swap;
    }

    /// <summary>Leaves the action's key slot unbound.</summary>
    public void ClearKey(InputAction action, int slot)
    {
        keys[Index(action, slot)] = Key.None;
        Changed?.Invoke();
    }

    /// <summary>Leaves the action without a gamepad control.</summary>
    public void ClearPad(InputAction action)
    {
        pads[(int)action] = PadControl.None;
        Changed?.Invoke();
    }

    /// <summary>Sets a binding as loaded from storage, without the swap rule (the loader checks
    /// for doubles afterwards with <see cref="HasDoubles"/>).</summary>
    public void SetRaw(InputAction action, int slot, Key key) => keys[Index(action, slot)] = IsReserved(key) ? Key.None : key;

    public void SetRawPad(InputAction action, PadControl pad) => pads[(int)action] = IsReserved(pad) ? PadControl.None : pad;

    /// <summary>A key or gamepad control bound twice (only a hand-edited store gives one).</summary>
    public bool HasDoubles()
    {
        for (int i = 0; i < keys.Length; i++)
            for (int j = i + 1; j < keys.Length; j++)
                if (keys[i] != Key.None && keys[i] == keys[j]) return true;
        for (int i = 0; i < pads.Length; i++)
            for (int j = i + 1; j < pads.Length; j++)
                if (pads[i] != PadControl.None && pads[i] == pads[j]) return true;
        return false;
    }

    public void ResetToDefaults()
    {
        for (int a = 0; a < (int)InputAction.Count; a++)
        {
            for (int s = 0; s < KeySlots; s++) keys[Index((InputAction)a, s)] = DefaultKey((InputAction)a, s);
            pads[a] = DefaultPad((InputAction)a);
        }
        TiltDeadZone = DefaultTiltDeadZone;
        SteeringSensitivity = 1f;
        Changed?.Invoke();
    }

    /// <summary>Tells listeners that bindings were set with the raw setters.</summary>
    public void NotifyChanged() => Changed?.Invoke();

    /// <summary>A key of the action or its gamepad control is held.</summary>
    public bool Held(IInput input, InputAction action)
    {
        int at = (int)action * KeySlots;
        for (int s = 0; s < KeySlots; s++)
            if (keys[at + s] != Key.None && input.GetKey(keys[at + s])) return true;
        return PadHeld(input, pads[(int)action]);
    }

    /// <summary>A key of the action or its gamepad control went down this frame.</summary>
    public bool Pressed(IInput input, InputAction action)
    {
        int at = (int)action * KeySlots;
        for (int s = 0; s < KeySlots; s++)
            if (keys[at + s] != Key.None && input.GetKeyDown(keys[at + s])) return true;
        var pad = pads[(int)action];
        return ButtonOf(pad) is { } b && input.GetGamepadButtonDown(b);
    }

    /// <summary>0..1: full for a held key or button, the trigger's travel for a trigger.</summary>
    public float Amount(IInput input, InputAction action)
    {
        int at = (int)action * KeySlots;
        for (int s = 0; s < KeySlots; s++)
            if (keys[at + s] != Key.None && input.GetKey(keys[at + s])) return 1f;
        var pad = pads[(int)action];
        if (!input.GamepadAvailable) return 0f;
        if (pad is PadControl.LeftTrigger or PadControl.RightTrigger)
        {
            float v = input.GetGamepadAxis(pad == PadControl.LeftTrigger ? GamepadAxis.LeftTrigger : GamepadAxis.RightTrigger);
            return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
        }
        return ButtonOf(pad) is { } b && input.GetGamepadButton(b) ? 1f : 0f;
    }

    /// <summary>The first key that went down this frame (for capturing a new binding), or None.</summary>
    public static Key KeyPressed(IInput input)
    {
        for (var k = Key.None + 1; k < Key.Count; k++)
            if (input.GetKeyDown(k)) return k;
        return Key.None;
    }

    /// <summary>The first gamepad control pressed this frame (a trigger past half way counts), or None.</summary>
    public static PadControl PadPressed(IInput input)
    {
        if (!input.GamepadAvailable) return PadControl.None;
        for (var b = (GamepadButton)0; b < GamepadButton.Count; b++)
            if (input.GetGamepadButtonDown(b)) return PadOf(b);
        if (input.GetGamepadAxis(GamepadAxis.LeftTrigger) > 0.5f) return PadControl.LeftTrigger;
        if (input.GetGamepadAxis(GamepadAxis.RightTrigger) > 0.5f) return PadControl.RightTrigger;
        return PadControl.None;
    }

    public static GamepadButton? ButtonOf(PadControl pad) =>
        pad is > PadControl.None and < PadControl.LeftTrigger ? (GamepadButton)(pad - 1) : null;

    public static PadControl PadOf(GamepadButton button) => (PadControl)((int)button + 1);

    /// <summary>How a key reads on screen ("W", "Up", "Space", "1").</summary>
    public static string KeyName(Key key) => key switch
    {
        Key.None => "-",
        >= Key.D0 and <= Key.D9 => ((int)(key - Key.D0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.LeftShift => "L Shift",
        Key.RightShift => "R Shift",
        Key.LeftControl => "L Ctrl",
        Key.RightControl => "R Ctrl",
        Key.Backspace => "Bksp",
        _ => keyNames[(int)key] ??= key.ToString(),
    };
    private static readonly string?[] keyNames = new string?[(int)Key.Count + 1];

    /// <summary>How a gamepad control reads on screen ("A", "RT", "Start").</summary>
    public static string PadName(PadControl pad) => pad switch
    {
        PadControl.None => "-",
        PadControl.South => "A",
        PadControl.East => "B",
        PadControl.West => "X",
        PadControl.North => "Y",
        PadControl.DpadUp => "D-pad up",
        PadControl.DpadDown => "D-pad down",
        PadControl.DpadLeft => "D-pad left",
        PadControl.DpadRight => "D-pad right",
        PadControl.LeftShoulder => "LB",
        PadControl.RightShoulder => "RB",
        PadControl.Start => "Start",
        PadControl.Select => "Back",
        PadControl.LeftStick => "L stick",
        PadControl.RightStick => "R stick",
        PadControl.LeftTrigger => "LT",
        PadControl.RightTrigger => "RT",
        _ => "-",
    };

    /// <summary>The action's keys for a hint ("W / Up", "P"; "-" when none).</summary>
    public string KeysText(InputAction action)
    {
        var a = GetKey(action, 0);
        var b = GetKey(action, 1);
        if (a == Key.None) return KeyName(b);
        if (b == Key.None) return KeyName(a);
        return KeyName(a) + " / " + KeyName(b);
    }

    /// <summary>The action's first key for a button's caption, or an empty string.</summary>
    public string FirstKeyText(InputAction action)
    {
        var a = GetKey(action, 0);
        if (a == Key.None) a = GetKey(action, 1);
        return a == Key.None ? "" : KeyName(a);
    }

    private static bool PadHeld(IInput input, PadControl pad)
    {
        if (!input.GamepadAvailable || pad == PadControl.None) return false;
        if (pad == PadControl.LeftTrigger) return input.GetGamepadAxis(GamepadAxis.LeftTrigger) > 0.5f;
        if (pad == PadControl.RightTrigger) return input.GetGamepadAxis(GamepadAxis.RightTrigger) > 0.5f;
        return ButtonOf(pad) is { } b && input.GetGamepadButton(b);
    }

    private static int Index(InputAction action, int slot) => (int)action * KeySlots + Math.Clamp(slot, 0, KeySlots - 1);
}
