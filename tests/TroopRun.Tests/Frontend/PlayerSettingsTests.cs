/*
 * Checks the player's settings from the store up to the running game. The first class works mainly
 * on stores: a setter changes a PlayerSettings, a second one read from the same store or folder
 * stands for a restart, and the two are compared. Its last test and the two classes after it run a
 * game through GameTestHost or GameplayRun and look at what the engine, the HUD and the truck make
 * of the settings. Where a theory switches on a change's name, the switch applies the change and
 * hands back a reader, so one reader serves several objects.
 */
using TroopRun.Frontend;
using TroopRun.Platform;
using TroopRun.Platform.Input;
using TroopRun.Platform.Rendering;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Storage;
using TroopRun.Platform.Ui;
using TroopRun.Progress;

namespace TroopRun.Tests.Frontend;

public class PlayerSettingsTests
{
    /// <summary>
    /// Reading twice from one store is how these tests imitate a restart. The listener is added
    /// before Read, so warnings raised while reading land in the list.
    /// </summary>
    private static PlayerSettings Fresh(IPreferenceStore store, List<string>? warnings = null)
    {
        var log = new Log { Console = false };
        if (warnings != null) log.AddListener((level, text) => { if (level == LogLevel.Warning) warnings.Add(text); });
        return PlayerSettings.Read(store, log);
    }

    /// <summary>
    /// Each name needs an arm in RoundTrip's switch, whose default arm throws.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "view", "detail", "scale", "aa", "fps", "vsync", "fullscreen", "window", "ui", "master", "engine", "effects",
        "ambience", "sensitivity", "deadzone", "mph", "preset", "bind", "pad", "cleared",
    };

    /// <summary>Each change survives a restart: the store's file is written, opened again by a
    /// new store on the same folder, and new settings read the change back without a warning.</summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void Each_setting_round_trips_through_the_store(string change)
    {
        // A new GUID in the name gives each case its own folder, so no case reads another's file.
        string folder = Path.Combine(Path.GetTempPath(), "trooprun-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // The second store is disposed on leaving RoundTrip, before the folder is deleted; the
        // finally block also runs when an assertion fails.
        try { RoundTrip(change, folder); }
        finally { Directory.Delete(folder, recursive: true); }
    }

    private static void RoundTrip(string change, string folder)
    {
        var quiet = new Log { Console = false };
        var first = PreferenceStore.Open(folder, quiet);
        var s = Fresh(first);
        // Do runs the change while the arm is evaluated, so after the switch s already holds the
        // new value. Arms that read a tuple cover a change seen in more than one place: binding H
        // to the throttle also moves the horn's key, and both must come back.
        Func<PlayerSettings, object> read = change switch
        {
            "view" => Do(() => s.SetViewDistance(740), x => x.ViewDistance),
            "detail" => Do(() => s.SetDetail("high"), x => x.Detail),
            "scale" => Do(() => s.SetRenderScale(85), x => x.RenderScale),
            "aa" => Do(() => s.SetAntiAliasing(true), x => x.AntiAliasing),
            "fps" => Do(() => s.SetFrameLimit(120), x => x.FrameLimit),
            "vsync" => Do(() => s.SetVSync(true), x => x.VSync),
            "fullscreen" => Do(() => s.SetFullscreen(true), x => x.Fullscreen),
            "window" => Do(() => s.RememberWindowSize(1600, 900), x => (x.WindowWidth, x.WindowHeight)),
            "ui" => Do(() => s.SetUiScale(115), x => x.UiScale),
            "master" => Do(() => s.SetMasterVolume(40), x => x.MasterVolume),
            "engine" => Do(() => s.SetEngineVolume(0), x => x.EngineVolume),
            "effects" => Do(() => s.SetEffectsVolume(75), x => x.EffectsVolume),
            "ambience" => Do(() => s.SetAmbienceVolume(10), x => x.AmbienceVolume),
            "sensitivity" => Do(() => s.SetSteeringSensitivity(150), x => (x.SteeringSensitivity, x.Bindings.SteeringSensitivity)),
            "deadzone" => Do(() => s.SetTiltDeadZone(12), x => (x.TiltDeadZone, x.Bindings.TiltDeadZone)),
            "mph" => Do(() => s.SetUnits(SpeedUnits.Mph), x => x.Units),
            "preset" => Do(() => s.SetPreset("low"), x => (x.Preset, x.RenderScale, x.ViewDistance, x.Detail)),
            "bind" => Do(() => s.BindKey(InputAction.Throttle, 0, Key.H), x => (x.Bindings.GetKey(InputAction.Throttle, 0), x.Bindings.GetKey(InputAction.Horn, 0))),
            "pad" => Do(() => s.BindPad(InputAction.Horn, PadControl.North), x => (x.Bindings.GetPad(InputAction.Horn), x.Bindings.GetPad(InputAction.Lights))),
            "cleared" => Do(() => s.ClearKey(InputAction.Brake, 1), x => x.Bindings.GetKey(InputAction.Brake, 1)),
            _ => throw new ArgumentException(change),
        };
        // An empty store gives the defaults. If a change happened to equal its default, the
        // comparison after the restart would pass without proving anything, so the two must differ
        // first.
        var before = read(Fresh(new MemoryPreferenceStore()));
        var changed = read(s);
        Assert.NotEqual(before, changed);
        // Committed and closed before the second store opens the folder, so what is read back
        // comes from the file and not from s.
        first.Commit();
        first.Dispose();
        using var second = PreferenceStore.Open(folder, quiet);
        var warnings = new List<string>();
        Assert.Equal(changed, read(Fresh(second, warnings)));
        Assert.Empty(warnings);
    }

    /// <summary>
    /// The counterpart of Do for readers of a GraphicsPreset, which lets the test try one reader on
    /// medium and on the changed settings.
    /// </summary>
    private static Func<GraphicsPreset, object> Drawn(Action change, Func<GraphicsPreset, object> read)
    {
        change();
        return read;
    }

    /// <summary>
    /// Runs the change at once and returns the reader untouched. The change is tied to one
    /// PlayerSettings by its closure, while the reader takes its object as a parameter and so works
    /// on the defaults, the changed settings and the reloaded ones.
    /// </summary>
    private static Func<PlayerSettings, object> Do(Action change, Func<PlayerSettings, object> read)
    {
        change();
        return read;
    }

    /// <summary>Each value behind the preset, changed from medium: the preset reads "custom", the
    /// renderer gets the value, and a restart reads both back.</summary>
    [Theory]
    [InlineData("view")]
    [InlineData("detail")]
    [InlineData("scale")]
    [InlineData("aa")]
    public void Changing_a_value_behind_the_preset_makes_it_custom(string change)
    {
        // Both reads share this store object and nothing is committed, so the setters themselves
        // must write to the store for the restarted settings to see the change.
        var store = new MemoryPreferenceStore();
        var s = Fresh(store);
        Assert.Equal("medium", s.Preset);
        // Detail is judged through the shadows and the prop distance it leads to; a difference in
        // either satisfies the NotEqual below.
        Func<GraphicsPreset, object> drawn = change switch
        {
            "view" => Drawn(() => s.SetViewDistance(1050), g => g.ViewDistance),
            "detail" => Drawn(() => s.SetDetail("low"), g => (g.Shadows, g.PropDistance)),
            "scale" => Drawn(() => s.SetRenderScale(90), g => g.RenderScale),
            "aa" => Drawn(() => s.SetAntiAliasing(true), g => g.AntiAliasing),
            _ => throw new ArgumentException(change),
        };
        Assert.Equal("custom", s.Preset);
        Assert.NotEqual(drawn(GraphicsPresets.Medium), drawn(s.Graphics()));
        // A new Graphics knows nothing of these settings, so agreement afterwards is the work of
        // Apply. The scale is set as a percentage and drawn as a fraction (90 against 0.9), hence
        // the three decimals.
        var graphics = new Graphics();
        GraphicsPresets.Apply(s.Graphics(), graphics);
        Assert.Equal(s.Graphics().AntiAliasing, graphics.AntiAliasing);
        Assert.Equal(s.Graphics().RenderScale, graphics.RenderScale, 3);
        Assert.Equal(s.Graphics().ViewDistance, graphics.ViewDistance);
        var restarted = Fresh(store);
        Assert.Equal("custom", restarted.Preset);
        Assert.Equal(s.Graphics(), restarted.Graphics());
    }

    /// <summary>
    /// The preset's name follows from the values: with the scale back at 60 and anti-aliasing off
    /// it reads "medium" without a call to SetPreset.
    /// </summary>
    [Fact]
    public void Values_that_match_a_preset_name_it_again_and_a_chosen_preset_sets_them_all()
    {
        var store = new MemoryPreferenceStore();
        var s = Fresh(store);
        s.SetRenderScale(90);
        s.SetAntiAliasing(true);
        Assert.Equal("custom", s.Preset);
        s.SetRenderScale(60);
        s.SetAntiAliasing(false); // medium's own values again
        Assert.Equal("medium", s.Preset);
        s.SetPreset("high");
        Assert.True(s.AntiAliasing);
        Assert.Equal(100, s.RenderScale);
        // Same and not Equal: settings that match high hand out the shared preset object itself,
        // even after a new read.
        Assert.Same(GraphicsPresets.High, Fresh(store).Graphics());
        // One value moved away from high costs the name alone; the detail that high brought stays.
        s.SetAntiAliasing(false);
        Assert.Equal("custom", s.Preset);
        Assert.Equal("high", s.Detail);
    }

    /// <summary>
    /// Each row puts one unusable entry under one key: a wrong type, a number out of range or a
    /// name that is no choice. The expected value is the default and not the nearest bound, so a
    /// volume of -1 reads 100, not 0. The pad row expects the horn's key because that is what its
    /// reader looks at.
    /// </summary>
    public static TheoryData<string, object, object> BadValues => new()
    {
        // key, stored, what the setting then reads
        { SavedKeys.MasterVolume, 101, 100 },
        { SavedKeys.MasterVolume, -1, 100 },
        { SavedKeys.MasterVolume, "loud", 100 },
        { SavedKeys.MasterVolume, "", 100 },            // a string, even an empty one, is not a volume
        { SavedKeys.EngineVolume, 0.5f, 100 },          // nor is a float
        { SavedKeys.VSync, 0f, false },
        { SavedKeys.UiScale, 79, 100 },
        { SavedKeys.UiScale, 121, 100 },
        { SavedKeys.FrameLimit, 75, 0 },
        { SavedKeys.FrameLimit, "60", 0 },
        { SavedKeys.VSync, 2, false },
        { SavedKeys.Fullscreen, "yes", false },
        { SavedKeys.SpeedUnits, "knots", SpeedUnits.Kmh },
        { SavedKeys.SpeedUnits, 1, SpeedUnits.Kmh },
        { SavedKeys.TiltDeadZone, 21, 5 },
        { SavedKeys.SteeringSensitivity, 49, 100 },
        { SavedKeys.WindowWidth, 100, 0 },
        { SavedKeys.KeyBinding(InputAction.Horn), "Escape", Key.H },
        { SavedKeys.KeyBinding(InputAction.Horn), "Banana", Key.H },
        { SavedKeys.KeyBinding(InputAction.Horn), "W", Key.H },        // W is the throttle's: doubled, so all default
        { SavedKeys.PadBinding(InputAction.Horn), "East", Key.H },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_stored_value_falls_back_to_its_default_with_one_warning(string key, object stored, object expected)
    {
        var store = new MemoryPreferenceStore();
        // The row's boxed type picks the setter, so a wrong type reaches the store as it is.
        // Anything but an int, a float or a string would fail in the cast.
        if (stored is int i) store.SetInt(key, i);
        else if (stored is float x) store.SetFloat(key, x);
        else store.SetString(key, (string)stored);
        // The width gets a height beside it, so the case tests a width that is too small and not
        // half a size.
        if (key == SavedKeys.WindowWidth) store.SetInt(SavedKeys.WindowHeight, 600);
        var warnings = new List<string>();
        var log = new Log { Console = false };
        // This listener covers both reads below: a value warned about by PrepareWindow and again
        // by Read would count twice and fail Assert.Single.
        log.AddListener((level, text) => { if (level == LogLevel.Warning) warnings.Add(text); });
        // As a start does: the window's settings are looked at before the engine loads them all.
        SettingsApply.PrepareWindow(new TroopRun.Platform.Hosting.HostOptions(), store, log);
        var s = PlayerSettings.Read(store, log);
        // Binding keys come from a method call and can't be constant patterns, so key and pad rows
        // share the last arm, which reads the horn's first key.
        object got = key switch
        {
            SavedKeys.MasterVolume => s.MasterVolume,
            SavedKeys.EngineVolume => s.EngineVolume,
            SavedKeys.UiScale => s.UiScale,
            SavedKeys.FrameLimit => s.FrameLimit,
            SavedKeys.VSync => s.VSync,
            SavedKeys.Fullscreen => s.Fullscreen,
            SavedKeys.SpeedUnits => s.Units,
            SavedKeys.TiltDeadZone => s.TiltDeadZone,
            SavedKeys.SteeringSensitivity => s.SteeringSensitivity,
            SavedKeys.WindowWidth => s.WindowWidth,
            _ => s.Bindings.GetKey(InputAction.Horn, 0),
        };
        Assert.Equal(expected, got);
        var warning = Assert.Single(warnings);
        Assert.StartsWith("Settings: ", warning);
        // No key may be left on two actions, which matters for the row that stores the throttle's
        // W for the horn.
        Assert.False(s.Bindings.HasDoubles());
        // Written back: the next start reads the default without a warning.
        warnings.Clear();
        Fresh(store, warnings);
        Assert.Empty(warnings);
    }

    [Fact]
    public void The_game_starts_with_the_saved_settings_and_applies_changes_at_once()
    {
        // The seed fills the store for the start, so the first group of checks sees what starting
        // alone applied.
        using var game = new GameTestHost(seed: s =>
        {
            s.SetInt(SavedKeys.UiScale, 120);
            s.SetInt(SavedKeys.MasterVolume, 30);
            s.SetInt(SavedKeys.AmbienceVolume, 20);
            s.SetInt(SavedKeys.FrameLimit, 120);
            s.SetInt(SavedKeys.Fullscreen, 1);
            // A binding is stored as its two slots with a space between them; None marks an empty
            // slot.
            s.SetString(SavedKeys.KeyBinding(InputAction.Horn), "J None");
        });
        var engine = game.Engine;
        var graphics = Graphics.For(engine);
        Assert.Equal(1.2f, UiSystem.Of(engine).UiScale, 3);
        Assert.Equal(0.3f, engine.Audio.MasterVolume, 3);
        Assert.Equal(0.2f, engine.Audio.GetBusVolume(TroopRun.Platform.Audio.AudioBus.Ambience), 3);
        // No engine volume was seeded, so its bus stands at the default of 100 %, which is 1 here.
        Assert.Equal(1f, engine.Audio.GetBusVolume(TroopRun.Platform.Audio.AudioBus.Engine), 3);
        Assert.Equal(120, graphics.FrameLimit);
        Assert.True(graphics.Borderless);
        Assert.Equal(Key.J, InputBindings.For(engine).GetKey(InputAction.Horn, 0));

        var settings = PlayerSettings.For(engine);
        settings.SetMasterVolume(80);
        settings.SetEngineVolume(40);
        settings.SetEffectsVolume(0);
        settings.SetFrameLimit(0);
        settings.SetVSync(true);
        settings.SetRenderScale(75);
        // One call after the whole group of setters, and the checks follow it. Percentages arrive
        // as fractions: 80 as 0.8, 75 as 0.75, and 0 stays a valid volume.
        GraphicsPresets.ApplySettings(engine);
        Assert.Equal(0.8f, engine.Audio.MasterVolume, 3);
        Assert.Equal(0.4f, engine.Audio.GetBusVolume(TroopRun.Platform.Audio.AudioBus.Engine), 3);
        Assert.Equal(0f, engine.Audio.GetBusVolume(TroopRun.Platform.Audio.AudioBus.Effects), 3);
        Assert.Equal(0, graphics.FrameLimit);
        Assert.True(graphics.VSync);
        Assert.Equal(0.75f, graphics.RenderScale, 3);
        Assert.Empty(game.LinesAt(LogLevel.Warning));
    }
}

public class HudSizeTests
{
    /// <summary>At every HUD size the settings offer, on a 16:9 and a 4:3 window, none of the
    /// driving HUD's parts runs into another (the first level's hint line shown too).</summary>
    [Theory]
    [InlineData(PlayerSettings.MinUiScale, 1280, 720)]
    [InlineData(100, 1280, 720)]
    [InlineData(PlayerSettings.MaxUiScale, 1280, 720)]
    [InlineData(PlayerSettings.MaxUiScale, 1920, 1080)]
    [InlineData(PlayerSettings.MaxUiScale, 1024, 768)]
    public void The_hud_parts_never_overlap(int percent, int width, int height)
    {
        using var run = new TroopRun.Tests.Gameplay.GameplayRun(level: 1, autoplay: false);
        var engine = run.Host.Engine;
        run.Host.Step(5);
        PlayerSettings.For(engine).SetUiScale(percent);
        var scene = engine.Scenes.Active!;
        string[] names = ["PauseButton", "LevelPlate", "ClockPlate", "TargetPlate", "Minimap", "SteeringButton", "LightsButton",
            "LeftButton", "RightButton", "BrakeButton", "ThrottleButton", "SpeedDial", "Hint"];
        var hud = scene.Find("PlayUi")!;
        // A missing part throws with its name, so a renamed one can't drop out of the check
        // unnoticed. The list keeps the order of names, which the messages rely on when they index
        // names with i and j.
        var parts = names.Select(n => Descendant(hud, n) ?? throw new InvalidOperationException(n)).ToList();
        // Switched on before Layout, so the hint is laid out with the rest and its rectangle
        // counts.
        parts.Single(p => p.Name == "Hint").SetActive(true);
        // No step runs between this layout and the reading of the rectangles, so they belong to
        // the size of this case.
        UiSystem.Of(engine).Layout(width, height);
        var window = new System.Drawing.RectangleF(0, 0, width, height);
        for (int i = 0; i < parts.Count; i++)
        {
            var a = parts[i].Rect().ScreenRect;
            Assert.True(window.Contains(a), $"{names[i]} {a} leaves the window at {percent} %");
            // Starting after i compares each pair once and no part with itself: 13 parts make 78
            // pairs.
            for (int j = i + 1; j < parts.Count; j++)
            {
                var b = parts[j].Rect().ScreenRect;
                // RectangleF does not count a shared edge as an intersection, so parts may touch.
                Assert.False(a.IntersectsWith(b), $"{names[i]} {a} and {names[j]} {b} overlap at {percent} %");
            }
        }
    }

    /// <summary>
    /// Searches depth first below root, leaving out root itself, and returns the first match or
    /// null. It ignores whether an object is active, so the hint is found before the test switches
    /// it on.
    /// </summary>
    private static GameObject? Descendant(GameObject root, string name)
    {
        for (int i = 0; i < root.Transform.ChildCount; i++)
        {
            var child = root.Transform.GetChild(i).GameObject;
            if (child.Name == name) return child;
            if (Descendant(child, name) is { } found) return found;
        }
        return null;
    }
}

public class RebindingInPlayTests
{
    [Fact]
    public void A_rebound_key_drives_the_truck_and_the_hints_follow()
    {
        using var run = new TroopRun.Tests.Gameplay.GameplayRun(level: 1, autoplay: false);
        var engine = run.Host.Engine;
        var scene = engine.Scenes.Active!;
        run.Host.Step(30);
        var settings = PlayerSettings.For(engine);
        // The caption is the button's second child. It is fetched once, so the check after the
        // rebinding shows that this same Text is updated.
        var lightsKey = scene.Find("LightsButton")!.Transform.GetChild(1).GameObject.GetComponent<Text>()!;
        Assert.Equal("L", lightsKey.Value);
        // The hints spelled from the default bindings are the ones written for them.
        Assert.Equal(TroopRun.Frontend.Hud.GameplayScreens.KeysHelp,
            TroopRun.Frontend.Hud.KeyCaption.KeysHelpDriving(settings.Bindings) + "     " + TroopRun.Frontend.Hud.KeyCaption.KeysHelpMore(settings.Bindings));

        // Throttle takes L (the lights'): the lights get W.
        var swap = settings.BindKey(InputAction.Throttle, 0, Key.L);
        // The result of BindKey names the action that lost the key, which is how a caller learns
        // of a swap.
        Assert.Equal(InputAction.Lights, swap.Action);
        Assert.Equal("W", lightsKey.Value);

        var truck = scene.FindAll<TroopRun.Platform.Vehicles.VehicleController>().Single();
        // The throttle works while its key is held, so L stays down over the steps. It is released
        // before W is tried.
        run.Host.Input.Press(Key.L);
        run.Host.Step(60 * 2);
        run.Host.Input.Release(Key.L);
        Assert.True(truck.SpeedKmh > 5f, $"speed {truck.SpeedKmh}");

        // Holding the old throttle key now works the lights, not the pedal.
        var controller = scene.FindAll<LightsControllerr>().Single();
        // The state is compared with the one before the press, so the test does not depend on
        // whether the lights start on or off.
        bool before = controller.LightsOn;
        run.Host.Input.Press(Key.W);
        run.Host.Step(1);
        run.Host.Input.Release(Key.W);
        run.Host.Step(1);
        Assert.NotEqual(before, controller.LightsOn);
    }
}
