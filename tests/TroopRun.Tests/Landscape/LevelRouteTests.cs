using System.Numerics;
using TroopRun.Mission;
using TroopRun.Scenes.Landscape;

namespace TroopRun.Tests.Landscape;

public class LevelRouteTests
{
    private static readonly LandscapeData Land = LandscapeData.Shared;

    public static TheoryData<int> Levels() => [.. Enumerable.Range(1, LevelTable.LevelCount)];

    /// <summary>Where the gameplay scene puts the truck, the pickup point and the destination in a
    /// level: the row's placements, or the scene's own mission where the row places nothing.</summary>
    private static (Vector3 Truck, float Yaw, Vector3 PickUp, Vector3 Destination) Applied(int level)
    {
        if (LevelTable.Row(level)!.Placements is { } p) return (p.Truck, p.TruckYaw, p.PickUp, p.Destination);
        var a = Land.Authored;
        return (a.Start.Position, a.Start.YawDegrees, a.Pickup.Position, a.Destination.Position);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_drives_on_roads_its_roadblocks_leave_open_from_the_row_the_scene_applies(int level)
    {
        // The drive the autoplay asks for: from the truck as placed, around the level's active
        // roadblocks, to the pickup, then on to the destination.
        var (truck, yaw, pickUp, destination) = Applied(level);
        var closed = Land.ActivePlacements(level);
        var toPickup = Land.Route(truck, yaw, pickUp, closed);
        Assert.NotNull(toPickup);
        var onward = Land.Route(toPickup.Points[^1], toPickup.EndYaw, destination, closed);
        Assert.NotNull(onward);
        var route = RoadRoute.Concat(toPickup, onward);

        var (grade, gradeAt) = RouteMeasures.MaxGrade(route);
        Assert.True(grade <= 0.12f, $"level {level}: {grade:P1} grade at ({gradeAt.X:F0}, {gradeAt.Z:F0})");
        var (radius, bendAt) = RouteMeasures.MinBendRadius(route);
        Assert.True(radius >= 25f, $"level {level}: bend of {radius:F1} m at ({bendAt.X:F0}, {bendAt.Z:F0})");

        // The road passes right by the start, the pickup zone and the destination zone.
        Assert.True(RouteMeasures.DistanceTo(route, truck) <= 3f, $"level {level}: start off the road");
        // Zones sit on the road or just beside its 5 m half-width.
        Assert.True(RouteMeasures.DistanceTo(route, pickUp) <= 7f, $"level {level}: pickup off the road");
        Assert.True(RouteMeasures.DistanceTo(route, destination) <= 7f, $"level {level}: destination off the road");
        Assert.True(RouteMeasures.AngleBetween(route.StartYaw, yaw) <= 20f,
            $"level {level}: the road runs {route.StartYaw:F0} degrees, the truck faces {yaw}");

        // Hard rule: no active roadblock or house of the level stands on its own route.
        foreach (var obstacle in closed.Where(p => p.Blocks))
            foreach (var p in route.Points)
                Assert.True(obstacle.DistanceTo(new(p.X, p.Z)) > Placement.Clearance,
                    $"level {level}: {obstacle.Name} stands on the route at ({p.X:F0}, {p.Z:F0})");

        // The landscape's own plan of the level is the same drive.
        Assert.Equal(route.Pieces, Land.LevelRoute(level)!.Pieces);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_drive_from_pickup_to_destination_takes_a_while(int level)
    {
        var plan = Land.PlanFor(level);
        var route = Land.LevelRoute(level)!;
        // Start and pickup share a site, except in the authored mission which begins far away.
        float minimum = MissionPlaces.IsAuthored(level) ? 600f : 250f;
        Assert.True(route.Length >= minimum, $"level {level}: only {route.Length:F0} m from {plan.Start.Name} to {plan.Destination.Name}");
    }

    [Fact]
    public void Each_switched_roadblock_closes_one_road_where_it_runs_alone()
    {
        var spans = Land.Placements.Where(p => p.Kind == PlacementKind.Roadblock).ToDictionary(p => p.Name, p =>
            Land.Roads.Pieces.Count(piece => piece.Points.Any(q => p.DistanceTo(q) <= Placement.Clearance)));
        Assert.All(spans, kv => Assert.True(kv.Value == 1, $"{kv.Key} stands on {kv.Value} roads"));
    }

    [Fact]
    public void Houses_and_checkpoints_stand_beside_the_roads()
    {
        foreach (var p in Land.Placements.Where(p => p.Kind is PlacementKind.House or PlacementKind.Checkpoint))
            foreach (var piece in Land.Roads.Pieces)
                foreach (var q in piece.Points)
                    Assert.True(p.DistanceTo(q) > piece.Width * 0.5f + 1f, $"{p.Name} covers {piece.Name}");
    }

    [Fact]
    public void Every_switchable_object_the_levels_name_is_placed()
    {
        var named = LevelTable.Rows.SelectMany(r => r.Deactivate.Concat(r.Activate)).Select(s => s.ToString())
            .Where(n => n.StartsWith("Stop", StringComparison.Ordinal) || n.EndsWith("House", StringComparison.Ordinal)).Distinct();
        var placed = Land.Placements.Select(p => p.Name).ToHashSet();
        Assert.All(named, n => Assert.Contains(n, placed));
        Assert.All(Enumerable.Range(1, 6), i => Assert.True(Land.Placement($"Stop{i}").ActiveByDefault));
        Assert.All(new[] { "Stop11", "Stop22", "Stop33", "Stop44", "Stop55", "Stop66", "FirstHouse", "SecondHouse", "fourthHouse" },
            n => Assert.False(Land.Placement(n).ActiveByDefault));
    }

    [Fact]
    public void The_roadblocks_shape_the_drive_they_close_the_wrong_turn_off()
    {
        // Level 4 leaves site C westward and must turn south at the wye: with Stop44 raised the
        // north road on to site B is shut, and driving there ends at the barrier.
        var siteC = MissionPlaces.ForLevel(4).Pickup.Position;
        var siteB = MissionPlaces.ForLevel(3).Pickup.Position;
        var open = Land.Route(siteC, 280f, siteB);
        Assert.NotNull(open);
        Assert.Null(Land.Route(siteC, 280f, siteB, Land.ActivePlacements(4)));
    }
}
