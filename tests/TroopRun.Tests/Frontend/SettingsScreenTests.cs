/*
 * Plays the settings screen through simulated clicks, key taps and gamepad buttons, then checks up
 * to three places: the screen itself (texts, lit choices, focus), the preference store, and the
 * renderer, audio, bindings or truck the setting governs. MenuFixture starts a test at the title
 * screen, GameplayRun inside a level. Controls are found by object name, a row's name together
 * with that of the button in it. The tests step the game after a key or pad tap before they look
 * at the menu's state, while keyboard moves of the focus are read straight after the tap.
 */
using TroopRun.Frontend;
using TroopRun.Frontend.Hud;
using TroopRun.Frontend.Settings;
using TroopRun.Platform.Input;
using TroopRun.Platform.Rendering;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Ui;
using TroopRun.Platform.Vehicles;
using TroopRun.Progress;
using TroopRun.Tests.Gameplay;

namespace TroopRun.Tests.Frontend;

/// <summary>The settings screen as a player meets it: from the title screen and the pause panel,
/// with the mouse, the keyboard alone and the gamepad alone.</summary>
public class SettingsScreenTests
{
    /// <summary>
    /// Walks from the object up through its parents until it meets root, so an object counts as
    /// inside itself. Running out of parents means it lies elsewhere.
    /// </summary>
    private static bool Inside(GameObject go, GameObject root)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            if (t.GameObject == root) return true;
        return false;
    }

    /// <summary>
    /// Names such as Less or Choice1 repeat from row to row, so the parent's name is needed too,
    /// and the search is held to the menu's own screen. Single makes a missing or doubled button
    /// fail here and not later.
    /// </summary>
    private static Button Control(SettingsMenu menu, string row, string name) =>
        menu.GameObject.Scene.FindAll<Button>().Single(b => b.GameObject.Name == name && b.GameObject.Parent?.Name == row && Inside(b.GameObject, menu.Screen));

    [Fact]
    public void Opens_from_the_title_screen_and_goes_back_to_it_by_the_back_button_and_the_back_key()
    {
        using var f = new MenuFixture();
        var menu = f.One<SettingsMenu>();
        f.Click("SettingsButton");
        Assert.True(menu.IsOpen);
        // Being open is not enough: the screen's Modal must also be the topmost one.
        Assert.Same(menu.Screen.GetComponent<Modal>(), UiSystem.Of(f.Engine).TopModal);
        f.Click(f.Find("SettingsBack").GetComponent<Button>()!);
        Assert.False(menu.IsOpen);

        // The first visit ended with the button; this second one, which also shows that the screen
        // opens again, ends with the key.
        f.Click("SettingsButton");
        f.Game.Tap(Key.Escape);
        f.Steps(1);
        Assert.False(menu.IsOpen);
        Assert.False(f.Find("QuitDialog").ActiveSelf); // the back key closed the settings, nothing more
        Assert.True(f.Find("PlayButton").ActiveInHierarchy);
    }

    [Fact]
    public void The_keyboard_alone_walks_the_tabs_and_rows_changes_a_value_and_comes_back_to_the_settings_button()
    {
        using var f = new MenuFixture();
        var ui = UiSystem.Of(f.Engine);
        var menu = f.One<SettingsMenu>();
        var settingsButton = f.Button("SettingsButton");
        // The loop that follows taps Down until the button has the focus, so it depends on Down
        // leading there from wherever the focus starts.
        f.Game.Tap(Key.Down);
        while (ui.Focused != settingsButton) f.Game.Tap(Key.Down);
        f.Game.Tap(Key.Enter);
        f.Steps(1);
        Assert.True(menu.IsOpen);
        // The screen opens with the focus on its first tab; the two taps to the right are counted
        // from here.
        Assert.Equal("TabGraphics", ui.Focused!.GameObject.Name);

        // Along the tabs to Sound, Enter opens it; down into its rows, the focus never leaves the screen.
        f.Game.Tap(Key.Right);
        f.Game.Tap(Key.Right);
        Assert.True(ui.Focused!.GameObject.Name == "TabSound", ui.Focused.GameObject.Name + " " + ui.Focused.GameObject.Parent!.Name);
        f.Game.Tap(Key.Enter);
        f.Steps(1);
        // Pages count from 0 in the order of the tabs: Graphics, Display, Sound, Controls.
        Assert.Equal(2, menu.Page);
        var seen = new HashSet<string>();
        // Eight taps are more than the four volume rows, so the walk also goes past the end of
        // them, and each stop must still be an active control on this screen.
        for (int i = 0; i < 8; i++)
        {
            f.Game.Tap(Key.Down);
            Assert.True(Inside(ui.Focused!.GameObject, menu.Screen));
            Assert.True(ui.Focused.IsActive);
            seen.Add(ui.Focused.GameObject.Parent!.Name);
        }
        // The expected set comes first: the rows seen must include these four and may include
        // others.
        Assert.Superset(new HashSet<string> { "Master", "Engine", "Effects", "Ambience" }, seen);

        // Up to the master volume's "less", Enter: saved at once and shown.
        while (ui.Focused!.GameObject.Parent!.Name != "Master") f.Game.Tap(Key.Up);
        while (ui.Focused!.GameObject.Name != "Less") f.Game.Tap(Key.Left);
        f.Game.Tap(Key.Enter);
        f.Steps(1);
        // One press of Less takes 10 off the default of 100: 90 in the store, 0.9 in the audio and
        // "90 %" on the row.
        Assert.Equal(90, f.Store.GetInt(SavedKeys.MasterVolume));
        Assert.Equal(0.9f, f.Engine.Audio.MasterVolume, 3);
        // The focus is still on Less, so its parent is the row, and the row's child named Value
        // holds the text.
        var row = ui.Focused.GameObject.Parent!.Transform;
        Assert.Equal("90 %", Enumerable.Range(0, row.ChildCount).Select(i => row.GetChild(i).GameObject).Single(g => g.Name == "Value").GetComponent<Text>()!.Value);

        f.Game.Tap(Key.Escape);
        f.Steps(1);
        Assert.False(menu.IsOpen);
        // Closing gives the focus back to the button that opened the screen, so a keyboard player
        // carries on from there.
        Assert.Same(settingsButton, ui.Focused);
    }

    [Fact]
    public void On_the_controls_page_the_keyboard_walks_a_row_of_bindings_and_rebinds_one()
    {
        using var f = new MenuFixture();
        var ui = UiSystem.Of(f.Engine);
        var menu = f.One<SettingsMenu>();
        var settingsButton = f.Button("SettingsButton");
        f.Game.Tap(Key.Down);
        while (ui.Focused != settingsButton) f.Game.Tap(Key.Down);
        f.Game.Tap(Key.Enter);
        f.Steps(1);
        // Three tabs to the right of Graphics is Controls.
        for (int i = 0; i < 3; i++) f.Game.Tap(Key.Right);
        f.Game.Tap(Key.Enter);
        f.Steps(1);
        Assert.Equal(3, menu.Page);
        f.Game.Tap(Key.Down);
        Assert.Equal("BindPause", ui.Focused!.GameObject.Parent!.Name);
        // Left along the row, through the first column's gamepad and key buttons, never up to a tab.
        var path = new List<string>();
        // The count ends the walk after eight taps if the button is not reached; the comparison
        // below then shows the path that was taken.
        while (ui.Focused != Control(menu, "BindThrottle", "Key0") && path.Count < 8)
        {
            f.Game.Tap(Key.Left);
            path.Add(ui.Focused!.GameObject.Parent!.Name + "/" + ui.Focused.GameObject.Name);
        }
        // Just the last four stops are compared, so other stops in the pause row may come before
        // them. They lead from that row's first key into the throttle's row, right to left.
        Assert.Equal(["BindPause/Key0", "BindThrottle/Pad", "BindThrottle/Key1", "BindThrottle/Key0"], path.TakeLast(4));
        Assert.DoesNotContain(path, p => p.Contains("Tab"));
        // Down keeps to the column: from the throttle's first key to the brake's first key.
        f.Game.Tap(Key.Down);
        Assert.Same(Control(menu, "BindBrake", "Key0"), ui.Focused);
        f.Game.Tap(Key.Enter);
        f.Steps(1);
        // Enter on a binding's button starts a capture, and the next key tapped becomes the
        // binding.
        Assert.True(menu.Capturing);
        f.Game.Tap(Key.J);
        f.Steps(1);
        Assert.False(menu.Capturing);
        Assert.Equal(Key.J, PlayerSettings.For(f.Engine).Bindings.GetKey(InputAction.Brake, 0));
        // No action held J, so the note has no second sentence about a swap.
        Assert.Equal("Brake / reverse is now J.", menu.ControlsNote.Value);
        Assert.Same(Control(menu, "BindBrake", "Key0"), ui.Focused); // the focus stays where it was
    }

    [Fact]
    public void The_gamepad_alone_turns_the_pages_and_picks_a_choice()
    {
        using var f = new MenuFixture();
        // Set before the first button is tapped, so the simulated pad counts as present.
        f.Input.GamepadAvailable = true;
        var ui = UiSystem.Of(f.Engine);
        var menu = f.One<SettingsMenu>();
        f.Click("SettingsButton");
        // After opening by click the first shoulder press is checked for the page alone. The D-pad
        // press below brings the focus into play, and from then on a turned page must move it as
        // well.
        f.Input.TapButton(GamepadButton.RightShoulder);
        f.Steps(1);
        Assert.Equal(1, menu.Page); // Display
        f.Input.TapButton(GamepadButton.DpadDown);
        f.Steps(1);
        // With the focus shown, a turned page takes it to its own tab.
        f.Input.TapButton(GamepadButton.RightShoulder);
        f.Steps(1);
        Assert.Same(menu.Tabs[2], ui.Focused);
        f.Input.TapButton(GamepadButton.LeftShoulder);
        f.Steps(1);
        Assert.Equal(1, menu.Page);
        Assert.Same(menu.Tabs[1], ui.Focused);
        // Down to the speedometer's row, right to "mph", A.
        while (ui.Focused!.GameObject.Parent!.Name != "Units") { f.Input.TapButton(GamepadButton.DpadDown); f.Steps(1); }
        // Choices count from 0, so Choice1 is the second one. Each tap gets its own step, so the
        // focus has moved before the loop looks again.
        while (ui.Focused!.GameObject.Name != "Choice1") { f.Input.TapButton(GamepadButton.DpadRight); f.Steps(1); }
        f.Input.TapButton(GamepadButton.South);
        f.Steps(2);
        Assert.Equal(SpeedUnits.Mph, PlayerSettings.For(f.Engine).Units);
        // The unit is stored as a word; a stored number such as 1 would be refused on reading and
        // fall back to km/h.
        Assert.Equal("mph", f.Store.GetString(SavedKeys.SpeedUnits));
        f.Input.TapButton(GamepadButton.East);
        f.Steps(2);
        Assert.False(menu.IsOpen);
    }

    [Fact]
    public void Graphics_changes_apply_at_once_and_the_preset_then_reads_custom()
    {
        using var f = new MenuFixture();
        var menu = f.One<SettingsMenu>();
        var graphics = Graphics.For(f.Engine);
        f.Click("SettingsButton");
        // Looked up as a Panel because Control searches buttons. It shows while the values match
        // no preset.
        var custom = f.Scene.FindAll<Panel>().Single(p => p.GameObject.Name == "Custom" && Inside(p.GameObject, menu.Screen)).GameObject;
        Assert.False(custom.ActiveSelf);

        f.Click(Control(menu, "RenderScale", "More"));
        // One press of More adds 5 points: medium's 60 becomes 65, drawn as 0.65, and no preset
        // has that scale with these values.
        Assert.Equal(0.65f, graphics.RenderScale, 3);
        Assert.Equal("custom", f.Store.GetString(SavedKeys.GraphicsPreset));
        Assert.True(custom.ActiveSelf);

        // Choice2 is high. Picking it replaces the changed scale as well, so the custom panel goes
        // away again.
        f.Click(Control(menu, "Preset", "Choice2"));
        Assert.Equal(GraphicsPresets.High.RenderScale, graphics.RenderScale);
        Assert.Equal(GraphicsPresets.High.ViewDistance, graphics.ViewDistance);
        Assert.False(custom.ActiveSelf);

        f.Click(Control(menu, "FrameLimit", "Choice1"));
        Assert.Equal(60, graphics.FrameLimit);
        // F11 (the window host's own toggle) shows on the open screen at once.
        PlayerSettings.For(f.Engine).SetFullscreen(true);
        // The window mode's row is on the second page. Fullscreen was set on PlayerSettings and
        // not by a click, so the lit choice shows that the screen follows the settings.
        f.Click(menu.Tabs[1]);
        var windowed = Control(menu, "WindowMode", "Choice0").GameObject.GetComponent<Panel>()!;
        var borderless = Control(menu, "WindowMode", "Choice1").GameObject.GetComponent<Panel>()!;
        Assert.Equal(UiPalette.AccentLight, borderless.Color);
        Assert.NotEqual(UiPalette.AccentLight, windowed.Color);
        Assert.True(graphics.Borderless);
    }

    /// <summary>Under --graphics low the page shows low's values, not the saved medium ones, and a
    /// change starts from low.</summary>
    [Fact]
    public void Under_a_command_line_preset_the_page_shows_what_is_drawn_and_a_change_starts_from_it()
    {
        using var f = new MenuFixture();
        GraphicsPresets.Apply(f.Engine, "low");
        var menu = f.One<SettingsMenu>();
        f.Click("SettingsButton");
        // Reaches the row through its Less button and reads the child named Value; "is var t" is
        // there to name the row's transform inside the expression.
        string Value(string row) => Control(menu, row, "Less").GameObject.Parent!.Transform is var t
            ? Enumerable.Range(0, t.ChildCount).Select(i => t.GetChild(i).GameObject).Single(g => g.Name == "Value").GetComponent<Text>()!.Value : "";
        // A choice is lit when its panel has the light accent colour.
        bool Lit(string row, string name) => Control(menu, row, name).GameObject.GetComponent<Panel>()!.Color == UiPalette.AccentLight;
        Assert.True(Lit("Preset", "Choice0"));
        Assert.False(Lit("Preset", "Choice1"));
        Assert.Equal("50 %", Value("RenderScale"));
        Assert.Equal("380 m", Value("ViewDistance"));
        Assert.True(Lit("Detail", "Choice0"));

        // One step up from low's 50 gives 55, where the saved medium would have given 65. The
        // change also saves the rest of low as the player's own, detail included, and ends the
        // run's override, so RunOverride is null afterwards.
        f.Click(Control(menu, "RenderScale", "More"));
        var graphics = Graphics.For(f.Engine);
        Assert.Equal(0.55f, graphics.RenderScale, 3);
        Assert.Equal(GraphicsPresets.Low.ViewDistance, graphics.ViewDistance);
        Assert.Equal(GraphicsPresets.Low.Shadows, graphics.Shadows);
        Assert.Equal("custom", f.Store.GetString(SavedKeys.GraphicsPreset));
        Assert.Equal("low", f.Store.GetString(SavedKeys.Detail));
        Assert.Equal("55 %", Value("RenderScale"));
        Assert.Null(GraphicsPresets.RunOverride(f.Engine));
    }

    [Fact]
    public void From_the_pause_panel_a_rebinding_by_key_press_swaps_on_conflict_and_the_new_key_drives_the_truck()
    {
        using var run = new GameplayRun(level: 1, autoplay: false);
        var game = run.Game;
        game.Steps(30);
        var truck = game.One<VehicleController>();
        var menu = game.One<SettingsMenu>();
        var ui = UiSystem.Of(game.Engine);

        game.Tap(Key.P);
        game.Steps(1);
        var pause = game.Find("PauseCanvas");
        Assert.True(pause.ActiveSelf);
        game.Click(game.Find("SettingsButton").GetComponent<Button>()!);
        Assert.True(menu.IsOpen);
        game.Click(menu.Tabs[3]);

        // Throttle's first key: click, then press H, which the horn held.
        game.Click(Control(menu, "BindThrottle", "Key0"));
        Assert.True(menu.Capturing);
        // While a key is awaited, the capture dialog's Modal lies above that of the settings
        // screen.
        Assert.Same(menu.CaptureDialog.GetComponent<Modal>(), ui.TopModal);
        game.Tap(Key.H);
        game.Steps(1);
        Assert.False(menu.Capturing);
        // Fetched once and read again after the later rebindings, so the test relies on it being
        // the live object.
        var bindings = PlayerSettings.For(game.Engine).Bindings;
        Assert.Equal(Key.H, bindings.GetKey(InputAction.Throttle, 0));
        Assert.Equal(Key.W, bindings.GetKey(InputAction.Horn, 0));
        Assert.Equal("Throttle is now H. Horn had H and now has W.", menu.ControlsNote.Value);
        Assert.Equal(UiPalette.AccentLight, menu.ControlsNote.Color);
        // Both changed bindings are lit, and only they, until the next rebinding begins.
        Assert.Equal([(InputAction.Horn, 0), (InputAction.Throttle, 0)],
            menu.BindingButtons.Keys.Where(k => menu.IsMarked(k.Action, k.Slot)).OrderBy(k => k.Action.ToString()));
        // Both slots go into one string: H has replaced W in the first, and Up stays in the
        // second.
        Assert.Equal("H Up", game.Store.GetString(SavedKeys.KeyBinding(InputAction.Throttle)));
        // The caption is the first child of a binding's button.
        string Shown(string row, string name) => Control(menu, row, name).GameObject.Transform.GetChild(0).GameObject.GetComponent<Text>()!.Value;
        Assert.Equal("H", Shown("BindThrottle", "Key0"));
        Assert.Equal("W", Shown("BindHorn", "Key0"));

        // Escape while waiting cancels that capture alone; Backspace clears a slot.
        game.Click(Control(menu, "BindHorn", "Key1"));
        Assert.DoesNotContain(menu.BindingButtons.Keys, k => menu.IsMarked(k.Action, k.Slot));
        // Escape also closes the settings screen, but the open capture takes it first: the screen
        // stays, and the horn's second slot is still empty.
        game.Tap(Key.Escape);
        game.Steps(1);
        Assert.False(menu.Capturing);
        Assert.True(menu.IsOpen);
        Assert.Equal(Key.None, bindings.GetKey(InputAction.Horn, 1));
        game.Click(Control(menu, "BindBrake", "Key1"));
        // The brake's second slot is filled by default, so finding None there is the work of
        // Backspace.
        game.Tap(Key.Backspace);
        game.Steps(1);
        Assert.Equal(Key.None, bindings.GetKey(InputAction.Brake, 1));

        // Back to the pause panel, resume, and drive on H.
        game.Tap(Key.Escape);
        game.Steps(1);
        Assert.False(menu.IsOpen);
        // The settings were opened over the pause panel, so closing them leads back to it and not
        // straight into the level.
        Assert.True(pause.ActiveSelf);
        game.Click(game.Find("ResumeButton").GetComponent<Button>()!);
        Assert.False(pause.ActiveSelf);
        // Held for two seconds, not tapped. The low bar of 5 km/h shows that H reaches the
        // throttle and says nothing about how well the truck pulls.
        game.Input.Press(Key.H);
        game.Seconds(2);
        game.Input.Release(Key.H);
        Assert.True(truck.SpeedKmh > 5f, $"speed {truck.SpeedKmh}");
    }

    [Fact]
    public void A_gamepad_rebinding_takes_the_next_button_and_swaps_with_its_owner()
    {
        using var f = new MenuFixture();
        f.Input.GamepadAvailable = true;
        var menu = f.One<SettingsMenu>();
        f.Click("SettingsButton");
        f.Click(menu.Tabs[3]);
        f.Click(Control(menu, "BindHorn", "Pad"));
        f.Input.TapButton(GamepadButton.North); // the lights'
        f.Steps(2);
        var b = PlayerSettings.For(f.Engine).Bindings;
        Assert.Equal(PadControl.North, b.GetPad(InputAction.Horn));
        Assert.Equal(PadControl.West, b.GetPad(InputAction.Lights));
        // The note names buttons by their labels: North reads Y and West reads X.
        Assert.Equal("Horn is now Y. Lights had Y and now has X.", menu.ControlsNote.Value);
        Assert.True(menu.IsMarked(InputAction.Horn, SettingsMenu.PadSlot) && menu.IsMarked(InputAction.Lights, SettingsMenu.PadSlot));

        // The reset button hangs directly under the page and not in a row, so the page's name
        // takes the row's place.
        f.Click(Control(menu, "ControlsPage", "ResetControls"));
        Assert.Equal(PadControl.West, b.GetPad(InputAction.Horn));
        Assert.Equal("Every control is back to its default.", menu.ControlsNote.Value);
    }

    [Theory]
    [InlineData(SpeedUnits.Kmh, "km/h")]
    [InlineData(SpeedUnits.Mph, "mph")]
    public void The_speedometer_reads_in_the_chosen_units(SpeedUnits units, string unit)
    {
        using var run = new GameplayRun(level: 1, autoplay: false);
        var game = run.Game;
        game.Steps(5);
        // The units change while the level is running, so the speedometer has to pick them up
        // without a reload.
        PlayerSettings.For(game.Engine).SetUnits(units);
        var truck = game.One<VehicleController>();
        var speedometer = game.One<Speedometer>();
        game.Input.Press(Key.W);
        // Waits for a speed and not for a fixed time, so the two units give clearly different
        // figures. A false result means the limit ran out first.
        Assert.True(game.StepUntil(() => truck.SpeedKmh >= 36f, 20));
        game.Input.Release(Key.W);
        game.Steps(1);
        // 36 km/h or more: about 22 mph, never the km/h figure under the mph label.
        int expected = (int)MathF.Round(units == SpeedUnits.Mph ? truck.SpeedKmh / 1.609344f : truck.SpeedKmh);
        Assert.Equal(expected, speedometer.ShownSpeed);
        // The invariant culture keeps the expected digits the same whatever the machine's
        // language.
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), speedometer.Readout!.Value);
        Assert.Equal(unit, speedometer.UnitReadout!.Value);
    }
}
