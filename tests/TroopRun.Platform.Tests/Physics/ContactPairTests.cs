using System.Numerics;
using TroopRun.Platform.Physics;
using static TroopRun.Platform.Tests.Physics.PhysicsFixtures;

namespace TroopRun.Platform.Tests.Physics;

public class ContactPairTests
{
    private static readonly Lazy<PhysicsMesh> Flat = new(() =>
    {
        var (v, t) = Grid(20, 2f, (_, _) => 0f);
        return PhysicsMesh.Create(v, t);
    });

    [Fact]
    public void A_new_world_walks_a_small_pair_table_and_keeps_no_pair_without_a_dynamic_side()
    {
        // Jitter's own table is 16,384 slots, walked every step even when empty. A kinematic car
        // and a static crate on the terrain have nothing to collide with: no pair is kept for them.
        using var host = Host(scene =>
        {
            Terrain(scene, Flat.Value);
            StaticBox(scene, "crate", new Vector3(4f, 0.5f, 0f), new Vector3(1f));
            var car = Body(scene, "car", new Vector3(-4f, 0.5f, 0f), Box(new Vector3(2f, 1f, 4f)), mass: 1000f);
            car.MotionType = MotionType.Kinematic;
        });
        var tree = host.Engine.Physics.Jitter.DynamicTree;
        Assert.Equal(ContactPairs.Slots, tree.HashSetInfo.TotalSize);
        host.Step(5);
        Assert.Equal(0, tree.HashSetInfo.Count);
        Assert.Equal(ContactPairs.Slots, tree.HashSetInfo.TotalSize);
    }

    [Fact]
    public void A_moving_body_made_dynamic_on_the_ground_stands_on_it_at_once()
    {
        // Kinematic, it kept no pair with the terrain, and its tree box, stretched along its
        // motion, still holds it for a while: made dynamic, it must meet the ground from its first
        // step, not sink until it leaves that box.
        RigidBody body = null!;
        using var host = Host(scene =>
        {
            Terrain(scene, Flat.Value);
            body = Body(scene, "crate", new Vector3(-10f, 0.5f, 0f), Box(new Vector3(1f)), mass: 20f);
            body.MotionType = MotionType.Kinematic;
            body.KeepAwake = true;
            body.Velocity = new Vector3(3f, 0f, 0f);
        });
        host.Step(12);
        body.MotionType = MotionType.Dynamic;
        float lowest = float.MaxValue;
        for (int i = 0; i < 40; i++)
        {
            host.Step();
            lowest = MathF.Min(lowest, body.Transform.Position.Y);
        }
        Assert.True(lowest > 0.47f, $"sank to {lowest}");
    }

    [Fact]
    public void A_crowd_past_the_small_table_grows_it_and_every_body_still_lands()
    {
        // A block of 125 balls a hair apart: each one's tree box overlaps its 26 neighbours', so
        // the pairs pass half the table and Jitter grows it; nothing may be lost on the way.
        var balls = new List<RigidBody>();
        using var host = Host(scene =>
        {
            Terrain(scene, Flat.Value);
            for (int x = 0; x < 5; x++)
                for (int y = 0; y < 5; y++)
                    for (int z = 0; z < 5; z++)
                        balls.Add(Body(scene, $"ball{x}{y}{z}", new Vector3(0.62f * x, 0.35f + 0.62f * y, 0.62f * z), Sphere(0.3f), mass: 1f));
        });
        var tree = host.Engine.Physics.Jitter.DynamicTree;
        host.Step(10);
        Assert.True(tree.HashSetInfo.Count > ContactPairs.Slots / 2, $"{tree.HashSetInfo.Count} pairs");
        Assert.True(tree.HashSetInfo.TotalSize > ContactPairs.Slots);
        host.Step(150);
        Assert.All(balls, b =>
        {
            var p = b.Transform.Position;
            Assert.True(p.Y > 0.25f && p.Y < 3.5f && MathF.Abs(p.X) < 19f && MathF.Abs(p.Z) < 19f, $"{b.GameObject.Name} at {p}");
        });
    }
}
