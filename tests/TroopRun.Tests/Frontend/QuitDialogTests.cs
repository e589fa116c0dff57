/*
 * Plays the menu's quit dialog through SoundFixture, by key and by button, and checks which panels
 * show after each step and when the engine is asked to quit.
 */
using TroopRun.Platform.Input;

namespace TroopRun.Tests.Frontend;

public class QuitDialogTests
{
    [Fact]
    public void The_dialog_starts_hidden_and_the_back_key_shows_it_over_the_menu_and_keeps_it()
    {
        using var f = new SoundFixture();
        Assert.False(f.QuitDialog.ActiveSelf);
        f.Other.SetActive(true);
        f.Main.SetActive(false);
        // The second round taps the back key with the dialog already open, which must neither
        // close it nor touch the main panel.
        for (int i = 0; i < 2; i++)
        {
            f.Input.Tap(Key.Escape);
            f.Steps(1);
            Assert.True(f.QuitDialog.ActiveSelf);
            Assert.False(f.Main.ActiveSelf); // untouched
        }
        f.Press(f.No);
        Assert.False(f.QuitDialog.ActiveSelf);
        Assert.True(f.Main.ActiveSelf); // whatever showed before
    }

    [Fact]
    public void The_quit_button_hides_the_main_panel_no_brings_it_back_and_yes_ends_the_application()
    {
        using var f = new SoundFixture();
        f.Press(f.QuitButton);
        Assert.True(f.QuitDialog.ActiveSelf);
        Assert.False(f.Main.ActiveSelf);
        f.Press(f.No);
        Assert.False(f.QuitDialog.ActiveSelf);
        Assert.True(f.Main.ActiveSelf);
        // Checked after No, so the request seen at the end comes from Yes.
        Assert.False(f.Engine.QuitRequested);
        f.Press(f.QuitButton);
        f.Press(f.Yes);
        Assert.True(f.Engine.QuitRequested);
    }

    [Fact]
    public void The_dialog_is_hidden_again_each_time_the_menu_loads()
    {
        using var f = new SoundFixture();
        f.Press(f.QuitButton);
        // Loaded while the dialog is open, so hiding it is the load's work.
        f.Load(1);
        Assert.False(f.QuitDialog.ActiveSelf);
    }
}
