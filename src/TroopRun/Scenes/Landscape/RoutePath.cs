using System.Numerics;

namespace TroopRun.Scenes.Landscape;

/// <summary>
/// A reusable buffer for one route along the roads: centre-line points with the distance along
/// the route at each, and the road pieces driven. <see cref="RouteFinder"/> fills it without
/// allocating once it has grown to the longest route asked for; readers measure along it.
/// </summary>
public sealed class RoutePath : IReadOnlyList<Vector3>
{
    private Vector3[] points;
    private float[] along;
    private int[] pieces;

    public RoutePath(int capacity = 2048)
    {
        points = new Vector3[Math.Max(2, capacity)];
        along = new float[points.Length];
        pieces = new int[32];
    }

    /// <summary>Points in use; 0 when no route is held.</summary>
    public int Count { get; private set; }

    /// <summary>Ground-plane length in metres.</summary>
    public float Length => Count == 0 ? 0f : along[Count - 1];

    /// <summary>How many road pieces the route drives (see <see cref="PieceAt"/>).</summary>
    public int PieceCount { get; private set; }

    public Vector3 this[int index] => points[index];

    /// <summary>Metres along the route (in the ground plane) at point <paramref name="index"/>.</summary>
    public float AlongAt(int index) => along[index];

    /// <summary>Id of the n-th road piece driven (in the network's list).</summary>
    public int PieceAt(int n) => pieces[n];

    public void Clear()
    {
        Count = 0;
        PieceCount = 0;
    }

    /// <summary>Adds a point unless it lies within half a metre of the last one.</summary>
    public void Add(Vector3 p)
    {
        if (Count > 0)
        {
            var last = points[Count - 1];
            if (Vector3.DistanceSquared(last, p) < 0.25f) return;
        }
        if (Count == points.Length)
        {
            Array.Resize(ref points, points.Length * 2);
            Array.Resize(ref along, points.Length);
        }
        along[Count] = Count == 0 ? 0f : along[Count - 1] + Flat(points[Count - 1], p);
        points[Count++] = p;
    }

    internal void AddPiece(int id)
    {
        if (PieceCount == pieces.Length) Array.Resize(ref pieces, pieces.Length * 2);
        pieces[PieceCount++] = id;
    }

    /// <summary>
    /// The point of the route nearest <paramref name="p"/> (ground plane): returns its distance
    /// along the route and gives the ground-plane distance to it. Searches the segments within
    /// <paramref name="window"/> metres of <paramref name="near"/> along the route (all of them
    /// when the window is infinite), so a route that doubles back is not cut short.
    /// </summary>
    public float Locate(Vector2 p, out float distance, float near = 0f, float window = float.PositiveInfinity)
    {
        distance = float.PositiveInfinity;
        if (Count == 0) return 0f;
        if (Count == 1)
        {
            distance = Vector2.Distance(p, Flat(points[0]));
            return 0f;
        }
        float lo = near - window, hi = near + window;
        float best = float.MaxValue, bestAlong = 0f;
        for (int i = 0; i + 1 < Count; i++)
        {
            if (along[i + 1] < lo) continue;
            if (along[i] > hi) break;
            var a = Flat(points[i]);
            var ab = Flat(points[i + 1]) - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 1e-6f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
            float d2 = Vector2.DistanceSquared(p, a + ab * t);
            if (d2 < best)
            {
                best = d2;
                bestAlong = along[i] + (along[i + 1] - along[i]) * t;
            }
        }
        if (best == float.MaxValue) return Locate(p, out distance);
        distance = MathF.Sqrt(best);
        return bestAlong;
    }

    /// <summary>The route's point <paramref name="s"/> metres along it (clamped to its ends).</summary>
    public Vector3 PointAt(float s)
    {
        if (Count == 0) return Vector3.Zero;
        if (s <= 0f || Count == 1) return points[0];
        if (s >= along[Count - 1]) return points[Count - 1];
        int lo = 0, hi = Count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (along[mid] <= s) lo = mid; else hi = mid;
        }
        float span = along[hi] - along[lo];
        float f = span > 1e-6f ? (s - along[lo]) / span : 0f;
        return Vector3.Lerp(points[lo], points[hi], f);
    }

    /// <summary>A copy of the points, for callers that keep a route (the autoplay's drive).</summary>
    public Vector3[] ToArray()
    {
        var copy = new Vector3[Count];
        Array.Copy(points, copy, Count);
        return copy;
    }

    public IEnumerator<Vector3> GetEnumerator()
    {
        for (int i = 0; i < Count; i++) yield return points[i];
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
