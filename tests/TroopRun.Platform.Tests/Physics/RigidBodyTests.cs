/*
 * Checks how rigid bodies move, rest, sleep and follow their transforms, and that a simulation
 * repeats exactly. Each test creates bodies in the host's scene callback, captures them in locals,
 * steps the host at 0.02 s a frame and compares the result with values found by hand. Some set a
 * pose or velocity and read it back before stepping, which checks that the change takes effect at
 * once. The level mesh is shared between tests and is built on first use.
 */
using System.Numerics;
using TroopRun.Platform.Mathematics;
using TroopRun.Platform.Physics;
using static TroopRun.Platform.Tests.Physics.PhysicsFixtures;

namespace TroopRun.Platform.Tests.Physics;

public class RigidBodyTests
{
    /// <summary>
    /// 20 x 20 cells make 800 triangles over 40 x 40 m with the surface at y = 0, so a resting
    /// body's height is half its own.
    /// </summary>
    private static readonly Lazy<PhysicsMesh> Flat = new(() =>
    {
        var (v, t) = Grid(20, 2f, (_, _) => 0f);
        return PhysicsMesh.Create(v, t);
    });

    [Fact]
    public void With_position_frozen_a_pushed_body_turns_in_place_and_freed_it_moves()
    {
        RigidBody body = null!;
        using var host = Host(scene =>
        {
            // Nothing lies beneath the crate and gravity is on, so holding its place also means
            // not falling.
            body = Body(scene, "crate", new Vector3(0f, 5f, 0f), Box(new Vector3(1f)), mass: 10f);
            body.AllowedMotion = AllowedMotion.Rotation;
            // Full force off centre, and a heavy ball thrown at it.
            body.GameObject.AddComponent(new StepAction
            {
                Action = _ => body.AddForceAtPosition(new Vector3(2000f, 0f, 500f), body.Transform.Position + new Vector3(0f, 0.5f, 0.5f)),
            });
            // The ball has 2.1 m to cover at 10 m/s and strikes after about 0.2 s, well inside the
            // 50 steps (1 s) that follow.
            var ball = Body(scene, "ball", new Vector3(-3f, 5f, 0f), Sphere(0.4f), mass: 50f, gravity: false);
            ball.Velocity = new Vector3(10f, 0f, 0f);
        });
        var start = body.Transform.Position;
        host.Step(50);
        Assert.True(Vector3.Distance(start, body.Transform.Position) < 0.01f, $"moved to {body.Transform.Position}");
        Assert.True(Vector3.Distance(start, body.Position) < 0.01f);
        // The angle of a rotation is twice the arccosine of W. The absolute value is taken because
        // a quaternion and its negative are the same rotation, and the clamp keeps a W rounded
        // just above 1 from giving NaN. A W of 0.966 is about 30 degrees.
        float turned = 2f * MathF.Acos(Math.Clamp(MathF.Abs(body.Transform.Rotation.W), 0f, 1f)) * Vec.Rad2Deg;
        Assert.True(turned > 10f, $"turned {turned} degrees");

        // The StepAction is still attached, so the same push now moves the crate as well as
        // turning it.
        body.AllowedMotion = AllowedMotion.All;
        host.Step(25);
        Assert.True(Vector3.Distance(start, body.Transform.Position) > 1f, $"still at {body.Transform.Position}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_dropped_box_comes_to_rest_on_static_ground(bool mesh)
    {
        RigidBody body = null!;
        using var host = Host(scene =>
        {
            if (mesh) Terrain(scene, Flat.Value);
            else StaticBox(scene, "ground", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
            body = Body(scene, "crate", new Vector3(0f, 3f, 0f), Box(new Vector3(1f)), mass: 20f);
        });
        host.Step(40);
        Assert.True(body.Transform.Position.Y < 2f, "falls");
        host.Step(200);
        // A float as third argument is a tolerance in metres; elsewhere an integer there is a
        // number of decimal places.
        Assert.Equal(0.5f, body.Transform.Position.Y, 0.05f);
        Assert.True(body.Velocity.Length() < 0.05f);
        Assert.True(body.IsSleeping, "an untouched body at rest goes to sleep");
    }

    [Fact]
    public void Static_colliders_rest_in_the_broad_phase_from_their_first_step()
    {
        // Each active proxy is refitted every step: a terrain's triangles left active cost
        // milliseconds a step until their body fell asleep a second later.
        RigidBody body = null!;
        using var host = Host(scene =>
        {
            Terrain(scene, Flat.Value);
            StaticBox(scene, "wall", new Vector3(5f, 1f, 0f), new Vector3(1f, 2f, 4f));
            StaticBox(scene, "zone", new Vector3(-5f, 1f, 0f), new Vector3(3f), trigger: true);
            body = Body(scene, "crate", new Vector3(0f, 3f, 0f), Box(new Vector3(1f)), mass: 20f);
        });
        var tree = host.Engine.Physics.Jitter.DynamicTree;
        // The terrain alone accounts for 800 proxies, one per triangle; the wall, the zone and the
        // crate come on top.
        Assert.True(tree.Proxies.Count > 800, $"{tree.Proxies.Count} proxies");
        for (int i = 0; i < 3; i++)
        {
            host.Step();
            // The one active proxy is the falling crate. Checking from the first step on catches
            // static proxies that settle only later.
            Assert.Equal(1, tree.Proxies.ActiveCount);
        }
        // Resting proxies must still collide: the crate has to land on the terrain, not drop
        // through it.
        host.Step(240);
        Assert.Equal(0.5f, body.Transform.Position.Y, 0.05f);
    }

    [Fact]
    public void A_kept_awake_body_never_sleeps()
    {
        RigidBody body = null!;
        using var host = Host(scene =>
        {
            Terrain(scene, Flat.Value);
            // Placed at its resting height, the truck is still from the start, so only KeepAwake
            // stands between it and sleep.
            body = Body(scene, "truck", new Vector3(0f, 0.5f, 0f), Box(new Vector3(2f, 1f, 4f)), mass: 3000f);
            body.KeepAwake = true;
        });
        host.Step(300);
        Assert.False(body.IsSleeping);
    }

    [Fact]
    public void Setting_the_transform_moves_the_body_and_restarts_interpolation()
    {
        RigidBody body = null!;
        using var host = Host(scene =>
        {
            StaticBox(scene, "ground", new Vector3(0f, -0.5f, 0f), new Vector3(400f, 1f, 400f));
            body = Body(scene, "truck", new Vector3(0f, 0.5f, 0f), Box(new Vector3(1f)));
            // An offset centre of mass makes Position and WorldCenterOfMass differ, so a move that
            // confused the two would show up below.
            body.CenterOfMass = new Vector3(0f, -0.3f, 0f);
        });
        host.Step(5);
        body.Transform.Position = new Vector3(100f, 10f, 50f);
        body.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        Assert.Equal(new Vector3(100f, 10f, 50f), body.Position);
        // Equal poses leave nothing to interpolate between, so the body is not drawn sliding over
        // from its old place.
        Assert.Equal(body.Position, body.PreviousPosition);
        // 10 - 0.3 = 9.7. The turn about the vertical axis leaves a vertical offset as it is.
        Assert.Equal(new Vector3(100f, 9.7f, 50f), body.WorldCenterOfMass);

        host.Step();
        Assert.True(body.Position.Y < 10f && body.PreviousPosition.Y == 10f, "falls from the new place");
        Assert.Equal(100f, body.Position.X, 3);
        // Half way between the previous and the current pose, so the expected height is the mean
        // of 10 and the height after one step.
        var (mid, _) = body.InterpolatedPose(0.5f);
        Assert.Equal((body.Position.Y + 10f) / 2f, mid.Y, 4);
        Assert.Equal(90f, body.Transform.EulerAngles.Y, 1);

        body.Teleport(new Vector3(0f, 3f, 0f), Quaternion.Identity);
        Assert.Equal(new Vector3(0f, 3f, 0f), body.Transform.Position);
        host.Step(200);
        Assert.Equal(0.5f, body.Transform.Position.Y, 0.05f);
    }

    [Fact]
    public void A_kinematic_body_moved_by_its_transform_far_out_keeps_its_collider()
    {
        RigidBody body = null!;
        BoxCollider box = null!;
        using var host = Host(scene =>
        {
            box = new BoxCollider { Size = new Vector3(2f, 1.5f, 4f), Center = new Vector3(0f, 0.9f, 0f) };
            body = Body(scene, "bus", new Vector3(1800f, 40f, -2500f), box, gravity: false);
            body.MotionType = MotionType.Kinematic;
        });
        host.Step();
        // Kept to compare by reference after the moves; Single also demands that the collider has
        // exactly one shape.
        var shape = box.Shapes.Single();
        var target = new Vector3(1900f, 41f, -2400f);
        // Each pass covers 5% of the distance left, so after 120 passes about 0.3 m of the initial
        // 141 m remains. The body never reaches the target, and LookAt keeps a direction to face.
        for (int i = 0; i < 120; i++)
        {
            var t = body.Transform;
            t.Position = Vec.Lerp(t.Position, target, 0.05f);
            t.LookAt(target);
            host.Step();
        }
        Assert.Same(shape, box.Shapes.Single());
        // The collider's offset turns with the body, so it is rotated before it is added. The
        // bounds of a turned box stay centred on the box, which is why their centre can be
        // compared with this point.
        var centre = body.Transform.Position + Vector3.Transform(box.Center, body.Transform.Rotation);
        Assert.True(Vector3.Distance(centre, (Vector3)shape.WorldBoundingBox.Center) < 0.01f, "the shape follows the body");

        // Moving the body keeps the shape, but changing the collider's own geometry must replace
        // it.
        box.Center = new Vector3(0f, 2f, 0f);
        Assert.NotSame(shape, box.Shapes.Single());
    }

    [Fact]
    public void Point_velocity_adds_the_spin()
    {
        RigidBody body = null!;
        using var host = Host(scene => body = Body(scene, "wheel", Vector3.Zero, Sphere(1f), gravity: false));
        body.AngularDamping = 0f;
        body.AngularVelocity = new Vector3(0f, 2f, 0f);
        body.Velocity = new Vector3(1f, 0f, 0f);
        // Spin adds the cross product of angular velocity and offset: (0, 2, 0) x (0, 0, 1) = (2,
        // 0, 0). With the linear 1 m/s along x that makes 3.
        var v = body.GetPointVelocity(new Vector3(0f, 0f, 1f));
        Assert.Equal(3f, v.X, 4);
        Assert.Equal(0f, v.Z, 4);
    }

    [Fact]
    public void Two_identical_runs_end_bit_identical()
    {
        // Builds a new host and new bodies on each call, so the two runs share only the static
        // mesh.
        static List<(Vector3, Quaternion)> Run()
        {
            var bodies = new List<RigidBody>();
            using var host = Host(scene =>
            {
                Terrain(scene, Flat.Value);
                for (int i = 0; i < 6; i++)
                {
                    // Boxes and spheres alternate, each 1.1 m higher and slightly to the side of
                    // the last, so they tumble onto one another and the runs have many contacts to
                    // solve in the same order.
                    var b = Body(scene, "crate" + i, new Vector3(0.3f * i, 1f + 1.1f * i, 0.2f * i), i % 2 == 0 ? Box(new Vector3(1f, 0.8f, 1.2f)) : Sphere(0.5f), mass: 5f + i);
                    b.Transform.EulerAngles = new Vector3(10f * i, 25f * i, 5f);
                    bodies.Add(b);
                }
                var pusher = bodies[0];
                pusher.GameObject.AddComponent(new StepAction { Action = _ => pusher.AddForceAtPosition(new Vector3(30f, 0f, 10f), pusher.Transform.TransformPoint(new Vector3(0.5f, 0.4f, 0f))) });
            });
            host.Step(150);
            // The poses are copied out as values before the host is disposed on return.
            return bodies.ConvertAll(b => (b.Transform.Position, b.Transform.Rotation));
        }

        var a = Run();
        var b = Run();
        // Compared without a tolerance and in order of creation, so a difference in a single
        // component of any body fails the test.
        Assert.Equal(a, b);
        Assert.Contains(a, p => p.Item1.X > 1f);
    }
}
