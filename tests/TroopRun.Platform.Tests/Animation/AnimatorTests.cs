/*
 * Checks an animator that blends a pole between a lowered and a raised pose, driven by the one
 * bool parameter "BarrierUp". Pole builds the host, the animator and the pole with a frame time of
 * 0.1 s, so a 0.8 s transition takes eight steps and each step turns the pole 10 degrees. The
 * tests set the parameter, step the host, and read the angle through Lift along with the position
 * and state.
 */
using System.Numerics;
using TroopRun.Platform.Animation;
using TroopRun.Platform.Hosting;
using TroopRun.Platform.Mathematics;
using TroopRun.Platform.Scenes;

namespace TroopRun.Platform.Tests.Animation;

public class AnimatorTests
{
    /// <summary>A barrier-like pole: "Down" at rest, "Up" turned 80 degrees about its forward axis
    /// and raised by 1 unit, 0.8 s each way; frames of 0.1 s.</summary>
    private static (HeadlessHost Host, Animator Animator, Transform Pole) Pole()
    {
        Animator animator = null!;
        Transform pole = null!;
        var host = TestGame.Host(scene =>
        {
            var go = scene.Create("Pole");
            go.Transform.LocalPosition = new Vector3(2f, 1f, 0f);
            pole = go.Transform;
            animator = go.AddComponent<Animator>()
                .AddState("Down", AnimatorPose.Of(go.Transform))
                .AddState("Up", AnimatorPose.FromEuler(new Vector3(2f, 2f, 0f), new Vector3(0f, 0f, 80f)))
                .AddTransition("Down", "Up", "BarrierUp", true, 0.8f)
                .AddTransition("Up", "Down", "BarrierUp", false, 0.8f);
        });
        // The angles expected in the tests rest on this frame time and the 0.8 s transitions;
        // changing either shifts them.
        host.FrameTime = 0.1;
        return (host, animator, pole);
    }

    /// <summary>How far the pole's local x axis is lifted toward +y, in degrees.</summary>
    private static float Lift(Transform t)
    {
        // Turns the unit x axis by the local rotation and takes its angle in the xy plane. This
        // equals the pole's turn because the poses here rotate about z alone.
        var x = Vector3.Transform(Vector3.UnitX, t.LocalRotation);
        return MathF.Atan2(x.Y, x.X) * Vec.Rad2Deg;
    }

    [Fact]
    public void Parameters_read_false_until_set_and_then_hold_their_value()
    {
        var (_, animator, _) = Pole();
        Assert.False(animator.GetBool("BarrierUp"));
        // A name no transition mentions reads false as well, with no exception.
        Assert.False(animator.GetBool("NeverSet"));
        animator.SetBool("BarrierUp", true);
        Assert.True(animator.GetBool("BarrierUp"));
        animator.SetBool("BarrierUp", false);
        Assert.False(animator.GetBool("BarrierUp"));
    }

    [Fact]
    public void Raising_blends_over_the_transition_time_lands_on_the_pose_and_lowering_returns()
    {
        var (host, animator, pole) = Pole();
        host.Step(3);
        Assert.Equal("Down", animator.CurrentState);
        Assert.Equal(0f, Lift(pole), 3);

        animator.SetBool("BarrierUp", true);
        // Four of eight steps are half the blend: 40 of 80 degrees, and a height of 1.5 between 1
        // and 2. CurrentState already names the target while the blend is still running.
        host.Step(4);
        Assert.Equal("Up", animator.CurrentState);
        Assert.True(animator.IsInTransition);
        Assert.Equal(40f, Lift(pole), 1);
        Assert.Equal(1.5f, pole.LocalPosition.Y, 3);

        host.Step(4);
        Assert.False(animator.IsInTransition);
        Assert.Equal(80f, Lift(pole), 2);
        Assert.Equal(new Vector3(2f, 2f, 0f), pole.LocalPosition);
        // Further frames must not carry the pole beyond its pose.
        host.Step(10);
        Assert.Equal(80f, Lift(pole), 2);

        animator.SetBool("BarrierUp", false);
        host.Step(8);
        Assert.Equal("Down", animator.CurrentState);
        Assert.Equal(0f, Lift(pole), 2);
        Assert.Equal(new Vector3(2f, 1f, 0f), pole.LocalPosition);
    }

    [Fact]
    public void Turning_back_midway_retraces_from_where_the_pole_stands()
    {
        var (host, animator, pole) = Pole();
        animator.SetBool("BarrierUp", true);
        host.Step(3);
        Assert.Equal(30f, Lift(pole), 1);
        // Three steps up gave 80 * 3 / 8 = 30 degrees. Going back takes the same three steps (20,
        // 10, 0), not a fresh 0.8 s from wherever the pole stands.
        animator.SetBool("BarrierUp", false);
        host.Step(1);
        Assert.Equal(20f, Lift(pole), 1);
        host.Step(2);
        Assert.Equal(0f, Lift(pole), 2);
        Assert.False(animator.IsInTransition);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 40f)]
    public void A_paused_game_holds_the_pose_unless_the_animator_runs_on_real_time(bool unscaled, float liftAfterHalf)
    {
        var (host, animator, pole) = Pole();
        animator.UseUnscaledTime = unscaled;
        // Four frames now add up to about 0.00000004 s of scaled time, so the pole stays at 0
        // degrees. On unscaled time the same frames are 0.4 s, half the blend, hence 40.
        host.Engine.Time.TimeScale = 1e-7f;
        animator.SetBool("BarrierUp", true);
        host.Step(4);
        Assert.Equal(liftAfterHalf, Lift(pole), 1);
    }
}
