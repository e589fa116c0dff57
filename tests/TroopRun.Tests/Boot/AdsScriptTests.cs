/*
 * Checks the boot scene's AdsScript: its timed change to the menu, and a rewarded advert's course
 * from load through show and reward to close. BootFixture supplies the real boot scene; the tests
 * call the script directly, step frames until an event turns up in the log, and compare the log,
 * the ad service and the stored coins. The script is reached through a static instance that
 * outlives the boot scene and is replaced when that scene loads again.
 */
using System.Globalization;
using TroopRun.Boot;
using TroopRun.Platform.Ads;
using TroopRun.Platform.Ui;

namespace TroopRun.Tests.Boot;

public class AdsScriptTests
{
    /// <summary>
    /// With frames of 0.1 s, three scaled seconds take 30 frames at scale 1 and 60 at scale 0.5.
    /// Each row also names the frame just before, when the boot scene must still be active.
    /// </summary>
    [Theory]
    [InlineData(1f, 29, 30)]
    [InlineData(0.5f, 59, 60)]
    public void The_boot_scene_requests_the_menu_once_three_scaled_seconds_after_it_is_created(float timeScale, int before, int at)
    {
        using var f = new BootFixture();
        f.Host.FrameTime = 0.1;
        f.Engine.Time.TimeScale = timeScale;
        var boot = AdsScript.instance;
        Assert.NotNull(boot);
        Assert.Same(f.Scene.FindAll<AdsScript>().Single(), boot);

        var video = VideoAdService.Of(f.Engine);
        Assert.Equal(boot.Tarvo_AD_ID, video.GameId);
        Assert.Equal(boot.TestAD, video.TestMode);

        // Integer halves, 14 of 30 frames or 29 of 60, put the bar at 0.467 or 0.483, just under
        // the middle in both rows.
        f.Host.Step(before / 2);
        Assert.InRange(f.Scene.Find("LoadingBar")!.GetComponent<ProgressBar>()!.Fill, 0.45f, 0.5f);
        // Steps the rest, so that exactly the before count has run in total.
        f.Host.Step(before - before / 2);
        Assert.Equal(TroopRunGame.BootScene, f.Scene.Index);
        f.Host.Step(at - before);
        Assert.Equal(TroopRunGame.MenuScene, f.Scene.Index);
        // 100 frames are 10 or 5 scaled seconds, longer than another full wait, so a timer that
        // fired again would show as a third load.
        f.Host.Step(100);
        Assert.Equal(2, f.Engine.Scenes.LoadCount); // the start and the menu, nothing more
        Assert.Same(boot, AdsScript.instance);   // never cleared
    }

    [Fact]
    public void Every_boot_load_makes_a_new_instance_without_an_advert_and_opens_the_menu_again()
    {
        using var f = new BootFixture();
        f.ToMenu();
        var first = AdsScript.instance!;
        f.LoadAdvert();
        f.Engine.Scenes.Load(TroopRunGame.BootScene);
        f.Host.Step();
        Assert.NotSame(first, AdsScript.instance);
        // The advert loaded through the old instance is not carried over to the new one.
        Assert.Null(AdsScript.instance!.CurrentRewardedAd);
        // ToMenu asserts the scene change itself, which shows that the new instance runs its own
        // three seconds.
        f.ToMenu();
    }

    [Fact]
    public void A_shown_advert_logs_each_event_and_its_reward_is_credited_after_the_fresh_advert_took_its_place()
    {
        using var f = new BootFixture();
        f.LoadAdvert();
        // Must be kept before showing, because ShowRewardedVideo puts a fresh advert in
        // CurrentRewardedAd at once.
        var shown = f.Script.CurrentRewardedAd!;
        f.Script.ShowRewardedVideo();
        Assert.NotSame(shown, f.Script.CurrentRewardedAd);
        Assert.Equal(RewardedAdState.Loading, f.Script.CurrentRewardedAd!.State);

        Assert.True(f.StepUntil(() => f.Ads.Showing == null && f.LogLines.Contains("HandleRewardedAdClosed event received")));
        // The filter lets only these kinds of line through, so a True in the log does not disturb
        // the order. The second loaded line belongs to the successor, which is ready while the
        // first advert is still showing and before its reward arrives.
        Assert.Equal(
        [
            "False", "HandleRewardedAdLoaded event received",
            "False", "HandleRewardedAdOpening event received", "HandleRewardedAdLoaded event received",
            "HandleRewardedAdRewarded event received for 10 coins", "Congratulation You Recevie 1000 Coins",
            "HandleRewardedAdClosed event received",
        ], f.LogLines.Where(l => l == "False" || l.StartsWith("Handle", StringComparison.Ordinal) || l.StartsWith("Congratulation", StringComparison.Ordinal)));
        Assert.Equal(1000, f.Coins);
        Assert.True(f.Script.CheckRewardedVideoLoaded()); // the successor is ready for the next press
        // CheckRewardedVideoLoaded writes its own answer to the log, here as the last line.
        Assert.Equal("True", f.LogLines[^1]);
    }

    /// <summary>
    /// The credit is a flat 1000 and ignores the reported amount: no stored value counts as 0, -200
    /// becomes 800, and 2147483637 stops at int.MaxValue and does not wrap to a negative number.
    /// Amount and type reach only the log, where 1e6 is written out in full and an empty type
    /// leaves the space behind the number.
    /// </summary>
    [Theory]
    [InlineData(null, 10.0, "coins", "10 coins", 1000)]
    [InlineData(500, 2.5, "gems", "2.5 gems", 1500)]
    [InlineData(-200, 1e6, "Reward", "1000000 Reward", 800)]
    [InlineData(int.MaxValue - 10, 10.0, "coins", "10 coins", int.MaxValue)]
    [InlineData(int.MaxValue, 0.0, "", "0 ", int.MaxValue)]
    public void An_earned_reward_credits_exactly_1000_whatever_it_reports_and_logs_what_it_reported(int? stored, double amount, string type, string logged, int expected)
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE"); // a decimal comma must not leak into the log
        try
        {
            using var f = new BootFixture(coins: stored);
            f.Ads.RewardAmount = amount;
            f.Ads.RewardType = type;
            f.LoadAdvert();
            f.Script.ShowRewardedVideo();
            Assert.True(f.StepUntil(() => f.LogLines.Contains("HandleRewardedAdClosed event received")));
            Assert.Equal(1, f.Count("HandleRewardedAdRewarded event received for " + logged));
            Assert.Equal(1, f.Count("Congratulation You Recevie 1000 Coins"));
            Assert.Equal(expected, f.Coins);
        }
        finally
        {
            // The culture belongs to the thread, which other tests may use next, so it is put back
            // even when an assertion fails.
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Two_quick_shows_show_one_advert_and_the_second_finds_the_fresh_one_still_loading()
    {
        using var f = new BootFixture();
        f.LoadAdvert();
        var shown = f.Script.CurrentRewardedAd;
        f.Script.ShowRewardedVideo();
        var fresh = f.Script.CurrentRewardedAd;
        f.Script.ShowRewardedVideo();
        Assert.Same(fresh, f.Script.CurrentRewardedAd); // no second load either
        Assert.Same(shown, f.Ads.Showing);

        Assert.True(f.StepUntil(() => f.LogLines.Contains("HandleRewardedAdClosed event received")));
        // A second more gives an advert wrongly queued by the second call time to open or to
        // report a failure before the counts are taken.
        f.StepSeconds(1);
        Assert.Equal(1, f.Count("HandleRewardedAdOpening event received"));
        Assert.DoesNotContain(f.LogLines, l => l.StartsWith("HandleRewardedAdFailedToShow", StringComparison.Ordinal));
        Assert.Equal(1000, f.Coins);
    }

    [Fact]
    public void Before_any_advert_and_after_a_failed_load_nothing_is_loaded_and_nothing_is_shown()
    {
        using var f = new BootFixture();
        Assert.False(f.Script.CheckRewardedVideoLoaded());
        Assert.Equal("False", f.LogLines[^1]);
        // With no advert at all, showing does nothing and does not start a load either.
        f.Script.ShowRewardedVideo();
        Assert.Null(f.Script.CurrentRewardedAd);

        f.Ads.FailLoads = true;
        // The failure arrives as a later event, so the advert object is already in place and stays
        // there in its failed state.
        f.Script.LoadRewardedAd();
        var failed = f.Script.CurrentRewardedAd;
        f.StepSeconds(1);
        Assert.Equal(1, f.Count("HandleRewardedAdFailedToLoad event received with message: " + MobileAds.NoFillMessage));
        Assert.False(f.Script.CheckRewardedVideoLoaded());
        Assert.Equal("False", f.LogLines[^1]);

        f.Script.ShowRewardedVideo();
        f.StepSeconds(1); // still in the boot scene: the menu would load a fresh advert
        Assert.Same(failed, f.Script.CurrentRewardedAd); // no retry
        Assert.Null(f.Ads.Showing);
        Assert.Equal(1, f.Count("HandleRewardedAdFailedToLoad event received with message: " + MobileAds.NoFillMessage));
        Assert.Equal(0, f.Coins);
    }

    [Fact]
    public void No_identifier_of_the_boot_scene_reaches_the_log()
    {
        using var f = new BootFixture();
        var script = f.Script;
        string[] ids = [script.app_ID, script.BannerAD_ID, script.Interstitial_ID, script.RewardedAds_ID, script.Tarvo_AD_ID];
        // Each identifier needs a value, or searching the log for it below would prove nothing.
        Assert.All(ids, id => Assert.False(string.IsNullOrEmpty(id)));
        f.LoadAdvert();
        f.Script.ShowRewardedVideo();
        // Nine seconds also run past the three-second wait, so lines logged after the change to
        // the menu are searched too.
        f.StepSeconds(9);
        Assert.DoesNotContain(f.LogLines, line => ids.Any(id => line.Contains(id, StringComparison.Ordinal)));
    }

    [Fact]
    public void The_promotion_operations_open_the_address_and_hide_the_panel()
    {
        using var f = new BootFixture();
        var panel = f.Scene.Create("Panel");
        var inter = panel.AddComponent<CustomInter>();
        inter.OpenURL("https://trooprun.example.org/more");
        // The address is recorded by the headless engine's services, where the test can read it
        // back.
        Assert.Equal("https://trooprun.example.org/more", f.Engine.Services.Opened[^1]);
        inter.CloseAd(panel);
        Assert.False(panel.ActiveSelf);
    }
}
