using System.Globalization;
using System.Runtime.CompilerServices;
using TroopRun.Platform;
using TroopRun.Platform.Input;
using TroopRun.Platform.Storage;

namespace TroopRun.Progress;

/// <summary>How the speedometer reads.</summary>
public enum SpeedUnits { Kmh, Mph }

/// <summary>
/// The player's settings, one typed object per engine: loaded from the preference store on first
/// request, each value with a default and a range, saved at once when changed. A stored value out
/// of range or of the wrong type falls back to its default with one warning (and the default is
/// written back, so the warning is not repeated next run). Subsystems read this object; nothing
/// else reads the settings' keys (<see cref="SavedKeys"/> spells them).
/// </summary>
public sealed class PlayerSettings
{
    private static readonly ConditionalWeakTable<Engine, PlayerSettings> table = new();

    public static readonly int[] FrameLimits = [30, 60, 120, 0];
    public static readonly string[] PresetNames = ["low", "medium", "high"];
    public const string CustomPreset = "custom";

    public const int MinViewDistance = 300, MaxViewDistance = 1200, ViewDistanceStep = 20;
    public const int MinRenderScale = 50, MaxRenderScale = 100, RenderScaleStep = 5;
    /// <summary>The driving HUD's size: above 120 % its corners meet on a 16:9 window (the
    /// steering buttons run into the pedals, the level plate into the compass).</summary>
    public const int MinUiScale = 80, MaxUiScale = 120, UiScaleStep = 5;
    public const int MinSensitivity = 50, MaxSensitivity = 200, SensitivityStep = 10;
    public const int MaxTiltDeadZone = 20;
    public const int MinWindowWidth = 320, MinWindowHeight = 180, MaxWindowSide = 16384;

    private readonly IPreferenceStore store;
    private readonly Log log;
    /// <summary>Read only: no warning and nothing written back (the engine's own load does both).</summary>
    private readonly bool peek;

    private PlayerSettings(IPreferenceStore store, Log log, InputBindings bindings, bool peek = false)
    {
        this.store = store;
        this.log = log;
        this.peek = peek;
        Bindings = bindings;
        Load();
    }

    /// <summary>The engine's settings, loaded on first request; its bindings are the engine's
    /// <see cref="InputBindings"/>, which the driving code reads. They live in the durable store
    /// behind the replay sandbox: a choice the player makes while watching a replay is the player's
    /// and is kept (and what is held here never differs from what is stored).</summary>
    public static PlayerSettings For(Engine engine) => table.GetValue(engine, e => new PlayerSettings(e.Sandbox.Inner, e.Log, InputBindings.For(e)));

    /// <summary>Settings read straight from a store, as a restart reads them.</summary>
    public static PlayerSettings Read(IPreferenceStore store, Log log) => new(store, log, new InputBindings());

    /// <summary>Settings looked at before the engine exists (the window's size): a bad value reads
    /// as its default here without a word and stays stored, so the engine's load warns of it once
    /// and writes the default back.</summary>
    public static PlayerSettings Peek(IPreferenceStore store) => new(store, new Log { Console = false }, new InputBindings(), peek: true);

    /// <summary>Raised after any change the player makes.</summary>
    public event Action? Changed;

    // Graphics
    /// <summary>"low", "medium", "high", or "custom" once a value behind the preset was changed.</summary>
    public string Preset { get; private set; } = "medium";
    public int ViewDistance { get; private set; }
    /// <summary>The detail step ("low", "medium", "high"): ground detail, props, weather, shadows.</summary>
    public string Detail { get; private set; } = "medium";
    /// <summary>Percent of the window the 3D view is drawn at.</summary>
    public int RenderScale { get; private set; }
    /// <summary>The 3D view's edges smoothed (on in the high preset).</summary>
    public bool AntiAliasing { get; private set; }
    /// <summary>Frames a second at most; 0 (the default) unlimited.</summary>
    public int FrameLimit { get; private set; }
    public bool VSync { get; private set; }

    // Display
    public bool Fullscreen { get; private set; }
    /// <summary>The windowed size last seen, 0 when none is saved (the default size).</summary>
    public int WindowWidth { get; private set; }
    public int WindowHeight { get; private set; }
    /// <summary>Percent size of the driving HUD.</summary>
    public int UiScale { get; private set; } = 100;

    // Sound, percent, on top of the sound on/off setting
    public int MasterVolume { get; private set; } = 100;
    public int EngineVolume { get; private set; } = 100;
    public int EffectsVolume { get; private set; } = 100;
    public int AmbienceVolume { get; private set; } = 100;

    // Controls
    /// <summary>Percent: multiplies tilt and stick steering.</summary>
    public int SteeringSensitivity { get; private set; } = 100;
    /// <summary>Percent of half the window width the pointer may stray before tilt steers.</summary>
    public int TiltDeadZone { get; private set; } = 5;
    public InputBindings Bindings { get; }

    public SpeedUnits Units { get; private set; } = SpeedUnits.Kmh;

    /// <summary>The driving camera's view name ("chase", ...), read and written live; absent: the default.</summary>
    public string? CameraViewName
    {
        get => store.HasKey(SavedKeys.CameraView) ? store.GetString(SavedKeys.CameraView) : null;
        set { if (value != null) store.SetString(SavedKeys.CameraView, value); }
    }

    /// <summary>The minimap keeps north up (read and written live).</summary>
    public bool MinimapNorthUp
    {
        get => store.ReadSwitch(SavedKeys.MinimapNorthUp, false, log);
        set => store.SetInt(SavedKeys.MinimapNorthUp, value ? 1 : 0);
    }

    /// <summary>The best run's ghost truck is shown in a level that has one (read and written live).</summary>
    public bool GhostShown
    {
        get => store.ReadSwitch(SavedKeys.GhostShown, true, log);
        set => store.SetInt(SavedKeys.GhostShown, value ? 1 : 0);
    }

    /// <summary>Level-select's night-mode toggle: "NightMode" holds 3 while it is on.</summary>
    public bool NightMode => store.GetInt(SavedKeys.NightMode) == 3;

    private void Load()
    {
        string preset = ReadChoice(SavedKeys.GraphicsPreset, "medium", PresetNames, CustomPreset, writeBack: false);
        Preset = preset;
        var from = Frontend.GraphicsPresets.Find(preset) ?? Frontend.GraphicsPresets.Medium;
        if (preset == CustomPreset)
        {
            ViewDistance = ReadInt(SavedKeys.ViewDistance, Snap((int)from.ViewDistance, ViewDistanceStep), MinViewDistance, MaxViewDistance);
            Detail = ReadChoice(SavedKeys.Detail, "medium", PresetNames, null, writeBack: true);
            RenderScale = ReadInt(SavedKeys.RenderScale, Percent(from.RenderScale), MinRenderScale, MaxRenderScale);
            AntiAliasing = ReadBool(SavedKeys.AntiAliasing, from.AntiAliasing);
        }
        else SetFromPreset(from);

        FrameLimit = ReadAllowed(SavedKeys.FrameLimit, 0, FrameLimits);
        VSync = ReadBool(SavedKeys.VSync, false);
        Fullscreen = ReadBool(SavedKeys.Fullscreen, false);
        // 0: no size remembered (the default window).
        WindowWidth = ReadInt(SavedKeys.WindowWidth, 0, 0, MaxWindowSide);
        WindowHeight = ReadInt(SavedKeys.WindowHeight, 0, 0, MaxWindowSide);
        if (WindowWidth is > 0 and < MinWindowWidth || WindowHeight is > 0 and < MinWindowHeight)
        {
            Warn(SavedKeys.WindowWidth, WindowWidth + " x " + WindowHeight, "the default size");
            WriteBack(SavedKeys.WindowWidth, 0);
            WriteBack(SavedKeys.WindowHeight, 0);
        }
        if (WindowWidth < MinWindowWidth || WindowHeight < MinWindowHeight) WindowWidth = WindowHeight = 0;
        UiScale = ReadInt(SavedKeys.UiScale, 100, MinUiScale, MaxUiScale);
        MasterVolume = ReadInt(SavedKeys.MasterVolume, 100, 0, 100);
        EngineVolume = ReadInt(SavedKeys.EngineVolume, 100, 0, 100);
        EffectsVolume = ReadInt(SavedKeys.EffectsVolume, 100, 0, 100);
        AmbienceVolume = ReadInt(SavedKeys.AmbienceVolume, 100, 0, 100);
        SteeringSensitivity = ReadInt(SavedKeys.SteeringSensitivity, 100, MinSensitivity, MaxSensitivity);
        TiltDeadZone = ReadInt(SavedKeys.TiltDeadZone, 5, 0, MaxTiltDeadZone);
        Units = ReadChoice(SavedKeys.SpeedUnits, "kmh", ["kmh", "mph"], null, writeBack: true) == "mph" ? SpeedUnits.Mph : SpeedUnits.Kmh;
        LoadBindings();
    }

    private void LoadBindings()
    {
        var b = Bindings;
        for (var a = (InputAction)0; a < InputAction.Count; a++)
        {
            string keyName = SavedKeys.KeyBinding(a);
            if (store.HasKey(keyName))
            {
                string text = store.GetString(keyName);
                string[] parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                bool ok = parts.Length is >= 1 and <= InputBindings.KeySlots;
                var parsed = new Key[InputBindings.KeySlots];
                for (int i = 0; ok && i < parts.Length; i++)
                    ok = Enum.TryParse(parts[i], ignoreCase: false, out parsed[i]) && Enum.IsDefined(parsed[i]) && parsed[i] != Key.Count
                         && (parsed[i] == Key.None || !InputBindings.IsReserved(parsed[i]));
                if (ok) for (int i = 0; i < InputBindings.KeySlots; i++) b.SetRaw(a, i, parsed[i]);
                else
                {
                    Warn(keyName, text, KeysValue(b, a));
                    WriteBack(keyName, KeysValue(b, a));
                }
            }
            string padName = SavedKeys.PadBinding(a);
            if (store.HasKey(padName))
            {
                string text = store.GetString(padName);
                if (Enum.TryParse(text, ignoreCase: false, out PadControl pad) && Enum.IsDefined(pad) && pad != PadControl.Count && !InputBindings.IsReserved(pad))
                    b.SetRawPad(a, pad);
                else
                {
                    Warn(padName, text, b.GetPad(a).ToString());
                    WriteBack(padName, b.GetPad(a).ToString());
                }
            }
        }
        if (b.HasDoubles())
        {
            if (!peek) log.Warning("Settings: the saved controls bind a key or button twice; using the default controls");
            b.ResetToDefaults();
            if (!peek) SaveBindings();
        }
        b.TiltDeadZone = TiltDeadZone / 100f;
        b.SteeringSensitivity = SteeringSensitivity / 100f;
        b.NotifyChanged();
    }

    private static string KeysValue(InputBindings b, InputAction a) => b.GetKey(a, 0) + " " + b.GetKey(a, 1);

    private void SaveBindings()
    {
        var b = Bindings;
        for (var a = (InputAction)0; a < InputAction.Count; a++)
        {
            store.SetString(SavedKeys.KeyBinding(a), KeysValue(b, a));
            store.SetString(SavedKeys.PadBinding(a), b.GetPad(a).ToString());
        }
    }

    // ---- changes the settings screen makes: each is saved and announced at once ----

    public void SetPreset(string name)
    {
        if (Frontend.GraphicsPresets.Find(name) is not { } preset) return;
        SetFromPreset(preset);
        store.SetString(SavedKeys.GraphicsPreset, name);
        Announce();
    }

    public void SetViewDistance(int metres) => SetCustom(() => ViewDistance = Math.Clamp(Snap(metres, ViewDistanceStep), MinViewDistance, MaxViewDistance));

    public void SetDetail(string name)
    {
        if (Array.IndexOf(PresetNames, name) < 0) return;
        SetCustom(() => Detail = name);
    }

    public void SetRenderScale(int percent) => SetCustom(() => RenderScale = Math.Clamp(Snap(percent, RenderScaleStep), MinRenderScale, MaxRenderScale));

    public void SetAntiAliasing(bool on) => SetCustom(() => AntiAliasing = on);

    public void SetFrameLimit(int fps)
    {
        if (Array.IndexOf(FrameLimits, fps) < 0) return;
        FrameLimit = fps;
        store.SetInt(SavedKeys.FrameLimit, fps);
        Announce();
    }

    public void SetVSync(bool on) { VSync = on; store.SetInt(SavedKeys.VSync, on ? 1 : 0); Announce(); }

    public void SetFullscreen(bool on) { Fullscreen = on; store.SetInt(SavedKeys.Fullscreen, on ? 1 : 0); Announce(); }

    /// <summary>The window's windowed size, as the host last saw it (not announced: nothing to re-apply).</summary>
    public void RememberWindowSize(int width, int height)
    {
        if (width < MinWindowWidth || height < MinWindowHeight || width > MaxWindowSide || height > MaxWindowSide) return;
        if (width == WindowWidth && height == WindowHeight) return;
        WindowWidth = width;
        WindowHeight = height;
        store.SetInt(SavedKeys.WindowWidth, width);
        store.SetInt(SavedKeys.WindowHeight, height);
    }

    public void SetUiScale(int percent) { UiScale = Math.Clamp(Snap(percent, UiScaleStep), MinUiScale, MaxUiScale); store.SetInt(SavedKeys.UiScale, UiScale); Announce(); }

    public void SetMasterVolume(int percent) { MasterVolume = Math.Clamp(percent, 0, 100); store.SetInt(SavedKeys.MasterVolume, MasterVolume); Announce(); }
    public void SetEngineVolume(int percent) { EngineVolume = Math.Clamp(percent, 0, 100); store.SetInt(SavedKeys.EngineVolume, EngineVolume); Announce(); }
    public void SetEffectsVolume(int percent) { EffectsVolume = Math.Clamp(percent, 0, 100); store.SetInt(SavedKeys.EffectsVolume, EffectsVolume); Announce(); }
    public void SetAmbienceVolume(int percent) { AmbienceVolume = Math.Clamp(percent, 0, 100); store.SetInt(SavedKeys.AmbienceVolume, AmbienceVolume); Announce(); }

    public void SetSteeringSensitivity(int percent)
    {
        SteeringSensitivity = Math.Clamp(Snap(percent, SensitivityStep), MinSensitivity, MaxSensitivity);
        store.SetInt(SavedKeys.SteeringSensitivity, SteeringSensitivity);
        Bindings.SteeringSensitivity = SteeringSensitivity / 100f;
        Announce();
    }

    public void SetTiltDeadZone(int percent)
    {
        TiltDeadZone = Math.Clamp(percent, 0, MaxTiltDeadZone);
        store.SetInt(SavedKeys.TiltDeadZone, TiltDeadZone);
        Bindings.TiltDeadZone = TiltDeadZone / 100f;
        Announce();
    }

    /// <summary>Shows or hides the best run's ghost, at once in a level being played.</summary>
    public void SetGhostShown(bool shown) { GhostShown = shown; Announce(); }

    public void SetUnits(SpeedUnits units) { Units = units; store.SetString(SavedKeys.SpeedUnits, units == SpeedUnits.Mph ? "mph" : "kmh"); Announce(); }

    /// <summary>Binds a key (swapping with its previous owner) and saves the controls.</summary>
    public BindingSwap BindKey(InputAction action, int slot, Key key)
    {
        var swap = Bindings.BindKey(action, slot, key);
        SaveBindings();
        Announce();
        return swap;
    }

    public BindingSwap BindPad(InputAction action, PadControl pad)
    {
        var swap = Bindings.BindPad(action, pad);
        SaveBindings();
        Announce();
        return swap;
    }

    public void ClearKey(InputAction action, int slot)
    {
        Bindings.ClearKey(action, slot);
        SaveBindings();
        Announce();
    }

    public void ClearPad(InputAction action)
    {
        Bindings.ClearPad(action);
        SaveBindings();
        Announce();
    }

    /// <summary>Every control back to its default key and button, sensitivity and dead zone too.</summary>
    public void ResetControls()
    {
        Bindings.ResetToDefaults();
        SteeringSensitivity = 100;
        TiltDeadZone = 5;
        store.SetInt(SavedKeys.SteeringSensitivity, SteeringSensitivity);
        store.SetInt(SavedKeys.TiltDeadZone, TiltDeadZone);
        Bindings.TiltDeadZone = TiltDeadZone / 100f;
        Bindings.SteeringSensitivity = 1f;
        SaveBindings();
        Announce();
    }

    /// <summary>The graphics the settings stand for, as a preset record ("custom" when changed).</summary>
    public Frontend.GraphicsPreset Graphics()
    {
        if (Frontend.GraphicsPresets.Find(Preset) is { } named) return named;
        var detail = Frontend.GraphicsPresets.Find(Detail) ?? Frontend.GraphicsPresets.Medium;
        return detail with { Name = CustomPreset, ViewDistance = ViewDistance, RenderScale = RenderScale / 100f, AntiAliasing = AntiAliasing };
    }

    private void SetFromPreset(Frontend.GraphicsPreset preset)
    {
        Preset = preset.Name;
        ViewDistance = Math.Clamp(Snap((int)preset.ViewDistance, ViewDistanceStep), MinViewDistance, MaxViewDistance);
        Detail = preset.Name;
        RenderScale = Math.Clamp(Percent(preset.RenderScale), MinRenderScale, MaxRenderScale);
        AntiAliasing = preset.AntiAliasing;
    }

    /// <summary>A value behind the preset changes: the preset becomes "custom" (or the named one
    /// again when all of them match it), and all four values are saved.</summary>
    private void SetCustom(Action change)
    {
        change();
        Preset = CustomPreset;
        foreach (var p in Frontend.GraphicsPresets.All)
        {
            if (p.Name == Detail && Math.Clamp(Snap((int)p.ViewDistance, ViewDistanceStep), MinViewDistance, MaxViewDistance) == ViewDistance
                && Math.Clamp(Percent(p.RenderScale), MinRenderScale, MaxRenderScale) == RenderScale && p.AntiAliasing == AntiAliasing)
                Preset = p.Name;
        }
        store.SetString(SavedKeys.GraphicsPreset, Preset);
        store.SetInt(SavedKeys.ViewDistance, ViewDistance);
        store.SetString(SavedKeys.Detail, Detail);
        store.SetInt(SavedKeys.RenderScale, RenderScale);
        store.SetInt(SavedKeys.AntiAliasing, AntiAliasing ? 1 : 0);
        Announce();
    }

    private void Announce() => Changed?.Invoke();

    private static int Percent(float fraction) => (int)MathF.Round(fraction * 100f);

    private static int Snap(int value, int step) => (int)Math.Round(value / (double)step, MidpointRounding.AwayFromZero) * step;

    // ---- reading with fallbacks ----

    private bool IsInt(string key) => store.HoldsInt(key);

    private int ReadInt(string key, int fallback, int min, int max)
    {
        if (!store.HasKey(key)) return fallback;
        int value = store.GetInt(key);
        if (IsInt(key) && value >= min && value <= max) return value;
        Warn(key, Shown(key), fallback.ToString(CultureInfo.InvariantCulture));
        WriteBack(key, fallback);
        return fallback;
    }

    private int ReadAllowed(string key, int fallback, int[] allowed)
    {
        if (!store.HasKey(key)) return fallback;
        int value = store.GetInt(key);
        if (IsInt(key) && Array.IndexOf(allowed, value) >= 0) return value;
        Warn(key, Shown(key), fallback.ToString(CultureInfo.InvariantCulture));
        WriteBack(key, fallback);
        return fallback;
    }

    private bool ReadBool(string key, bool fallback)
    {
        if (!store.HasKey(key)) return fallback;
        int value = store.GetInt(key);
        if (IsInt(key) && value is 0 or 1) return value == 1;
        Warn(key, Shown(key), fallback ? "1" : "0");
        WriteBack(key, fallback ? 1 : 0);
        return fallback;
    }

    /// <summary>One of <paramref name="choices"/> (or <paramref name="extra"/>); anything else the
    /// fallback. The graphics preset's bad value stays stored (the run's choice never overwrites
    /// what the player saved); the others get the default written back.</summary>
    private string ReadChoice(string key, string fallback, string[] choices, string? extra, bool writeBack)
    {
        if (!store.HasKey(key)) return fallback;
        string value = store.GetString(key);
        if (Array.IndexOf(choices, value) >= 0 || (extra != null && value == extra)) return value;
        Warn(key, Shown(key), fallback);
        if (writeBack) WriteBack(key, fallback);
        return fallback;
    }

    private string Shown(string key)
    {
        string s = store.GetString(key);
        return s.Length > 0 ? s : store.GetInt(key).ToString(CultureInfo.InvariantCulture);
    }

    private void WriteBack(string key, int value) { if (!peek) store.SetInt(key, value); }

    private void WriteBack(string key, string value) { if (!peek) store.SetString(key, value); }

    private void Warn(string key, string value, string fallback)
    {
        if (peek) return;
        if (value.Length > 40) value = value[..40] + "...";
        value = string.Create(value.Length, value, (span, v) => { for (int i = 0; i < v.Length; i++) span[i] = char.IsControl(v[i]) ? '?' : v[i]; });
        log.Warning($"Settings: {key} holds an unusable value '{value}'; using {fallback}");
    }
}
