using System.Numerics;

namespace TroopRun.Scenes.Landscape;

/// <summary>How a route may begin and end.</summary>
/// <param name="TurnRoundCost">Metres added for starting against the heading; null: a route never
/// starts backwards (the rule for drivers that do not reverse).</param>
/// <param name="FromAnywhere">A start or goal farther than <see cref="RoadNetwork.Reach"/> from every
/// road uses the nearest road instead of having no route (a truck that has left the road).</param>
public readonly record struct RouteOptions(float? TurnRoundCost = null, bool FromAnywhere = false)
{
    /// <summary>The drivers' rule: start along the heading, both ends within reach of a road.</summary>
    public static RouteOptions Strict => new();
}

/// <summary>
/// The shortest drive along the roads between two points, around the roadblocks it was made with:
/// the one routing every driver and map of the game uses. A node of the network is entered from
/// one side and left on the other (see <see cref="RoadNode"/>), so a route never turns sharply.
/// All working memory is made once, so a search allocates nothing in steady play and takes a few
/// tens of microseconds on this map.
/// </summary>
public sealed class RouteFinder
{
    private readonly RoadNetwork roads;
    private readonly List<(float From, float To)>[] blocked;
    private readonly float[] goalArc, goalDist, cost;
    private readonly (int State, int Piece, bool Forward, float ArcFrom)[] prev;
    private readonly (int Piece, float ArcFrom, float ArcTo)[] legs;
    private readonly PriorityQueue<int, float> queue;

    /// <param name="closed">Objects that shut a road where they stand while active (only those that
    /// block count); null: every road is open.</param>
    public RouteFinder(RoadNetwork roads, IReadOnlyList<Placement>? closed = null)
    {
        ArgumentNullException.ThrowIfNull(roads);
        this.roads = roads;
        blocked = roads.BlockedSpans(closed);
        int pieces = roads.Pieces.Count, states = roads.Nodes.Count * 2;
        goalArc = new float[pieces];
        goalDist = new float[pieces];
        cost = new float[states];
        prev = new (int, int, bool, float)[states];
        legs = new (int, float, float)[states + 2];
        queue = new PriorityQueue<int, float>(states * 4);
    }

    public RoadNetwork Roads => roads;

    /// <summary>
    /// Fills <paramref name="into"/> with the drive from <paramref name="from"/> to the road point
    /// nearest <paramref name="to"/> (waypoints at the road surface height) and returns true; false
    /// with <paramref name="into"/> cleared when no drive exists. With a yaw, the drive starts in that
    /// direction (within 45 degrees of the road) or pays <see cref="RouteOptions.TurnRoundCost"/>.
    /// </summary>
    public bool Find(Vector2 from, float? fromYawDegrees, Vector2 to, RoutePath into, RouteOptions options = default)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        var pieces = roads.Pieces;
        var yawDir = fromYawDegrees is float y ? LandscapeMath.YawToDirection(y) : Vector2.Zero;

        float goalReach = RoadNetwork.Reach;
        for (int i = 0; i < pieces.Count; i++) goalDist[i] = pieces[i].Project(to, out goalArc[i]);
        if (options.FromAnywhere) goalReach = MathF.Max(goalReach, Min(goalDist) + 0.01f);

        Array.Fill(cost, float.PositiveInfinity);
        queue.Clear();

        float bestFinal = float.PositiveInfinity;
        (int State, int Piece, bool Forward, float ArcFrom, float ArcTo) final = (-1, -1, true, 0f, 0f);

        // Start candidates: every piece within reach (or the nearest one), in the direction the truck faces.
        float startReach = RoadNetwork.Reach;
        if (options.FromAnywhere)
        {
            float nearest = float.MaxValue;
            for (int i = 0; i < pieces.Count; i++) nearest = MathF.Min(nearest, pieces[i].Project(from, out _));
            startReach = MathF.Max(startReach, nearest + 0.01f);
        }
        for (int i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            float d = piece.Project(from, out float arc);
            if (d > startReach) continue;
            var tangent = piece.TangentAt(arc);
            for (int dirPass = 0; dirPass < 2; dirPass++)
            {
                bool forward = dirPass == 0;
                float penalty = d * 3f;
                if (fromYawDegrees is not null)
                {
                    float dot = Vector2.Dot(tangent, yawDir) * (forward ? 1f : -1f);
                    if (dot < 0.7071f)
                    {
                        if (options.TurnRoundCost is not float turnRound) continue;
                        penalty += turnRound;
                    }
                }
                // The goal may lie ahead on the same piece.
                if (goalDist[i] <= goalReach && (forward ? goalArc[i] > arc : goalArc[i] < arc)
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
            var node = roads.Nodes[state / 2];
            bool arrivedFront = (state & 1) == 1;
            var sides = arrivedFront ? node.Back : node.Front;
            for (int k = 0; k < sides.Count; k++)
            {
                var (q, atStart) = sides[k];
                var piece = pieces[q];
                bool forward = atStart;
                float startArc = forward ? 0f : piece.Length;
                if (goalDist[q] <= goalReach && !IsBlocked(blocked[q], startArc, goalArc[q]))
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

        if (final.Piece < 0) return false;

        // Walk back to the start collecting the pieces driven, then lay them out from the start.
        int count = 0;
        legs[count++] = (final.Piece, final.ArcFrom, final.ArcTo);
        int s = final.State;
        while (s >= 0 && count < legs.Length)
        {
            var (ps, piece, forward, arcFrom) = prev[s];
            legs[count++] = (piece, arcFrom, forward ? pieces[piece].Length : 0f);
            s = ps;
        }
        for (int i = count - 1; i >= 0; i--)
        {
            var (pieceId, a0, a1) = legs[i];
            AppendLeg(into, pieces[pieceId], a0, a1);
            into.AddPiece(pieceId);
        }
        return true;
    }

    private bool ArrivedFromFront(int nodeId, int pieceId, bool atStart)
    {
        var front = roads.Nodes[nodeId].Front;
        for (int i = 0; i < front.Count; i++)
            if (front[i].Piece == pieceId && front[i].AtStart == atStart) return true;
        return false;
    }

    private static void AppendLeg(RoutePath into, RoadPiece piece, float a0, float a1)
    {
        Add(into, piece.PointAt(a0), piece.HeightAt(a0));
        if (a1 >= a0)
        {
            for (int i = 0; i < piece.Points.Length; i++)
                if (piece.Distances[i] > a0 + 0.5f && piece.Distances[i] < a1 - 0.5f) Add(into, piece.Points[i], piece.Heights[i]);
        }
        else
        {
            for (int i = piece.Points.Length - 1; i >= 0; i--)
                if (piece.Distances[i] < a0 - 0.5f && piece.Distances[i] > a1 + 0.5f) Add(into, piece.Points[i], piece.Heights[i]);
        }
        Add(into, piece.PointAt(a1), piece.HeightAt(a1));
    }

    private static void Add(RoutePath into, Vector2 p, float h) => into.Add(new Vector3(p.X, h, p.Y));

    private static bool IsBlocked(List<(float From, float To)> spans, float a, float b)
    {
        float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
        for (int i = 0; i < spans.Count; i++)
            if (spans[i].To >= lo && spans[i].From <= hi) return true;
        return false;
    }

    private static float Min(float[] values)
    {
        float m = float.MaxValue;
        foreach (var v in values) m = MathF.Min(m, v);
        return m;
    }
}
