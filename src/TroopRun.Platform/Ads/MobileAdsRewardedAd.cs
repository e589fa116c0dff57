namespace TroopRun.Platform.Ads;

/// <summary>Where a rewarded advert stands.</summary>
public enum RewardedAdState
{
    /// <summary>Created, no load asked yet.</summary>
    New,
    /// <summary>A load was asked; its result has not arrived.</summary>
    Loading,
    /// <summary>Loaded and ready to show.</summary>
    Loaded,
    /// <summary>The load failed; a new advert must be made to try again.</summary>
    FailedToLoad,
    /// <summary>On screen.</summary>
    Showing,
    /// <summary>Shown (or its show failed): an advert is shown at most once.</summary>
    Used,
}

/// <summary>
/// A rewarded advert of the mobile ad service, made for one ad unit. <see cref="LoadAd"/> returns
/// at once; the loaded or failed-to-load event follows in a later frame. <see cref="Show"/> puts the
/// advert on screen; the service then reports opening, the earned reward when the advert played to
/// its end, and closed, or failed-to-show. Events are raised on the main thread before the
/// components' frame calls, never inside the call that caused them. An advert keeps its handlers
/// and its pending events after the game has moved on to a newer one.
/// </summary>
public sealed class RewardedAd
{
    private readonly MobileAds service;

    /// <summary>A new advert of <paramref name="adUnitId"/>, not loaded yet.</summary>
    public RewardedAd(Engine engine, string adUnitId)
    {
        ArgumentNullException.ThrowIfNull(engine);
        service = MobileAds.Of(engine);
        AdUnitId = adUnitId ?? "";
    }

    public string AdUnitId { get; }

    public RewardedAdState State { get; internal set; } = RewardedAdState.New;

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
    public event EventHandler<Reward>? OnUserEarnedReward;
    public event EventHandler<EventArgs>? OnAdClosed;

    /// <summary>Asks for an advert; returns at once, the result comes as an event in a later frame.
    /// A load while one is under way, or of an advert already loaded, changes nothing.</summary>
    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        service.Load(this);
    }

    /// <summary>True while the advert is loaded and ready to show.</summary>
    public bool IsLoaded() => State == RewardedAdState.Loaded;

    /// <summary>Puts the advert on screen; an advert that is not loaded reports failed-to-show.</summary>
    public void Show() => service.Show(this);

    internal void Raise(MobileAdEvent kind, EventArgs payload)
    {
        switch (kind)
        {
            case MobileAdEvent.Loaded: OnAdLoaded?.Invoke(this, payload); break;
            case MobileAdEvent.FailedToLoad: OnAdFailedToLoad?.Invoke(this, (AdErrorEventArgs)payload); break;
            case MobileAdEvent.Opening: OnAdOpening?.Invoke(this, payload); break;
            case MobileAdEvent.FailedToShow: OnAdFailedToShow?.Invoke(this, (AdErrorEventArgs)payload); break;
            case MobileAdEvent.EarnedReward: OnUserEarnedReward?.Invoke(this, (Reward)payload); break;
            case MobileAdEvent.Closed: OnAdClosed?.Invoke(this, payload); break;
        }
    }
}

internal enum MobileAdEvent { Loaded, FailedToLoad, Opening, FailedToShow, EarnedReward, Closed }
