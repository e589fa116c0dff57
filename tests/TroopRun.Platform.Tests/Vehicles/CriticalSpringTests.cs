/*
 * Checks the spring that smooths a moving point toward a target: its frame rate independence, its
 * lag, its stop without overshoot and its handling of odd input. A test first places the spring
 * with Snap, then feeds it targets through Step, which returns the new position.
 */
using System.Numerics;
using TroopRun.Platform.Vehicles;

namespace TroopRun.Platform.Tests.Vehicles;

public class CriticalSpringTests
{
    /// <summary>A target that speeds up and curves, like a truck pulling out of a bend.</summary>
    private static Vector3 Path(float t) => new(20f * MathF.Sin(0.4f * t), 0.5f * t, 8f * t + 3f * t * t);

    /// <summary>
    /// Runs the spring along Path for a given time at a given frame rate and returns where it ends.
    /// Time is computed as i / fps, not summed, so runs at different rates finish on the same
    /// target.
    /// </summary>
    private static Vector3 Follow(int fps, float seconds, float omega)
    {
        var spring = new CriticalSpring();
        spring.Snap(Path(0f));
        int frames = (int)MathF.Round(seconds * fps);
        for (int i = 1; i <= frames; i++) spring.Step(Path(i / (float)fps), omega, 1f / fps);
        return spring.Position;
    }

    [Theory]
    [InlineData(30)]
    [InlineData(144)]
    public void Lands_in_the_same_place_at_any_frame_rate(int fps)
    {
        var reference = Follow(60, 1f, 5f);
        Assert.True(Vector3.Distance(reference, Follow(fps, 1f, 5f)) < 0.03f);
        Assert.True(Vector3.Distance(Follow(60, 3f, 5f), Follow(fps, 3f, 5f)) < 0.05f);
    }

    [Fact]
    public void Trails_a_steady_target_by_two_over_omega_of_its_motion_and_never_overshoots_a_stop()
    {
        var spring = new CriticalSpring();
        spring.Snap(Vector3.Zero);
        var u = new Vector3(10f, 0f, 0f);
        for (int i = 1; i <= 300; i++) spring.Step(u * (i / 60f), 4f, 1f / 60f);
        // After 5 s the target is at 50. The lag is 2 * 10 / 4 = 5, so the spring should sit at
        // 45, moving at the target's own speed.
        Assert.Equal(50f - 2f * 10f / 4f, spring.Position.X, 2);
        Assert.Equal(10f, spring.Velocity.X, 2);

        // The target stops: the spring closes in without passing it.
        var stop = u * 5f;
        // The highest X seen is kept, since an overshoot that swings back would be invisible in
        // the final position.
        float max = 0f;
        for (int i = 0; i < 600; i++) max = MathF.Max(max, spring.Step(stop, 4f, 1f / 60f).X);
        Assert.True(max <= stop.X + 1e-3f);
        Assert.Equal(stop.X, spring.Position.X, 2);
    }

    [Fact]
    public void A_zero_step_holds_and_a_target_that_is_not_finite_is_ignored()
    {
        var spring = new CriticalSpring();
        spring.Snap(Vector3.One);
        Assert.Equal(Vector3.One, spring.Step(new Vector3(5f), 4f, 0f));
        Assert.Equal(Vector3.One, spring.Step(new Vector3(float.NaN), 4f, 0.1f));
        // Moving on after the NaN shows that the bad target left no trace in the spring's state.
        Assert.True(spring.Step(new Vector3(5f), 4f, 0.1f).X > 1f);
    }
}
