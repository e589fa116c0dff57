using System.Runtime.CompilerServices;
using System.Collections.Concurrent;
using System.Numerics;
using TroopRun.Mission;

namespace TroopRun.Scenes.Landscape;

/// <summary>
/// The game's one landscape as data: the ground height anywhere, height grids for the renderer and
/// the collider, the road network and routes along it, the sea, and the switchable objects.
/// Built once per process (<see cref="Shared"/>); everything here is plain math with no drawing,
/// so tests run it headless. World units are metres, x and z run from 0 to <see cref="Size"/>, y up.
/// </summary>
public sealed class LandscapeData
{
    public const float Size = 720f;
    /// <summary>Sea surface height; the shore at site F sits just above it.</summary>
    public const float WaterLevel = -0.6f;
    /// <summary>Shoulder width outside the road edge over which the cut blends into the land.</summary>
    public const float Shoulder = 9f;

    private static readonly Lazy<LandscapeData> shared = new(() => new LandscapeData(), LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly TerrainShape shape;
    private readonly SegmentIndex segments;
    private readonly List<(Vector2 Centre, float Amount, float Radius)> bumps = [];
    private readonly ConcurrentDictionary<int, float[]> grids = new();
    private readonly Lazy<MeshData> collision;
    private readonly Lazy<MeshData> roadMesh;

    /// <summary>The landscape every scene of this process uses.</summary>
    public static LandscapeData Shared => shared.Value;

    public LandscapeData()
    {
        Roads = RoadNetwork.BuildLayout();
        var field = new DistanceField(Roads.Pieces, Size + 1f, 72f);
        shape = new TerrainShape(field);
        segments = new SegmentIndex(Roads.Pieces, Size + 4f, RoadLayout.RoadWidth * 0.5f + 0.5f + Shoulder);

        // Places off the roads stand on small pads of their own.
        foreach (var place in MissionPlaces.All)
        {
            float d = Roads.DistanceToRoad(place.Ground, out _, out _);
            if (d <= RoadProfiles.OnRoad) continue;
            shape.AddPad(place.Ground, place.Position.Y - GroundRules.PreferredGap(place.Kind), 2.5f, 10f);
        }
        RoadProfiles.Build(Roads, shape, MissionPlaces.All);
        SettlePlaces();

        Water = new WaterBody(new Vector3(-160f, WaterLevel, -160f), new Vector2(470f, 480f), WaterLevel);
        Authored = AuthoredPlaces.Place(this);
        Placements = Roadblocks.Place(this);
        collision = new Lazy<MeshData>(() => LandscapeMeshes.Collision(this, CollisionResolution));
        roadMesh = new Lazy<MeshData>(() => LandscapeMeshes.Roads(this));
    }

    /// <summary>Samples per side of the collision grid: 4 m spacing.</summary>
    public const int CollisionResolution = 181;

    public RoadNetwork Roads { get; }
    public WaterBody Water { get; }
    /// <summary>Roadblocks, checkpoints, houses and water triggers, by name.</summary>
    public IReadOnlyList<Placement> Placements { get; }
    /// <summary>The scene's own mission (levels 2 and 20).</summary>
    public AuthoredPlaces Authored { get; }

    /// <summary>Terrain collision triangles on the 4 m grid (built on first use, then kept).</summary>
    public MeshData CollisionMesh => collision.Value;
    /// <summary>Road ribbons for drawing, a little above the ground (built on first use, then kept).</summary>
    public MeshData RoadMesh => roadMesh.Value;

    public Placement Placement(string name) =>
        Placements.FirstOrDefault(p => p.Name == name) ?? throw new KeyNotFoundException($"no placement '{name}'");

    /// <summary>Ground height at (x, z); outside the map the edge continues.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float GetHeight(float x, float z)
    {
        float h = Carved(x, z);
        foreach (var (centre, amount, radius) in bumps)
        {
            float d = Vector2.Distance(new(x, z), centre);
            if (d < radius) h += amount * Wendland(d / radius);
        }
        return h;
    }

    /// <summary>
    /// Height of the collision triangles (<see cref="CollisionMesh"/>) at (x, z): the ground the
    /// truck's wheels actually touch. It follows <see cref="GetHeight"/> to within a few centimetres
    /// except where the ground bends over less than the 4 m grid (beside the markers at the sites).
    /// </summary>
    public float CollisionHeight(float x, float z)
    {
        const int n = CollisionResolution;
        var grid = Heights(n);
        float step = Size / (n - 1);
        float gx = Math.Clamp(x / step, 0f, n - 1), gz = Math.Clamp(z / step, 0f, n - 1);
        int col = Math.Min((int)gx, n - 2), row = Math.Min((int)gz, n - 2);
        float fx = gx - col, fz = gz - row;
        float h00 = grid[row * n + col], h10 = grid[row * n + col + 1], h01 = grid[(row + 1) * n + col], h11 = grid[(row + 1) * n + col + 1];
        // Each cell is cut along its diagonal from (col + 1, row) to (col, row + 1), as the mesh is.
        return fx + fz <= 1f
            ? h00 + fx * (h10 - h00) + fz * (h01 - h00)
            : h11 + (1f - fx) * (h01 - h11) + (1f - fz) * (h10 - h11);
    }

    /// <summary>
    /// Ground heights on a square grid of <paramref name="resolution"/> samples per side covering
    /// 0..<see cref="Size"/> in x and z (spacing Size / (resolution - 1)); index = row * resolution +
    /// column, rows along z, columns along x. Cached per resolution: do not modify the array.
    /// </summary>
    public float[] Heights(int resolution)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(resolution, 2);
        return grids.GetOrAdd(resolution, r =>
        {
            var grid = new float[r * r];
            float step = Size / (r - 1);
            Parallel.For(0, r, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (row) =>
            {
                float z = row * step;
                for (int col = 0; col < r; col++) grid[row * r + col] = GetHeight(col * step, z);
            });
            return grid;
        });
    }

    /// <summary>Splat weights for the terrain shader: see <see cref="ControlMap"/>.</summary>
    public byte[] BuildControlMap(int size) => ControlMap.Build(this, size);

    /// <summary>Distance from (x, z) to the nearest road centre within the shoulders' reach, or +inf.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float RoadDistance(float x, float z)
    {
        Span<float> d2 = stackalloc float[segments.PieceCount];
        Span<float> arc = stackalloc float[segments.PieceCount];
        if (!segments.Query(new Vector2(x, z), d2, arc)) return float.PositiveInfinity;
        float best = float.MaxValue;
        foreach (var d in d2) best = MathF.Min(best, d);
        return best == float.MaxValue ? float.PositiveInfinity : MathF.Sqrt(best);
    }

    /// <summary>
    /// A drive along the roads (see <see cref="RoadNetwork.Route"/>) with each waypoint at the
    /// ground height, or null when the roads do not connect.
    /// </summary>
    public RoadRoute? Route(Vector3 from, float? fromYawDegrees, Vector3 to, IReadOnlyList<Placement>? closed = null)
    {
        var route = Roads.Route(new(from.X, from.Z), fromYawDegrees, new(to.X, to.Z), closed);
        return route is null ? null : OnGround(route);
    }

    /// <summary>A level's plan: the fixed one, or the authored mission for levels 2 and 20.</summary>
    public LevelPlan PlanFor(int level) => MissionPlaces.IsAuthored(level) ? Authored.Plan(level) : MissionPlaces.ForLevel(level);

    /// <summary>The placements that are active in a level once its switches are applied.</summary>
    public IReadOnlyList<Placement> ActivePlacements(int level)
    {
        var row = LevelTable.Row(level) ?? throw new ArgumentOutOfRangeException(nameof(level), level, $"levels run from 1 to {LevelTable.LevelCount}");
        return Placements.Where(p => Enum.TryParse(p.Name, out Switchable s) && Enum.IsDefined(s)
            ? (p.ActiveByDefault && !row.Deactivate.Contains(s)) || row.Activate.Contains(s)
            : p.ActiveByDefault).ToList();
    }

    /// <summary>
    /// The whole drive of a level, start to pickup to destination, around the level's active
    /// roadblocks; null if they shut it (they never do: the tests pin it).
    /// </summary>
    public RoadRoute? LevelRoute(int level)
    {
        var plan = PlanFor(level);
        var closed = ActivePlacements(level);
        var toPickup = Route(plan.Start.Position, plan.Start.YawDegrees, plan.Pickup.Position, closed);
        if (toPickup is null) return null;
        var toDestination = Route(toPickup.Points[^1], toPickup.EndYaw, plan.Destination.Position, closed);
        return toDestination is null ? null : RoadRoute.Concat(toPickup, toDestination);
    }

    private RoadRoute OnGround(RoadRoute route)
    {
        var points = new Vector3[route.Points.Count];
        for (int i = 0; i < points.Length; i++)
        {
            var p = route.Points[i];
            points[i] = new Vector3(p.X, GetHeight(p.X, p.Z), p.Z);
        }
        return new RoadRoute(points, route.Pieces);
    }

    /// <summary>Land, pads and roads; without the final settling bumps.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float Carved(float x, float z)
    {
        float ground = shape.WithPads(x, z);
        int count = segments.PieceCount;
        Span<float> d2 = stackalloc float[count];
        Span<float> arc = stackalloc float[count];
        if (!segments.Query(new Vector2(x, z), d2, arc)) return ground;
        float inner = RoadLayout.RoadWidth * 0.5f + 0.5f;
        float sum = 0f, weights = 0f, strongest = 0f;
        var pieces = Roads.Pieces;
        for (int i = 0; i < count; i++)
        {
            if (d2[i] == float.MaxValue) continue;
            float d = MathF.Sqrt(d2[i]);
            float w = 1f - LandscapeMath.Smoothstep(inner, inner + Shoulder, d);
            if (w <= 0f) continue;
            float w4 = w * w * w * w;
            sum += w4 * pieces[i].HeightAt(arc[i]);
            weights += w4;
            strongest = MathF.Max(strongest, w);
        }
        return weights > 0f ? LandscapeMath.Lerp(ground, sum / weights, strongest) : ground;
    }

    /// <summary>
    /// Last touch: where a place beside a road ends up outside its ground band (a shoulder between
    /// the road and its pad), a small smooth bump moves the ground just inside it.
    /// </summary>
    private void SettlePlaces()
    {
        const float radius = 3.5f;
        for (int pass = 0; pass < 8; pass++)
        {
            bool changed = false;
            foreach (var place in MissionPlaces.All)
            {
                var (minGap, maxGap) = GroundRules.DesignBand(place.Kind);
                float g = GetHeight(place.Position.X, place.Position.Z);
                float lo = place.Position.Y - maxGap, hi = place.Position.Y - minGap;
                if (g >= lo && g <= hi) continue;
                float target = g < lo ? lo + 0.05f : hi - 0.05f;
                bumps.Add((place.Ground, target - g, radius));
                changed = true;
            }
            if (!changed) break;
        }
    }

    private static float Wendland(float q)
    {
        if (q >= 1f) return 0f;
        float a = 1f - q;
        return a * a * a * a * (4f * q + 1f);
    }
}
