/*
 * Tests delayed calls and routines, which both run on scaled game time and belong to a component.
 * Work is scheduled after the host is built and before the first step, so waits count from time
 * zero. The tests then step a known number of frames and look at what ran, and on which frame. The
 * later tests take the owner away, by a scene load, deactivation or destruction, before the wait
 * is over.
 */
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Timing;

namespace TroopRun.Platform.Tests.Core;

public class SchedulerTests
{
    private sealed class Host : Component
    {
        public readonly List<string> Journal = new();
        /// <summary>
        /// Adds the frame number, so a failed assertion shows when the call fired.
        /// </summary>
        public void Mark(string what) => Journal.Add($"{what}@{Time.FrameCount}");
    }

    [Fact]
    public void A_delayed_call_fires_on_the_first_frame_at_or_past_its_time_and_not_before()
    {
        Host h = null!;
        using var host = TestGame.Host(scene => h = scene.Create("h").AddComponent<Host>());
        h.Invoke(() => h.Mark("fired"), 3f);
        // 179 frames come to about 2.98 s, just short of the 3 s delay.
        host.Step(179, 1.0 / 60);
        Assert.Empty(h.Journal);
        host.Step(1, 1.0 / 60);  // 180 frames of 1/60 s: 3 scaled seconds
        Assert.Single(h.Journal);
    }

    [Fact]
    public void Delayed_calls_count_scaled_seconds()
    {
        Host h = null!;
        using var host = TestGame.Host(scene => h = scene.Create("h").AddComponent<Host>());
        host.Engine.Time.TimeScale = 0.5f;
        h.Invoke(() => h.Mark("fired"), 1f);
        // At half speed 110 frames make about 0.92 scaled seconds, still under 1. The 15 that
        // follow bring it to about 1.04, leaving room for rounding on both sides.
        host.Step(110, 1.0 / 60);
        Assert.Empty(h.Journal);
        host.Step(15, 1.0 / 60);
        Assert.Single(h.Journal);
    }

    [Fact]
    public void Routines_wait_scaled_seconds_and_end_of_frame()
    {
        Host h = null!;
        var order = new List<string>();
        using var host = TestGame.Host(scene => h = scene.Create("h").AddComponent<Host>());

        IEnumerator<Wait?> Routine()
        {
            order.Add("begin");
            yield return Wait.Seconds(1f);
            order.Add($"after1s@{h.Time.FrameCount}");
            // Resumes later in the same frame, so the count stays at 60; the null further down
            // waits for the next frame, 61.
            yield return Wait.EndOfFrame;
            order.Add($"endOfFrame@{h.Time.FrameCount}");
            yield return null;
            order.Add($"nextFrame@{h.Time.FrameCount}");
        }

        h.StartRoutine(Routine());
        Assert.Equal(new[] { "begin" }, order); // runs to its first wait at once
        host.Step(60, 1.0 / 60);
        host.Step(2, 1.0 / 60);
        Assert.Equal(new[] { "begin", "after1s@60", "endOfFrame@60", "nextFrame@61" }, order);
    }

    [Fact]
    public void A_routine_whose_owner_went_with_its_scene_ends_without_running()
    {
        Host h = null!;
        bool ran = false;
        using var host = TestGame.Host(
            scene => h = scene.Create("h").AddComponent<Host>(),
            scene => scene.Create("other"));

        IEnumerator<Wait?> Routine()
        {
            yield return Wait.Seconds(0.5f);
            ran = true;
        }

        var routine = h.StartRoutine(Routine());
        // The request is carried out by the next step. A frame is capped at 1/3 s, so the 0.5 s
        // wait cannot have ended before the owner is gone.
        host.Engine.Scenes.Load(1);
        host.Step();
        host.Step(60);
        Assert.False(ran);
        // The routine is closed along with its owner and not left waiting, so code polling this
        // flag does not hang.
        Assert.True(routine.Finished);
    }

    [Fact]
    public void A_delayed_call_still_fires_on_an_inactive_object_but_not_on_a_destroyed_one()
    {
        Host a = null!, b = null!;
        using var host = TestGame.Host(scene =>
        {
            a = scene.Create("a").AddComponent<Host>();
            b = scene.Create("b").AddComponent<Host>();
        });
        a.Invoke(() => a.Mark("a"), 0.1f);
        b.Invoke(() => b.Mark("b"), 0.1f);
        // Both calls are already pending here. Deactivation leaves the first in place, while
        // destruction drops the second.
        a.GameObject.SetActive(false);
        b.GameObject.DestroyImmediate();
        host.Step(10);
        Assert.Single(a.Journal);
        Assert.Empty(b.Journal);
    }
}
