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
        var blocked = BlockedSpans(closed);
        var yawDir = fromYawDegrees is float y ? LandscapeMath.YawToDirection(y) : Vector2.Zero;

        // Goal arcs per piece.
        var goalArc = new float[Pieces.Count];
        var goalDist = new float[Pieces.Count];
        for (int i = 0; i < Pieces.Count; i++) goalDist[i] = Pieces[i].Project(to, out goalArc[i]);

        int stateCount = Nodes.Count * 2;
        var cost = new float[stateCount];
        Array.Fill(cost, float.PositiveInfinity);
        var prev = new (int State, int Piece, bool Forward, float ArcFrom)[stateCount];
        var queue = new PriorityQueue<int, float>();

        float bestFinal = float.PositiveInfinity;
        (int State, int Piece, bool Forward, float ArcFrom, float ArcTo) final = (-1, -1, true, 0f, 0f);

        // Start candidates: every piece within reach, in the direction the truck faces.
        for (int i = 0; i < Pieces.Count; i++)
        {
            var piece = Pieces[i];
            float d = piece.Project(from, out float arc);
            if (d > Reach) continue;
            var tangent = piece.TangentAt(arc);
            for (int dirPass = 0; dirPass < 2; dirPass++)
            {
                bool forward = dirPass == 0;
                if (fromYawDegrees is not null)
                {
                    float dot = Vector2.Dot(tangent, yawDir) * (forward ? 1f : -1f);
                    if (dot < 0.7071f) continue;
                }
                float penalty = d * 3f;
                // The goal may lie ahead on the same piece.
                if (goalDist[i] <= Reach && (forward ? goalArc[i] > arc : goalArc[i] < arc)
                    && !IsBlocked(blocked[i], arc, goalArc[i]))
                {
                    float c = MathF.Abs(goalArc[i] - arc) + penalty + goalDist[i] * 3f;
                    if (c < bestFinal) { bestFinal = c; final = (-1, i, forward, arc, goalArc[i]); }
                }
                float end = forward ? piece.Length : 0f;
                if (IsBlocked(blocked[i], arc, end)) continue;
                int node = forward ? piece.To : piece.From;
                bool arrivedFront = ArrivedFromFront(node, i, atStart: !forward);
                int state = node * 2 + (arrivedFront ? 1 : 0);
                float total = MathF.Abs(end - arc) + penalty;
                if (total < cost[state])
                {
                    cost[state] = total;
                    prev[state] = (-1, i, forward, arc);
                    queue.Enqueue(state, total);
                }
            }
        }

        while (queue.TryDequeue(out int state, out float c))
        {
            if (c > cost[state] || c >= bestFinal) continue;
            var node = Nodes[state / 2];
            bool arrivedFront = (state & 1) == 1;
            foreach (var (q, atStart) in arrivedFront ? node.Back : node.Front)
            {
                var piece = Pieces[q];
                bool forward = atStart;
                float startArc = forward ? 0f : piece.Length;
                if (goalDist[q] <= Reach && !IsBlocked(blocked[q], startArc, goalArc[q]))
                {
                    float cg = c + MathF.Abs(goalArc[q] - startArc) + goalDist[q] * 3f;
                    if (cg < bestFinal) { bestFinal = cg; final = (state, q, forward, startArc, goalArc[q]); }
                }
                if (blocked[q].Count > 0) continue;
                int next = forward ? piece.To : piece.From;
                bool nextFront = ArrivedFromFront(next, q, atStart: !forward);
                int nextState = next * 2 + (nextFront ? 1 : 0);
                float nc = c + piece.Length;
                if (nc < cost[nextState])
                {
                    cost[nextState] = nc;
                    prev[nextState] = (state, q, forward, startArc);
                    queue.Enqueue(nextState, nc);
                }
            }
        }

        if (final.Piece < 0) return null;

        // Walk back to the start collecting the pieces driven.
        var legs = new List<(int Piece, float ArcFrom, float ArcTo)> { (final.Piece, final.ArcFrom, final.ArcTo) };
        int s = final.State;
        while (s >= 0)
        {
            var (ps, piece, forward, arcFrom) = prev[s];
            legs.Add((piece, arcFrom, forward ? Pieces[piece].Length : 0f));
            s = ps;
        }
        legs.Reverse();

        var points = new List<Vector3>();
        var names = new List<string>();
        foreach (var (pieceId, a0, a1) in legs)
        {
            AppendLeg(points, Pieces[pieceId], a0, a1);
            names.Add(Pieces[pieceId].Name);
        }
        return new RoadRoute([.. points], names);
    }

    private bool ArrivedFromFront(int nodeId, int pieceId, bool atStart)
    {
        foreach (var (p, s) in Nodes[nodeId].Front)
            if (p == pieceId && s == atStart) return true;
        return false;
    }

    private static void AppendLeg(List<Vector3> points, RoadPiece piece, float a0, float a1)
    {
        void Add(Vector2 p, float h)
        {
            var v = new Vector3(p.X, h, p.Y);
            if (points.Count > 0 && Vector3.DistanceSquared(points[^1], v) < 0.25f) return;
            points.Add(v);
        }
        Add(piece.PointAt(a0), piece.HeightAt(a0));
        if (a1 >= a0)
        {
            for (int i = 0; i < piece.Points.Length; i++)
                if (piece.Distances[i] > a0 + 0.5f && piece.Distances[i] < a1 - 0.5f) Add(piece.Points[i], piece.Heights[i]);
        }
        else
        {
            for (int i = piece.Points.Length - 1; i >= 0; i--)
                if (piece.Distances[i] < a0 - 0.5f && piece.Distances[i] > a1 + 0.5f) Add(piece.Points[i], piece.Heights[i]);
        }
        Add(piece.PointAt(a1), piece.HeightAt(a1));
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

    private static bool IsBlocked(List<(float From, float To)> spans, float a, float b)
    {
        float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
        foreach (var (f, t) in spans)
            if (t >= lo && f <= hi) return true;
        return false;
    }
}
