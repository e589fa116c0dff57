/*
 * Drives the mouse through a UiFixture and checks which button reacts, using a log to which click
 * and pointer handlers add their names. Scenes are laid out in 1280 by 720 canvas units while
 * clicks are given in window pixels, so the default window lets a test use the same numbers for
 * both. The second class covers the bars of a letterboxed canvas and the memory use of the input
 * pass.
 */
using System.Numerics;
using TroopRun.Platform.Input;
using TroopRun.Platform.Ui;

namespace TroopRun.Platform.Tests.Ui;

public class PointerTests
{
    /// <summary>
    /// Covers the reference size, the same shape enlarged, a narrower shape and a wider one, so
    /// either axis may set the scale.
    /// </summary>
    public static TheoryData<int, int> WindowSizes => new() { { 1280, 720 }, { 1920, 1080 }, { 800, 600 }, { 2560, 1080 } };

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void A_click_lands_on_the_button_drawn_there_at_any_window_size(int w, int h)
    {
        var log = new List<string>();
        using var ui = new UiFixture(scene =>
        {
            var root = UiBuilder.Canvas(scene, "Hud").GameObject;
            UiScenes.CountingButton(root, "Pause", UiAnchor.TopRight, new Vector2(-20, 20), new Vector2(90, 90), log);
            UiScenes.CountingButton(root, "Play", UiAnchor.Center, Vector2.Zero, new Vector2(300, 80), log);
        }, w, h);
        float s = MathF.Min(w / 1280f, h / 720f);

        // Pause is 90 units square and 20 from both edges, which puts its centre 65 units in. At
        // 1920 by 1080 that is 97.5 pixels from the top and the right.
        ui.Click(new Vector2(w - (20 + 45) * s, (20 + 45) * s));
        // Play reaches 150 units sideways and 40 up from the centre, so this point is just inside
        // its upper right corner, where a small error in scale would miss.
        ui.Click(new Vector2(w / 2f + 140 * s, h / 2f - 35 * s));
        // Just outside each: above-left of the pause button, past the right end of the play button.
        ui.Click(new Vector2(w - (20 + 92) * s, (20 + 45) * s));
        // Two units past the end, which is only 1.25 pixels at 800 by 600.
        ui.Click(new Vector2(w / 2f + 152 * s, h / 2f));

        Assert.Equal(new[] { "Pause", "Play" }, log);
    }

    [Fact]
    public void A_click_needs_the_press_and_the_release_on_the_same_button()
    {
        var log = new List<string>();
        using var ui = new UiFixture(scene =>
        {
            var root = UiBuilder.Canvas(scene, "Menu").GameObject;
            UiScenes.CountingButton(root, "A", UiAnchor.Center, new Vector2(-200, 0), new Vector2(150, 80), log);
            UiScenes.CountingButton(root, "B", UiAnchor.Center, new Vector2(200, 0), new Vector2(150, 80), log);
        });
        var a = UiFixture.Center(ui.Get<Button>("A").ScreenRect);
        var b = UiFixture.Center(ui.Get<Button>("B").ScreenRect);

        // Neither button may fire: A had no release and B had no press.
        ui.Down(a);
        ui.Up(b);
        Assert.Empty(log);

        // Leaving the button in between does not cancel the click, because only the places of
        // press and release count.
        ui.Down(a);
        ui.MoveTo(b);
        ui.Host.Step();
        ui.Up(a);
        Assert.Equal(new[] { "A" }, log);

        // Press and release within one frame still clicks.
        ui.MoveTo(b);
        // Both events come before the step, so code that only compared the button's state from
        // frame to frame would see no change.
        ui.Input.PressMouse(MouseButton.Left);
        ui.Input.ReleaseMouse(MouseButton.Left);
        ui.Host.Step();
        Assert.Equal(new[] { "A", "B" }, log);
    }

    [Fact]
    public void Press_and_hold_reports_down_held_and_up_even_when_the_pointer_leaves()
    {
        var log = new List<string>();
        Button pedal = null!;
        using var ui = new UiFixture(scene =>
        {
            var root = UiBuilder.Canvas(scene, "Hud").GameObject;
            pedal = UiBuilder.IconButton(root, "Pedal", Sprite.Named("pedal"));
            pedal.Rect().Place(UiAnchor.BottomRight, -40, -40, 120, 160);
            pedal.OnPointerDown.Add(() => log.Add("down"));
            pedal.OnPointerUp.Add(() => log.Add("up"));
            pedal.OnClick.Add(() => log.Add("click"));
        });
        var at = UiFixture.Center(pedal.ScreenRect);

        ui.Down(at);
        Assert.True(pedal.IsHeld);
        Assert.Equal(SelectableState.Pressed, pedal.State);
        // Several frames pass while it is held, yet the log at the end has a single "down", so the
        // event does not repeat.
        ui.Host.Step(5);
        Assert.True(pedal.IsHeld);

        ui.MoveTo(new Vector2(10, 10));
        ui.Host.Step();
        // Holding and looking pressed are separate: IsHeld lasts until the release, while State
        // leaves Pressed as soon as the pointer is off the button.
        Assert.True(pedal.IsHeld);
        Assert.NotEqual(SelectableState.Pressed, pedal.State);

        // A release elsewhere still reports up, so a pedal cannot stay stuck down, but it is no
        // click.
        ui.Up(new Vector2(10, 10));
        Assert.False(pedal.IsHeld);
        Assert.Equal(new[] { "down", "up" }, log);
        Assert.True(ui.Ui.PointerOverUi is false && ui.Ui.PointerCaptured is false);
    }

    [Fact]
    public void A_held_button_that_is_hidden_or_disabled_is_released_without_a_click()
    {
        var log = new List<string>();
        using var ui = new UiFixture(scene =>
        {
            var root = UiBuilder.Canvas(scene, "Hud").GameObject;
            foreach (var name in new[] { "Gas", "Brake" })
            {
                var b = UiScenes.CountingButton(root, name, UiAnchor.Center, new Vector2(name == "Gas" ? 200 : -200, 0), new Vector2(120, 120), log);
                b.OnPointerUp.Add(() => log.Add(name + " up"));
            }
        });
        var gas = ui.Get<Button>("Gas");
        var brake = ui.Get<Button>("Brake");

        ui.Down(UiFixture.Center(gas.ScreenRect));
        // Hiding the parent releases the button at once, with no step in between.
        gas.GameObject.Parent!.SetActive(false);
        Assert.False(gas.IsHeld);
        // Shown again before the mouse goes up, so the release lands on the same button that was
        // pressed and still must not click.
        gas.GameObject.Parent!.SetActive(true);
        ui.Up(UiFixture.Center(gas.ScreenRect));

        ui.Down(UiFixture.Center(brake.ScreenRect));
        // Nothing is checked between here and the release, so the test fixes that one "Brake up"
        // arrives without a click, not the moment it arrives.
        brake.Interactable = false;
        ui.Up(UiFixture.Center(brake.ScreenRect));

        Assert.Equal(new[] { "Gas up", "Brake up" }, log);
    }

    [Fact]
    public void A_button_that_ignores_presses_swallows_them_and_fires_nothing()
    {
        var log = new List<string>();
        using var ui = new UiFixture(scene =>
        {
            var root = UiBuilder.Canvas(scene, "Menu").GameObject;
            // Under lies behind the locked button at the same centre, so a press that leaked
            // through would be logged.
            UiScenes.CountingButton(root, "Under", UiAnchor.Center, Vector2.Zero, new Vector2(300, 300), log);
            var locked = UiScenes.CountingButton(root, "Level2", UiAnchor.Center, Vector2.Zero, new Vector2(100, 100), log);
            locked.Interactable = false;
            locked.OnPointerDown.Add(() => log.Add("down"));
        });
        var locked = ui.Get<Button>("Level2");

        ui.Click(locked);
        Assert.Empty(log);
        Assert.Equal(SelectableState.Disabled, locked.State);
        Assert.True(ui.Ui.PointerOverUi);

        // The same click now works, with down reported before the click itself.
        locked.Interactable = true;
        ui.Click(locked);
        Assert.Equal(new[] { "down", "Level2" }, log);
    }

    [Fact]
    public void The_topmost_element_takes_the_press_across_siblings_canvases_and_blocking_panels()
    {
        var log = new List<string>();
        using var ui = new UiFixture(scene =>
        {
            // Authored first but sorted on top.
            var dialog = UiBuilder.Canvas(scene, "Dialog", sortOrder: 10).GameObject;
            UiBuilder.Scrim(dialog, "Scrim");
            UiScenes.CountingButton(dialog, "Yes", UiAnchor.Center, new Vector2(0, 200), new Vector2(160, 70), log);
            dialog.SetActive(false);

            var menu = UiBuilder.Canvas(scene, "Menu").GameObject;
            UiScenes.CountingButton(menu, "Back", UiAnchor.Center, Vector2.Zero, new Vector2(200, 100), log);
            UiScenes.CountingButton(menu, "Front", UiAnchor.Center, new Vector2(50, 0), new Vector2(200, 100), log);
            // A transparent panel covers both buttons but does not block input, which the clicks
            // below and the BlocksInput check rely on.
            var clear = UiBuilder.Panel(menu, "ClearOverlay", UiColor.Transparent);
            clear.Rect().Place(UiAnchor.Center, 0, 0, 1000, 600);
        });

        // Back spans 540 to 740 and Front 590 to 790, so x = 560 hits only Back. At 640 they
        // overlap, and the later sibling wins.
        ui.Click(new Vector2(640 - 80, 360));
        ui.Click(new Vector2(640, 360));
        Assert.Equal(new[] { "Back", "Front" }, log);
        Assert.False(ui.Get<Panel>("ClearOverlay").BlocksInput);

        ui.Scene.Find("Dialog")!.SetActive(true);
        // The scrim swallows this click, which would otherwise reach Front a second time.
        ui.Click(new Vector2(640, 360));
        Assert.True(ui.Ui.PointerOverUi);
        // Yes is centred 200 units below the middle, at 560, and is the only button of the dialog.
        ui.Click(new Vector2(640, 560));
        Assert.Equal(new[] { "Back", "Front", "Yes" }, log);
    }

    [Fact]
    public void An_inactive_parent_hides_its_children_from_presses()
    {
        var log = new List<string>();
        using var ui = new UiFixture(scene =>
        {
            var root = UiBuilder.Canvas(scene, "Menu").GameObject;
            UiScenes.CountingButton(root, "Under", UiAnchor.Center, Vector2.Zero, new Vector2(400, 400), log);
            var screen = UiBuilder.Panel(root, "LevelSelect");
            screen.Rect().Place(UiAnchor.Center, 0, 0, 300, 300);
            UiScenes.CountingButton(screen.GameObject, "Level1", UiAnchor.Center, Vector2.Zero, new Vector2(100, 100), log);
        });
        var center = new Vector2(640, 360);

        ui.Click(center);
        // Switching off the panel also takes its child Level1 out of play, so the same point now
        // belongs to Under.
        ui.Scene.Find("LevelSelect")!.SetActive(false);
        ui.Click(center);
        Assert.Equal(new[] { "Level1", "Under" }, log);
    }

    [Fact]
    public void Pictures_and_panels_inside_a_button_pass_the_press_to_it_and_the_game_sees_the_pointer_blocked()
    {
        var log = new List<string>();
        using var ui = new UiFixture(scene =>
        {
            var root = UiBuilder.Canvas(scene, "Hud").GameObject;
            var b = UiBuilder.IconButton(root, "Lights", Sprite.Named("headlights"));
            b.Rect().Place(UiAnchor.Left, 20, 0, 100, 100);
            b.OnClick.Add(() => log.Add("lights"));
            UiBuilder.Picture(root, "Decoration", Sprite.Named("star")).Rect().Place(UiAnchor.Center, 0, 0, 100, 100);
            var badge = UiBuilder.Panel(b.GameObject, "Badge", UiPalette.Accent, 10f);
            badge.Rect().Place(UiAnchor.TopRight, 10, -10, 30, 30);
        });

        var icon = ui.Get<Image>("Icon");
        // Owner is the button that receives the pointer on behalf of a picture or panel placed
        // inside it.
        Assert.Same(ui.Get<Button>("Lights"), icon.Owner);
        Assert.Same(ui.Get<Button>("Lights"), ui.Get<Panel>("Badge").Owner);
        ui.MoveTo(UiFixture.Center(icon.ScreenRect));
        ui.Host.Step();
        Assert.True(ui.Ui.PointerBlocked);
        Assert.Equal(SelectableState.Hovered, ui.Get<Button>("Lights").State);
        ui.Click(icon);
        ui.Click(ui.Get<Panel>("Badge"));
        Assert.Equal(new[] { "lights", "lights" }, log);

        // Decoration is drawn here but belongs to no button, so the press is left to the game.
        ui.MoveTo(new Vector2(640, 360));
        ui.Input.PressMouse(MouseButton.Left);
        ui.Host.Step();
        Assert.False(ui.Ui.PointerBlocked);
    }
}

/// <summary>
/// Covers a canvas whose area does not fill the window, and the cost of the input pass once the UI
/// has settled.
/// </summary>
public class UiSteadyStateTests
{
    [Fact]
    public void A_letterboxed_canvas_maps_the_pointer_through_its_bars()
    {
        var log = new List<string>();
        using var ui = new UiFixture(scene =>
        {
            var root = UiBuilder.Canvas(scene, "Boxed").GameObject;
            root.GetComponent<Canvas>()!.Scaling = CanvasScaling.Letterbox;
            UiScenes.CountingButton(root, "Corner", UiAnchor.TopLeft, Vector2.Zero, new Vector2(100, 100), log);
        }, 2560, 1080);

        // The scale is 1.5, so the area is 1920 wide and each bar is (2560 - 1920) / 2 = 320
        // pixels. The button starts at the bar's inner edge and measures 100 * 1.5 = 150.
        Assert.Equal(new System.Drawing.RectangleF(320, 0, 150, 150), ui.Get<Button>("Corner").ScreenRect);
        // This point is in the left bar and must hit nothing; the next one lies (330 - 320) / 1.5,
        // about 6.7 units, inside the button.
        ui.Click(new Vector2(300, 50));
        ui.Click(new Vector2(330, 50));
        Assert.Equal(new[] { "Corner" }, log);
    }

    [Fact]
    public void The_input_pass_allocates_nothing_in_steady_frames()
    {
        using var ui = new UiFixture(scene =>
        {
            var root = UiBuilder.Canvas(scene, "Menu").GameObject;
            for (int i = 0; i < 20; i++)
                UiScenes.CountingButton(root, "B" + i, UiAnchor.TopLeft, new Vector2(10 + 60 * i, 10), new Vector2(50, 50));
            UiBuilder.Toggle(root, "T", "Toggle", true);
            UiBuilder.Label(root, "Text", "Some words to wrap over lines", 24f);
        });
        // The centre of B0, so that hovering is part of the measured work; the key press after it
        // adds a visible focus.
        ui.MoveTo(new Vector2(35, 35));
        ui.Tap(TroopRun.Platform.Input.Key.Right);
        // Runs the pass before measuring, so that buffers which grow on first use have reached
        // their size and do not count. Update is called directly to leave the rest of the host's
        // frame out of the figure.
        for (int i = 0; i < 300; i++) ui.Ui.Update();

        Assert.Equal(0, Allocations.OfSteady(() => { for (int i = 0; i < 200; i++) ui.Ui.Update(); }));
    }
}
