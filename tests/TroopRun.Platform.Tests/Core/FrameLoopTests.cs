/*
 * Drives a hosted scene with chosen frame times and counts the physics steps that result, to pin
 * how the loop turns scaled time into fixed steps of 0.02 s. The scene callback hands the counter
 * out through a local while the host is built, so the count is read after stepping.
 */
using TroopRun.Platform.Scenes;

namespace TroopRun.Platform.Tests.Core;

public class FrameLoopTests
{
    private sealed class StepCounter : Component
    {
        public int Steps;
        public readonly List<float> Deltas = new();
        protected override void OnPhysicsStep()
        {
            Steps++;
            Deltas.Add(Time.DeltaTime);
        }
    }

    [Theory]
    [InlineData(0.01, 10, 5)]      // half a step per frame
    [InlineData(0.02, 10, 10)]     // one step per frame
    [InlineData(0.05, 10, 25)]     // two or three per frame
    public void Physics_steps_per_frame_follow_scaled_time(double frameTime, int frames, int expected)
    {
        StepCounter counter = null!;
        using var host = TestGame.Host(scene => counter = scene.Create("c").AddComponent<StepCounter>());
        host.Step(frames, frameTime);
        // Ten frames of 0.01 s make 0.1 s, or 5 steps of 0.02 s. One fewer passes too, since
        // rounding can leave the sum just short of the last step.
        Assert.InRange(counter.Steps, expected - 1, expected);
        Assert.All(counter.Deltas, d => Assert.Equal(0.02f, d));
    }

    [Fact]
    public void At_most_eight_steps_a_frame_and_the_rest_is_dropped_not_carried()
    {
        StepCounter counter = null!;
        using var host = TestGame.Host(scene => counter = scene.Create("c").AddComponent<StepCounter>());
        host.Step(1, 1.0); // clamped to 1/3 s, which would be 16 steps
        Assert.Equal(8, counter.Steps);
        // A zero-length frame adds no time, so a backlog carried over from the previous frame
        // would show here as extra steps.
        host.Step(1, 0.0);
        Assert.Equal(8, counter.Steps);
    }

    [Fact]
    public void At_a_time_scale_of_1e7_physics_all_but_stops()
    {
        StepCounter counter = null!;
        using var host = TestGame.Host(scene => counter = scene.Create("c").AddComponent<StepCounter>());
        host.Engine.Time.TimeScale = 1e-7f;
        // A step of 0.02 scaled seconds needs 200,000 real ones at this scale; 600 frames capped
        // at 1/3 s give 200 at most.
        host.Step(600);
        Assert.Equal(0, counter.Steps);
        Assert.True(host.Engine.Time.Time < 1e-5);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(3600.0)]
    [InlineData(-5.0)]
    [InlineData(double.NaN)]
    public void Odd_frame_deltas_stay_bounded(double delta)
    {
        StepCounter counter = null!;
        using var host = TestGame.Host(scene => counter = scene.Create("c").AddComponent<StepCounter>());
        host.Step(1, delta);
        // NaN fails this range as well, because .NET orders it below zero.
        Assert.InRange(host.Engine.Time.DeltaTime, 0f, 1f / 3f);
        Assert.InRange(counter.Steps, 0, 8);
    }
}
