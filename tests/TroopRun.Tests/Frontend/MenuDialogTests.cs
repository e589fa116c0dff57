/*
 * Plays through the menu's dialogs, adverts and promotion panel with simulated mouse, keyboard and
 * gamepad input. Most tests use the menu fixture, which by default marks the promotion panel as
 * seen; tests about that panel ask for it to be left alone. The two rewarded-advert tests start
 * from the boot fixture and walk to the menu. A small class at the end checks the saved sound
 * setting for each starting scene. Simulated time matters throughout, because adverts and the
 * promotion panel act after a delay.
 */
using System.Drawing;
using TroopRun.Boot;
using TroopRun.Platform.Ads;
using TroopRun.Platform.Input;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Ui;
using TroopRun.Progress;
using TroopRun.Tests.Boot;
using TroopRun.Frontend;

namespace TroopRun.Tests.Frontend;

/// <summary>The real menu's dialogs, screens and adverts as a player meets them with the mouse,
/// the keyboard and the gamepad.</summary>
public class MenuDialogTests
{
    /// <summary>
    /// Climbs the parent chain from the object itself, so an object counts as inside itself.
    /// Running out of parents means it lies elsewhere.
    /// </summary>
    private static bool Inside(GameObject go, GameObject root)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            if (t.GameObject == root) return true;
        return false;
    }

    /// <summary>Every control drawn on screen outside <paramref name="dialog"/>.</summary>
    private static List<Button> ShownOutside(MenuFixture f, GameObject dialog) =>
        f.Scene.FindAll<Button>().Where(b => b.IsActive && !Inside(b.GameObject, dialog) && b.ScreenRect.Width > 0).ToList();

    [Theory]
    [InlineData("Shop")]
    [InlineData("VideoNotAvailablePenal")]
    [InlineData("QuitDialog")]
    public void While_a_dialog_is_open_no_control_outside_it_takes_a_click(string name)
    {
        using var f = new MenuFixture(seed: s => s.SetInt(SavedKeys.TotalCoins, 0));
        f.OpenLevelSelect();
        var dialog = f.Find(name);
        dialog.SetActive(true);
        f.Steps(1);
        var outside = ShownOutside(f, dialog);
        // Without this the loop below could pass by checking nothing.
        Assert.NotEmpty(outside);
        var ui = UiSystem.Of(f.Engine);
        foreach (var b in outside)
        {
            var r = b.ScreenRect;
            // Asks what really lies at the button's centre. If it is one of the dialog's own
            // controls, a click there would rightly press it and might close the dialog, so that
            // button is skipped.
            var hit = ui.HitTest(new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), out _);
            if (hit != null && Inside(hit.GameObject, dialog)) continue; // the dialog's own control is there
            int before = b.ClickCount;
            f.Click(b);
            Assert.Equal(before, b.ClickCount);
        }
        // The dialog must also survive all those clicks, so a click outside does not dismiss it.
        Assert.True(dialog.ActiveSelf);
        Assert.False(f.Find("PromotionPanel").ActiveSelf);
    }

    [Fact]
    public void Keyboard_alone_goes_through_the_menu_and_its_dialogs_with_the_focus_shown()
    {
        using var f = new MenuFixture();
        var ui = UiSystem.Of(f.Engine);
        f.Game.Tap(Key.Down);
        Assert.True(ui.FocusVisible);
        Assert.Equal("PlayButton", ui.Focused!.GameObject.Name); // the first stop is the main action
        f.Game.Tap(Key.Enter);
        f.Steps(1);
        Assert.True(f.Find("LevelScreen").ActiveSelf);
        Assert.Equal("Level1", ui.Focused!.GameObject.Name);

        // The back key opens the quit dialog; the focus is on "No" and stays inside the dialog.
        f.Game.Tap(Key.Escape);
        f.Steps(1);
        Assert.True(f.Find("QuitDialog").ActiveSelf);
        Assert.Equal("No", ui.Focused!.GameObject.Name);
        // Each direction is tried in turn, since a move that looked for the nearest control could
        // leave the dialog on any side.
        foreach (var key in new[] { Key.Up, Key.Left, Key.Down, Key.Right })
        {
            f.Game.Tap(key);
            Assert.True(Inside(ui.Focused!.GameObject, f.Find("QuitDialog")));
        }
        // Enter presses whatever the four moves ended on. The dialog closing with no quit request
        // shows that it was not the answer that quits.
        f.Game.Tap(Key.Enter);
        f.Steps(1);
        Assert.False(f.Find("QuitDialog").ActiveSelf);
        Assert.False(f.Engine.QuitRequested);

        // The gamepad's B is the back key too.
        f.Input.GamepadAvailable = true;
        f.Input.TapButton(GamepadButton.East);
        f.Steps(2);
        Assert.True(f.Find("QuitDialog").ActiveSelf);
    }

    [Fact]
    public void After_the_quit_dialogs_no_level_select_hides_the_main_screen_completely()
    {
        using var f = new MenuFixture();
        f.OpenLevelSelect();
        f.Game.Tap(Key.Escape);
        f.Click("No");
        Assert.True(f.Find("MainScreen").ActiveSelf); // the operation shows the main panel, as it always has
        Assert.True(f.Find("LevelScreen").ActiveSelf);
        // The panel's own flag is on, as asserted above, so the check goes to the elements beneath
        // it: none may count as active, or the main screen would show behind level select.
        Assert.DoesNotContain(f.Scene.FindAll<UiElement>(), e => e.IsActive && Inside(e.GameObject, f.Find("MainScreen")));

        f.Click("BackButton");
        // Checks the whole parent chain, so the button has to be reachable again and not merely
        // switched on itself.
        Assert.True(f.Find("PlayButton").ActiveInHierarchy);
    }

    [Fact]
    public void The_promotion_panel_waits_for_the_main_screen_with_nothing_open()
    {
        using var f = new MenuFixture(promotion: true);
        var panel = f.Find("PromotionPanel");
        f.Game.Tap(Key.Escape); // quit dialog over the main screen
        // Six seconds outlast the panel's opening delay. It is therefore overdue when the dialog
        // closes and opens straight after the click on "No", with no fresh wait.
        f.Seconds(6);
        Assert.False(panel.ActiveSelf);
        f.Click("No");
        Assert.True(panel.ActiveSelf);

        using var g = new MenuFixture(promotion: true);
        g.OpenLevelSelect();
        g.Seconds(6);
        Assert.False(g.Find("PromotionPanel").ActiveSelf); // never over level select
        g.Click("BackButton");
        Assert.True(g.Find("PromotionPanel").ActiveSelf);
    }

    [Fact]
    public void The_promotion_panel_never_opens_by_itself_during_a_loading_screen_or_after_a_level()
    {
        using (var f = new MenuFixture(promotion: true))
        {
            f.OpenLevelSelect();
            // Back on the main screen, so the loading screen is the only thing left that can hold
            // the panel back.
            f.Click("BackButton");
            f.Find("Loading").SetActive(true);
            f.Seconds(6);
            Assert.False(f.Find("PromotionPanel").ActiveSelf);
        }
        using (var f = new MenuFixture(promotion: true))
        {
            PromotionPanel.NotThisRun(); // what building the gameplay scene does
            f.Reload();
            f.Seconds(6);
            Assert.False(f.Find("PromotionPanel").ActiveSelf);
        }
    }

    [Fact]
    public void With_adverts_off_the_bonus_notice_says_so_and_stands_clear_of_every_button()
    {
        using var f = new MenuFixture(noAds: true);
        f.Click("BonusCoins");
        var toast = f.Find("BonusToast");
        Assert.True(toast.ActiveSelf);
        Assert.Equal(BonusCoinsButton.AdvertsOffNotice, toast.Transform.GetChild(0).GameObject.GetComponent<Text>()!.Value);
        var r = toast.GetComponent<UiRect>()!.ScreenRect;
        // Rectangles that only share an edge give an intersection of zero width or height and
        // pass. The button's name is the failure message, which tells which one is covered.
        foreach (var b in f.Scene.FindAll<Button>().Where(b => b.IsActive))
            Assert.False(RectangleF.Intersect(r, b.ScreenRect) is { Width: > 0, Height: > 0 }, b.GameObject.Name);
    }

    [Fact]
    public void Escape_during_the_video_advert_goes_to_the_advert_and_leaves_the_quit_dialog_closed()
    {
        using var f = new MenuFixture();
        // The video service must be initialised before the button is pressed, otherwise the
        // request fails and no advert shows.
        f.Ads.Initialize("trooprun-test", testMode: true);
        f.OpenLevelSelect();
        f.Click("VideoButton");
        Assert.True(f.Ads.IsShowing);
        f.Game.Tap(Key.Escape); // too early to skip: the advert swallows it
        f.Steps(1);
        Assert.True(f.Ads.IsShowing);
        Assert.False(f.Find("QuitDialog").ActiveSelf);
        // Waits out the period in which skipping is refused, so the same key now ends the advert.
        f.Seconds(VideoAdService.SkipAfterSeconds);
        f.Game.Tap(Key.Escape);
        f.Steps(2);
        Assert.False(f.Ads.IsShowing);
        Assert.Equal("0", f.Balance); // skipped: no reward
        // The key press that ended the advert must not also reach the menu as a back key.
        Assert.False(f.Find("QuitDialog").ActiveSelf);
    }

    [Fact]
    public void The_back_key_closes_the_rewarded_advert_early_without_the_reward()
    {
        using var f = new BootFixture();
        f.ToMenu();
        f.StepSeconds(1);
        BootFixture.Click(f.Button("BonusCoins"));
        Assert.NotNull(f.Ads.Showing);
        f.Game.Tap(Key.Escape);
        Assert.True(f.StepUntil(() => f.Ads.Showing == null, 1));
        // Runs on for a second after the advert has gone, so that a reward arriving late would
        // still be caught.
        f.StepSeconds(1);
        Assert.Equal(0, f.Coins);
        Assert.Contains("HandleRewardedAdClosed event received", f.LogLines);
    }

    [Fact]
    public void The_rewarded_advert_tells_the_amount_the_game_credits()
    {
        using var f = new BootFixture();
        f.ToMenu();
        f.StepSeconds(1);
        BootFixture.Click(f.Button("BonusCoins"));
        // Stops half a second past the advert's length, in the short span where it has been earned
        // but is still on screen. The status text can only be read then.
        Assert.True(f.StepUntil(() => f.Ads.Elapsed >= f.Ads.AdvertSeconds + 0.5f, 8));
        Assert.NotNull(f.Ads.Overlay);
        var status = f.Scene.Find("Status")!.GetComponent<Text>()!;
        Assert.Equal("Reward earned: 1000 coins", status.Value);
        Assert.True(f.StepUntil(() => f.Ads.Showing == null, 5));
        // The amount credited has to match the one in the status text above, so changing the
        // reward means changing both.
        Assert.Equal(1000, f.Coins);
    }

    [Fact]
    public void A_click_inside_one_frame_presses_a_menu_button()
    {
        using var f = new MenuFixture();
        f.Steps(1);
        var play = f.Button("PlayButton");
        var r = play.ScreenRect;
        // The whole click is queued before any frame runs, so the UI must not miss a press that is
        // already released when it looks.
        f.Input.Click(new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        f.Steps(2);
        Assert.Equal(1, play.ClickCount);
        Assert.True(f.Find("LevelScreen").ActiveSelf);
    }
}

/// <summary>
/// The saved sound setting has to apply whichever scene comes first, as a run may start without
/// passing through the boot scene.
/// </summary>
public class StartSceneSoundTests
{
    [Theory]
    [InlineData(TroopRunGame.BootScene)]
    [InlineData(TroopRunGame.MenuScene)]
    [InlineData(TroopRunGame.GameplayScene)]
    public void A_saved_sound_off_holds_from_the_first_frame_whatever_scene_the_game_starts_in(int start)
    {
        using var g = new GameTestHost(start, seed: s => s.SetInt(SavedKeys.Sound, 0));
        g.Steps(1);
        Assert.True(g.Engine.Audio.Paused);
        // Shows that the sound manager exists in this scene too, not just in the one the game
        // normally starts with.
        Assert.NotNull(SoundManager.SoundInstance);
    }
}
