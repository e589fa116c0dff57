/*
 * Checks the video advert service on a headless host, where time moves when a test steps frames,
 * so each outcome can be pinned to a frame. Host builds a scene with a button under the advert,
 * Ready sets the service up and returns a list whose Add method serves as the callback, and
 * StepSeconds turns seconds into frames. The tests then show an advert, step past its two-second
 * skip point or five-second end, and read the collected results. Set-up needs one further frame
 * before the service is ready, so Ready has to come before Show wherever an advert is expected to
 * play.
 */
using System.Numerics;
using TroopRun.Platform.Ads;
using TroopRun.Platform.Hosting;
using TroopRun.Platform.Input;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Ui;

namespace TroopRun.Platform.Tests.Ads;

public class VideoAdsTests
{
    /// <summary>
    /// One frame at 60 per second. StepSeconds both divides by it and passes it on as the step
    /// length, so the frame count and the time played agree.
    /// </summary>
    private const double Frame = 1.0 / 60;

    /// <summary>A scene with one full-screen button under where the advert appears.</summary>
    private static HeadlessHost Host(out Button below, ScriptedInput? input = null, IReadOnlyDictionary<string, string>? options = null)
    {
        // A lambda may not capture an out parameter, so the builder fills this local and it is
        // copied to "below" afterwards. The copy relies on the first scene being built inside the
        // HeadlessHost constructor.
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

    /// <summary>
    /// The step after Initialize is needed because the service becomes ready in the next frame, and
    /// a request before that would fail. The callback is the list's own Add, so results holds the
    /// reports in the order they came.
    /// </summary>
    private static (VideoAdService Ads, List<ShowResult> Results, Action<ShowResult> Callback) Ready(HeadlessHost host)
    {
        var ads = VideoAdService.Of(host.Engine);
        ads.Initialize("1234567", testMode: true);
        host.Step();
        var results = new List<ShowResult>();
        return (ads, results, results.Add);
    }

    /// <summary>
    /// Rounds instead of truncating, so that a quotient such as 113.9999 still gives the full 114
    /// frames for 1.9 s.
    /// </summary>
    private static void StepSeconds(HeadlessHost host, double seconds) => host.Step((int)Math.Round(seconds / Frame), Frame);

    [Fact]
    public void Set_up_returns_at_once_and_is_ready_from_the_next_frame_one_service_per_engine()
    {
        using var host = Host(out _);
        var ads = VideoAdService.Of(host.Engine);
        Assert.Same(ads, VideoAdService.Of(host.Engine));
        using var other = Host(out _);
        Assert.NotSame(ads, VideoAdService.Of(other.Engine));

        ads.Initialize("1234567", testMode: false);
        Assert.True(ads.IsInitialized);
        Assert.False(ads.IsReady);
        host.Step();
        Assert.True(ads.IsReady);

        // A repeated Initialize must not drop readiness back for a frame, yet it does take over
        // the new testMode value.
        ads.Initialize("1234567", testMode: true); // the boot scene sets up again
        Assert.True(ads.IsReady);
        Assert.True(ads.TestMode);

        var fresh = VideoAdService.Of(other.Engine);
        // A blank game id is refused: the service stays unready even after the frame that would
        // have made it ready, and one warning is logged.
        fresh.Initialize("  ", testMode: false);
        other.Step();
        Assert.False(fresh.IsReady);
        Assert.Equal(1, other.Log.WarningCount);
    }

    /// <summary>
    /// Each entry pairs a cause with the action that brings it about. The test runs the action
    /// after set-up, except for "not set up", whose action is empty because leaving out Initialize
    /// is the cause itself. The test compares two of these names as text, so renaming them here
    /// means renaming them there.
    /// </summary>
    public static TheoryData<string, Action<HeadlessHost, VideoAdService>> Failures => new()
    {
        { "not set up", (_, _) => { } },
        { "no-ads", (h, _) => h.Engine.Options[VideoAdService.NoAdsOption] = "1" },
        { "fail next", (_, a) => a.FailNext = true },
        { "always fail", (_, a) => a.AlwaysFail = true },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_refused_request_reports_failed_once_in_a_later_frame_never_inside_the_call(string cause, Action<HeadlessHost, VideoAdService> arrange)
    {
        using var host = Host(out _);
        var ads = VideoAdService.Of(host.Engine);
        if (cause != "not set up") { ads.Initialize("1234567", testMode: false); host.Step(); }
        arrange(host, ads);
        var results = new List<ShowResult>();

        ads.Show("rewardedVideo", results.Add);
        // Checked before any step: a callback made inside Show would already have filled the list.
        Assert.Empty(results);
        Assert.False(ads.IsShowing);
        Assert.Null(ads.Overlay);
        host.Step();
        Assert.Equal(new[] { ShowResult.Failed }, results);
        // Ten more frames would expose a report that is repeated each frame.
        host.Step(10);
        Assert.Single(results);

        // FailNext is spent by one request; the others hold.
        ads.Show("rewardedVideo", results.Add);
        Assert.Equal(cause == "fail next", ads.IsShowing);
    }

    [Fact]
    public void An_advert_plays_five_real_seconds_over_everything_and_finishes_whatever_the_time_scale()
    {
        using var host = Host(out _);
        var (ads, results, callback) = Ready(host);
        // At this scale five real seconds are only 0.0000005 s of game time, so the advert can
        // finish below only if it counts unscaled time.
        host.Engine.Time.TimeScale = 1e-7f; // a paused game
        ads.Show("rewardedVideo", callback);

        var overlay = ads.Overlay!;
        Assert.True(overlay.ActiveInHierarchy);
        Assert.True(overlay.SurvivesLoads);
        Assert.True(overlay.GetComponent<Canvas>()!.SortOrder > 1000);
        Assert.Equal("Test advert", host.Engine.Scenes.Active!.Find("TagText")!.GetComponent<Text>()!.Value);
        var skip = host.Engine.Scenes.Active.Find("Skip")!;

        // 114 frames, just short of the two-second mark. 3.1 s are left and the label reads 4, so
        // the countdown rounds up.
        StepSeconds(host, 1.9);
        Assert.False(skip.ActiveSelf);
        Assert.False(ads.Skip());
        Assert.Equal("4", host.Engine.Scenes.Active.Find("Seconds")!.GetComponent<Text>()!.Value);
        StepSeconds(host, 0.2);
        Assert.True(skip.ActiveSelf);

        // 114 + 12 + 171 = 297 frames, or 4.95 s: still playing. The four frames that follow make
        // 301, just past the 300 that five seconds take.
        StepSeconds(host, 2.85);
        Assert.Empty(results);
        Assert.True(ads.IsShowing);
        host.Step(4, Frame);
        Assert.Equal(new[] { ShowResult.Finished }, results);
        Assert.True(overlay.IsDestroyed);
        // The advert must leave the game's own time scale as it found it, or the paused game would
        // start to run.
        Assert.Equal(1e-7f, host.Engine.Time.TimeScale);
        host.Step(30);
        Assert.Single(results);
    }

    [Fact]
    public void Skipping_by_the_skip_control_or_Enter_reports_skipped_but_only_after_two_seconds()
    {
        var input = new ScriptedInput();
        using var host = Host(out var below, input);
        var (ads, results, callback) = Ready(host);

        ads.Show("rewardedVideo", callback);
        // Enter at one second is ignored. With that frame and 1.1 s more, 127 frames have passed
        // (about 2.12 s), so the second Enter counts.
        StepSeconds(host, 1.0);
        input.Tap(Key.Enter);
        host.Step();
        Assert.True(ads.IsShowing);
        StepSeconds(host, 1.1);
        input.Tap(Key.Enter);
        host.Step(2);
        Assert.Equal(new[] { ShowResult.Skipped }, results);
        Assert.Null(ads.Overlay);

        ads.Show("rewardedVideo", callback);
        StepSeconds(host, 2.2);
        // The rectangle is read after 2.2 s, when the control is showing, and the pointer is put
        // at its centre. Press and release fall in separate frames so that the UI sees a full
        // click.
        var skip = host.Engine.Scenes.Active!.Find("Skip")!.GetComponent<UiRect>()!.ScreenRect;
        input.MousePosition = new Vector2(skip.X + skip.Width / 2, skip.Y + skip.Height / 2);
        input.PressMouse(MouseButton.Left);
        host.Step();
        input.ReleaseMouse(MouseButton.Left);
        host.Step(2);
        Assert.Equal(new[] { ShowResult.Skipped, ShowResult.Skipped }, results);
        Assert.Equal(0, below.ClickCount); // the press went to the advert, not to the game under it
    }

    [Fact]
    public void The_advert_takes_every_press_and_a_second_request_meanwhile_fails()
    {
        // The point lies over the full-screen button, so a click the advert let through would
        // raise below.ClickCount.
        var input = new ScriptedInput { MousePosition = new Vector2(300, 300) };
        using var host = Host(out var below, input);
        var (ads, results, callback) = Ready(host);

        ads.Show("rewardedVideo", callback);
        host.Step();
        input.PressMouse(MouseButton.Left);
        host.Step();
        input.ReleaseMouse(MouseButton.Left);
        host.Step();
        Assert.Equal(0, below.ClickCount);

        // The second request gets its own list, so its failure can't be mistaken for a report
        // about the advert still playing.
        var second = new List<ShowResult>();
        ads.Show("rewardedVideo", second.Add);
        host.Step();
        Assert.Equal(new[] { ShowResult.Failed }, second);
        Assert.True(ads.IsShowing);

        // Four frames have already run since the first Show, so 300 more carry the advert past its
        // end.
        StepSeconds(host, 5.0);
        Assert.Equal(new[] { ShowResult.Finished }, results);
        input.PressMouse(MouseButton.Left);
        host.Step();
        input.ReleaseMouse(MouseButton.Left);
        host.Step();
        Assert.Equal(1, below.ClickCount); // the game's UI takes presses again
    }

    [Fact]
    public void A_scene_load_during_the_advert_keeps_it_on_screen_to_its_end()
    {
        using var host = Host(out _);
        var (ads, results, callback) = Ready(host);
        ads.Show("rewardedVideo", callback);
        StepSeconds(host, 1.0);
        // Index 1 is the second builder given to TestGame in Host, the scene holding "Other". The
        // overlay has to outlive the first scene and keep its clock: 60 + 1 + 246 frames make
        // about 5.1 s.
        host.Engine.Scenes.Load(1);
        host.Step();
        Assert.Equal(1, host.Engine.Scenes.Active!.Index);
        Assert.True(ads.Overlay!.ActiveInHierarchy);
        StepSeconds(host, 4.1);
        Assert.Equal(new[] { ShowResult.Finished }, results);
        Assert.Null(host.Engine.Scenes.Active.Find("VideoAdvert"));
    }
}
