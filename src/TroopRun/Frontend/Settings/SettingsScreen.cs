/*
 * Builds the settings screen's object tree, hidden, and returns the SettingsMenu that runs it.
 * Build makes the menu before the pages, because each row adds its refresher to that menu. Rows
 * keep no values: a press calls a setter on PlayerSettings, and the refreshers read the result
 * back when the menu refreshes. The preset, view distance, detail, render scale and anti-aliasing
 * rows read the preset being drawn instead, which a run's override can make differ from the saved
 * one. Rows stand at fixed offsets on their page, so a new one needs a free place chosen by hand.
 */
using System.Globalization;
using System.Numerics;
using TroopRun.Frontend.Hud;
using TroopRun.Platform;
using TroopRun.Platform.Input;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Ui;
using TroopRun.Progress;
using static TroopRun.Frontend.Settings.SettingsRows;

namespace TroopRun.Frontend.Settings;

/// <summary>
/// Builds the settings screen: its own canvas over everything else in the scene, a card with a
/// back button, four pages (graphics, display, sound, controls) behind tabs, and the "press a
/// key" dialog. Laid out for 1280 x 720 and fitted to the window, smaller ones included. The
/// title screen and the pause panel each build one and open it with <see cref="SettingsMenu.Open"/>.
/// </summary>
public static class SettingsScreen
{
    /// <summary>Above the pause panel (10) and the full map (12).</summary>
    public const int SortOrder = 30;

    /// <summary>
    /// The order is tied to Build, which fills pages[0] to pages[3] by index: moving a name here
    /// without moving its call puts the wrong rows under a tab. The names also become part of the
    /// tab and page object names.
    /// </summary>
    public static readonly string[] PageNames = ["Graphics", "Display", "Sound", "Controls"];

    /// <summary>The controls page's line until a rebinding has something to say.</summary>
    public const string ControlsHint = "Pick a binding, then press the new key or button. The left stick always steers.";

    /// <summary>Steps of the view distance: the presets' own among them.</summary>
    public static readonly int[] ViewDistances = [300, 380, 460, 560, 700, 900, 1050, 1200];

    /// <summary>The settings screen's gear.</summary>
    public static readonly Sprite GearIcon = Sprite.Icon("gear", p =>
    {
        p.Ring(0.5f, 0.5f, 0.17f, 0.34f, 0f, 360f, IconPainter.Ink);
        for (int i = 0; i < 8; i++)
        {
            // Eight teeth, 45 degrees apart. Each starts at 0.3 from the centre, inside the ring's
            // outer edge at 0.34, so no gap shows, and ends at 0.46, just within the icon's
            // square. It narrows from 0.15 wide at the root to 0.12 at the tip.
            float a = i * MathF.PI / 4f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var n = new Vector2(-d.Y, d.X) * 0.075f;
            var c = new Vector2(0.5f, 0.5f);
            p.Quad(c + d * 0.3f - n, c + d * 0.46f - n * 0.8f, c + d * 0.46f + n * 0.8f, c + d * 0.3f + n, IconPainter.Ink);
        }
    });

    /// <summary>
    /// Every call builds a separate screen with its own menu, so a caller should build once and
    /// keep the result. It stays hidden until SettingsMenu.Open.
    /// </summary>
    public static SettingsMenu Build(Scene scene)
    {
        var engine = scene.Engine;
        var settings = PlayerSettings.For(engine);
        var screen = PanelKit.Screen(scene, "SettingsScreen", SortOrder, active: false);
        var modal = screen.AddComponent<Modal>();
        UiBuilder.Scrim(screen, "Backdrop");
        // Opaque: the screen it opens over must not show through its rows.
        var card = UiBuilder.Panel(screen, "Card", UiPalette.PanelDark.WithAlpha(1f), 22f);
        card.Rect().Place(UiAnchor.Center, Vector2.Zero, new Vector2(1180f, 660f));
        card.BorderWidth = 3f;
        card.BorderColor = UiPalette.Sand;
        card.BottomColor = UiPalette.OliveDeep.WithAlpha(1f);
        // Created before the buttons and pages because their handlers and refreshers refer to it.
        var menu = screen.AddComponent(new SettingsMenu { Screen = screen });
        // The back key does the same as the back button below.
        modal.OnBack = menu.Close;

        var back = UiBuilder.IconButton(card.GameObject, "SettingsBack", Sprite.Named("back"), ButtonStyle.Secondary, 64f);
        back.Rect().Place(UiAnchor.TopLeft, 24f, 20f, 64f, 64f);
        back.OnClick.Add(menu.Close);
        var title = UiBuilder.Label(card.GameObject, "Title", "SETTINGS", 46f, UiPalette.Sand);
        title.Rect().Place(UiAnchor.Top, 0f, 20f, 500f, 64f);
        title.Shadow = true;
        var hint = UiBuilder.Label(card.GameObject, "BackHint", "Esc or B: back", 22f, UiPalette.TextMuted, bold: false);
        hint.Rect().Place(UiAnchor.TopRight, -30f, 20f, 300f, 64f);
        hint.Align = TextAlign.Right;

        var tabs = new Button[PageNames.Length];
        var pages = new GameObject[PageNames.Length];
        const float tabWidth = 250f, tabGap = 16f;
        // Centres the tabs on the card: (1180 - 4 x 250 - 3 x 16) / 2 = 66 free at each side.
        float tabsLeft = (1180f - PageNames.Length * tabWidth - (PageNames.Length - 1) * tabGap) / 2f;
        for (int i = 0; i < PageNames.Length; i++)
        {
            // A copy for the handler. A for loop has one variable for all its turns, so capturing
            // i would make every tab ask for page 4, which Show clamps to the last page.
            int page = i;
            var tab = UiBuilder.Button(card.GameObject, "Tab" + PageNames[i], PageNames[i], ButtonStyle.Secondary, 28f);
            tab.Rect().Place(UiAnchor.TopLeft, tabsLeft + i * (tabWidth + tabGap), 100f, tabWidth, 54f);
            tab.OnClick.Add(() => menu.ShowPage(page));
            tabs[i] = tab;
            var body = UiBuilder.Group(card.GameObject, PageNames[i] + "Page");
            // Starts at 172, below the tabs that end at 154, and leaves 40 at each side, which
            // makes a page 1100 wide.
            body.Rect().Fill(40f, 172f, 40f, 20f);
            pages[i] = body;
        }
        // Show walks both arrays with one index, so they must be equally long and in the same
        // order.
        menu.Tabs = tabs;
        menu.Pages = pages;

        // These calls only register refreshers. The values stay blank until Open shows the screen
        // and refreshes, since Refresh does nothing while the screen is hidden.
        BuildGraphics(menu, pages[0], engine, settings);
        BuildDisplay(menu, pages[1], settings);
        BuildSound(menu, pages[2], engine, settings);
        BuildControls(menu, pages[3], settings);
        // Needed before the menu is used: Open and the frame update read CaptureDialog without a
        // null check.
        BuildCapture(menu, screen);
        modal.DefaultFocus = tabs[0];
        return menu;
    }

    private static string Percent(int v) => v.ToString(CultureInfo.InvariantCulture) + " %";

    /// <summary>
    /// A muted line across the page, 40 high. Leave value empty when a refresher writes the text.
    /// </summary>
    private static Text Note(GameObject page, string name, float y, string value = "")
    {
        var note = UiBuilder.Label(page, name, value, 22f, UiPalette.TextMuted, bold: false);
        note.Rect().Stretch(new(0f, 0f), new(1f, 0f), new(0f, 0f), new(0f, y), new(0f, 40f));
        note.Align = TextAlign.Left;
        note.ShrinkToFit = true;
        return note;
    }

    private static void BuildGraphics(SettingsMenu menu, GameObject page, Engine engine, PlayerSettings s)
    {
        // The page shows what is drawn: under a --graphics choice that is the run's preset, not
        // the saved one, and a change starts from it.
        GraphicsPreset Drawn() => GraphicsPresets.Effective(engine);
        // A custom preset has no level of its own name, so the saved detail is shown; for a named
        // preset the detail is that same name.
        string DrawnDetail() => Drawn() is { Name: PlayerSettings.CustomPreset } ? s.Detail : Drawn().Name;
        void Graphics(Action change)
        {
            // Has to come before the change. With High saved and a run at Low, switching
            // anti-aliasing on first takes over Low and then alters that; the other way round,
            // setting the preset could undo the change.
            if (GraphicsPresets.RunOverride(engine) is { } run) s.SetPreset(run);
            change();
            GraphicsPresets.ApplySettings(engine);
            menu.Refresh(); // the run's choice is gone only now
        }
        // Captions for PlayerSettings.PresetNames by index, so both lists must keep the same
        // order.
        string[] levels = ["Low", "Medium", "High"];
        var preset = Row(page, "Preset", "Preset", 0f);
        // A custom preset is not among the names, so IndexOf gives -1 and no button is lit; the
        // panel below shows instead.
        Choice(menu, preset, ControlX, levels, () => Array.IndexOf(PlayerSettings.PresetNames, Drawn().Name),
            i => Graphics(() => s.SetPreset(PlayerSettings.PresetNames[i])));
        // A plain panel, not a button: custom can't be picked, it only results from changing
        // single values. It takes the fourth place in the row, since each choice uses 170 plus a
        // gap of 10.
        var custom = UiBuilder.Panel(preset, "Custom", UiPalette.OliveDeep, 14f);
        custom.Rect().Place(UiAnchor.Left, ControlX + 3 * 180f, 0f, 150f, RowHeight - 6f);
        custom.BorderWidth = 2f;
        custom.BorderColor = UiPalette.AccentLight;
        UiBuilder.Label(custom.GameObject, "Label", "Custom", 24f, UiPalette.AccentLight);
        menu.Refreshers.Add(() => custom.GameObject.SetActive(Drawn().Name == PlayerSettings.CustomPreset));

        // A distance that is not one of the stops is still shown as it is; from 500, less goes to
        // 460 and more to 560.
        Stepper(menu, Row(page, "ViewDistance", "View distance", 58f), ControlX, ViewDistances, () => (int)MathF.Round(Drawn().ViewDistance),
            v => Graphics(() => s.SetViewDistance(v)), v => v.ToString(CultureInfo.InvariantCulture) + " m");
        Choice(menu, Row(page, "Detail", "Detail (ground, props, shadows)", 116f), ControlX, levels,
            () => Array.IndexOf(PlayerSettings.PresetNames, DrawnDetail()), i => Graphics(() => s.SetDetail(PlayerSettings.PresetNames[i])));
        // The preset holds a fraction and the stepper works in whole percent: 0.85 becomes 85.
        // Rounding keeps a product that lands just under a whole number from being cut to the one
        // below.
        Stepper(menu, Row(page, "RenderScale", "Render scale", 174f), ControlX,
            Range(PlayerSettings.MinRenderScale, PlayerSettings.MaxRenderScale, PlayerSettings.RenderScaleStep),
            () => (int)MathF.Round(Drawn().RenderScale * 100f), v => Graphics(() => s.SetRenderScale(v)), Percent);
        Switch(menu, Row(page, "AntiAliasing", "Anti-aliasing (smooth edges)", 232f), ControlX, () => Drawn().AntiAliasing,
            on => Graphics(() => s.SetAntiAliasing(on)));
        // The frame limit and vertical sync are read from the settings and not from the preset
        // drawn, so they skip the Graphics wrapper and leave a run's override in place. The
        // captions follow PlayerSettings.FrameLimits by index.
        Choice(menu, Row(page, "FrameLimit", "Frame rate limit", 290f), ControlX, ["30", "60", "120", "Unlimited"],
            () => Array.IndexOf(PlayerSettings.FrameLimits, s.FrameLimit), i => s.SetFrameLimit(PlayerSettings.FrameLimits[i]), 150f);
        Switch(menu, Row(page, "VSync", "Vertical sync", 348f), ControlX, () => s.VSync, s.SetVSync);

        var note = Note(page, "Note", 418f);
        // Chosen anew at each refresh, so the message about the run's preset goes away once a
        // change through Graphics has ended the override.
        menu.Refreshers.Add(() =>
        {
            string value = GraphicsPresets.RunOverride(engine) is { } run
                ? $"This run draws at the \"{run}\" preset (--graphics, not saved); a change here starts from it and is saved."
                : "A lower render scale and view distance give more frames a second.";
            if (note.Value != value) note.Value = value;
        });
    }

    private static void BuildDisplay(SettingsMenu menu, GameObject page, PlayerSettings s)
    {
        // In both two-way choices on this page, index 1 is the second caption; any unit other than
        // Mph lights km/h.
        Choice(menu, Row(page, "WindowMode", "Window", 0f), ControlX, ["Windowed", "Borderless fullscreen"],
            () => s.Fullscreen ? 1 : 0, i => s.SetFullscreen(i == 1), 300f);
        var ui = Row(page, "UiScale", "HUD size (while driving)", 58f);
        Stepper(menu, ui, ControlX, Range(PlayerSettings.MinUiScale, PlayerSettings.MaxUiScale, PlayerSettings.UiScaleStep), () => s.UiScale, s.SetUiScale, Percent);
        Choice(menu, Row(page, "Units", "Speedometer", 116f), ControlX, ["km/h", "mph"],
            () => s.Units == SpeedUnits.Mph ? 1 : 0, i => s.SetUnits(i == 1 ? SpeedUnits.Mph : SpeedUnits.Kmh));
        Switch(menu, Row(page, "Ghost", "Ghost of your best run", 174f), ControlX, () => s.GhostShown, s.SetGhostShown);
        Note(page, "Note", 418f, "F11 switches fullscreen at any time; the window's size is kept between runs.");
    }

    private static void BuildSound(SettingsMenu menu, GameObject page, Engine engine, PlayerSettings s)
    {
        // Eleven stops, 0 to 100, shared by the four volumes. A saved 45 steps to 40 or 50.
        int[] stops = Range(0, 100, 10);
        Stepper(menu, Row(page, "Master", "Master volume", 0f), ControlX, stops, () => s.MasterVolume, s.SetMasterVolume, Percent);
        Stepper(menu, Row(page, "Engine", "Engine", 58f), ControlX, stops, () => s.EngineVolume, s.SetEngineVolume, Percent);
        Stepper(menu, Row(page, "Effects", "Effects (horn, tyres, squad)", 116f), ControlX, stops, () => s.EffectsVolume, s.SetEffectsVolume, Percent);
        Stepper(menu, Row(page, "Ambience", "Ambience (weather, traffic)", 174f), ControlX, stops, () => s.AmbienceVolume, s.SetAmbienceVolume, Percent);
        var note = Note(page, "Note", 418f);
        // Tells a player why moving a volume is not heard while all sound is paused. It follows
        // the paused state only when the menu refreshes, not each frame.
        menu.Refreshers.Add(() =>
        {
            string value = engine.Audio.Paused
                ? "Sound is off: the title screen's sound button turns it back on."
                : "The title screen's sound button still mutes everything at once.";
            if (note.Value != value) note.Value = value;
        });
    }

    private static void BuildControls(SettingsMenu menu, GameObject page, PlayerSettings s)
    {
        // Two columns of 540 and a gap of 20 use the page's full 1100. The pitch of 42 leaves 4
        // between rows 38 high.
        const float columnWidth = 540f, columnGap = 20f, pitch = 42f, height = 38f;
        const float keyX = 196f, keyWidth = 104f, padWidth = 124f;
        // The binding labels read through this one object for as long as the screen lives, so
        // PlayerSettings has to change its bindings in place: a replaced object would leave old
        // names on the buttons.
        var b = s.Bindings;
        // Rounded up, so an odd count puts the extra action in the left column: 13 actions give 7
        // and 6.
        int perColumn = ((int)InputAction.Count + 1) / 2;
        for (int c = 0; c < 2; c++)
        {
            float x = c * (columnWidth + columnGap);
            var head = UiBuilder.Group(page, "Heading" + c.ToString(CultureInfo.InvariantCulture));
            head.Rect().Place(UiAnchor.TopLeft, x, 0f, columnWidth, 28f);
            string[] words = ["Key", "2nd key", "Gamepad"];
            for (int w = 0; w < 3; w++)
            {
                var t = UiBuilder.Label(head, words[w], words[w], 20f, UiPalette.Sand);
                // Uses the same start and step as the binding buttons below, which keeps each
                // heading over its column at 196, 308 and 420.
                t.Rect().Place(UiAnchor.Left, keyX + w * (keyWidth + 8f), 0f, w == 2 ? padWidth : keyWidth, 28f);
            }
        }
        // Relies on the actions being numbered from 0 without gaps, with Count as the end mark.
        for (var a = (InputAction)0; a < InputAction.Count; a++)
        {
            // A copy for the handlers below, which run after the loop: capturing a would have them
            // all ask for InputAction.Count.
            var action = a;
            int i = (int)a, column = i / perColumn, line = i % perColumn;
            var row = Row(page, "Bind" + a, ActionName(a), 32f + line * pitch, column * (columnWidth + columnGap), columnWidth, keyX - 8f, height);
            // The dictionary key is the same pair the menu marks after a rebinding; that is how
            // Refresh finds the buttons to light, so slot numbers must agree with SettingsMenu.
            menu.BindingButtons[(action, 0)] = Binding(menu, row, "Key0", keyX, keyWidth, height, () => InputBindings.KeyName(b.GetKey(action, 0)), () => menu.BeginKeyCapture(action, 0));
            menu.BindingButtons[(action, 1)] = Binding(menu, row, "Key1", keyX + keyWidth + 8f, keyWidth, height, () => InputBindings.KeyName(b.GetKey(action, 1)), () => menu.BeginKeyCapture(action, 1));
            menu.BindingButtons[(action, SettingsMenu.PadSlot)] = Binding(menu, row, "Pad", keyX + 2 * (keyWidth + 8f), padWidth, height, () => InputBindings.PadName(b.GetPad(action)), () => menu.BeginPadCapture(action));
        }

        // Below the longer column: with 7 lines, 32 + 7 x 42 + 14 = 340, so the row ends at 390,
        // above the note at 418. More actions would push it down into the note.
        float y = 32f + perColumn * pitch + 14f;
        // Half-width rows, so the stepper starts at 260 instead of ControlX and its value is 120
        // wide; it ends at 508 of the column's 540.
        Stepper(menu, Row(page, "Sensitivity", "Sensitivity (tilt, stick)", y, 0f, columnWidth, 250f), 260f,
            Range(PlayerSettings.MinSensitivity, PlayerSettings.MaxSensitivity, PlayerSettings.SensitivityStep),
            () => s.SteeringSensitivity, s.SetSteeringSensitivity, Percent, 120f);
        Stepper(menu, Row(page, "TiltDeadZone", "Tilt dead zone (mouse)", y, columnWidth + columnGap, columnWidth, 250f), 260f,
            Range(0, PlayerSettings.MaxTiltDeadZone, 1), () => s.TiltDeadZone, s.SetTiltDeadZone, Percent, 120f);

        // Kept on the menu because Tell writes to it directly; it has no refresher.
        menu.ControlsNote = Note(page, "Note", 418f, ControlsHint);
        // Made 300 narrower than the page so that a long message shrinks instead of running under
        // the reset button, which is 280 wide.
        menu.ControlsNote.Rect().Stretch(new(0f, 0f), new(1f, 0f), new(0f, 0f), new(0f, 418f), new(-300f, 40f));
        var reset = UiBuilder.Button(page, "ResetControls", "Reset to defaults", ButtonStyle.Secondary, 24f);
        reset.Rect().Place(UiAnchor.TopRight, 0f, 414f, 280f, 48f);
        reset.OnClick.Add(menu.ResetControls);
    }

    private static void BuildCapture(SettingsMenu menu, GameObject screen)
    {
        var dialog = UiBuilder.Group(screen, "CaptureDialog");
        // With a modal of its own, going back cancels the capture and leaves the settings screen
        // open.
        var modal = dialog.AddComponent<Modal>();
        modal.OnBack = menu.CancelCapture;
        UiBuilder.Scrim(dialog, "Backdrop");
        var card = UiBuilder.Panel(dialog, "Card", UiPalette.PanelDark.WithAlpha(1f), 20f);
        card.Rect().Place(UiAnchor.Center, Vector2.Zero, new Vector2(700f, 280f));
        card.BorderWidth = 3f;
        card.BorderColor = UiPalette.AccentLight;
        // Both texts are replaced each time a capture begins, so what is set here is only a
        // placeholder.
        menu.CaptureTitle = UiBuilder.Label(card.GameObject, "Title", "Press a key", 40f, UiPalette.Sand);
        menu.CaptureTitle.Rect().Place(UiAnchor.Top, 0f, 24f, 640f, 56f);
        menu.CaptureTitle.ShrinkToFit = true;
        menu.CaptureText = UiBuilder.Label(card.GameObject, "Text", "", 26f, UiPalette.TextLight, bold: false);
        menu.CaptureText.Rect().Place(UiAnchor.Top, 0f, 88f, 640f, 80f);
        // Not reachable by the focus: every key is the answer here, Enter included.
        var cancel = UiBuilder.Button(card.GameObject, "Cancel", "Cancel", ButtonStyle.Secondary, 26f);
        cancel.Rect().Place(UiAnchor.Bottom, 0f, -24f, 220f, 60f);
        cancel.Navigable = false;
        cancel.OnClick.Add(menu.CancelCapture);
        menu.CaptureDialog = dialog;
        // The menu takes a visible dialog to mean that a rebinding is waiting for its key, so it
        // must start hidden.
        dialog.SetActive(false);
    }
}
