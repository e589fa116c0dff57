using TroopRun.Platform.Ads;
using TroopRun.Platform.Scenes;

namespace TroopRun.Boot;

/// <summary>Starts loading the menu's first rewarded advert when its scene starts, unless the
/// advertising component already holds one that is loading or loaded.</summary>
public sealed class RewardedAdLoader : Component
{
    protected override void OnSceneStart()
    {
        var ads = AdsScript.instance;
        if (ads == null) return;
        if (ads.CurrentRewardedAd is { State: RewardedAdState.Loading or RewardedAdState.Loaded }) return;
        ads.LoadRewardedAd();
    }
}
