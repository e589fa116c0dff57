/*
 * Checks that kinematic bodies moved by MoveTo are found where they are, although the collision
 * tree may keep an older, wider box for them. One test reads the tree's boxes directly to see when
 * they change, one casts rays in the very step of a move, and one runs the same collision with and
 * without the margins and expects identical results. Cars and terrain come from the shared
 * fixtures, and moves made during a step go through a StepAction component.
 */
using System.Numerics;
using Jitter2.Collision;
using TroopRun.Platform.Mathematics;
using TroopRun.Platform.Physics;
using TroopRun.Platform.Scenes;
using static TroopRun.Platform.Tests.Physics.PhysicsFixtures;

namespace TroopRun.Platform.Tests.Physics;

/// <summary>Traffic is moved with <see cref="RigidBody.MoveTo"/> every step; its shapes stand in
/// the collision tree inside boxes a margin wider than they are, so most moves leave the tree as it
/// is. Nothing that asks the world may see them anywhere but where they are.</summary>
public class KinematicMoveTests
{
    private static readonly Lazy<PhysicsMesh> Flat = new(() =>
    {
        var (v, t) = Grid(30, 2f, (_, _) => 0f);
        return PhysicsMesh.Create(v, t);
    });

    private static RigidBody Car(Scene scene, Vector3 at)
    {
        var car = Body(scene, "car", at, Box(new Vector3(2f, 1.5f, 4f)), mass: 1500f, gravity: false);
        // Kinematic, the car goes where MoveTo puts it and is not pushed back by what it hits.
        car.MotionType = MotionType.Kinematic;
        return car;
    }

    [Fact]
    public void Small_moves_leave_the_tree_as_it_is_and_a_long_one_widens_it_anew()
    {
        RigidBody car = null!;
        using var host = Host(scene =>
        {
            Terrain(scene, Flat.Value);
            car = Car(scene, new Vector3(0f, 0.75f, 0f));
        });
        host.Step();
        var tree = host.Engine.Physics.Jitter.DynamicTree;
        var shape = car.GameObject.GetComponent<BoxCollider>()!.Shapes.Single();
        // Looks the node up on every call, because a shape put into the tree again may get another
        // node.
        TreeBox Held() => tree.Nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox;

        // The first move makes the tree take a box with a margin; that box is the one the
        // following moves are measured against.
        car.MoveTo(car.Position + new Vector3(0.2f, 0f, 0f), Quaternion.Identity);
        host.Step();
        var first = Held();
        var exact = shape.WorldBoundingBox;
        Assert.True(first.Min.X < exact.Min.X - 0.5f && first.Max.X > exact.Max.X + 0.5f, "held with a margin");
        // Three moves of 0.2 add up to 0.6, which the margin still covers, so the box has to stay
        // exactly equal.
        for (int i = 0; i < 3; i++)
        {
            car.MoveTo(car.Position + new Vector3(0.2f, 0f, 0f), Quaternion.Identity);
            host.Step();
            Assert.Equal(first, Held());
            Assert.True(Held().Contains(shape.WorldBoundingBox));
        }
        // This brings the distance since the box was made to 2.6, past the margin, so the tree
        // needs a new box.
        car.MoveTo(car.Position + new Vector3(2f, 0f, 0f), Quaternion.Identity);
        host.Step();
        Assert.NotEqual(first, Held());
        Assert.True(Held().Contains(shape.WorldBoundingBox));
    }

    [Fact]
    public void A_ray_cast_right_after_a_move_in_the_same_step_sees_the_car_where_it_now_is()
    {
        RigidBody car = null!;
        var seen = new List<(bool AtNew, bool AtOld)>();
        using var host = Host(scene =>
        {
            Terrain(scene, Flat.Value);
            car = Car(scene, new Vector3(0f, 0.75f, 0f));
            car.GameObject.AddComponent(new StepAction
            {
                Action = _ =>
                {
                    var from = car.Position;
                    // The car is 2 wide, so it spans from - 1 to from + 1 before the move and from
                    // - 0.5 to from + 1.5 after it. The rays fall at from + 1.4 and from - 0.9, so
                    // each can hit the car in only one of the two places.
                    var to = from + new Vector3(0.5f, 0f, 0f);
                    car.MoveTo(to, Quaternion.Identity);
                    var world = car.Engine.Physics;
                    // Down through the leading edge's new place, and through the trailing edge's old one.
                    bool atNew = world.Raycast(to + new Vector3(0.9f, 5f, 0f), -Vec.Up, 10f, out var a) && a.Collider?.Body == car;
                    // A ray that misses the car goes on to the terrain and still returns true, so
                    // the body that was hit has to be compared as well.
                    bool atOld = world.Raycast(from + new Vector3(-0.9f, 5f, 0f), -Vec.Up, 10f, out var b) && b.Collider?.Body == car;
                    seen.Add((atNew, atOld));
                },
            });
        });
        host.Step(20);
        // Assert.All passes on an empty list, so this makes sure that the action ran.
        Assert.NotEmpty(seen);
        Assert.All(seen, s => Assert.Equal((true, false), s));
    }

    /// <summary>
    /// The crate is created before or after the car, so the result is checked for both orders of
    /// the bodies in the world.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_car_driven_from_afar_into_a_crate_meets_it_as_when_every_move_updates_the_tree(bool crateFirst)
    {
        (Vector3, Quaternion, float) Run(bool treeMayWait)
        {
            RigidBody car = null!, crate = null!;
            using var host = Host(scene =>
            {
                Terrain(scene, Flat.Value);
                if (crateFirst) crate = Body(scene, "crate", new Vector3(0f, 0.5f, 0f), Box(new Vector3(1f)), mass: 50f);
                // Half the car's height is 0.75, so at 0.76 it travels just clear of the ground.
                // Its front is 1 ahead of its centre and the crate's near face is at -0.5, so they
                // meet after about 93 moves of 0.2.
                car = Car(scene, new Vector3(-20f, 0.76f, 0f));
                car.GameObject.AddComponent(new StepAction
                {
                    Action = _ => car.MoveTo(car.Position + new Vector3(0.2f, 0f, 0f), Quaternion.Identity),
                });
                if (!crateFirst) crate = Body(scene, "crate", new Vector3(0f, 0.5f, 0f), Box(new Vector3(1f)), mass: 50f);
            });
            // Set before the first step of the run; with false, every move updates the tree at
            // once, which gives the reference.
            host.Engine.Physics.KinematicMargins = treeMayWait;
            float highest = 0f;
            for (int i = 0; i < 150; i++)
            {
                host.Step();
                // Keeps the crate's highest point, since a hop on the way would not show in its
                // final pose.
                highest = MathF.Max(highest, crate.Position.Y);
            }
            return (crate.Position, crate.Rotation, highest);
        }

        var immediate = Run(treeMayWait: false);
        var waited = Run(treeMayWait: true);
        // Two runs in which the car missed the crate would also be equal, so the crate must first
        // be seen to have been pushed.
        Assert.True(immediate.Item1.X > 1.5f, $"the car met the crate: {immediate.Item1}");
        // Position, rotation and highest point are compared exactly: a contact found even one step
        // late would make the runs differ.
        Assert.Equal(immediate, waited);
    }
}
