/*
 * Checks raycasts, sphere casts and sphere overlaps against small scenes whose answers can be
 * worked out by hand. Each test builds a host through the shared fixtures, then queries its
 * physics engine, in several cases without stepping, so a query must see the scene as it stands.
 * Two meshes, one sloped and one level, are built on first use and shared between tests, so no
 * test may alter them. One test also runs rays from inside the physics step to show that steady
 * frames allocate nothing.
 */
using System.Numerics;
using TroopRun.Platform.Physics;
using static TroopRun.Platform.Tests.Physics.PhysicsFixtures;
using TroopRun.Platform.Mathematics;

namespace TroopRun.Platform.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// A plane, so the flat triangles match it between vertices too and a hit can be compared with
    /// this formula at any x and z.
    /// </summary>
    private static float Height(float x, float z) => 2f + 0.1f * x + 0.05f * z;

    /// <summary>
    /// 40 cells of 4 m reach from -80 to 80 on both axes, which keeps every ray of the tests over
    /// the mesh.
    /// </summary>
    private static readonly Lazy<PhysicsMesh> Slope = new(() =>
    {
        var (v, t) = Grid(40, 4f, Height);
        return PhysicsMesh.Create(v, t);
    });

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(13.3f, -41.7f)]
    [InlineData(-70f, 70f)]
    public void A_ray_down_hits_the_terrain_at_its_height(float x, float z)
    {
        using var host = Host(scene => Terrain(scene, Slope.Value));
        var physics = host.Engine.Physics;
        Assert.True(physics.Raycast(new Vector3(x, 50f, z), -Vec.Up, 100f, out var hit));
        Assert.Equal(Height(x, z), hit.Point.Y, 3);
        Assert.Equal(50f - Height(x, z), hit.Distance, 3);
        Assert.Equal("terrain", hit.Collider.GameObject.Name);
        // A plane y = 2 + 0.1x + 0.05z has the normal (-0.1, 1, -0.05) before scaling, so Y comes
        // to about 0.994.
        Assert.Equal(Vector3.Normalize(new Vector3(-0.1f, 1f, -0.05f)).Y, hit.Normal.Y, 3);
        // The shortest drop among the three points is 48 m, at the origin, so 40 m falls short for
        // each of them.
        Assert.False(physics.Raycast(new Vector3(x, 50f, z), -Vec.Up, 40f, out _), "out of reach");
        Assert.False(physics.Raycast(new Vector3(x, 50f, z), Vec.Up, 100f, out _), "pointing away");
    }

    [Fact]
    public void A_ray_skips_the_ignored_body_and_triggers()
    {
        RigidBody truck = null!;
        using var host = Host(scene =>
        {
            Terrain(scene, Slope.Value);
            truck = Body(scene, "truck", new Vector3(0f, 10f, 0f), Box(new Vector3(2f, 1f, 4f)), gravity: false);
            // Down the ray from y = 30 lie the zone (top at 22.5), the truck (top at 10.5) and the
            // terrain (at 2). Each query below should stop at a different one, so the order of
            // heights matters.
            StaticBox(scene, "zone", new Vector3(0f, 20f, 0f), new Vector3(5f), trigger: true);
        });
        var physics = host.Engine.Physics;
        var origin = new Vector3(0f, 30f, 0f);
        Assert.True(physics.Raycast(origin, -Vec.Up, 100f, out var hit));
        Assert.Equal("truck", hit.Collider.GameObject.Name);
        Assert.Equal(10.5f, hit.Point.Y, 3);
        Assert.Equal(Vec.Up, hit.Normal);

        Assert.True(physics.Raycast(origin, -Vec.Up, 100f, out hit, ignore: truck));
        Assert.Equal("terrain", hit.Collider.GameObject.Name);

        Assert.True(physics.Raycast(origin, -Vec.Up, 100f, out hit, hitTriggers: true));
        Assert.Equal("zone", hit.Collider.GameObject.Name);
    }

    [Fact]
    public void A_body_moved_by_its_object_is_where_the_object_is_for_the_next_query_and_step()
    {
        RigidBody mover = null!, faller = null!;
        using var host = Host(scene =>
        {
            Terrain(scene, Slope.Value);
            mover = Body(scene, "mover", new Vector3(0f, 10f, 0f), Box(new Vector3(2f, 1f, 4f)), gravity: false);
            mover.MotionType = MotionType.Kinematic;
            faller = Body(scene, "faller", new Vector3(30f, 20f, 0f), Sphere(0.5f));
        });
        var physics = host.Engine.Physics;
        host.Step();

        // Moved twice in one frame, as a follower sets its place and then its heading.
        mover.Transform.Position = new Vector3(30f, 10f, 0f);
        mover.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vec.Up, MathF.PI / 2f);
        // No step runs between the move and this ray, so the query itself has to see the new pose.
        // The faller hangs above the mover on the same line and would be hit first if it were not
        // ignored.
        Assert.True(physics.Raycast(new Vector3(30f, 30f, 0f), -Vec.Up, 100f, out var hit, ignore: faller));
        Assert.Equal("mover", hit.Collider.GameObject.Name);
        Assert.Equal(10.5f, hit.Point.Y, 3);
        // The old place must be empty: a collider left behind at x = 0 would stop this ray before
        // the terrain.
        Assert.True(physics.Raycast(new Vector3(0f, 30f, 0f), -Vec.Up, 100f, out hit));
        Assert.Equal("terrain", hit.Collider.GameObject.Name);
        // Turned a quarter: 4 m along x now, 2 m along z.
        Assert.True(physics.Raycast(new Vector3(31.8f, 30f, 0f), -Vec.Up, 100f, out hit, ignore: faller));
        Assert.Equal("mover", hit.Collider.GameObject.Name);
        Assert.Equal(new Vector3(30f, 10f, 0f), mover.Position);

        // The ball dropped above the mover's new place lands on it.
        for (int i = 0; i < 120; i++) host.Step();
        // The mover's top at 10.5 plus the ball's radius of 0.5. The slope is at 5 here, so a ball
        // that missed the mover would end far lower.
        Assert.Equal(11f, faller.Position.Y, 1);
    }

    private static readonly Lazy<PhysicsMesh> Plain = new(() =>
    {
        var (v, t) = Grid(40, 4f, (_, _) => 2f);
        return PhysicsMesh.Create(v, t);
    });

    [Fact]
    public void Wheel_rays_and_steady_steps_do_not_allocate()
    {
        RigidBody truck = null!;
        var zones = new List<OverlapCounter>();
        using var host = Host(scene =>
        {
            Terrain(scene, Plain.Value);
            truck = Body(scene, "truck", new Vector3(0f, 6f, 0f), Box(new Vector3(2f, 1f, 4f)), mass: 3000f);
            truck.KeepAwake = true;
            // Zones of 6 m stand 8 m apart, from -40 to 32 in x and -20 to 12 in z. The truck at
            // the origin reaches into the two centred at z = -4 and z = 4, which keeps overlap
            // reports coming during the measured steps.
            for (int i = 0; i < 50; i++)
                zones.Add(StaticBox(scene, "zone" + i, new Vector3(i % 10 * 8f - 40f, 3f, i / 10 * 8f - 20f), new Vector3(6f), trigger: true)
                    .AddComponent<OverlapCounter>());
            var physics = scene.Engine.Physics;
            truck.GameObject.AddComponent(new StepAction
            {
                Action = _ =>
                {
                    for (int w = 0; w < 6; w++)
                    {
                        var p = truck.Transform.TransformPoint(new Vector3(w % 2 == 0 ? -1f : 1f, 0f, w / 2 - 1f));
                        // The spring term equals a sixth of the weight at a hit distance of 1 m,
                        // which puts the truck's centre at y = 3 over ground at 2. Closer hits
                        // push harder, for example 2.5 times as much at 0.5 m, and the velocity
                        // term damps the bounce.
                        if (physics.Raycast(p, -truck.Transform.Up, 3f, out var hit, truck))
                            truck.AddForceAtPosition(truck.Transform.Up * (3000f * 9.81f / 6f * (1f + 3f * (1f - hit.Distance)) - 500f * Vector3.Dot(truck.GetPointVelocity(p), truck.Transform.Up)), p);
                    }
                },
            });
        });
        // Long enough for the JIT's tiering (which allocates now and then on this thread) to settle.
        host.Step(600);
        Assert.Equal(0, Allocations.OfSteady(() => host.Step(100)));
        // Guards the zero above: without overlaps being reported, the allocation check would leave
        // the trigger path untried.
        Assert.Contains(zones, z => z.Overlaps > 100);
        Assert.InRange(truck.Transform.Position.Y, 2.8f, 3.2f); // rides on its rays, a metre above the ground
    }

    [Theory]
    // layers seen, ray hits the prop?, sphere cast distance to the wall (the prop is nearer)
    [InlineData(ColliderLayers.All, true, 3.5f)]
    [InlineData(ColliderLayers.Structure | ColliderLayers.Ground, false, 7.5f)]
    [InlineData(ColliderLayers.Vehicle, false, -1f)]
    public void Queries_see_only_the_layers_asked_for(ColliderLayers layers, bool seesProp, float sphereAt)
    {
        using var host = Host(scene =>
        {
            // The terrain lies far below the level ray at y = 30, so Ground in the mask adds no
            // hit of its own.
            Terrain(scene, Slope.Value).GetComponent<MeshCollider>()!.Layer = ColliderLayers.Ground;
            StaticBox(scene, "prop", new Vector3(0f, 30f, 5f), new Vector3(2f)).GetComponent<BoxCollider>()!.Layer = ColliderLayers.Prop;
            StaticBox(scene, "wall", new Vector3(0f, 30f, 9f), new Vector3(2f)).GetComponent<BoxCollider>()!.Layer = ColliderLayers.Structure;
        });
        var physics = host.Engine.Physics;
        var origin = new Vector3(0f, 30f, 0f);
        bool hit = physics.Raycast(origin, Vector3.UnitZ, 20f, out var ray, layers);
        // False covers two outcomes: nothing hit, as with Vehicle, or the wall hit because the
        // prop was filtered out. The name is read only after a hit.
        Assert.Equal(seesProp, hit && ray.Collider.GameObject.Name == "prop");
        // A sphere of 0.5 m stops half a metre before the face it meets.
        bool swept = physics.SphereCast(origin, 0.5f, Vector3.UnitZ, 20f, out var sweep, layers);
        // The near faces are at z = 4 for the prop and z = 8 for the wall, so a sphere of 0.5 m
        // stops at 3.5 or 7.5. A negative expected distance means no hit.
        Assert.Equal(sphereAt >= 0f, swept);
        if (swept) Assert.Equal(sphereAt, sweep.Distance, 2);
    }

    [Fact]
    public void A_sphere_reports_what_it_overlaps_and_a_sweep_from_inside_hits_at_once()
    {
        using var host = Host(scene => StaticBox(scene, "box", new Vector3(0f, 1f, 0f), new Vector3(2f)));
        var physics = host.Engine.Physics;
        // The small sphere lies wholly within the box and touches no face, so the overlap must
        // count the volume and not just the surface.
        Assert.True(physics.CheckSphere(new Vector3(0f, 1f, 0f), 0.1f, out var inside));
        Assert.Equal("box", inside!.GameObject.Name);
        // The box's top is at y = 2. This sphere reaches down to 1.9 and overlaps; the next one
        // reaches only 2.1 and is clear.
        Assert.True(physics.CheckSphere(new Vector3(0f, 2.3f, 0f), 0.4f, out _), "touching from above");
        Assert.False(physics.CheckSphere(new Vector3(0f, 2.5f, 0f), 0.4f, out _), "clear above");
        Assert.False(physics.CheckSphere(new Vector3(0f, 1f, 0f), 0.1f, out _, ColliderLayers.Prop), "another layer");
        Assert.True(physics.SphereCast(new Vector3(0f, 1f, 0f), 0.3f, Vector3.UnitX, 5f, out var hit));
        Assert.Equal(0f, hit.Distance);
    }
}
