/*
 * Drives a simulated truck over flat ground with a PathDriver and checks where it ends up. World
 * builds a fresh headless scene and hands out the truck and its driver. A test then gives the
 * driver a road and a stop point through Reset and steps the host, often through
 * DriveUntilArrived, until the driver reports arrival or the time runs out. Distances are taken on
 * the ground plane, so the height the truck rides at does not count.
 */
using System.Numerics;
using TroopRun.Mission.Autoplay;
using TroopRun.Platform;
using TroopRun.Platform.Hosting;
using TroopRun.Platform.Physics;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Vehicles;
using Xunit.Abstractions;

namespace TroopRun.Tests.Autoplay;

public class PathDriverTests(ITestOutputHelper output)
{
    /// <summary>Flat ground, the truck at the origin facing +z (or <paramref name="yaw"/>), a driver on it.</summary>
    private static GameTestHost World(out VehicleController truck, out PathDriver driver, float yaw = 0f, Vector3? start = null, Action<Scene>? more = null)
    {
        // A lambda may not capture out parameters, so the scene builder fills these locals
        // instead; they must be set by the time OfScenes returns.
        VehicleController? t = null;
        PathDriver? d = null;
        var host = GameTestHost.OfScenes([scene =>
        {
            var ground = scene.Create("Ground");
            // A box 2 m high centred at y = -1 has its top face at y = 0, the height of the road
            // points.
            ground.Transform.Position = new Vector3(0f, -1f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(2000f, 2f, 2000f);
            // The ride height and 5 cm of clearance are added here, so a caller gives start as a
            // point on the ground.
            t = TruckPreset.Build(scene, (start ?? Vector3.Zero) + new Vector3(0f, TruckPreset.RideHeight + 0.05f, 0f), yaw);
            d = t.GameObject.AddComponent<PathDriver>();
            d.Vehicle = t;
            more?.Invoke(scene);
        }], 0.02);
        truck = t!;
        driver = d!;
        return host;
    }

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>
    /// Returns true on the first frame the driver reports arrival, and false once the seconds are
    /// used up. The seconds become frames by the same 0.02 s that World gives the host (90 s are
    /// 4500 frames), so the two values must change together.
    /// </summary>
    private bool DriveUntilArrived(GameTestHost host, VehicleController truck, PathDriver driver, float seconds)
    {
        int frames = (int)(seconds / 0.02f);
        for (int i = 0; i < frames; i++)
        {
            host.Steps(1);
            // One line every 100 frames, which is every 2 simulated seconds.
            if (i % 100 == 0) output.WriteLine($"t={i * 0.02f:F0}s {driver.Mode} pos={truck.Transform.Position:F1} v={truck.SpeedKmh:F1} gear={truck.Gear} steer={truck.Steer:F2} left={driver.DistanceToStop:F1}");
            if (driver.Arrived) return true;
        }
        return false;
    }

    [Theory]
    [InlineData(1f)]   // right turn
    [InlineData(-1f)]  // left turn
    public void Follows_an_L_shaped_road_and_stops_within_3_m_of_the_end(float side)
    {
        using var host = World(out var truck, out var driver);
        // +z for 80 m, then 60 m to the driver's right (-x) or left (+x).
        var end = new Vector3(-60f * side, 0f, 80f);
        driver.Reset(new[] { Vector3.Zero, new Vector3(0f, 0f, 80f), end }, end);
        // Reset alone takes the controls from the player, before a frame has been stepped.
        Assert.False(truck.InputEnabled);
        Assert.True(DriveUntilArrived(host, truck, driver, 90f), "never arrived");
        Assert.True(Flat(truck.Transform.Position, end) < 3f, $"stopped {Flat(truck.Transform.Position, end)} m away");

        // It holds there.
        host.Steps(150);
        // 150 frames are 3 s, enough for a truck that still rolls or creeps to give itself away.
        Assert.True(Flat(truck.Transform.Position, end) < 3f);
        Assert.True(truck.SpeedKmh < 1f);
        Assert.True(driver.Arrived);
    }

    [Fact]
    public void Keeps_to_a_winding_road()
    {
        // An S of two 40 m-radius arcs, sampled every 5 m, as a road network would give it.
        var road = new List<Vector3>();
        // 5 m along a 40 m radius is 0.125 rad, so a runs 0, 0.125 and so on to 1.5: thirteen
        // points from (0, 0) towards (40, 40) in x and z.
        for (float a = 0f; a <= MathF.PI / 2f + 1e-3f; a += 5f / 40f)
            road.Add(new Vector3(40f - 40f * MathF.Cos(a), 0f, 40f * MathF.Sin(a)));
        // Starts at (40, 40), where the first arc would end, and bends back to +z. The last sample
        // is at a = 0.07, so the road ends near (79.9, 77.2) and not at (80, 80); the stop point
        // is therefore read from the list.
        for (float a = MathF.PI / 2f; a >= -1e-3f; a -= 5f / 40f)
            road.Add(new Vector3(40f + 40f * MathF.Cos(a), 0f, 80f - 40f * MathF.Sin(a)));
        // The truck starts at the road's start, heading along it (+z); the first arc bends to +x.
        using var host = World(out var truck, out var driver);
        var end = road[^1];
        driver.Reset(road, end);
        float worst = 0f;
        // At most 4000 frames, or 80 s; the worst distance is taken on each frame, so cutting a
        // bend briefly also counts.
        for (int i = 0; i < 4000 && !driver.Arrived; i++)
        {
            host.Steps(1);
            worst = MathF.Max(worst, DistanceToLine(road, truck.Transform.Position));
        }
        Assert.True(driver.Arrived);
        Assert.True(worst < 2.5f, $"strayed {worst} m from the road");
        Assert.True(Flat(truck.Transform.Position, end) < 3f);
    }

    /// <summary>
    /// Shortest distance on the ground plane from p to the polyline, found by trying each segment.
    /// The line needs at least two points, or the result stays at float.MaxValue.
    /// </summary>
    private static float DistanceToLine(List<Vector3> line, Vector3 p)
    {
        var q = new Vector2(p.X, p.Z);
        float best = float.MaxValue;
        for (int i = 0; i + 1 < line.Count; i++)
        {
            var a = new Vector2(line[i].X, line[i].Z);
            var ab = new Vector2(line[i + 1].X, line[i + 1].Z) - a;
            // Projects q on the segment: 0 is its start, 1 its end, and the clamp keeps the
            // nearest point from lying beyond either. Neighbouring points must differ, since their
            // squared distance is the divisor.
            float t = Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(q, a + ab * t));
        }
        return best;
    }

    [Fact]
    public void Backs_up_to_a_stop_point_just_behind_it()
    {
        using var host = World(out var truck, out var driver);
        // The road is only the truck's own position, which leaves a stop point 9 m behind and 1.5
        // m to the side. The asserts check the final place and mode, not which gear was used.
        var stop = new Vector3(1.5f, 0f, -9f);
        driver.Reset(new[] { Vector3.Zero }, stop);
        Assert.True(DriveUntilArrived(host, truck, driver, 40f), "never arrived");
        Assert.True(Flat(truck.Transform.Position, stop) < 3f);
        Assert.Equal(PathDriver.DriveMode.Holding, driver.Mode);
    }

    [Fact]
    public void Turns_round_when_the_road_starts_behind_it()
    {
        // Facing away from a road that runs from the origin to -z.
        using var host = World(out var truck, out var driver);
        var end = new Vector3(0f, 0f, -70f);
        driver.Reset(new[] { Vector3.Zero, new Vector3(0f, 0f, -30f), end }, end);
        Assert.True(DriveUntilArrived(host, truck, driver, 90f), "never arrived");
        Assert.True(Flat(truck.Transform.Position, end) < 3f);
    }

    [Fact]
    public void Backs_off_a_wall_in_its_way_and_drives_round_it()
    {
        // A short wall straight across the road 25 m ahead; the road goes on to z = 70.
        using var host = World(out var truck, out var driver, more: scene =>
        {
            var wall = scene.Create("Wall");
            // The wall is 5 m wide around x = 1.5, so it covers x from -1 to 4 and blocks the road
            // at x = 0, with the shorter way round on the -x side.
            wall.Transform.Position = new Vector3(1.5f, 1.5f, 25f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(5f, 3f, 1f);
        });
        var end = new Vector3(0f, 0f, 70f);
        driver.Reset(new[] { Vector3.Zero, end }, end);
        bool arrived = DriveUntilArrived(host, truck, driver, 120f);
        Assert.True(arrived, "never got past the wall");
    }

    [Fact]
    public void Two_identical_drives_end_in_the_same_state()
    {
        (Vector3, Quaternion) Run()
        {
            using var host = World(out var truck, out var driver);
            var end = new Vector3(-40f, 0f, 60f);
            driver.Reset(new[] { Vector3.Zero, new Vector3(0f, 0f, 60f), end }, end);
            // A fixed 1500 frames (30 s) instead of waiting for arrival, so both runs take the
            // same number of steps.
            host.Steps(1500);
            return (truck.Transform.Position, truck.Transform.Rotation);
        }
        // The tuples are compared exactly, without tolerance, so even a rounding difference
        // between the runs fails.
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Bad_paths_are_refused_and_stop_gives_the_controls_back()
    {
        using var host = World(out var truck, out var driver);
        Assert.Throws<ArgumentException>(() => driver.Reset(new[] { new Vector3(float.NaN, 0f, 0f) }, Vector3.Zero));
        // An empty road is no error, unlike one with NaN in it: the route then consists of a
        // single point, and the truck sets off.
        driver.Reset(Array.Empty<Vector3>(), new Vector3(0f, 0f, 30f));
        Assert.Single(driver.Points);
        host.Steps(100);
        Assert.True(truck.ForwardSpeed > 1f);
        driver.Stop();
        Assert.True(truck.InputEnabled);
        // The last throttle and steering are cleared as well, not left standing when the player
        // takes over.
        Assert.Equal(default, truck.ExternalInput);
        Assert.Equal(PathDriver.DriveMode.Idle, driver.Mode);
    }

    [Fact]
    public void A_new_route_mid_drive_allocates_nothing_and_replaces_the_old_one_whole()
    {
        using var host = World(out _, out var driver);
        // Longer than the driver's first arrays: they grow once, then serve every later route.
        var longRoad = Enumerable.Range(0, 3000).Select(i => new Vector3(0f, 0f, i * 2f)).ToArray();
        var shortRoad = new[] { Vector3.Zero, new Vector3(0f, 0f, 50f), new Vector3(30f, 0f, 50f) };
        driver.Reset(longRoad, longRoad[^1]);
        host.Steps(5);

        // Going to the short route and back to the long one are both measured; the long one has
        // already been set once above, so the arrays have their full size.
        Assert.Equal(0, Allocations.OfSteady(() =>
        {
            driver.Reset(shortRoad, shortRoad[^1]);
            driver.Reset(longRoad, longRoad[^1]);
        }));

        driver.Reset(shortRoad, shortRoad[^1]);
        Assert.Equal(shortRoad.Select(p => new Vector2(p.X, p.Z)), driver.Points);
        host.Steps(1);
        // The short road is 50 + 30 = 80 m, less what the truck has already covered. A remainder
        // of the long road, 5998 m in all, would fall far outside the range.
        Assert.InRange(driver.RemainingPath, 70f, 80.5f);
    }
}
