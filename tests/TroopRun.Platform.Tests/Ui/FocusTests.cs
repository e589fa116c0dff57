using System.Numerics;
using TroopRun.Platform.Input;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Ui;

namespace TroopRun.Platform.Tests.Ui;

public class FocusTests
{
    /// <summary>A 3 x 2 grid of level buttons, L1..L6, row by row; L5 ignores presses.</summary>
    private static void Grid(Scene scene, List<string> log)
    {
        var root = UiBuilder.Canvas(scene, "Levels").GameObject;
        for (int i = 0; i < 6; i++)
        {
            var b = UiScenes.CountingButton(root, "L" + (i + 1), UiAnchor.Center,
                new Vector2(-200 + 200 * (i % 3), -60 + 120 * (i / 3)), new Vector2(150, 90), log);
            if (i == 4) b.Interactable = false;
        }
    }

    [Fact]
    public void Focus_appears_on_the_first_navigation_key_and_moves_to_the_nearest_button_that_way()
    {
        var log = new List<string>();
        using var ui = new UiFixture(scene => Grid(scene, log));
        Assert.Null(ui.Ui.Focused);

        var path = new List<string>();
        foreach (var key in new[] { Key.Down, Key.Right, Key.Right, Key.Right, Key.Down, Key.Left, Key.Up, Key.Left, Key.Left })
        {
            ui.Tap(key);
            path.Add(ui.Ui.Focused!.GameObject.Name);
        }

        // First press focuses the top-left button; moves past the edge stay put; L5 can be focused.
        Assert.Equal(new[] { "L1", "L2", "L3", "L3", "L6", "L5", "L2", "L1", "L1" }, path);
        Assert.True(ui.Ui.FocusVisible);
        Assert.Equal(SelectableState.Focused, ui.Get<Button>("L1").State);
        Assert.Empty(log);
    }

    /// <summary>A row of wide tabs, T1..T3, and a row of buttons close under them, B1..B3, each under
    /// the right half of its tab: nearer (by distance) to that tab than the next tab is.</summary>
    private static void Tabs(Scene scene, List<string> log)
    {
        var root = UiBuilder.Canvas(scene, "Tabs").GameObject;
        for (int i = 0; i < 3; i++)
        {
            UiScenes.CountingButton(root, "T" + (i + 1), UiAnchor.TopLeft, new Vector2(40 + 266 * i, 40), new Vector2(250, 54), log);
            UiScenes.CountingButton(root, "B" + (i + 1), UiAnchor.TopLeft, new Vector2(200 + 266 * i, 100), new Vector2(170, 44), log);
        }
    }

    [Fact]
    public void A_move_along_a_row_stays_in_the_row_when_a_control_of_the_next_row_is_nearer()
    {
        var log = new List<string>();
        using var ui = new UiFixture(scene => Tabs(scene, log));
        var path = new List<string>();
        foreach (var key in new[] { Key.Right, Key.Right, Key.Right, Key.Down, Key.Left, Key.Up })
        {
            ui.Tap(key);
            path.Add(ui.Ui.Focused!.GameObject.Name);
        }
        Assert.Equal(new[] { "T1", "T2", "T3", "B3", "B2", "T2" }, path);
    }

    /// <summary>A form: a tab at the left over rows that start to its right, each row 58 apart:
    /// a row of three wide choices (W1..W3), a short arrow (S1) with its partner, three wide
    /// choices again (V1..V3), a short arrow (S2) with its partner, a switch under the short
    /// arrows only (Sw), three wide choices (X1..X3).</summary>
    private static void Form(Scene scene, List<string> log)
    {
        var root = UiBuilder.Canvas(scene, "Form").GameObject;
        UiScenes.CountingButton(root, "Tab", UiAnchor.TopLeft, new Vector2(110, 130), new Vector2(250, 54), log);
        for (int i = 0; i < 3; i++)
        {
            UiScenes.CountingButton(root, "W" + (i + 1), UiAnchor.TopLeft, new Vector2(470 + 180 * i, 206), new Vector2(170, 44), log);
            UiScenes.CountingButton(root, "V" + (i + 1), UiAnchor.TopLeft, new Vector2(470 + 180 * i, 322), new Vector2(170, 44), log);
        }
        UiScenes.CountingButton(root, "S1", UiAnchor.TopLeft, new Vector2(470, 264), new Vector2(60, 44), log);
        UiScenes.CountingButton(root, "S1More", UiAnchor.TopLeft, new Vector2(688, 264), new Vector2(60, 44), log);
        UiScenes.CountingButton(root, "S2", UiAnchor.TopLeft, new Vector2(470, 380), new Vector2(60, 44), log);
        UiScenes.CountingButton(root, "S2More", UiAnchor.TopLeft, new Vector2(688, 380), new Vector2(60, 44), log);
        UiScenes.CountingButton(root, "Sw", UiAnchor.TopLeft, new Vector2(470, 438), new Vector2(170, 44), log);
        for (int i = 0; i < 3; i++)
            UiScenes.CountingButton(root, "X" + (i + 1), UiAnchor.TopLeft, new Vector2(470 + 160 * i, 496), new Vector2(150, 44), log);
    }

    [Fact]
    public void A_move_down_a_form_goes_row_by_row_past_short_and_wide_controls()
    {
        var log = new List<string>();
        using var ui = new UiFixture(scene => Form(scene, log));
        var path = new List<string>();
        ui.Tap(Key.Down); // the first press shows the focus on the top-left control
        foreach (var key in new[] { Key.Down, Key.Down, Key.Down, Key.Down, Key.Up, Key.Right, Key.Up, Key.Down, Key.Down, Key.Down, Key.Down })
        {
            ui.Tap(key);
            path.Add(ui.Ui.Focused!.GameObject.Name);
        }
        // From the right-hand arrow, Down goes to the switch under the left one, not past it to
        // the row of choices that stands straight below.
        Assert.Equal(new[] { "W1", "S1", "V1", "S2", "V1", "V2", "S1More", "V2", "S2More", "Sw", "X1" }, path);
    }

    [Fact]
    public void Enter_and_the_gamepad_press_the_focused_button_but_Space_does_not()
    {
        var log = new List<string>();
        using var ui = new UiFixture(scene => Grid(scene, log));
        ui.Input.GamepadAvailable = true;

        ui.Tap(Key.Enter);
        Assert.Empty(log);

        ui.Tap(Key.Right);
        ui.Tap(Key.Space);
        Assert.Empty(log);
        ui.Tap(Key.Enter);
        Assert.Equal(new[] { "L1" }, log);

        ui.Input.PressButton(GamepadButton.DpadRight);
        ui.Host.Step();
        ui.Input.ReleaseButton(GamepadButton.DpadRight);
        ui.Input.PressButton(GamepadButton.South);
        ui.Host.Step();
        Assert.True(ui.Get<Button>("L2").IsHeld);
        ui.Input.ReleaseButton(GamepadButton.South);
        ui.Host.Step();
        Assert.False(ui.Get<Button>("L2").IsHeld);
        Assert.Equal(new[] { "L1", "L2" }, log);

        // The stick steps once per push: L2 -> L5 (down), which ignores presses.
        ui.Input.SetAxis(GamepadAxis.LeftY, 0.9f);
        ui.Host.Step(3);
        ui.Input.SetAxis(GamepadAxis.LeftY, 0f);
        ui.Host.Step();
        Assert.Equal("L5", ui.Ui.Focused!.GameObject.Name);
        ui.Tap(Key.Enter);
        Assert.Equal(new[] { "L1", "L2" }, log);
    }

    [Fact]
    public void A_pointer_press_hides_the_focus_and_a_modal_dialog_keeps_focus_to_itself()
    {
        var log = new List<string>();
        using var ui = new UiFixture(scene =>
        {
            Grid(scene, log);
            var quit = UiBuilder.Canvas(scene, "Quit", sortOrder: 5).GameObject;
            UiBuilder.Scrim(quit, "Scrim");
            UiScenes.CountingButton(quit, "No", UiAnchor.Center, new Vector2(-100, 100), new Vector2(150, 70), log);
            UiScenes.CountingButton(quit, "Yes", UiAnchor.Center, new Vector2(100, 100), new Vector2(150, 70), log);
            quit.SetActive(false);
        });

        ui.Tap(Key.Right);
        Assert.True(ui.Ui.FocusVisible);
        ui.Click(new Vector2(5, 5));
        Assert.False(ui.Ui.FocusVisible);
        Assert.Null(ui.Ui.Focused);

        ui.Scene.Find("Quit")!.SetActive(true);
        var visited = new List<string>();
        foreach (var key in new[] { Key.Up, Key.Right, Key.Left, Key.Up, Key.Down })
        {
            ui.Tap(key);
            visited.Add(ui.Ui.Focused!.GameObject.Name);
        }
        Assert.Equal(new[] { "No", "Yes", "No", "No", "No" }, visited);
        ui.Tap(Key.Enter);
        Assert.Equal(new[] { "No" }, log);

        // Closing the dialog drops the focus that was on it.
        ui.Scene.Find("Quit")!.SetActive(false);
        ui.Host.Step();
        Assert.Null(ui.Ui.Focused);
    }

    [Fact]
    public void A_canvas_without_keyboard_navigation_leaves_the_arrow_keys_to_the_game()
    {
        var log = new List<string>();
        using var ui = new UiFixture(scene =>
        {
            var hud = UiBuilder.Canvas(scene, "Hud", keyboardNavigation: false).GameObject;
            UiScenes.CountingButton(hud, "Pause", UiAnchor.TopRight, new Vector2(-20, 20), new Vector2(90, 90), log);
        });

        ui.Tap(Key.Left);
        ui.Tap(Key.Enter);
        Assert.Null(ui.Ui.Focused);
        Assert.Empty(log);
    }
}
