using System.Globalization;
using TroopRun.Platform.Ads;
using TroopRun.Platform.Scenes;
using TroopRun.Progress;

namespace TroopRun.Boot;

/// <summary>
/// The boot scene's component and the game's rewarded adverts. Created with the boot scene, it
/// registers itself in <see cref="instance"/>, sets up the video ad service and requests the menu
/// after three seconds of scaled time. It also creates, loads and shows the rewarded adverts of the
/// mobile ad service, logs each of their events and credits 1000 coins for an earned reward.
/// <para>The component stays usable through <see cref="instance"/> after its scene is gone: its
/// adverts and handlers live on with the engine, and the menu loads and shows adverts through it.
/// Every call runs on the main thread; the services raise their events there.</para>
/// </summary>
public sealed class AdsScript : Component
{
    /// <summary>Scaled seconds from creation to the menu request.</summary>
    public const float MenuDelaySeconds = 3f;

    /// <summary>Coins an earned reward pays, whatever the advert reports.</summary>
    public const int RewardCoins = 1000;

    private RewardedAd? rewardedAds;

    // Identifiers stored with the scene: set when the boot scene is authored, read by nothing but
    // the operations below, and never logged.
    internal string app_ID = "";
    internal string BannerAD_ID = "";
    internal string Interstitial_ID = "";
    internal string RewardedAds_ID = "";
    internal string Tarvo_AD_ID = "";

    /// <summary>Process-wide; nothing sets or reads it.</summary>
    public static AdsScript? adScript;

    /// <summary>Nothing sets or reads it.</summary>
    public bool HasRewarded;

    /// <summary>Process-wide; nothing sets or reads it.</summary>
    public static bool isAd;

    /// <summary>Test-mode switch for the video ad service's set-up, set with the scene.</summary>
    public bool TestAD;

    /// <summary>The advertising component: the boot scene's last one; never cleared.</summary>
    public static AdsScript? instance;

    /// <summary>The rewarded advert the last <see cref="LoadRewardedAd"/> made, or null.</summary>
    internal RewardedAd? CurrentRewardedAd => rewardedAds;

    protected override void OnCreate()
    {
        instance = this;
        // The advert tells the player what the game pays, not what the service reports.
        MobileAds.Of(Engine).RewardShown = RewardCoins.ToString(System.Globalization.CultureInfo.InvariantCulture) + " coins";
        VideoAdService.Of(Engine).Initialize(Tarvo_AD_ID, TestAD);
        Invoke(LoadingMain, MenuDelaySeconds);
    }

    /// <summary>Requests the menu scene.</summary>
    public void LoadingMain() => Engine.Scenes.Load(TroopRunGame.MenuScene);

    /// <summary>Creates and loads a fresh rewarded advert in place of any earlier one (which keeps
    /// its handlers), registers the handlers on it, then logs whether it is loaded.</summary>
    public void LoadRewardedAd()
    {
        rewardedAds = new RewardedAd(Engine, RewardedAds_ID);
        var request = new AdRequest.Builder().Build();
        rewardedAds.LoadAd(request);
        rewardedAds.OnAdLoaded += HandleRewardedAdLoaded;
        rewardedAds.OnAdFailedToLoad += HandleRewardedAdFailedToLoad;
        rewardedAds.OnAdOpening += HandleRewardedAdOpening;
        rewardedAds.OnAdFailedToShow += HandleRewardedAdFailedToShow;
        rewardedAds.OnUserEarnedReward += HandleUserEarnedReward;
        rewardedAds.OnAdClosed += HandleRewardedAdClosed;
        CheckRewardedVideoLoaded();
    }

    /// <summary>Shows the rewarded advert if it is loaded and at once starts loading the next one;
    /// otherwise (or before any advert exists) does nothing.</summary>
    public void ShowRewardedVideo()
    {
        if (rewardedAds == null || !rewardedAds.IsLoaded()) return;
        rewardedAds.Show();
        LoadRewardedAd();
    }

    /// <summary>Whether the current rewarded advert is loaded (false before any exists); logged as "True" or "False".</summary>
    public bool CheckRewardedVideoLoaded()
    {
        bool loaded = rewardedAds != null && rewardedAds.IsLoaded();
        Log.Info(loaded ? "True" : "False");
        return loaded;
    }

    public void HandleRewardedAdLoaded(object? sender, EventArgs args) =>
        Log.Info("HandleRewardedAdLoaded event received");

    public void HandleRewardedAdFailedToLoad(object? sender, AdErrorEventArgs args) =>
        Log.Info("HandleRewardedAdFailedToLoad event received with message: " + args.Message);

    public void HandleRewardedAdOpening(object? sender, EventArgs args) =>
        Log.Info("HandleRewardedAdOpening event received");

    public void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args) =>
        Log.Info("HandleRewardedAdFailedToShow event received with message: " + args.Message);

    public void HandleRewardedAdClosed(object? sender, EventArgs args) =>
        Log.Info("HandleRewardedAdClosed event received");

    /// <summary>Logs the reported reward and credits <see cref="RewardCoins"/>, saturating at the largest int.</summary>
    public void HandleUserEarnedReward(object? sender, Reward args)
    {
        Log.Info("HandleRewardedAdRewarded event received for " + args.Amount.ToString(CultureInfo.InvariantCulture) + " " + args.Type);
        Log.Info("Congratulation You Recevie 1000 Coins");
        Engine.Preferences.AddSaturating(SavedKeys.TotalCoins, RewardCoins);
    }
}
