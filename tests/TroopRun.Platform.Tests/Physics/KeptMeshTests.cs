/*
 * Checks that a mesh collider's ground body may be prepared before its scene loads, or carried
 * over from the last scene, without changing what the world does. Most tests share a three-scene
 * game and a bumpy mesh: they prepare or load the ground in some way, then judge the world by
 * where a crate ends up, what rays hit and how many proxies the collision tree holds. Preparation
 * is requested first, advanced by RunPreparation or a worker, and taken up when a collider needs
 * that mesh at that pose.
 */
using System.Numerics;
using TroopRun.Platform.Hosting;
using TroopRun.Platform.Mathematics;
using TroopRun.Platform.Physics;
using TroopRun.Platform.Scenes;
using static TroopRun.Platform.Tests.Physics.PhysicsFixtures;

namespace TroopRun.Platform.Tests.Physics;

/// <summary>A mesh collider's static body built ahead, or kept from the scene before: the world must
/// be the one a collider building its own would give, and a kept body must touch nothing.</summary>
public class KeptMeshTests
{
    /// <summary>
    /// Shared by the tests, so a preparation and the terrain collider are given the same
    /// PhysicsMesh object. Heights stay within 0.4 of zero, which the limits in the ray test at
    /// height 5 rely on.
    /// </summary>
    private static readonly Lazy<PhysicsMesh> Bumpy = new(() =>
    {
        var (v, t) = Grid(24, 1.5f, (x, z) => 0.4f * MathF.Sin(x * 0.7f) * MathF.Cos(z * 0.5f));
        return PhysicsMesh.Create(v, t);
    });

    /// <summary>Scene 0 is empty, scene 1 the terrain with a spinning crate dropped on it, scene 2 the crate alone.</summary>
    private static HeadlessHost Scenes(Action<RigidBody>? crate = null)
    {
        void Crate(Scene scene)
        {
            var body = Body(scene, "crate", new Vector3(0.3f, 2f, -0.2f), Box(new Vector3(1f, 0.6f, 1.4f)), mass: 30f);
            // The uneven spin makes the crate land on edges and corners, so a small difference in
            // the ground's contacts shows in its final pose.
            body.AngularVelocity = new Vector3(1.5f, 0.4f, -2f);
            crate?.Invoke(body);
        }
        // The position in this list is the scene number that Load takes.
        var host = new HeadlessHost(new TestGame(
            _ => { },
            scene => { Terrain(scene, Bumpy.Value); Crate(scene); },
            Crate));
        host.FrameTime = 0.02;
        return host;
    }

    /// <summary>
    /// Steps one frame after asking for the scene, so the new scene's objects are in place on
    /// return; callers cast rays at them straight away.
    /// </summary>
    private static void Load(HeadlessHost host, int scene)
    {
        host.Engine.Scenes.Load(scene);
        host.Step();
    }

    /// <summary>
    /// The ways in which scene 1's ground body can come about. Fresh prepares nothing and is the
    /// reference for the others.
    /// </summary>
    public enum Start { Fresh, BuiltAheadInSlices, StartedAheadUnfinished, BuiltOnAWorker, KeptFromTheSceneBefore }

    [Theory]
    [InlineData(Start.Fresh)]
    [InlineData(Start.BuiltAheadInSlices)]
    [InlineData(Start.StartedAheadUnfinished)]
    [InlineData(Start.BuiltOnAWorker)]
    [InlineData(Start.KeptFromTheSceneBefore)]
    public void A_crate_lands_the_same_however_the_ground_body_was_made(Start start)
    {
        // The poses are compared with no tolerance. The Fresh case runs the reference against
        // itself, which shows that the simulation repeats exactly; without that, the other cases
        // would prove nothing.
        var (position, rotation) = Landing(Start.Fresh);
        var (p, r) = Landing(start);
        Assert.Equal(position, p);
        Assert.Equal(rotation, r);
    }

    private static (Vector3, Quaternion) Landing(Start start)
    {
        RigidBody crate = null!;
        // The callback runs each time a scene builds its crate, so after a second load the
        // variable holds the new crate, not the destroyed one.
        using var host = Scenes(b => crate = b);
        var physics = host.Engine.Physics;
        host.Step();
        switch (start)
        {
            case Start.BuiltAheadInSlices:
                physics.PrepareStaticMesh(Bumpy.Value, Vector3.Zero, Quaternion.Identity);
                // Frames of the scene before run between the slices.
                while (physics.PendingPreparations > 0)
                {
                    // A budget of 0 still has to do one slice of work, or this loop would not end.
                    physics.RunPreparation(0);
                    host.Step();
                }
                break;
            case Start.StartedAheadUnfinished:
                // Not finished before the load: the collider finishes it.
                physics.PrepareStaticMesh(Bumpy.Value, Vector3.Zero, Quaternion.Identity);
                // One slice is too little to finish this mesh, and the assert below makes sure of
                // it; otherwise this case would repeat the one above.
                physics.RunPreparation(0);
                Assert.Equal(1, physics.PendingPreparations);
                break;
            case Start.BuiltOnAWorker:
                // The load's first use of the world waits for the worker.
                physics.PrepareStaticMeshInBackground(() => Bumpy.Value, Vector3.Zero, Quaternion.Identity);
                break;
            case Start.KeptFromTheSceneBefore:
                Load(host, 1);
                // Lets the first crate play on the ground for a while, so the body taken over by
                // the next load has already been in use.
                host.Step(30);
                break;
        }
        Load(host, 1);
        host.Step(150);
        // Two crates that never fell would also have equal poses, so this checks that the crate
        // came down from its start at height 2.
        Assert.True(crate.Transform.Position.Y < 1.2f, $"the crate landed (at {crate.Transform.Position})");
        return (crate.Transform.Position, crate.Transform.Rotation);
    }

    [Fact]
    public void A_kept_ground_body_touches_nothing_and_rays_pass_through_it()
    {
        RigidBody crate = null!;
        using var host = Scenes(b => crate = b);
        var physics = host.Engine.Physics;
        Load(host, 1);
        Assert.True(physics.Raycast(new Vector3(2f, 10f, 2f), -Vec.Up, 20f, out var hit));
        Assert.Equal("terrain", hit.Collider!.GameObject.Name);

        // The next scene has no ground: the kept body is still in the world, standing for nothing.
        Load(host, 2);
        // The ray is the one that hit the terrain before the load; the sphere cast checks that a
        // query with thickness ignores the kept body too.
        Assert.False(physics.Raycast(new Vector3(2f, 10f, 2f), -Vec.Up, 20f, out _));
        Assert.False(physics.SphereCast(new Vector3(2f, 10f, 2f), 0.5f, -Vec.Up, 20f, out _));
        host.Step(100);
        // Ground near height 0 would have stopped the crate far above -5.
        Assert.True(crate.Transform.Position.Y < -5f, $"the crate fell through (at {crate.Transform.Position})");
    }

    [Fact]
    public void A_collider_takes_the_kept_body_once_and_reports_itself()
    {
        using var host = Scenes();
        var physics = host.Engine.Physics;
        var tree = physics.Jitter.DynamicTree;
        Load(host, 1);
        int proxies = tree.Proxies.Count;
        // Each triangle of the mesh has its own proxy in the tree, and the crate adds to them.
        Assert.True(proxies > Bumpy.Value.TriangleCount);
        for (int load = 0; load < 3; load++)
        {
            Load(host, 1);
            // A kept body left in the tree beside a newly built one would raise the count by the
            // mesh's triangle count.
            Assert.Equal(proxies, tree.Proxies.Count);
            Assert.True(physics.Raycast(new Vector3(-3f, 10f, 4f), -Vec.Up, 20f, out var hit));
            // The hit must lead to the collider of the scene now loaded, not to the destroyed one
            // that used the body before.
            Assert.True(hit.Collider is MeshCollider { InWorld: true });
            Assert.False(hit.Collider!.GameObject.IsDestroyed);
        }
    }

    [Fact]
    public void A_body_built_ahead_at_another_pose_is_dropped_for_one_of_the_colliders_own()
    {
        using var host = Host(scene =>
        {
            var ground = Terrain(scene, Bumpy.Value);
            // Only the pose differs from what is prepared below: the collider stands at height 5,
            // the preparation at the origin.
            ground.Transform.Position = new Vector3(0f, 5f, 0f);
        });
        // Scene 0 is already built: ask for the mesh at the origin, then rebuild the collider in place.
        var physics = host.Engine.Physics;
        var collider = host.Engine.Scenes.Active!.Objects.Single(o => o.Name == "terrain").GetComponent<MeshCollider>()!;
        var tree = physics.Jitter.DynamicTree;
        int proxies = tree.Proxies.Count;
        physics.PrepareStaticMesh(Bumpy.Value, Vector3.Zero, Quaternion.Identity);
        // An unlimited budget finishes the preparation in one call. Its body then stands in the
        // tree beside the collider's own, which the next assert counts.
        physics.RunPreparation(double.PositiveInfinity);
        Assert.Equal(proxies + Bumpy.Value.TriangleCount, tree.Proxies.Count);
        collider.SetMesh(Bumpy.Value);
        host.Step();
        Assert.Equal(proxies, tree.Proxies.Count);
        Assert.True(physics.Raycast(new Vector3(1f, 20f, 1f), -Vec.Up, 30f, out var hit));
        // Ground at 5 with bumps of 0.4 is hit between 4.6 and 5.4; the body prepared at the
        // origin would have given a height near 0.
        Assert.InRange(hit.Point.Y, 4.5f, 5.5f);
    }

    [Fact]
    public void A_worker_that_fails_reports_at_the_worlds_next_use_and_leaves_it_working()
    {
        using var host = Scenes();
        var physics = host.Engine.Physics;
        physics.PrepareStaticMeshInBackground(() => throw new InvalidDataException("no landscape"), Vector3.Zero, Quaternion.Identity);
        // The worker's exception surfaces on the calling thread with its type and message kept, so
        // a caller can catch it as if the work had run here.
        var e = Assert.Throws<InvalidDataException>(() => physics.Raycast(new Vector3(0f, 10f, 0f), -Vec.Up, 20f, out _));
        Assert.Equal("no landscape", e.Message);
        // The failure is reported once: loading and casting afterwards work as usual.
        Load(host, 1);
        Assert.True(physics.Raycast(new Vector3(2f, 10f, 2f), -Vec.Up, 20f, out var hit));
        Assert.Equal("terrain", hit.Collider!.GameObject.Name);
    }
}
