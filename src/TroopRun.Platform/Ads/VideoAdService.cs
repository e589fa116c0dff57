using System.Runtime.CompilerServices;
using TroopRun.Platform.Input;
using TroopRun.Platform.Ui;

namespace TroopRun.Platform.Ads;

/// <summary>
/// The video ad service, simulated offline: one per engine (<see cref="Of"/>). Set up with
/// <see cref="Initialize"/>, it is ready a frame later; <see cref="Show"/> then takes the screen
/// with a short advert of its own (<see cref="AdvertSeconds"/> of real time, with a skip control
/// after <see cref="SkipAfterSeconds"/>) and reports <see cref="ShowResult.Finished"/> or
/// <see cref="ShowResult.Skipped"/>. Before set-up, with the engine option <c>no-ads</c>, while
/// another advert is on screen, or when a test asks for it, the report is <see cref="ShowResult.Failed"/>.
/// <para>Threading and timing: everything runs on the main thread. Results arrive in the UI's input
/// pass before the components' frame calls (<see cref="Engine.BeforeFrame"/>), at least one frame
/// after the request and never inside it. The advert counts unscaled time and leaves the time
/// scale alone: the game keeps running underneath. Nothing here touches the network.</para>
/// </summary>
public sealed class VideoAdService
{
    /// <summary>Length of the simulated advert, in real seconds.</summary>
    public const float AdvertSeconds = 5f;

    /// <summary>Seconds after which the advert may be skipped.</summary>
    public const float SkipAfterSeconds = 2f;

    /// <summary>The engine option that turns adverts off (every request fails).</summary>
    public const string NoAdsOption = "no-ads";

    private static readonly ConditionalWeakTable<Engine, VideoAdService> services = new();

    private readonly Engine engine;
    private readonly List<(Action<ShowResult> Callback, ShowResult Result, long Frame)> outbox = new();
    private readonly List<(Action<ShowResult> Callback, ShowResult Result)> delivering = new();
    private long readyFrame = long.MaxValue;

    private Action<ShowResult>? showingCallback;
    private long showingFrame;
    private VideoAdOverlay? overlay;
    private Selectable? focusBefore;

    private VideoAdService(Engine engine)
    {
        this.engine = engine;
        engine.BeforeFrame.Add(Pump);
    }

    /// <summary>The engine's video ad service, made and hooked into the frame loop on first use.</summary>
    public static VideoAdService Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return services.GetValue(engine, static e => new VideoAdService(e));
    }

    /// <summary>The identifier passed to the last successful <see cref="Initialize"/>, or null.</summary>
    public string? GameId { get; private set; }

    /// <summary>The advert is marked as a test advert.</summary>
    public bool TestMode { get; private set; }

    /// <summary><see cref="Initialize"/> was called with an identifier.</summary>
    public bool IsInitialized => GameId != null;

    /// <summary>Set up and ready to show (from the frame after <see cref="Initialize"/>).</summary>
    public bool IsReady { get; private set; }

    /// <summary>An advert is on screen.</summary>
    public bool IsShowing => showingCallback != null;

    /// <summary>The placement of the advert on screen, or null.</summary>
    public string? ShowingPlacement { get; private set; }

    /// <summary>Real seconds the advert on screen has played.</summary>
    public float Elapsed { get; private set; }

    /// <summary>The skip control is offered (the advert has played <see cref="SkipAfterSeconds"/>).</summary>
    public bool CanSkip => IsShowing && Elapsed >= SkipAfterSeconds;

    /// <summary>The root object of the advert on screen, or null (tools and tests).</summary>
    public Scenes.GameObject? Overlay => overlay?.Root;

    /// <summary>For tests: the next request fails, then this goes back to false.</summary>
    public bool FailNext { get; set; }

    /// <summary>For tests and tools: every request fails.</summary>
    public bool AlwaysFail { get; set; }

    /// <summary>Adverts shown to their end or skipped so far.</summary>
    public int ShownCount { get; private set; }

    /// <summary>
    /// Sets the service up for <paramref name="gameId"/>; returns at once, ready from the next frame.
    /// Setting up again (the boot scene loads again) keeps a ready service ready and takes the new
    /// values. An empty identifier is refused with a warning and leaves the service as it was.
    /// </summary>
    public void Initialize(string gameId, bool testMode)
    {
        if (string.IsNullOrWhiteSpace(gameId))
        {
            engine.Log.Warning("video adverts: set-up refused: no game identifier");
            return;
        }
        bool first = GameId == null;
        GameId = gameId;
        TestMode = testMode;
        if (!IsReady) readyFrame = engine.Time.FrameCount;
        if (first) engine.Log.Info($"video adverts: set up{(testMode ? " in test mode" : "")}");
    }

    /// <summary>
    /// Shows the advert of <paramref name="placementId"/> and reports how it ended to
    /// <paramref name="callback"/>, once, on the main thread, in a later frame. Returns at once.
    /// </summary>
    public void Show(string placementId, Action<ShowResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        string? refusal = Refusal(placementId);
        if (refusal != null)
        {
            engine.Log.Info($"video adverts: '{placementId}' not shown: {refusal}");
            outbox.Add((callback, ShowResult.Failed, engine.Time.FrameCount));
            return;
        }

        showingCallback = callback;
        showingFrame = engine.Time.FrameCount;
        ShowingPlacement = placementId;
        Elapsed = 0f;
        var ui = UiSystem.Of(engine);
        focusBefore = ui.FocusVisible ? ui.Focused : null;
        var scene = engine.Scenes.Active;
        overlay = scene != null ? VideoAdOverlay.Build(scene, TestMode, () => Skip()) : null;
        engine.Log.Info($"video adverts: showing '{placementId}'");
    }

    private string? Refusal(string placementId)
    {
        if (AlwaysFail) return "failure requested";
        if (FailNext) { FailNext = false; return "failure requested"; }
        if (engine.Options.ContainsKey(NoAdsOption)) return "adverts are off";
        if (!IsReady) return "the service is not set up";
        if (string.IsNullOrWhiteSpace(placementId)) return "no placement";
        if (IsShowing) return "another advert is on screen";
        return null;
    }

    /// <summary>Skips the advert on screen; false (and nothing happens) before the skip control shows.</summary>
    public bool Skip()
    {
        if (!CanSkip) return false;
        End(ShowResult.Skipped);
        return true;
    }

    private void End(ShowResult result)
    {
        var callback = showingCallback!;
        showingCallback = null;
        ShowingPlacement = null;
        ShownCount++;
        overlay?.Remove();
        overlay = null;
        if (focusBefore is { IsActive: true } previous) UiSystem.Of(engine).Focus(previous);
        focusBefore = null;
        engine.Log.Info($"video adverts: {(result == ShowResult.Finished ? "finished" : "skipped")} after {Elapsed:0.0} s");
        outbox.Add((callback, result, engine.Time.FrameCount));
    }

    /// <summary>Runs every frame before the components: readiness, the advert's clock, the results.</summary>
    private void Pump()
    {
        long frame = engine.Time.FrameCount;
        if (!IsReady && GameId != null && frame > readyFrame) IsReady = true;

        if (IsShowing && frame > showingFrame)
        {
            Elapsed += engine.Time.UnscaledDeltaTime;
            var input = engine.Input;
            bool submit = input.GetKeyDown(Key.Enter) || (input.GamepadAvailable && input.GetGamepadButtonDown(GamepadButton.South));
            if (Elapsed >= AdvertSeconds) End(ShowResult.Finished);
            else if (submit && CanSkip) End(ShowResult.Skipped);
            else overlay?.Update(Elapsed, CanSkip, engine);
        }

        if (outbox.Count == 0) return;
        // Only results queued in an earlier frame; a callback that asks again waits for the next.
        delivering.Clear();
        for (int i = 0; i < outbox.Count; i++)
        {
            if (outbox[i].Frame >= frame) continue;
            delivering.Add((outbox[i].Callback, outbox[i].Result));
            outbox.RemoveAt(i);
            i--;
        }
        for (int i = 0; i < delivering.Count; i++) delivering[i].Callback(delivering[i].Result);
        delivering.Clear();
    }
}
