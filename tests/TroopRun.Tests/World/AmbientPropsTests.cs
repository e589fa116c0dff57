/*
 * Builds the ambient scenery from one set of places, steps a headless host and checks how traffic,
 * helicopter and barrier behave. Build returns the fixture with a truck parked far away, which a
 * test teleports to set things off, while the yielding test makes its own scene because the
 * scenery there needs the truck's transform. FromLoop measures how far a vehicle strays from its
 * loop. Two tests need no scene and call AmbientProps.Densify and TrafficYield.Wanted directly.
 * Frame counts stand for time, so they depend on the frame length each test picks.
 */
using System.Numerics;
using TroopRun.Mission;
using TroopRun.Platform.Animation;
using TroopRun.Platform.Physics;
using TroopRun.Platform.Scenes;
using TroopRun.Scenes;
using TroopRun.World;

namespace TroopRun.Tests.World;

public class AmbientPropsTests
{
    private const float Ground = 2f;

    /// <summary>
    /// The last point joins the first: Square is 240 units round, Short a triangle of 20 + 20 +
    /// 28.3. Both lie at height 0, so a vehicle found at Ground must have taken its height from
    /// GroundHeight.
    /// </summary>
    private static readonly Vector3[] Square = [new(0, 0, 0), new(60, 0, 0), new(60, 0, 60), new(0, 0, 60)];
    private static readonly Vector3[] Short = [new(-100, 0, 0), new(-80, 0, 0), new(-80, 0, 20)];

    /// <summary>
    /// The barrier's height of 99 must not survive the build, since its test expects Ground.
    /// </summary>
    private static AmbientPlaces Places => new()
    {
        TrafficLoops = [Square, Short],
        HelicopterTriggerPosition = new Vector3(200, 3, 0),
        HelicopterTriggerSize = new Vector3(10, 6, 10),
        HelicopterStart = new Vector3(200, 40, 100),
        HelicopterTarget = new Vector3(200, 30, 0),
        BarrierPosition = new Vector3(300, 99, 0),
        BarrierYaw = 90f,
        Spinners = [new Vector3(-50, 0, -50)],
        RadarDishes = [new Vector3(-60, 0, -50)],
        GroundHeight = (_, _) => Ground,
    };

    private static (WorldFixture F, RigidBody Truck) Build(double frame = 1.0 / 60)
    {
        RigidBody truck = null!;
        var f = new WorldFixture(scene =>
        {
            AmbientProps.Build(scene, Places);
            truck = WorldFixture.Truck(scene, Tags.ArmyTruck, new Vector3(2.5f, 2.5f, 7f));
        }, frame);
        return (f, truck);
    }

    /// <summary>Distance in the ground plane from p to the closed polyline.</summary>
    private static float FromLoop(Vector3 p, Vector3[] loop)
    {
        float best = float.MaxValue;
        var q = new Vector2(p.X, p.Z);
        for (int i = 0; i < loop.Length; i++)
        {
            var a = new Vector2(loop[i].X, loop[i].Z);
            var b = new Vector2(loop[(i + 1) % loop.Length].X, loop[(i + 1) % loop.Length].Z);
            // Projects q onto the side and clamps to its ends. For q (30, 5) and the side (0, 0)
            // to (60, 0), t is 1800 / 3600 = 0.5 and the distance 5. Two equal neighbouring points
            // would divide zero by zero, so neighbours must differ.
            float t = Math.Clamp(Vector2.Dot(q - a, b - a) / (b - a).LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(q, a + (b - a) * t));
        }
        return best;
    }

    [Fact]
    public void Traffic_drives_its_loops_on_the_ground_as_kinematic_bodies_at_an_even_pace()
    {
        var (f, _) = Build();
        using var _f = f;
        var vehicles = f.Scene.FindAll<PathFollowerr>();
        Assert.Equal(3, vehicles.Count); // two on the long loop, one on the short one
        foreach (var v in vehicles)
        {
            var body = v.GameObject.GetComponent<RigidBody>()!;
            Assert.Equal(MotionType.Kinematic, body.MotionType);
            Assert.NotNull(v.GameObject.GetComponent<BoxCollider>());
        }

        // Where it is drawn: it moves in the physics steps and is drawn between them.
        var onSquare = vehicles[0];
        var drawn = onSquare.GameObject.GetComponent<RigidBody>()!;
        var last = onSquare.Transform.Position;
        float travelled = 0f, slowest = float.MaxValue, fastest = 0f;
        for (int i = 0; i < 600; i++)
        {
            f.Host.Step();
            var p = drawn.InterpolatedPose(f.Host.Engine.Time.Interpolation).Position;
            // Distance per frame times 60 is units per second, which is right only while the frame
            // stays 1/60 s.
            float step = Vector3.Distance(last, p) * 60f;
            travelled += step / 60f;
            // The first 61 frames count towards the distance but not the speed range, so the
            // start-up cannot upset the ratio checked below.
            if (i > 60) { slowest = MathF.Min(slowest, step); fastest = MathF.Max(fastest, step); }
            last = p;
            Assert.True(FromLoop(p, Square) < AmbientProps.TrafficReach, $"off the loop at {p}");
            Assert.Equal(Ground, p.Y, 3);
        }
        // Ten seconds at about 8 units a second, without surges.
        Assert.InRange(travelled, 60f, 110f);
        Assert.True(fastest < slowest * 1.6f, $"speed ranges {slowest:0.0}..{fastest:0.0}");
        foreach (var v in vehicles.Skip(1)) Assert.True(FromLoop(v.Transform.Position, v == vehicles[1] ? Square : Short) < AmbientProps.TrafficReach);
    }

    [Fact]
    public void The_truck_reveals_the_helicopter_and_lifts_the_barrier()
    {
        var (f, truck) = Build(0.02);
        using var _f = f;
        f.Host.Step(2);
        var heli = f.Scene.Find("Helicopter")!;
        var pole = f.Scene.Find("BarrierPole")!.GetComponent<Animator>()!;
        Assert.False(heli.ActiveSelf);
        Assert.Equal("Down", pole.CurrentState);
        Assert.Equal(Ground, f.Scene.Find("Barrier")!.Transform.Position.Y);

        truck.Teleport(Places.HelicopterTriggerPosition, Quaternion.Identity);
        f.Host.Step(2);
        Assert.True(heli.ActiveSelf);
        // The flight is about 100.5 units long, so arriving within 200 frames takes at least about
        // 0.5 units a frame.
        f.Host.Step(200);
        Assert.Equal(Places.HelicopterTarget, heli.Transform.Position);

        truck.Teleport(new Vector3(300, Ground + 1.5f, 8), Quaternion.Identity); // on the road, before the pole
        f.Host.Step(50);
        Assert.Equal("Up", pole.CurrentState);
        var tip = pole.Transform.TransformPoint(new Vector3(7f, 0, 0));
        Assert.True(tip.Y > Ground + 7f, $"pole tip at {tip}");
        truck.Teleport(WorldFixture.Far, Quaternion.Identity);
        f.Host.Step(50);
        Assert.Equal("Down", pole.CurrentState);
    }

    [Fact]
    public void Loops_are_cut_into_close_waypoints_on_the_ground()
    {
        var points = AmbientProps.Densify(Square, (x, z) => x * 0.1f + z);
        Assert.Equal(160, points.Count); // 240 units at 1.5
        for (int i = 0; i < points.Count; i++)
        {
            var a = points[i];
            // The index wraps, so the gap from the last point back to the first is checked too,
            // and a repeated first point at the end would fail.
            var b = points[(i + 1) % points.Count];
            Assert.Equal(a.X * 0.1f + a.Z, a.Y, 4);
            // Spacing is measured on the plane: along z this ground climbs one for one, so points
            // 1.5 apart here are about 2.1 apart in space.
            Assert.InRange(Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z)), 1.4f, 1.51f);
        }
    }

    [Fact]
    public void Traffic_stops_short_of_the_truck_standing_in_its_lane_and_drives_on_once_it_has_gone()
    {
        RigidBody truck = null!;
        using var f = new WorldFixture(scene =>
        {
            // The truck has to exist before the scenery is built, because the places take its
            // transform.
            truck = WorldFixture.Truck(scene, Tags.ArmyTruck, new Vector3(2.5f, 2.5f, 7f));
            truck.Teleport(WorldFixture.Far, Quaternion.Identity);
            AmbientProps.Build(scene, Places with { TrafficLoops = [Square], Truck = truck.Transform });
        }, 1.0 / 60);
        var car = f.Scene.FindAll<PathFollowerr>()[0];
        f.Host.Step(30);
        // Put the truck on the loop 30 m ahead of the vehicle, in its lane.
        var forward = car.Transform.Forward;
        var at = car.Transform.Position + new Vector3(forward.X, 0f, forward.Z) * 30f;
        truck.Teleport(at, Quaternion.Identity);
        // Seven seconds at about 8 units a second would carry an unhindered vehicle some 56 units,
        // well past the truck.
        f.Host.Step(420);
        var stopped = car.Transform.Position;
        float gap = Vector2.Distance(new(stopped.X, stopped.Z), new(at.X, at.Z));
        Assert.InRange(gap, TrafficYield.StopAt - 1.5f, TrafficYield.SlowFrom);
        f.Host.Step(60);
        Assert.True(Vector3.Distance(stopped, car.Transform.Position) < 0.2f, "it waits while the truck stands there");

        truck.Teleport(WorldFixture.Far, Quaternion.Identity);
        f.Host.Step(120);
        Assert.True(Vector3.Distance(stopped, car.Transform.Position) > 5f, "it drives on");
    }

    /// <summary>
    /// The vehicle sits at the origin facing +z, so side is x and ahead is z. The result runs from
    /// 1, unhindered, to 0, stopped.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 1f)]       // beside it
    [InlineData(0f, -8f, 1f)]      // behind it
    [InlineData(0f, 40f, 1f)]      // far ahead
    [InlineData(4.5f, 15f, 1f)]    // ahead in the other lane
    [InlineData(1f, 15f, 0.25f)]   // ahead in its lane: slowing to a crawl
    [InlineData(0f, 8f, 0f)]       // close ahead: stopped
    public void Traffic_yields_only_to_a_truck_ahead_in_its_lane(float side, float ahead, float wanted) =>
        Assert.Equal(wanted, TrafficYield.Wanted(Vector3.Zero, Vector3.UnitZ, new Vector3(side, 0f, ahead)), 2);
}
