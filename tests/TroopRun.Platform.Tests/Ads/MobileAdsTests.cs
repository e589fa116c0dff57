/*
 * Tests rewarded adverts on a headless host whose frames are stepped by hand, so delays can be
 * checked to the frame. Host makes the engine with a two-scene game, Journal records an advert's
 * events, and Loaded brings an advert to the ready state and empties its journal, leaving a test
 * to see what follows. Loading and showing report through events on a later frame, so the tests
 * act, check that nothing was reported inside the call, step the host and then compare the
 * journal.
 */
using System.Numerics;
using TroopRun.Platform.Ads;
using TroopRun.Platform.Hosting;
using TroopRun.Platform.Input;
using TroopRun.Platform.Ui;

namespace TroopRun.Platform.Tests.Ads;

public class MobileAdsTests
{
    private const double Frame = 1.0 / 60;

    /// <summary>Scene 0: one full-screen button under where an advert appears; scene 1: empty.</summary>
    private static HeadlessHost Host(out Button below, ScriptedInput? input = null, IReadOnlyDictionary<string, string>? options = null)
    {
        // The scene builder fills this local because a lambda cannot capture an out parameter.
        // Copying it to below relies on scene 0 having been built by the time the host's
        // constructor returns.
        Button b = null!;
        var host = new HeadlessHost(new TestGame(scene =>
        {
            var root = scene.Create("Ui");
            root.AddComponent<Canvas>();
            var go = scene.Create("Below", root);
            go.AddComponent<UiRect>().Fill();
            go.AddComponent(new Panel());
            b = go.AddComponent<Button>();
        }, scene => scene.Create("Other")), input: input, gameOptions: options);
        below = b;
        return host;
    }

    /// <summary>Every event of an advert as "event" or "event:payload", with the frame it came in.</summary>
    private sealed class Journal
    {
        private readonly HeadlessHost host;
        public readonly List<string> Events = new();
        public readonly List<long> Frames = new();

        /// <summary>
        /// Must be made before the load or show it is to observe, since it records from the moment
        /// it subscribes.
        /// </summary>
        public Journal(HeadlessHost host, RewardedAd ad)
        {
            this.host = host;
            ad.OnAdLoaded += (s, _) => Add(s, "loaded");
            ad.OnAdFailedToLoad += (s, e) => Add(s, "failedToLoad:" + e.Message);
            ad.OnAdOpening += (s, _) => Add(s, "opening");
            ad.OnAdFailedToShow += (s, e) => Add(s, "failedToShow:" + e.Message);
            ad.OnUserEarnedReward += (s, r) => Add(s, "reward:" + r);
            ad.OnAdClosed += (s, _) => Add(s, "closed");
            // Set after the handlers are attached: Add compares the sender with it, so an event
            // raised during this constructor would fail the check.
            Ad = ad;
        }

        public RewardedAd Ad { get; }

        private void Add(object? sender, string what)
        {
            // Each event must name its own advert as sender, which shows that two adverts alive at
            // once do not mix up their events.
            Assert.Same(Ad, sender);
            Events.Add(what);
            Frames.Add(host.Engine.Time.FrameCount);
        }
    }

    /// <summary>
    /// Makes an advert, waits at most 120 frames for it to load, then clears the journal so that
    /// "loaded" does not appear in a test's expected list.
    /// </summary>
    private static Journal Loaded(HeadlessHost host, string unit = "unit-rewarded")
    {
        var journal = new Journal(host, MobileAds.Of(host.Engine).CreateRewardedAd(unit));
        journal.Ad.LoadAd(new AdRequest.Builder().Build());
        Assert.True(host.StepUntil(journal.Ad.IsLoaded, 120));
        journal.Events.Clear();
        journal.Frames.Clear();
        return journal;
    }

    /// <summary>
    /// Rounds to whole frames: 8 seconds become 480 steps of a sixtieth.
    /// </summary>
    private static void StepSeconds(HeadlessHost host, double seconds) => host.Step((int)Math.Round(seconds / Frame), Frame);

    [Theory]
    [InlineData(0.75f, 1f, 8)]
    [InlineData(0.75f, 1e-7f, 8)]   // real time: a paused game still gets its advert
    [InlineData(0f, 1f, 1)]         // never inside the call, always a frame later
    public void A_load_returns_at_once_and_its_result_comes_after_the_delay_in_real_time(float loadSeconds, float timeScale, int frame)
    {
        using var host = Host(out _);
        // With frames of 0.1 s, a load of 0.75 s is unfinished after frame 7 (0.7 s) and done at
        // frame 8 (0.8 s), well clear of rounding at either side.
        host.FrameTime = 0.1;
        host.Engine.Time.TimeScale = timeScale;
        var service = MobileAds.Of(host.Engine);
        Assert.Same(service, MobileAds.Of(host.Engine));
        service.LoadSeconds = loadSeconds;

        // Built directly and not through the service, yet the delay set on the engine's service
        // still governs it.
        var journal = new Journal(host, new RewardedAd(host.Engine, "unit-rewarded"));
        journal.Ad.LoadAd(AdRequest.Default);
        Assert.Equal(RewardedAdState.Loading, journal.Ad.State);
        Assert.False(journal.Ad.IsLoaded());
        Assert.Empty(journal.Events);

        // Ten frames make one second, longer than either delay, so a repeated event would show up
        // as well.
        host.Step(10);
        Assert.Equal(["loaded"], journal.Events);
        Assert.Equal([(long)frame], journal.Frames);
        Assert.True(journal.Ad.IsLoaded());

        journal.Ad.LoadAd(AdRequest.Default); // already loaded: nothing new
        host.Step(10);
        Assert.Single(journal.Events);
    }

    /// <summary>
    /// The cause comes from a switch on the service, from a game option, which has to be given when
    /// the host is made, or from the unit id alone.
    /// </summary>
    [Theory]
    [InlineData("fail", "unit-rewarded", MobileAds.NoFillMessage)]
    [InlineData("no-ads", "unit-rewarded", MobileAds.AdvertsOffMessage)]
    [InlineData("", "", MobileAds.NoAdUnitMessage)]
    public void A_failed_load_reports_its_message_and_leaves_the_advert_not_loaded(string how, string unit, string message)
    {
        using var host = Host(out _, options: how == "no-ads" ? new Dictionary<string, string> { ["no-ads"] = "1" } : null);
        if (how == "fail") MobileAds.Of(host.Engine).FailLoads = true;
        var journal = new Journal(host, MobileAds.Of(host.Engine).CreateRewardedAd(unit));
        journal.Ad.LoadAd(AdRequest.Default);
        host.Step(60);
        Assert.Equal(["failedToLoad:" + message], journal.Events);
        Assert.False(journal.Ad.IsLoaded());
        Assert.Equal(RewardedAdState.FailedToLoad, journal.Ad.State);

        // Showing after a failed load adds one more event a frame later, hence the look at the
        // last entry.
        journal.Ad.Show();
        host.Step();
        Assert.Equal("failedToShow:" + MobileAds.NotReadyMessage, journal.Events[^1]);
    }

    [Fact]
    public void A_shown_advert_takes_the_screen_opens_pays_and_closes_while_the_game_runs_on()
    {
        // The button under the advert fills the screen, so a click at this point would count on it
        // if the advert let it through.
        var input = new ScriptedInput { MousePosition = new Vector2(300, 300) };
        using var host = Host(out var below, input);
        var service = MobileAds.Of(host.Engine);
        service.RewardAmount = 2.5;
        service.RewardType = "gems";
        var journal = Loaded(host);

        long shownAt = host.Engine.Time.FrameCount;
        double shownTime = host.Engine.Time.UnscaledTime;
        // The overlay exists as soon as the call returns, while the opening event waits for the
        // next frame.
        journal.Ad.Show();
        Assert.Empty(journal.Events);
        Assert.Same(journal.Ad, service.Showing);
        Assert.NotNull(service.Overlay);
        Assert.False(journal.Ad.IsLoaded()); // an advert shows once
        host.Step();
        Assert.Equal(["opening"], journal.Events);
        Assert.Equal(shownAt + 1, journal.Frames[0]);

        // Presses land on the advert, not on the game under it; the game keeps its time.
        input.PressMouse(MouseButton.Left);
        // Press and release fall in separate frames, so that a full click is offered.
        host.Step();
        input.ReleaseMouse(MouseButton.Left);
        host.Step();
        Assert.Equal(0, below.ClickCount);
        Assert.Equal(1f, host.Engine.Time.TimeScale);

        // A scene load meanwhile keeps the advert on screen.
        host.Engine.Scenes.Load(1);
        host.Step();
        Assert.False(service.Overlay!.IsDestroyed);

        // The frame limit makes a missing event fail the test instead of looping for ever.
        Assert.True(host.StepUntil(() => journal.Events.Count == 2, 600));
        Assert.Equal("reward:2.5 gems", journal.Events[1]);
        double rewardAfter = host.Engine.Time.UnscaledTime - shownTime;
        // The reward may not come before the advert's full length; the 0.05 s above it leaves room
        // for whole frames.
        Assert.InRange(rewardAfter, service.AdvertSeconds, service.AdvertSeconds + 0.05);

        // No press is made here: once the reward is paid the advert closes by itself.
        Assert.True(host.StepUntil(() => journal.Events.Count == 3, 600));
        Assert.Equal("closed", journal.Events[2]);
        Assert.Null(service.Showing);
        Assert.Null(service.Overlay);
        Assert.Equal(RewardedAdState.Used, journal.Ad.State);
        // Steps on to show that closing happens once and nothing follows it.
        host.Step(60);
        Assert.Equal(3, journal.Events.Count);
    }

    [Fact]
    public void The_close_control_before_the_end_forfeits_the_reward()
    {
        var input = new ScriptedInput();
        using var host = Host(out _, input);
        var service = MobileAds.Of(host.Engine);
        var journal = Loaded(host);
        journal.Ad.Show();
        // One second in, the advert is still running and the reward not yet earned.
        StepSeconds(host, 1.0);

        // The press is aimed at the centre of the control's actual rectangle, so the test does not
        // depend on the overlay's layout.
        var close = service.Overlay!.Scene.Find("Close")!.GetComponent<UiRect>()!.ScreenRect;
        input.MousePosition = new Vector2(close.X + close.Width / 2, close.Y + close.Height / 2);
        input.PressMouse(MouseButton.Left);
        host.Step();
        input.ReleaseMouse(MouseButton.Left);
        host.Step(3);
        Assert.Equal(["opening", "closed"], journal.Events);
        Assert.Null(service.Overlay);
        // Long enough for the whole advert to have played, so a reward still pending after the
        // close would appear by now.
        StepSeconds(host, 8.0);
        Assert.Equal(["opening", "closed"], journal.Events);
        // With nothing showing there is nothing to close, and the call says so by returning false.
        Assert.False(service.CloseShowing());
    }

    [Theory]
    [InlineData("not loaded", MobileAds.NotReadyMessage)]
    [InlineData("twice", MobileAds.AlreadyShownMessage)]
    [InlineData("failing", MobileAds.ShowFailedMessage)]
    [InlineData("busy", MobileAds.BusyMessage)]
    public void A_show_that_cannot_happen_reports_failed_to_show_a_frame_later(string how, string message)
    {
        using var host = Host(out _);
        var service = MobileAds.Of(host.Engine);
        var journal = how == "not loaded" ? new Journal(host, service.CreateRewardedAd("unit")) : Loaded(host);
        // The load is started but no frame is stepped, so the advert is still loading when shown.
        if (how == "not loaded") journal.Ad.LoadAd(AdRequest.Default);
        if (how == "failing") service.FailShows = true;
        // The first show is allowed to open, and its event is cleared so that only the second
        // show's failure remains.
        if (how == "twice") { journal.Ad.Show(); host.Step(); journal.Events.Clear(); }
        // A second advert takes the screen first; its events go to its own journal, so they do not
        // disturb the list compared below.
        if (how == "busy") Loaded(host, "other").Ad.Show();

        journal.Ad.Show();
        Assert.DoesNotContain(journal.Events, e => e.StartsWith("failedToShow", StringComparison.Ordinal));
        host.Step();
        Assert.Equal(["failedToShow:" + message], journal.Events);
        // This holds in the busy and failing cases too: an advert that was loaded is no longer so
        // after a refused show.
        Assert.False(journal.Ad.IsLoaded());
    }

    [Fact]
    public void An_advert_replaced_by_a_newer_one_keeps_its_handlers_and_delivers_its_events()
    {
        using var host = Host(out _);
        var first = Loaded(host);
        first.Ad.Show();
        // The same unit id as the first, loaded while that one is on screen, so the events must be
        // kept apart by advert and not by unit.
        var second = new Journal(host, MobileAds.Of(host.Engine).CreateRewardedAd("unit-rewarded"));
        second.Ad.LoadAd(AdRequest.Default);
        StepSeconds(host, 8.0);
        // The amount and type are the service's defaults, as this test sets neither.
        Assert.Equal(["opening", "reward:10 coins", "closed"], first.Events);
        Assert.Equal(["loaded"], second.Events);
    }
}
