/*
 * Checks what a Modal does to the controls around it: it keeps the pointer and the focus to itself
 * while its object is active, and takes the back key once it has a back action. Each test builds
 * the same screen with the dialog closed, activates it and steps the host so that the UI sees the
 * change, then drives input and reads the log of clicked names or the UI's focus.
 */
using System.Numerics;
using TroopRun.Platform.Input;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Ui;

namespace TroopRun.Platform.Tests.Ui;

public class ModalTests
{
    /// <summary>Two buttons under a dialog (Yes, No), and a button drawn above the dialog but
    /// outside it, as a control authored after a dialog would be.</summary>
    private static (GameObject Dialog, Modal Modal) Screen(Scene scene, List<string> log)
    {
        var root = UiBuilder.Canvas(scene, "Menu").GameObject;
        UiScenes.CountingButton(root, "Play", UiAnchor.Center, new Vector2(-300, 0), new Vector2(150, 90), log);
        UiScenes.CountingButton(root, "Rate", UiAnchor.Center, new Vector2(-300, 150), new Vector2(150, 90), log);
        // Created between the outer buttons, so More comes after it among the root's children and
        // is drawn above it.
        var dialog = scene.Create("Dialog", root);
        // Without insets the rect fills the whole canvas, although the dialog itself draws nothing
        // there.
        dialog.AddComponent<UiRect>().Fill();
        var modal = dialog.AddComponent<Modal>();
        UiScenes.CountingButton(dialog, "Yes", UiAnchor.Center, new Vector2(-100, 0), new Vector2(150, 90), log);
        var no = UiScenes.CountingButton(dialog, "No", UiAnchor.Center, new Vector2(100, 0), new Vector2(150, 90), log);
        // No is not the first button of the dialog, so a test can tell this setting from a plain
        // choice of the first control.
        modal.DefaultFocus = no;
        UiScenes.CountingButton(root, "More", UiAnchor.Center, new Vector2(300, 0), new Vector2(150, 90), log);
        dialog.SetActive(false);
        return (dialog, modal);
    }

    [Fact]
    public void Nothing_outside_the_top_modal_takes_the_pointer_even_a_control_drawn_above_it()
    {
        var log = new List<string>();
        GameObject dialog = null!;
        using var ui = new UiFixture(scene => dialog = Screen(scene, log).Dialog);
        // Clicking More while the dialog is closed shows that it can be reached, so its later
        // silence is due to the modal.
        ui.Click(ui.Get<Button>("More"));
        Assert.Equal(new[] { "More" }, log);

        dialog.SetActive(true);
        ui.Host.Step();
        ui.Click(ui.Get<Button>("More"));
        ui.Click(ui.Get<Button>("Play"));
        Assert.Equal(new[] { "More" }, log);
        ui.Input.MousePosition = new Vector2(5, 5); // where the dialog draws nothing
        ui.Host.Step();
        // The game must not see the pointer either, even over an empty spot.
        Assert.True(ui.Ui.PointerBlocked);

        ui.Click(ui.Get<Button>("Yes"));
        Assert.Equal(new[] { "More", "Yes" }, log);
    }

    [Fact]
    public void A_modal_takes_the_focus_when_it_opens_keeps_it_and_gives_it_back_when_it_closes()
    {
        var log = new List<string>();
        GameObject dialog = null!;
        using var ui = new UiFixture(scene => dialog = Screen(scene, log).Dialog);
        // The first press only shows the focus, on Play; the second moves it down to Rate. Rate is
        // used because getting it back cannot be mistaken for starting again at the first control.
        ui.Tap(Key.Down);
        ui.Tap(Key.Down);
        Assert.Equal("Rate", ui.Ui.Focused!.GameObject.Name);

        dialog.SetActive(true);
        ui.Host.Step();
        Assert.Equal("No", ui.Ui.Focused!.GameObject.Name);
        Assert.True(ui.Ui.FocusVisible);
        // More stands 200 units to the right of No, so the second Right would reach it if the
        // focus could leave the dialog.
        foreach (var key in new[] { Key.Left, Key.Left, Key.Right, Key.Right, Key.Down, Key.Up })
        {
            ui.Tap(key);
            Assert.Contains(ui.Ui.Focused!.GameObject.Name, new[] { "Yes", "No" });
        }
        ui.Tap(Key.Enter);
        Assert.Equal(new[] { "No" }, log);

        dialog.SetActive(false);
        ui.Host.Step();
        Assert.Equal("Rate", ui.Ui.Focused!.GameObject.Name);
    }

    [Fact]
    public void The_back_key_goes_to_a_modal_that_owns_it_and_otherwise_to_the_game()
    {
        var log = new List<string>();
        Modal modal = null!;
        using var ui = new UiFixture(scene => modal = Screen(scene, log).Modal);
        ui.Input.GamepadAvailable = true;
        bool seen = false;
        // The watcher plays the part of the game: its count rises only in frames where the UI
        // leaves the back key unused.
        var watcher = ui.Scene.Create("Watcher").AddComponent(new BackWatcher());

        ui.Input.Tap(Key.Escape);
        ui.Host.Step();
        Assert.Equal(1, watcher.Seen);

        modal.GameObject.SetActive(true);
        ui.Host.Step();
        ui.Input.TapButton(GamepadButton.East);
        ui.Host.Step();
        Assert.Equal(2, watcher.Seen); // a dialog without a back action lets the key through

        // With a back action set, the modal uses up the key: the action runs and the watcher's
        // count stays at 2.
        modal.OnBack = () => seen = true;
        ui.Input.Tap(Key.Escape);
        ui.Host.Step();
        Assert.True(seen);
        Assert.Equal(2, watcher.Seen);
    }

    private sealed class BackWatcher : Component
    {
        public int Seen;

        protected override void OnFrame()
        {
            if (Platform.Ui.UiSystem.Of(Engine).BackPressed) Seen++;
        }
    }
}
