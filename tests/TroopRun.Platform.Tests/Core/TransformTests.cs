/*
 * Pins the conventions of transforms and vector helpers: +Z is forward, +Y is up, and a positive
 * yaw turns forward towards +X. Tests set a rotation or position on an object from a fresh host
 * and compare world-space results within a small tolerance, as the trigonometry rounds. Exact
 * equality is kept for the one helper that promises it.
 */
using System.Numerics;
using TroopRun.Platform.Mathematics;
using TroopRun.Platform.Scenes;

namespace TroopRun.Platform.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Each call builds a separate host, so objects from two calls never share a scene. A test that
    /// needs a child must create it in the scene handed back here.
    /// </summary>
    private static GameObject Make(out Scene scene)
    {
        Scene s = null!;
        GameObject go = null!;
        var host = TestGame.Host(sc => { s = sc; go = sc.Create("t"); });
        scene = s;
        return go;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f, 0f)]
    [InlineData(-90f, -1f, 0f, 0f)]
    [InlineData(270f, -1f, 0f, 0f)]
    [InlineData(180f, 0f, 0f, -1f)]
    public void A_yaw_turns_forward_about_the_vertical(float yaw, float x, float y, float z)
    {
        var go = Make(out _);
        go.Transform.EulerAngles = new Vector3(0, yaw, 0);
        Near(new Vector3(x, y, z), go.Transform.Forward);
    }

    [Theory]
    [InlineData(0f, 346.5f, 0f)]
    [InlineData(30f, 45f, 10f)]
    [InlineData(-20f, 200f, 80f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Vec.Euler(x, y, z);
        var back = Vec.Euler(Vec.ToEuler(q));
        // Compares rotations, not angles, since different angles can describe the same turn (-20
        // and 340). The absolute value is needed because q and -q are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f);
    }

    [Fact]
    public void Look_at_keeps_world_up_and_faces_the_point()
    {
        var go = Make(out _);
        go.Transform.Position = new Vector3(1, 2, 3);
        // The point lies 10 along x and 10 up, so forward climbs at 45 degrees. The two checks
        // after it rule out an upside-down or tilted result.
        go.Transform.LookAt(new Vector3(11, 12, 3));
        Near(Vector3.Normalize(new Vector3(10, 10, 0)), go.Transform.Forward);
        Assert.True(go.Transform.Up.Y > 0);
        Assert.True(MathF.Abs(go.Transform.AxisX.Y) < 1e-4f); // no roll
    }

    [Fact]
    public void Children_follow_their_parent_and_world_values_round_trip()
    {
        var parent = Make(out var scene);
        var child = scene.Create("c", parent);
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        // The parent's yaw of 90 turns the local (0, 0, 2) into (2, 0, 0), and its position adds
        // 10.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        // Setting a world position has to be converted back through the parent: the offset (-5, 1,
        // 5) becomes the local (-5, 1, -5).
        child.Transform.Position = new Vector3(5, 1, 5);
        Near(new Vector3(5, 1, 5), child.Transform.Position);
    }

    [Fact]
    public void Rotate_about_own_and_world_axes_and_around_a_point()
    {
        var go = Make(out _);
        go.Transform.EulerAngles = new Vector3(0, 90, 0);
        go.Transform.Rotate(-50f, 0, 0); // pitch about its own x (now world -z)
        // A pitch of 50 degrees gives sin 50 = 0.77. Turning about the world's x instead would
        // leave forward, which lies along that axis, at height 0.
        Assert.True(go.Transform.Forward.Y > 0.7f);

        var spinner = Make(out _);
        spinner.Transform.Rotate(0, -50, 0);
        spinner.Transform.RotateWorld(new Vector3(0, 50, 0));
        Near(Vector3.UnitZ, spinner.Transform.Forward);

        var orbit = Make(out _);
        orbit.Transform.Position = new Vector3(5, 0, 0);
        // The negated axis reverses the sense of a yaw, so +X goes to +Z and not to -Z.
        orbit.Transform.RotateAround(Vector3.Zero, -Vec.Up, 90f);
        Near(new Vector3(0, 0, 5), orbit.Transform.Position);
    }

    [Fact]
    public void Move_towards_lands_exactly_on_the_target()
    {
        var target = new Vector3(1, 2, 3);
        // The remaining 0.5 is less than the step of 1, so the target itself must come back,
        // without overshoot or rounding.
        Assert.Equal(target, Vec.MoveTowards(new Vector3(1, 2, 2.5f), target, 1f));
        Near(new Vector3(0, 0, 1.2f), Vec.MoveTowards(Vector3.Zero, new Vector3(0, 0, 10), 1.2f));
        // With no distance left, normalising the direction would divide by zero and give NaN.
        Assert.Equal(target, Vec.MoveTowards(target, target, 1f));
    }
}
