/*
 * Steps small scenes frame by frame and checks the arithmetic of the moving components. The path
 * follower covers a share of the remaining distance each frame, speed times frame time, while the
 * helicopter and the plain spinner make a fixed move per frame and the camera turns by scaled
 * time. The Follower helper builds the scene for the path tests and Near compares positions within
 * a tolerance. Components are added in the build callback, and the tests then read them between
 * steps.
 */
using System.Numerics;
using TroopRun.Platform.Mathematics;
using TroopRun.Platform.Scenes;
using TroopRun.World;

namespace TroopRun.Tests.World;

public class MoverTests
{
    /// <summary>
    /// The waypoints become scene objects first, because the follower holds their transforms rather
    /// than positions. With the default frame of 0.1 s, a speed of 5 gives a share of 0.5.
    /// </summary>
    private static (WorldFixture F, PathFollowerr Follower) Follower(Vector3 start, Vector3[] waypoints, float speed, float reach = 1f, double frame = 0.1)
    {
        PathFollowerr follower = null!;
        var f = new WorldFixture(scene =>
        {
            var path = new Transform[waypoints.Length];
            for (int i = 0; i < waypoints.Length; i++)
            {
                var w = scene.Create("W" + i);
                w.Transform.Position = waypoints[i];
                path[i] = w.Transform;
            }
            var go = scene.Create("Follower");
            go.Transform.Position = start;
            follower = go.AddComponent(new PathFollowerr { path = path, speed = speed, reachDist = reach });
        }, frame);
        return (f, follower);
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void A_follower_on_three_waypoints_heads_for_the_first_again_after_the_third()
    {
        Vector3[] w = [new(10, 0, 0), new(10, 0, 10), new(0, 0, 10)];
        var (f, follower) = Follower(Vector3.Zero, w, speed: 5f); // half the way each frame
        using var _ = f;
        // Records the index only when it changes. A leg of 10 units shrinks to 5, 2.5, 1.25 and
        // 0.625, and the fifth frame starts within reach 1 and moves the index on. Six changes
        // therefore take about 30 of the 40 frames.
        var seen = new List<int>();
        for (int i = 0; i < 40; i++)
        {
            f.Host.Step();
            if (seen.Count == 0 || seen[^1] != follower.currentPos) seen.Add(follower.currentPos);
        }
        Assert.Equal([0, 1, 2, 0, 1, 2, 0], seen.Take(7));
        // After the wrap it moves toward the first waypoint and faces it.
        while (follower.currentPos != 0) f.Host.Step();
        // The index has just returned to 0 here, so the follower is still near the third waypoint
        // and both vectors normalized below have a clear length.
        var before = follower.Transform.Position;
        f.Host.Step();
        var moved = follower.Transform.Position - before;
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), Vector3.Normalize(w[0] - before)) > 0.999f);
        Assert.True(Vector3.Dot(follower.Transform.Forward, Vector3.Normalize(w[0] - follower.Transform.Position)) > 0.999f);
    }

    [Fact]
    public void A_follower_starting_within_reach_still_moves_toward_its_waypoint_then_heads_for_the_next()
    {
        // The start is 0.5 from the first waypoint, inside the reach of 1. The frame still moves
        // half way, to 0.75, and then advances the index. The next frame covers half of the
        // remaining 4.25 and ends at 2.875.
        var (f, follower) = Follower(new Vector3(0.5f, 0, 0), [new(1, 0, 0), new(5, 0, 0)], speed: 5f);
        using var _ = f;
        f.Host.Step();
        Near(new Vector3(0.75f, 0, 0), follower.Transform.Position);
        Assert.Equal(1, follower.currentPos);
        f.Host.Step();
        Near(new Vector3(2.875f, 0, 0), follower.Transform.Position);
    }

    [Fact]
    public void A_follower_with_one_waypoint_settles_on_it_and_keeps_index_zero()
    {
        var target = new Vector3(3, 1, 4);
        var (f, follower) = Follower(Vector3.Zero, [target], speed: 5f);
        using var _ = f;
        for (int i = 0; i < 60; i++)
        {
            f.Host.Step();
            Assert.Equal(0, follower.currentPos);
        }
        // The starting distance of about 5.1 is halved up to 60 times, which leaves far less than
        // the tolerance.
        Near(target, follower.Transform.Position, 1e-5f);
        var r = follower.Transform.Rotation;
        // Once the follower sits on its waypoint there is no direction left to face, and
        // normalizing a zero vector would put NaN into the rotation.
        Assert.True(float.IsFinite(r.X) && float.IsFinite(r.Y) && float.IsFinite(r.Z) && float.IsFinite(r.W));
    }

    /// <summary>
    /// The shares are 1, 4 and 1. A share of 4 must be capped at 1, or the follower would overshoot
    /// to (120, 0, -160).
    /// </summary>
    [Theory]
    [InlineData(10f, 0.1)]
    [InlineData(40f, 0.1)]
    [InlineData(3f, 1.0 / 3)]
    public void A_follower_whose_factor_reaches_one_lands_on_its_waypoint_in_one_frame(float speed, double frame)
    {
        var target = new Vector3(30, 0, -40);
        var (f, follower) = Follower(Vector3.Zero, [target, Vector3.Zero], speed, frame: frame);
        using var _ = f;
        f.Host.Step();
        Assert.Equal(target, follower.Transform.Position);
        Assert.Equal(0, follower.currentPos); // it was far at the frame's start
    }

    [Theory]
    [InlineData(1.0 / 60)]
    [InlineData(1.0 / 10)]
    [InlineData(1.0 / 3)]
    public void The_helicopter_covers_1_2_units_a_frame_whatever_the_frame_time_and_stops_on_its_target(double frame)
    {
        HelicopterMove heli = null!;
        var target = new Vector3(0, 20, 10);
        using var f = new WorldFixture(scene =>
        {
            var t = scene.Create("Target");
            t.Transform.Position = target;
            var go = scene.Create("Heli");
            go.Transform.Position = new Vector3(0, 20, 0);
            heli = go.AddComponent(new HelicopterMove { Target = t.Transform });
        }, frame);
        for (int i = 1; i <= 8; i++)
        {
            f.Host.Step();
            Assert.Equal(i * 1.2f, heli.Transform.Position.Z, 4);
        }
        // Eight frames cover 9.6 of the 10 units, so this one has 0.4 left, less than a full move,
        // and must end exactly on the target.
        f.Host.Step();
        Assert.Equal(target, heli.Transform.Position);
        f.Host.Step(5);
        Assert.Equal(target, heli.Transform.Position);
    }

    [Theory]
    [InlineData(1.0 / 60)]
    [InlineData(1.0 / 3)]
    public void A_spinner_turns_50_degrees_a_frame_about_its_own_vertical_axis_whatever_the_frame_time(double frame)
    {
        GameObject spinner = null!;
        var tilt = Vec.Euler(30f, 0f, 10f);
        using var f = new WorldFixture(scene =>
        {
            spinner = scene.Create("Spinner");
            spinner.Transform.Rotation = tilt;
            spinner.AddComponent<busRot>();
        }, frame);
        f.Host.Step(3);
        // The turn stands on the right of the product, so it applies about the spinner's own axis
        // before the tilt; on the left it would turn about the world's vertical.
        var expected = tilt * Vec.Euler(0f, -150f, 0f);
        // A quaternion and its negative are the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, spinner.Transform.Rotation)) > 0.99999f);
    }

    [Theory]
    [InlineData(true, false, -50f)]
    [InlineData(false, true, 50f)]
    [InlineData(true, true, 0f)]
    [InlineData(false, false, 0f)]
    public void The_wheel_spinner_turns_both_wheels_while_its_controls_are_held(bool left, bool right, float degreesPerFrame)
    {
        busRot1 spinner = null!;
        GameObject tyre1 = null!, tyre2 = null!;
        var start = Vec.Euler(0f, 90f, 90f); // wheels on their side, like a truck's
        using var f = new WorldFixture(scene =>
        {
            tyre1 = scene.Create("Tyre1");
            tyre2 = scene.Create("Tyre2");
            tyre1.Transform.Rotation = tyre2.Transform.Rotation = start;
            spinner = scene.Create("Spinner").AddComponent(new busRot1 { Tyre1 = tyre1, Tyre2 = tyre2 });
        });
        // The first frame lowers both controls, so a press made before it would be lost.
        f.Host.Step();
        if (left) spinner.PointerDown();
        if (right) spinner.PointerDownR();
        f.Host.Step(2);
        // Two frames with the left control held give -100 degrees about the wheel's own x axis.
        // With both held, -50 and +50 cancel.
        var expected = start * Vec.Euler(2 * degreesPerFrame, 0f, 0f);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, tyre1.Transform.Rotation)) > 0.99999f);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, tyre2.Transform.Rotation)) > 0.99999f);

        spinner.PointerUp();
        spinner.PointerUpR();
        var held = tyre1.Transform.Rotation;
        f.Host.Step(3);
        Assert.Equal(held, tyre1.Transform.Rotation);
    }

    [Fact]
    public void The_scene_start_lowers_both_controls_and_the_hud_buttons_drive_them()
    {
        GameObject tyre1 = null!, tyre2 = null!;
        Platform.Ui.Button left = null!, right = null!;
        busRot1 spinner = null!;
        using var f = new WorldFixture(scene =>
        {
            tyre1 = scene.Create("Tyre1");
            tyre2 = scene.Create("Tyre2");
            left = scene.Create("Left").AddComponent<Platform.Ui.Button>();
            right = scene.Create("Right").AddComponent<Platform.Ui.Button>();
            spinner = Scenes.AmbientProps.BindWheelSpinner(left, right, tyre1, tyre2);
            // Pressed before the first frame, so the start has something to clear; the tyre must
            // not have turned either.
            spinner.PointerDown();
        });
        f.Host.Step();
        Assert.False(spinner.IsPressed);
        Assert.Equal(Quaternion.Identity, tyre1.Transform.Rotation);

        // Calls the button handlers directly with no frame between, so the controls must change at
        // once.
        foreach (var a in left.OnPointerDown) a();
        foreach (var a in right.OnPointerDown) a();
        Assert.True(spinner.IsPressed && spinner.IsPressedR);
        foreach (var a in left.OnPointerUp) a();
        foreach (var a in right.OnPointerUp) a();
        Assert.False(spinner.IsPressed || spinner.IsPressedR);
    }

    [Theory]
    [InlineData(1f, 20f)]
    [InlineData(0.5f, 10f)]
    public void The_turning_camera_turns_in_place_20_degrees_per_scaled_second(float timeScale, float degrees)
    {
        GameObject cam = null!;
        var at = new Vector3(5, 3, -2);
        using var f = new WorldFixture(scene =>
        {
            cam = scene.Create("Cam");
            cam.Transform.Position = at;
            cam.AddComponent<CameraRotate>();
        }, 0.1);
        // Ten frames of 0.1 s make one second, so a scale of 0.5 leaves half a scaled second and
        // 10 degrees.
        f.Host.Engine.Time.TimeScale = timeScale;
        f.Host.Step(10);
        Near(at, cam.Transform.Position);
        // About (0, -1, 0): forward +z turns toward -x.
        var forward = cam.Transform.Forward;
        // For 20 degrees the forward vector is about (-0.342, 0, 0.940); a turn the other way
        // would make x positive.
        Assert.Equal(-MathF.Sin(degrees * Vec.Deg2Rad), forward.X, 3);
        Assert.Equal(MathF.Cos(degrees * Vec.Deg2Rad), forward.Z, 3);
    }
}
