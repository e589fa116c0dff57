using System.Numerics;
using TroopRun.Mission;
using TroopRun.Scenes.GameplayWorld;
using TroopRun.Scenes.Landscape;

namespace TroopRun.Tests.Landscape;

public class TrafficPlacesTests
{
    private static readonly LandscapeData Land = LandscapeData.Shared;

    /// <summary>Where the scene puts each level's pickup and destination.</summary>
    private static IEnumerable<Vector3> MissionSpots()
    {
        for (int level = 1; level <= LevelTable.LevelCount; level++)
        {
            if (LevelTable.Row(level)!.Placements is { } p) { yield return p.PickUp; yield return p.Destination; yield return p.Troops; }
            else { yield return Land.Authored.Pickup.Position; yield return Land.Authored.Destination.Position; yield return Land.Authored.Soldiers.Position; }
        }
    }

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    [Fact]
    public void Traffic_drives_roads_the_levels_use_and_keeps_clear_of_every_pickup_and_camp()
    {
        var loops = WorldLayout.Shared.TrafficLoops;
        var spots = MissionSpots().ToArray();
        foreach (var loop in loops)
            foreach (var w in loop)
            {
                // Zones are 11 and 14 m across; a bus is 8.6 m long.
                var nearest = spots.Min(s => Flat(s, w));
                Assert.True(nearest > 20f, $"waypoint {w} is {nearest:0} m from a mission place");
            }

        int met = 0;
        for (int level = 1; level <= LevelTable.LevelCount; level++)
        {
            var route = Land.LevelRoute(level)!.Points;
            if (loops.Any(loop => loop.Any(w => route.Any(p => Flat(p, w) < 6f)))) met++;
        }
        Assert.True(met >= LevelTable.LevelCount / 2, $"traffic drives the roads of {met} levels only");
    }
}
