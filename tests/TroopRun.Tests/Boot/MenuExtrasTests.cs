/*
 * Checks the menu's advertising extras: the bonus control, which shows a rewarded advert or a
 * notice, and the promotion panel. Tests that start in the boot scene and call ToMenu bring an
 * AdsScript with them; those that start at the menu scene have none. Buttons are worked through
 * BootFixture.Click, and stepping time lets loads finish, the notice fade and the panel's delay
 * pass.
 */
using TroopRun.Boot;
using TroopRun.Frontend.Menu;
using TroopRun.Platform.Ads;

namespace TroopRun.Tests.Boot;

public class MenuExtrasTests
{
    [Fact]
    public void The_menu_loads_the_first_advert_and_the_bonus_control_shows_it_once_loaded()
    {
        using var f = new BootFixture();
        f.ToMenu();
        // Gives the menu's components a frame to start, since the first load comes from them and
        // not from the boot scene.
        f.Host.Step();
        var first = f.Script.CurrentRewardedAd;
        Assert.Equal(RewardedAdState.Loading, first!.State);

        var toast = f.Scene.Find("BonusToast")!;
        Assert.False(toast.ActiveSelf);
        BootFixture.Click(f.Button("BonusCoins"));
        Assert.True(toast.ActiveSelf);
        Assert.Null(f.Ads.Showing);
        Assert.Same(first, f.Script.CurrentRewardedAd); // a load under way is left alone
        // Three seconds cover both waits: the notice goes away and the advert finishes loading for
        // the next press.
        f.StepSeconds(3);
        Assert.False(toast.ActiveSelf);

        BootFixture.Click(f.Button("BonusCoins"));
        Assert.Same(first, f.Ads.Showing);
        Assert.False(toast.ActiveSelf);
        Assert.True(f.StepUntil(() => f.Ads.Showing == null));
        Assert.Equal(1000, f.Coins);
    }

    [Fact]
    public void A_menu_started_again_keeps_the_advert_it_already_has()
    {
        using var f = new BootFixture();
        f.ToMenu();
        f.StepSeconds(1);
        var loaded = f.Script.CurrentRewardedAd;
        Assert.True(loaded!.IsLoaded());
        f.Engine.Scenes.Load(TroopRunGame.MenuScene);
        // Loading a scene is only a request; the steps let the change happen and the new menu
        // start.
        f.Host.Step(2);
        Assert.Same(loaded, f.Script.CurrentRewardedAd);
    }

    [Fact]
    public void After_a_failed_load_a_press_shows_the_notice_and_starts_a_fresh_load()
    {
        using var f = new BootFixture();
        // Set before the menu opens, because the menu starts the first load by itself.
        f.Ads.FailLoads = true;
        f.ToMenu();
        f.StepSeconds(1);
        var failed = f.Script.CurrentRewardedAd;
        Assert.Equal(RewardedAdState.FailedToLoad, failed!.State);

        // Cleared before the press, because the press itself starts the new load.
        f.Ads.FailLoads = false;
        BootFixture.Click(f.Button("BonusCoins"));
        Assert.True(f.Scene.Find("BonusToast")!.ActiveSelf);
        Assert.NotSame(failed, f.Script.CurrentRewardedAd);
        f.StepSeconds(1);
        // The first press only started the load, so a second one is needed to show the advert.
        BootFixture.Click(f.Button("BonusCoins"));
        Assert.NotNull(f.Ads.Showing);
    }

    [Fact]
    public void Without_the_advertising_component_the_bonus_control_only_shows_the_notice()
    {
        using var f = new BootFixture(startScene: TroopRunGame.MenuScene);
        f.Host.Step();
        Assert.Null(AdsScript.instance);
        BootFixture.Click(f.Button("BonusCoins"));
        Assert.True(f.Scene.Find("BonusToast")!.ActiveSelf);
        Assert.Equal(BonusCoinsButton.NotReadyNotice, f.Scene.Find("BonusToast")!.Transform.GetChild(0).GameObject.GetComponent<Platform.Ui.Text>()!.Value);
        Assert.Null(f.Ads.Showing);
    }

    [Fact]
    public void The_promotion_panel_opens_once_per_run_after_a_few_seconds_and_its_buttons_work()
    {
        using var f = new BootFixture(startScene: TroopRunGame.MenuScene);
        var panel = f.Scene.Find("PromotionPanel")!;
        // 4.9 s and then 0.2 s more bracket a delay of about 5 s without depending on the exact
        // frame.
        f.StepSeconds(4.9);
        Assert.False(panel.ActiveSelf);
        f.StepSeconds(0.2);
        Assert.True(panel.ActiveSelf);

        BootFixture.Click(f.Button("Visit"));
        Assert.Equal(GameLinks.HomePage, f.Engine.Services.Opened[^1]);
        BootFixture.Click(f.Button("NotNow"));
        Assert.False(panel.ActiveSelf);
        // Twice the delay passes, so a timer that started over after closing would be noticed.
        f.StepSeconds(10);
        Assert.False(panel.ActiveSelf);

        BootFixture.Click(f.Button("More"));
        Assert.True(panel.ActiveSelf);
        BootFixture.Click(f.Button("Close"));
        Assert.False(panel.ActiveSelf);

        // A later menu start does not open it by itself again.
        f.Engine.Scenes.Load(TroopRunGame.MenuScene);
        f.Host.Step();
        f.StepSeconds(6);
        Assert.False(f.Scene.Find("PromotionPanel")!.ActiveSelf);
        f.Engine.Scenes.Load(TroopRunGame.MenuScene);
        f.Host.Step();
        // On this visit the panel is opened and closed by hand first, which must not set the timer
        // going again.
        BootFixture.Click(f.Button("More"));
        BootFixture.Click(f.Button("Close"));
        f.StepSeconds(6);
        Assert.False(f.Scene.Find("PromotionPanel")!.ActiveSelf);
    }
}
