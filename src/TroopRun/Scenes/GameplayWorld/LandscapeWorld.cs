using System.Runtime.CompilerServices;
using System.Numerics;
using TroopRun.Frontend.Hud.Map;
using TroopRun.Mission;
using TroopRun.Platform.Rendering;
using TroopRun.Scenes.Landscape;

namespace TroopRun.Scenes.GameplayWorld;

/// <summary>
/// Builds the <see cref="WorldLayout"/> from the landscape's data: the ground, roads, water,
/// switchable objects and the scene's own mission, and picks the places of the ambient props
/// (traffic on roads no mission uses, the helicopter and the barrier along the routes).
/// </summary>
internal static class LandscapeWorld
{
    public static WorldLayout Build()
    {
        var land = LandscapeData.Shared;
        int resolution = LandscapeAssets.RenderResolution;
        var heights = land.Heights(resolution);
        var control = LandscapeAssets.ControlMapTexture();

        var props = new Dictionary<string, WorldProp>();
        Vector3 waterOn = default, waterOff = default;
        foreach (var p in land.Placements)
        {
            switch (p.Kind)
            {
                case PlacementKind.Trigger when p.Name == "WaterOn": waterOn = p.Position; break;
                case PlacementKind.Trigger when p.Name == "WaterOff": waterOff = p.Position; break;
                case PlacementKind.Trigger: break;
                default:
                    var kind = p.Kind switch { PlacementKind.Roadblock => PropKind.Roadblock, PlacementKind.Checkpoint => PropKind.Checkpoint, _ => PropKind.House };
                    props[p.Name] = new WorldProp(p.Name, p.Position, p.YawDegrees, p.Size, kind);
                    break;
            }
        }

        var water = land.Water;
        var area = new Vector4(water.Centre.X - water.Size.X / 2, water.Centre.Z - water.Size.Y / 2,
                               water.Centre.X + water.Size.X / 2, water.Centre.Z + water.Size.Y / 2);
        var deep = (new Vector3(water.Centre.X, water.SurfaceHeight - 2f, water.Centre.Z), new Vector3(water.Size.X, 3f, water.Size.Y));

        var authored = land.Authored;
        var mission = new AuthoredMission(authored.Start.Position, authored.Start.YawDegrees, authored.Pickup.Position,
            authored.Soldiers.Position, authored.Destination.Position);

        // Ambient places: traffic on the roads the levels drive most (on stretches clear of every
        // pickup and camp) and on the longest road none drives, helicopters over the roads of
        // levels 1 to 10 (one wherever the routes part by 80 m), the barrier on the scene's own
        // mission road.
        // Each level's whole drive, found side by side (each search stands alone), used below in level order.
        var routes = new RoadRoute?[LevelTable.LevelCount + 1];
        Parallel.For(1, LevelTable.LevelCount + 1, level => routes[level] = land.LevelRoute(level));
        var uses = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int level = 1; level <= LevelTable.LevelCount; level++)
            if (routes[level] is { } r) foreach (var piece in r.Pieces.Distinct()) uses[piece] = uses.GetValueOrDefault(piece) + 1;
        var missionSpots = MissionPlaces.All.Select(m => m.Ground)
            .Concat(new[] { authored.Start, authored.Pickup, authored.Soldiers, authored.Destination }.Select(m => m.Ground)).ToArray();
        var loops = new List<Vector3[]>();
        foreach (var piece in land.Roads.Pieces.Where(p => uses.ContainsKey(p.Name)).OrderByDescending(p => uses[p.Name]).ThenByDescending(p => p.Length))
        {
            if (loops.Count >= 5) break;
            if (ClearStretch(piece, missionSpots) is { } stretch) loops.Add(Loop(piece, stretch.From, stretch.To));
        }
        foreach (var piece in land.Roads.Pieces.Where(p => !uses.ContainsKey(p.Name)).OrderByDescending(p => p.Length).Take(1))
            if (ClearStretch(piece, missionSpots) is { } stretch) loops.Add(Loop(piece, stretch.From, stretch.To));
        if (loops.Count == 0) loops.Add(Loop(land.Roads.Pieces.OrderByDescending(p => p.Length).First()));

        var first = routes[1]!.Points;
        var heli = OverRoute(land, first, first.Count * 2 / 5);
        var moreHelicopters = new List<HelicopterPlace>();
        for (int level = 2; level <= 10; level++)
        {
            if (routes[level] is not { } route || route.Points.Count < 10) continue;
            int at = route.Points.Count / 2;
            if (Vector3.Distance(route.Points[at], heli.Trigger) < 80f || moreHelicopters.Any(h => Vector3.Distance(route.Points[at], h.Trigger) < 80f)) continue;
            moreHelicopters.Add(OverRoute(land, route.Points, at));
        }
        var own = routes[2]!.Points;
        int b = own.Count * 3 / 5;
        var barrier = own[b];
        var along = own[Math.Min(b + 1, own.Count - 1)] - own[Math.Max(b - 1, 0)];
        float barrierYaw = MathF.Atan2(along.X, along.Z) * 180f / MathF.PI;

        var spinners = new List<Vector3>();
        // Beside the destinations of levels 1, 4 and 5 (sites B, D and E).
        foreach (var d in new[] { MissionPlaces.ForLevel(1).Destination, MissionPlaces.ForLevel(4).Destination, MissionPlaces.ForLevel(5).Destination })
            if (OffTheRoad(land, d.Position) is { } spot) spinners.Add(spot);

        return new WorldLayout
        {
            Size = LandscapeData.Size,
            Resolution = resolution,
            Heights = heights,
            Collision = LandscapeAssets.Collision,
            ControlMap = control,
            GroundHeight = land.GetHeight,
            RoadMeshes = new[] { LandscapeAssets.Roads },
            WaterLevel = water.SurfaceHeight,
            WaterArea = area,
            DeepWater = deep,
            ShoreWalls = ShoreFence(land),
            WaterOnTrigger = waterOn,
            WaterOffTrigger = waterOff,
            Switchables = props,
            Authored = mission,
            Routes = level => new RouteFinder(land.Roads, LevelTable.Row(level) != null
                ? land.ActivePlacements(level)
                : land.Placements.Where(p => p.ActiveByDefault).ToList()),
            TrafficLoops = loops,
            HelicopterTrigger = heli.Trigger,
            HelicopterStart = heli.Start,
            HelicopterTarget = heli.Target,
            MoreHelicopters = moreHelicopters,
            BarrierPosition = barrier,
            BarrierYaw = barrierYaw,
            Spinners = spinners,
            OuterLand = LandscapeAssets.OuterLand,
            EdgeWalls = WorldEdge.Walls(),
            NearestRoad = (position, heading) =>
            {
                land.Roads.DistanceToRoad(new Vector2(position.X, position.Z), out var piece, out float arc);
                var at = piece.PointAt(arc);
                var along = piece.TangentAt(arc);
                if (along.X * heading.X + along.Y * heading.Z < 0f) along = -along;
                return (new Vector3(at.X, land.GetHeight(at.X, at.Y), at.Y), new Vector3(along.X, 0f, along.Y));
            },
            RoadDistance = land.RoadDistance,
            Map = Survey(land, 256),
        };
    }

    /// <summary>A spot 20 to 40 m from <paramref name="near"/>, well off every road and clear of the
    /// mission's places, for a prop; null when there is none.</summary>
    private static Vector3? OffTheRoad(LandscapeData land, Vector3 near)
    {
        for (float r = 20f; r <= 40f; r += 5f)
            for (int k = 0; k < 16; k++)
            {
                float a = k * MathF.Tau / 16f;
                float x = near.X + MathF.Cos(a) * r, z = near.Z + MathF.Sin(a) * r;
                if (x < 10f || z < 10f || x > LandscapeData.Size - 10f || z > LandscapeData.Size - 10f) continue;
                if (land.RoadDistance(x, z) < 14f) continue;
                if (MissionPlaces.All.Any(p => Vector2.Distance(new Vector2(p.Position.X, p.Position.Z), new Vector2(x, z)) < 18f)) continue;
                return new Vector3(x, land.GetHeight(x, z), z);
            }
        return null;
    }

    /// <summary>
    /// Fence panels along the waterline by the beach camp, a few metres inland and clear of the
    /// roads: when they stand, the truck cannot run into the sea there.
    /// </summary>
    private static IReadOnlyList<WorldProp> ShoreFence(LandscapeData land)
    {
        const int panels = 48;
        var centre = MissionPlaces.ForLevel(6).Destination.Position;   // the beach camp
        float level = land.Water.SurfaceHeight;
        // Each direction's walk stands alone: they run side by side, and the panels are kept in
        // the order of their directions.
        var found = new WorldProp?[panels];
        Parallel.For(0, panels, k => found[k] = ShorePanel(land, centre, level, k));
        var fence = new List<WorldProp>();
        foreach (var panel in found) if (panel is { } p) fence.Add(p);
        return fence;
    }

    private static WorldProp? ShorePanel(LandscapeData land, Vector3 centre, float level, int k)
    {
        float a = k * MathF.Tau / 48f;
        var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
        // Walk outward to where the ground meets the water, then step back inland.
        float? shore = null;
        for (float r = 4f; r < 90f; r += 1f)
        {
            var p = new Vector2(centre.X, centre.Z) + dir * r;
            if (land.GetHeight(p.X, p.Y) < level) { shore = r - 3f; break; }
        }
        if (shore is not float at || at < 6f) return null;
        var spot = new Vector2(centre.X, centre.Z) + dir * at;
        if (spot.X < 1f || spot.Y < 1f || land.RoadDistance(spot.X, spot.Y) < 7f) return null;
        float length = MathF.Tau * at / 48f + 0.5f;
        float yaw = MathF.Atan2(dir.X, dir.Y) * 180f / MathF.PI;   // the panel runs across this direction
        return new WorldProp("ShoreFence" + k, new Vector3(spot.X, land.GetHeight(spot.X, spot.Y), spot.Y), yaw,
            new Vector3(MathF.Min(length, 12f), 1.4f, 0.4f), PropKind.Checkpoint);
    }

    /// <summary>A road piece driven out on one side and back on the other.</summary>
    /// <summary>Metres along the road from a helicopter's trigger to the place it hovers beside,
    /// how far to the right of the road and how high it hovers there.</summary>
    public const float HelicopterLead = 190f, HelicopterAside = 30f, HelicopterHover = 26f;

    /// <summary>A helicopter over a level's road: shown high over the route's point
    /// <paramref name="at"/> when the truck passes it (out of the view, from either way), it
    /// dives ahead and hovers beside the road <see cref="HelicopterLead"/> m further on, in front
    /// of the driving view for most of the stretch the truck drives toward it.</summary>
    private static HelicopterPlace OverRoute(LandscapeData land, IReadOnlyList<Vector3> route, int at)
    {
        var trigger = route[at];
        int ahead = at;
        float run = 0f;
        while (ahead < route.Count - 1 && run < HelicopterLead)
        {
            run += Vector2.Distance(new(route[ahead].X, route[ahead].Z), new(route[ahead + 1].X, route[ahead + 1].Z));
            ahead++;
        }
        var there = route[ahead];
        var along = new Vector2(there.X - trigger.X, there.Z - trigger.Z);
        if (along.LengthSquared() < 1f) along = new Vector2(route[at].X - route[Math.Max(0, at - 1)].X, route[at].Z - route[Math.Max(0, at - 1)].Z);
        along = along.LengthSquared() > 1e-6f ? Vector2.Normalize(along) : new Vector2(0f, 1f); // along +z
        // Left is +x of a heading along +z (the world is right-handed).
        var left = new Vector2(along.Y, -along.X);
        var hover = new Vector2(there.X, there.Z) - left * HelicopterAside;
        // High over the trigger, out of the view whichever way the truck comes by.
        var start = new Vector2(trigger.X, trigger.Z) - along * 15f;
        return new HelicopterPlace(trigger,
            new Vector3(start.X, land.GetHeight(start.X, start.Y) + 75f, start.Y),
            new Vector3(hover.X, land.GetHeight(hover.X, hover.Y) + HelicopterHover, hover.Y));
    }

    /// <summary>Metres from the road's centre line to the middle of a traffic lane: on the 10 m
    /// road a bus (2.5 m wide) keeps 0.75 m inside the edge, and a truck on the centre line
    /// passes one with half a metre to spare.</summary>
    public const float TrafficLaneOffset = 3f;

    /// <summary>Metres a traffic loop keeps from every mission place (start, pickup, squad, camp),
    /// so no vehicle enters a pickup or destination zone or stands where the squad walks.</summary>
    public const float TrafficClearance = 32f;

    /// <summary>The longest run of the piece's points clear of every mission place by
    /// <see cref="TrafficClearance"/>, when it is at least 120 m long.</summary>
    private static (int From, int To)? ClearStretch(RoadPiece piece, Vector2[] missionSpots)
    {
        int bestFrom = 0, bestTo = -1, from = -1;
        for (int i = 0; i <= piece.Points.Length; i++)
        {
            bool clear = i < piece.Points.Length && Array.TrueForAll(missionSpots, m => Vector2.Distance(m, piece.Points[i]) > TrafficClearance);
            if (clear && from < 0) from = i;
            if (!clear && from >= 0)
            {
                if (i - 1 - from > bestTo - bestFrom) (bestFrom, bestTo) = (from, i - 1);
                from = -1;
            }
        }
        if (bestTo < 0 || piece.Distances[bestTo] - piece.Distances[bestFrom] < 120f) return null;
        return (bestFrom, bestTo);
    }

    /// <summary>A there-and-back loop along the piece (all of it, or its points from..to), each way
    /// in the right-hand lane, turning at the ends.</summary>
    private static Vector3[] Loop(RoadPiece piece, int from = 0, int to = -1)
    {
        if (to < 0) to = piece.Points.Length - 1;
        var there = new List<Vector3>();
        var back = new List<Vector3>();
        for (int i = from; i <= to; i += 3)
        {
            var t = piece.Tangents[i];
            // Left is +x of a heading along +z (the world is right-handed): the right lane is this side.
            var side = new Vector2(-t.Y, t.X) * TrafficLaneOffset;
            var c = piece.Points[i];
            there.Add(new Vector3(c.X + side.X, piece.Heights[i], c.Y + side.Y));
            back.Add(new Vector3(c.X - side.X, piece.Heights[i], c.Y - side.Y));
        }
        back.Reverse();
        there.AddRange(back);
        return there.ToArray();
    }

    /// <summary>The maps' survey of the landscape: sea, roads, and the ground's height (0 at sea
    /// level to 1 at 40 m) and slope light. Row 0 is the lowest z, column 0 the lowest x.</summary>
    private static MapPicture Survey(LandscapeData land, int size)
    {
        var cells = new MapCell[size * size];
        var heights = new float[size * size];
        var shades = new float[size * size];
        float cell = LandscapeData.Size / size;
        // Rows are independent: surveyed side by side.
        Parallel.For(0, size, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (j) =>
        {
            for (int i = 0; i < size; i++)
            {
                float x = (i + 0.5f) * cell, z = (j + 0.5f) * cell;
                float h = land.GetHeight(x, z);
                int k = j * size + i;
                if (h < land.Water.SurfaceHeight && land.Water.Contains(x, z)) cells[k] = MapCell.Water;
                else if (land.RoadDistance(x, z) < 5f) cells[k] = MapCell.Road;
                heights[k] = Math.Clamp(h / 40f, 0f, 1f);
                float hx = land.GetHeight(x + 2f, z) - land.GetHeight(x - 2f, z);
                shades[k] = Math.Clamp(1f - hx * 0.08f, 0.7f, 1.25f);
            }
        });
        return MapPicture.Surveyed(size, cells, heights, shades);
    }
}
