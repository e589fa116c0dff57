using System.Diagnostics;
using System.Numerics;
using TroopRun.Mission;
using TroopRun.Scenes.Landscape;
using TroopRun.Scenes.GameplayWorld;

namespace TroopRun.Tests.Landscape;

/// <summary>The route service the scene uses (the world's finder per level), checked against the
/// level table's own rows for which roads each level closes.</summary>
public class RouteFinderTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private static readonly LandscapeData Land = LandscapeData.Shared;
    /// <summary>Sites A, B and C: where levels 1, 3 and 4 start and pick their squads up.</summary>
    private static readonly LevelPlan SiteA = MissionPlaces.ForLevel(1), SiteB = MissionPlaces.ForLevel(3), SiteC = MissionPlaces.ForLevel(4);

    public static TheoryData<int> Levels() => [.. Enumerable.Range(1, 20)];

    /// <summary>The blocking objects standing in a level, read from its row of the level table:
    /// on by default unless the row turns them off, or turned on by the row.</summary>
    private static List<Placement> ClosedBy(int level)
    {
        var row = LevelTable.Row(level)!;
        bool Named(Switchable[] list, string name) => list.Any(s => s.ToString() == name);
        return Land.Placements.Where(p => p.Blocks &&
            ((p.ActiveByDefault && !Named(row.Deactivate, p.Name)) || Named(row.Activate, p.Name))).ToList();
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_has_a_drive_on_roads_to_the_pickup_and_on_to_the_destination_past_no_closed_road(int level)
    {
        var finder = WorldLayout.Shared.Routes(level);
        var plan = Land.PlanFor(level);
        var toPickUp = new RoutePath();
        var toDestination = new RoutePath();
        Assert.True(finder.Find(plan.Start.Ground, plan.Start.YawDegrees, plan.Pickup.Ground, toPickUp), $"level {level}: no drive to the pickup");
        var end = toPickUp[toPickUp.Count - 1];
        var last = end - toPickUp[toPickUp.Count - 3];
        float arriving = MathF.Atan2(last.X, last.Z) * 180f / MathF.PI;
        Assert.True(finder.Find(new(end.X, end.Z), arriving, plan.Destination.Ground, toDestination), $"level {level}: no drive on to the destination");

        var closed = ClosedBy(level);
        foreach (var path in new[] { toPickUp, toDestination })
            for (int i = 0; i < path.Count; i++)
            {
                var p = new Vector2(path[i].X, path[i].Z);
                Assert.True(Land.Roads.DistanceToRoad(p, out _, out _) < 0.5f, $"level {level}: ({p.X:F0}, {p.Y:F0}) is off the road");
                foreach (var c in closed)
                    Assert.True(c.DistanceTo(p) > Placement.Clearance, $"level {level}: the drive passes {c.Name} at ({p.X:F0}, {p.Y:F0})");
            }
        Assert.True(Vector2.Distance(new(end.X, end.Z), plan.Pickup.Ground) <= RoadNetwork.Reach);
        var arrival = toDestination[toDestination.Count - 1];
        Assert.True(Vector2.Distance(new(arrival.X, arrival.Z), plan.Destination.Ground) <= RoadNetwork.Reach);
    }

    [Fact]
    public void A_closed_road_sends_the_drive_round_and_opening_it_gives_the_short_way_back()
    {
        // Level 4 closes the north road between the wye's legs (Stop44): from site C's pickup westward to site B's
        // the drive must not pass it.
        var open = new RouteFinder(Land.Roads);
        var level4 = WorldLayout.Shared.Routes(4);
        var path = new RoutePath();
        Assert.True(open.Find(SiteC.Pickup.Ground, 280f, SiteB.Pickup.Ground, path));
        var stop44 = Land.Placement("Stop44");
        Assert.Contains(Enumerable.Range(0, path.Count), i => stop44.DistanceTo(new(path[i].X, path[i].Z)) <= Placement.Clearance);
        Assert.False(level4.Find(SiteC.Pickup.Ground, 280f, SiteB.Pickup.Ground, path));
        Assert.Empty(path);
    }

    [Fact]
    public void Off_the_road_the_drive_starts_at_the_nearest_road_and_turning_round_is_allowed_at_a_price()
    {
        var finder = new RouteFinder(Land.Roads);
        var path = new RoutePath();
        var field = new Vector2(200f, 200f);
        Assert.False(finder.Find(field, null, SiteA.Pickup.Ground, path));
        Assert.True(finder.Find(field, null, SiteA.Pickup.Ground, path, new RouteOptions(FromAnywhere: true)));
        float toRoad = Land.Roads.DistanceToRoad(field, out _, out _);
        Assert.InRange(Vector2.Distance(field, new(path[0].X, path[0].Z)), toRoad - 0.5f, toRoad + 0.5f);

        // Site A's start turned south, 26 m short of its pickup behind it: strictly a long way round; with a price
        // for turning, the short drive back wins.
        Assert.True(finder.Find(SiteA.Start.Ground, 180f, SiteA.Pickup.Ground, path));
        Assert.True(path.Length > 500f);
        Assert.True(finder.Find(SiteA.Start.Ground, 180f, SiteA.Pickup.Ground, path, new RouteOptions(TurnRoundCost: 60f)));
        Assert.InRange(path.Length, 20f, 35f);
    }

    [Fact]
    public void A_search_takes_well_under_a_millisecond_and_allocates_nothing_once_warm()
    {
        var finder = WorldLayout.Shared.Routes(10);
        var path = new RoutePath();
        var plan = Land.PlanFor(10);
        var options = new RouteOptions(60f, FromAnywhere: true);
        void Search() => finder.Find(plan.Start.Ground, plan.Start.YawDegrees, plan.Destination.Ground, path, options);

        Search();
        long bytes = long.MaxValue;
        double best = double.MaxValue;
        for (int attempt = 0; attempt < 5; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            Search();
            best = Math.Min(best, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            bytes = Math.Min(bytes, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        output.WriteLine($"{path.Length:F0} m drive, {path.Count} points: best of 5 searches {best * 1000:F0} us, {bytes} bytes");
        Assert.True(path.Length > 600f, $"a long drive is measured ({path.Length:F0} m)");
        Assert.Equal(0, bytes);
        Assert.True(best < 1.0, $"a search took {best:F3} ms");
    }
}
