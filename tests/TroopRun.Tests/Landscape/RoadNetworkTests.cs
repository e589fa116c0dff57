/*
 * Checks how routes are found on the road network: the effect of the truck's heading, the limit on
 * how far from a road a route may begin or end, and the shape of the resulting points. Routes come
 * from the shared LandscapeData, either between two given positions or as a level's planned drive,
 * and RouteMeasures supplies the bend and angle figures.
 */
using System.Numerics;
using TroopRun.Scenes.Landscape;

namespace TroopRun.Tests.Landscape;

public class RoadNetworkTests
{
    private static readonly LandscapeData Land = LandscapeData.Shared;
    /// <summary>Site A: level 1 starts there and picks its squad up there.</summary>
    private static readonly LevelPlan SiteA = MissionPlaces.ForLevel(1);

    [Fact]
    public void A_truck_facing_away_from_its_goal_drives_round_a_loop_instead_of_reversing()
    {
        // Site A's start faces north with its pickup 26 m ahead; turned south it has to go round by the middle road.
        var ahead = Land.Route(SiteA.Start.Position, 0f, SiteA.Pickup.Position)!;
        // Yaw 0 faces +Z and 180 faces -Z, so only the heading differs from the route above.
        var behind = Land.Route(SiteA.Start.Position, 180f, SiteA.Pickup.Position)!;
        Assert.InRange(ahead.Length, 20f, 35f);
        Assert.True(behind.Length > 500f, $"turned round in {behind.Length:F0} m");
        Assert.True(RouteMeasures.MinBendRadius(behind).Radius >= 25f);
        Assert.True(RouteMeasures.AngleBetween(behind.StartYaw, 180f) < 20f);
    }

    [Fact]
    public void Without_a_heading_the_route_takes_the_shorter_direction()
    {
        var route = Land.Route(SiteA.Pickup.Position, null, SiteA.Start.Position)!;
        Assert.InRange(route.Length, 20f, 35f);
    }

    [Fact]
    public void A_start_or_goal_far_from_any_road_has_no_route()
    {
        var field = new Vector3(200f, 0f, 200f);
        // Confirms first that the point really is beyond Reach, so the null routes below come from
        // the distance and not from a missing connection.
        Assert.True(Land.Roads.DistanceToRoad(new(field.X, field.Z), out _, out _) > RoadNetwork.Reach);
        Assert.Null(Land.Route(field, null, SiteA.Pickup.Position));
        Assert.Null(Land.Route(SiteA.Pickup.Position, null, field));
    }

    [Fact]
    public void Route_points_follow_the_ground_and_are_about_two_metres_apart()
    {
        var route = Land.LevelRoute(6)!;
        for (int i = 1; i < route.Points.Count; i++)
        {
            var a = route.Points[i - 1];
            var b = route.Points[i];
            // Distance is taken on the ground plane; the wide range leaves room for shorter steps,
            // such as where pieces of road meet.
            Assert.InRange(Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z)), 0.4f, 2.6f);
            Assert.Equal(Land.GetHeight(b.X, b.Z), b.Y, 3);
        }
    }

    [Fact]
    public void The_water_triggers_lie_across_the_road_to_the_shore()
    {
        var on = Land.Placement("WaterOn");
        var off = Land.Placement("WaterOff");
        var route = Land.LevelRoute(6)!;
        // DistanceTo is 0 inside a placement's footprint, so this gives the first route point
        // within the trigger. First throws when the route misses the trigger, which fails the test
        // too.
        int Index(Placement p) => route.Points.Select((q, i) => (d: p.DistanceTo(new(q.X, q.Z)), i)).Where(t => t.d == 0f).Select(t => t.i).First();
        Assert.True(Index(off) < Index(on), "a truck bound for the shore meets WaterOff first");
        Assert.True(Vector2.Distance(new(on.Position.X, on.Position.Z), MissionPlaces.ForLevel(6).Destination.Ground) < 60f);
    }
}
