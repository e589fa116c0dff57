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

    /// <summary>Metres of a level's road, from the helicopter's trigger on, along which the chase
    /// view (10 m behind the truck, 4.4 m up, looking along the road) has the hovering helicopter in
    /// its frame: within 45 degrees of the heading and under 28 degrees up.</summary>
    private static float MetresInView(IReadOnlyList<Vector3> route, int from, Vector3 hover)
    {
        float seen = 0f;
        for (int i = from; i < route.Count - 1; i++)
        {
            var step = new Vector2(route[i + 1].X - route[i].X, route[i + 1].Z - route[i].Z);
            float length = step.Length();
            if (length < 1e-3f) continue;
            var heading = step / length;
            var eye = new Vector2(route[i].X, route[i].Z) - heading * 10f;
            var flat = new Vector2(hover.X, hover.Z) - eye;
            float up = hover.Y - (route[i].Y + 4.4f);
            float across = MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(flat), heading), -1f, 1f)) * 180f / MathF.PI;
            float elevation = MathF.Atan2(up, flat.Length()) * 180f / MathF.PI;
            if (across < 45f && elevation < 28f) seen += length;
        }
        return seen;
    }

    [Fact]
    public void Helicopters_hover_ahead_beside_the_roads_of_several_levels_in_the_drivers_view()
    {
        var world = WorldLayout.Shared;
        var helicopters = new[] { (world.HelicopterTrigger, world.HelicopterStart, world.HelicopterTarget) }
            .Concat(world.MoreHelicopters.Select(h => (h.Trigger, h.Start, h.Target))).ToArray();
        var seenIn = new HashSet<int>();
        foreach (var (trigger, start, target) in helicopters)
        {
            Assert.InRange(target.Y - Land.GetHeight(target.X, target.Z), 20f, 35f);
            bool seen = false;
            for (int level = 1; level <= LevelTable.LevelCount; level++)
            {
                var route = Land.LevelRoute(level)!.Points;
                int at = Enumerable.Range(0, route.Count).MinBy(i => Flat(route[i], trigger));
                if (Flat(route[at], trigger) > 5f) continue;
                // Shown as the truck enters its 20 m trigger, from either way, it is out of the
                // view (far above it), so it never appears out of nothing.
                float over = MathF.Atan2(start.Y - trigger.Y - 4.4f, 20f) * 180f / MathF.PI;
                Assert.True(over > 45f, $"the helicopter shown at {trigger} starts {over:0} degrees up");
                float metres = MetresInView(route, at, target);
                if (metres < 80f) continue;
                seen = true;
                seenIn.Add(level);
            }
            Assert.True(seen, $"the helicopter shown at {trigger} is in no level's view for 80 m of its road");
        }
        Assert.True(seenIn.Count >= 10, $"a helicopter is in view on the roads of {seenIn.Count} levels only");
    }
}
