using TroopRun.Platform.Ads;
using TroopRun.Platform.Scenes;

namespace TroopRun.Boot;

/// <summary>
/// The menu's bonus-coins control: shows the rewarded advert when one is loaded, otherwise a short
/// notice. A press after a failed load starts a fresh load, so the next press may find an advert.
/// </summary>
public sealed class BonusCoinsButton : Component
{
    public const string NotReadyNotice = "No bonus video yet — try again in a moment";

    /// <summary>The notice when the run was started with adverts off (<c>--no-ads</c>).</summary>
    public const string AdvertsOffNotice = "Bonus videos are off in this run";

    /// <summary>The notice shown when no advert is ready; hidden again after <see cref="ToastSeconds"/>.</summary>
    public GameObject? Toast;

    public float ToastSeconds = 2.5f;

    private float toastLeft;

    protected override void OnSceneStart() => Toast?.SetActive(false);

    /// <summary>Bound to the control's click.</summary>
    public void OnBonusClick()
    {
        var ads = AdsScript.instance;
        if (ads != null && ads.CheckRewardedVideoLoaded())
        {
            ads.ShowRewardedVideo();
            HideToast();
            return;
        }
        if (ads != null && ads.CurrentRewardedAd is null or { State: RewardedAdState.FailedToLoad or RewardedAdState.Used })
            ads.LoadRewardedAd();
        ShowToast();
    }

    private void ShowToast()
    {
        if (Toast == null) return;
        Toast.SetActive(true);
        toastLeft = ToastSeconds;
    }

    private void HideToast()
    {
        toastLeft = 0f;
        Toast?.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (toastLeft <= 0f) return;
        toastLeft -= Time.UnscaledDeltaTime;
        if (toastLeft <= 0f) HideToast();
    }
}
