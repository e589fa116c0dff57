using System.Globalization;
using System.Runtime.CompilerServices;

namespace TroopRun.Platform.Ads;

/// <summary>
/// The mobile ad service, simulated offline: one per engine (<see cref="Of"/>). Rewarded adverts
/// load after <see cref="LoadSeconds"/> of real time; a shown advert takes the screen for
/// <see cref="AdvertSeconds"/> (a full-screen overlay with a close control: closing before the end
/// forfeits the reward), then reports the reward of <see cref="RewardAmount"/>
/// <see cref="RewardType"/> and closes itself after <see cref="EndCardSeconds"/> unless closed first.
/// Loads fail when <see cref="FailLoads"/> is set (from the start with the engine option
/// <c>no-ads</c>), shows fail when <see cref="FailShows"/> is set.
/// <para>Threading and timing: everything runs on the main thread. Events are queued and raised in
/// the frame loop's input pass (<see cref="Engine.BeforeFrame"/>), at least one frame after the
/// call that caused them. The service counts unscaled time and leaves the time scale alone, so the
/// game runs on underneath an advert. Nothing here touches the network, and nothing logs the
/// identifiers it is given.</para>
/// </summary>
public sealed class MobileAds
{
    /// <summary>The engine option that makes every load and show fail.</summary>
    public const string NoAdsOption = "no-ads";

    public const string NoFillMessage = "No fill";
    public const string AdvertsOffMessage = "Adverts are switched off";
    public const string NotReadyMessage = "The advert is not ready to be shown";
    public const string AlreadyShownMessage = "The advert has already been shown";
    public const string BusyMessage = "Another advert is on screen";
    public const string NoAdUnitMessage = "Invalid request: no ad unit id";
    public const string ShowFailedMessage = "The advert could not be shown";

    private static readonly ConditionalWeakTable<Engine, MobileAds> services = new();

    private readonly Engine engine;
    private readonly List<Pending> outbox = new();
    private readonly List<Pending> delivering = new();

    private RewardedAd? showing;
    private long showingFrame;
    private bool rewarded, closeAsked;
    private string rewardText = "";
    private MobileAdsOverlay? overlay;

    private readonly record struct Pending(RewardedAd Ad, MobileAdEvent Kind, EventArgs Payload, long Frame, double DueAt);

    private MobileAds(Engine engine)
    {
        this.engine = engine;
        bool off = engine.Options.ContainsKey(NoAdsOption);
        FailLoads = off;
        FailShows = off;
        if (off) FailureMessage = AdvertsOffMessage;
        engine.BeforeFrame.Add(Pump);
    }

    /// <summary>The engine's mobile ad service, made and hooked into the frame loop on first use.</summary>
    public static MobileAds Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return services.GetValue(engine, static e => new MobileAds(e));
    }

    /// <summary>A new rewarded advert of <paramref name="adUnitId"/>, not loaded yet.</summary>
    public RewardedAd CreateRewardedAd(string adUnitId) => new(engine, adUnitId);

    /// <summary>Every load fails with <see cref="FailureMessage"/> (tests; the <c>no-ads</c> option).</summary>
    public bool FailLoads { get; set; }

    /// <summary>Every show fails with <see cref="ShowFailedMessage"/>.</summary>
    public bool FailShows { get; set; }

    /// <summary>The message of a failed load.</summary>
    public string FailureMessage { get; set; } = NoFillMessage;

    /// <summary>Real seconds from a load request to its result (the result always comes a frame later at least).</summary>
    public float LoadSeconds { get; set; } = 0.75f;

    /// <summary>Real seconds the advert plays before its reward is earned.</summary>
    public float AdvertSeconds { get; set; } = 5f;

    /// <summary>Real seconds the advert stays on screen after the reward before it closes itself.</summary>
    public float EndCardSeconds { get; set; } = 2f;

    /// <summary>What the advert says the reward is worth.</summary>
    public double RewardAmount { get; set; } = 10;

    public string RewardType { get; set; } = "coins";

    /// <summary>What the advert's end card tells the player they earned ("1000 coins"): the game
    /// sets what it will credit. Null shows the reported amount and type.</summary>
    public string? RewardShown { get; set; }

    /// <summary>The advert on screen, or null.</summary>
    public RewardedAd? Showing => showing;

    /// <summary>Real seconds the advert on screen has played.</summary>
    public float Elapsed { get; private set; }

    /// <summary>The root object of the advert on screen, or null (tools and tests).</summary>
    public Scenes.GameObject? Overlay => overlay?.Root;

    /// <summary>Events queued and not raised yet.</summary>
    public int PendingEvents => outbox.Count;

    /// <summary>The close control: ends the advert on screen (without the reward if it has not
    /// played to its end); the closed event follows. False when no advert is on screen.</summary>
    public bool CloseShowing()
    {
        if (showing == null) return false;
        closeAsked = true;
        return true;
    }

    internal void Load(RewardedAd ad)
    {
        switch (ad.State)
        {
            case RewardedAdState.Loading or RewardedAdState.Loaded or RewardedAdState.Showing:
                return;
            case RewardedAdState.Used:
                Queue(ad, MobileAdEvent.FailedToLoad, new AdErrorEventArgs(AlreadyShownMessage), LoadSeconds);
                return;
        }
        ad.State = RewardedAdState.Loading;
        if (string.IsNullOrWhiteSpace(ad.AdUnitId))
            Queue(ad, MobileAdEvent.FailedToLoad, new AdErrorEventArgs(NoAdUnitMessage), 0f);
        else if (FailLoads)
            Queue(ad, MobileAdEvent.FailedToLoad, new AdErrorEventArgs(FailureMessage), LoadSeconds);
        else
            Queue(ad, MobileAdEvent.Loaded, EventArgs.Empty, LoadSeconds);
    }

    internal void Show(RewardedAd ad)
    {
        string? refusal = ad.State switch
        {
            RewardedAdState.Showing or RewardedAdState.Used => AlreadyShownMessage,
            RewardedAdState.Loaded => null,
            _ => NotReadyMessage,
        };
        refusal ??= showing != null || VideoAdService.Of(engine).IsShowing ? BusyMessage : FailShows ? ShowFailedMessage : null;
        if (refusal != null)
        {
            if (ad.State == RewardedAdState.Loaded) ad.State = RewardedAdState.Used;
            Queue(ad, MobileAdEvent.FailedToShow, new AdErrorEventArgs(refusal), 0f);
            return;
        }

        ad.State = RewardedAdState.Showing;
        showing = ad;
        showingFrame = engine.Time.FrameCount;
        rewarded = closeAsked = false;
        Elapsed = 0f;
        var scene = engine.Scenes.Active;
        overlay = scene != null ? MobileAdsOverlay.Build(scene, AdvertSeconds, () => CloseShowing()) : null;
        Queue(ad, MobileAdEvent.Opening, EventArgs.Empty, 0f);
    }

    private void Queue(RewardedAd ad, MobileAdEvent kind, EventArgs payload, float delay) =>
        outbox.Add(new Pending(ad, kind, payload, engine.Time.FrameCount, engine.Time.UnscaledTime + Math.Max(0f, delay)));

    /// <summary>Runs every frame before the components: the advert's clock, then the due events.</summary>
    private void Pump()
    {
        long frame = engine.Time.FrameCount;
        if (showing != null && frame > showingFrame) Advance();

        if (outbox.Count == 0) return;
        double now = engine.Time.UnscaledTime;
        delivering.Clear();
        for (int i = 0; i < outbox.Count; i++)
        {
            var p = outbox[i];
            if (p.Frame >= frame || p.DueAt > now) continue;
            delivering.Add(p);
            outbox.RemoveAt(i);
            i--;
        }
        // Handlers may ask for more (a fresh load): that waits for a later frame.
        for (int i = 0; i < delivering.Count; i++)
        {
            var p = delivering[i];
            if (p.Kind == MobileAdEvent.Loaded) p.Ad.State = RewardedAdState.Loaded;
            else if (p.Kind == MobileAdEvent.FailedToLoad && p.Ad.State == RewardedAdState.Loading) p.Ad.State = RewardedAdState.FailedToLoad;
            p.Ad.Raise(p.Kind, p.Payload);
        }
        delivering.Clear();
    }

    private void Advance()
    {
        var ad = showing!;
        Elapsed += engine.Time.UnscaledDeltaTime;
        if (!rewarded && !closeAsked && Elapsed >= AdvertSeconds)
        {
            rewarded = true;
            rewardText = RewardShown ?? string.Create(CultureInfo.InvariantCulture, $"{RewardAmount} {RewardType}");
            Queue(ad, MobileAdEvent.EarnedReward, new Reward(RewardAmount, RewardType), 0f);
        }
        if (closeAsked || (rewarded && Elapsed >= AdvertSeconds + EndCardSeconds))
        {
            showing = null;
            ad.State = RewardedAdState.Used;
            overlay?.Remove();
            overlay = null;
            Queue(ad, MobileAdEvent.Closed, EventArgs.Empty, 0f);
            return;
        }
        overlay?.Update(Elapsed, rewarded, rewardText);
    }
}
