using System.Numerics;

namespace TroopRun.Scenes.Landscape;

/// <summary>
/// The road map as a graph of pieces joined at switch-like nodes (<see cref="RoadNode"/>), with
/// nearest-road queries for the terrain and route finding for drivers. Pure data: no drawing.
/// </summary>
public sealed class RoadNetwork
{
    /// <summary>How far from a road centre a start or goal may stand and still be reached by it.</summary>
    public const float Reach = 8f;

    private readonly Dictionary<string, RoadPiece> byName = new(StringComparer.Ordinal);

    internal RoadNetwork(IReadOnlyList<RoadNode> nodes, IReadOnlyList<RoadPiece> pieces)
    {
        Nodes = nodes;
        Pieces = pieces;
        foreach (var p in pieces) byName.Add(p.Name, p);
    }

    public IReadOnlyList<RoadNode> Nodes { get; }
    public IReadOnlyList<RoadPiece> Pieces { get; }

    public RoadPiece Piece(string name) =>
        byName.TryGetValue(name, out var p) ? p : throw new KeyNotFoundException($"no road piece '{name}'");

    /// <summary>Builds the authored map of <see cref="RoadLayout"/> (heights are filled in later).</summary>
    internal static RoadNetwork BuildLayout()
    {
        var nodes = new List<RoadNode>();
        var nodeIds = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (name, x, z, yaw) in RoadLayout.Nodes)
        {
            nodeIds.Add(name, nodes.Count);
            nodes.Add(new RoadNode(nodes.Count, name, new Vector2(x, z), LandscapeMath.YawToDirection(yaw)));
        }

        var pieces = new List<RoadPiece>();
        foreach (var (name, fromName, toName, via) in RoadLayout.Pieces)
        {
            var from = nodes[nodeIds[fromName]];
            var to = nodes[nodeIds[toName]];
            var control = new List<Vector2> { from.Position };
            foreach (var (x, z) in via) control.Add(new Vector2(x, z));
            control.Add(to.Position);

            bool leavesAlong = Vector2.Dot(from.Direction, control[1] - control[0]) > 0f;
            bool arrivesAlong = Vector2.Dot(to.Direction, control[^1] - control[^2]) > 0f;
            var points = RoadSpline.Sample(control,
                leavesAlong ? from.Direction : -from.Direction,
                arrivesAlong ? to.Direction : -to.Direction);

            var piece = new RoadPiece(pieces.Count, name, from.Id, to.Id, points, RoadLayout.RoadWidth);
            // Leaving along the direction puts the piece on the front side; arriving along it, on the back.
            (leavesAlong ? from.Front : from.Back).Add((piece.Id, true));
            (arrivesAlong ? to.Back : to.Front).Add((piece.Id, false));
            pieces.Add(piece);
        }
        return new RoadNetwork(nodes, pieces);
    }

    /// <summary>Distance from <paramref name="p"/> to the nearest road centre line.</summary>
    public float DistanceToRoad(Vector2 p, out RoadPiece piece, out float arc)
    {
        float best = float.MaxValue;
        piece = Pieces[0];
        arc = 0f;
        foreach (var candidate in Pieces)
        {
            float d = candidate.Project(p, out float a);
            if (d < best) { best = d; piece = candidate; arc = a; }
        }
        return best;
    }

    /// <summary>
    /// The shortest drive along the roads from <paramref name="from"/> to the road point nearest
    /// <paramref name="to"/>, or null when none exists. With a yaw, the drive starts in that
    /// direction (within 45 degrees of the road); vehicles never reverse: a route only turns around
    /// on a loop. <paramref name="closed"/> are the active objects that shut a road where they stand.
    /// Heights of the waypoints are the road surface; <see cref="LandscapeData.Route"/> gives ground heights.
    /// </summary>
    public RoadRoute? Route(Vector2 from, float? fromYawDegrees, Vector2 to, IReadOnlyList<Placement>? closed = null)
    {
        var path = new RoutePath();
        if (!new RouteFinder(this, closed).Find(from, fromYawDegrees, to, path)) return null;
        var names = new List<string>(path.PieceCount);
        for (int i = 0; i < path.PieceCount; i++) names.Add(Pieces[path.PieceAt(i)].Name);
        return new RoadRoute(path.ToArray(), names);
    }

    /// <summary>Arc spans of each piece that an active blocking object stands on.</summary>
    internal List<(float From, float To)>[] BlockedSpans(IReadOnlyList<Placement>? closed)
    {
        var spans = new List<(float, float)>[Pieces.Count];
        for (int i = 0; i < spans.Length; i++) spans[i] = [];
        if (closed is null) return spans;
        foreach (var obstacle in closed)
        {
            if (!obstacle.Blocks) continue;
            for (int i = 0; i < Pieces.Count; i++)
            {
                var piece = Pieces[i];
                float lo = float.MaxValue, hi = float.MinValue;
                for (int k = 0; k < piece.Points.Length; k++)
                {
                    if (obstacle.DistanceTo(piece.Points[k]) > Placement.Clearance) continue;
                    lo = MathF.Min(lo, piece.Distances[k]);
                    hi = MathF.Max(hi, piece.Distances[k]);
                }
                if (lo <= hi) spans[i].Add((lo - 1f, hi + 1f));
            }
        }
        return spans;
    }
}
