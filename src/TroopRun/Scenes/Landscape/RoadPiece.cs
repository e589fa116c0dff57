using System.Numerics;

namespace TroopRun.Scenes.Landscape;

/// <summary>
/// One stretch of road between two nodes: its centre line sampled about every 2 m, with the arc
/// distance, the unit tangent and the road surface height at each sample.
/// </summary>
public sealed class RoadPiece
{
    internal RoadPiece(int id, string name, int from, int to, Vector2[] points, float width)
    {
        Id = id;
        Name = name;
        From = from;
        To = to;
        Points = points;
        Width = width;
        Distances = new float[points.Length];
        Tangents = new Vector2[points.Length];
        Heights = new float[points.Length];
        for (int i = 1; i < points.Length; i++)
            Distances[i] = Distances[i - 1] + Vector2.Distance(points[i - 1], points[i]);
        for (int i = 0; i < points.Length; i++)
        {
            var a = points[Math.Max(0, i - 1)];
            var b = points[Math.Min(points.Length - 1, i + 1)];
            Tangents[i] = Vector2.Normalize(b - a);
        }
    }

    public int Id { get; }
    public string Name { get; }
    /// <summary>Node id at the first sample.</summary>
    public int From { get; }
    /// <summary>Node id at the last sample.</summary>
    public int To { get; }
    /// <summary>Road width in metres (the flat driving surface; shoulders blend outside it).</summary>
    public float Width { get; }
    /// <summary>Centre line (x, z), about 2 m apart.</summary>
    public Vector2[] Points { get; }
    /// <summary>Arc distance of each sample from the first.</summary>
    public float[] Distances { get; }
    /// <summary>Unit direction of travel from <see cref="From"/> to <see cref="To"/> at each sample.</summary>
    public Vector2[] Tangents { get; }
    /// <summary>Road surface height at each sample (the terrain is carved to it).</summary>
    public float[] Heights { get; }
    public float Length => Distances[^1];

    /// <summary>Centre point with its surface height.</summary>
    public Vector3 Centre(int index) => new(Points[index].X, Heights[index], Points[index].Y);

    /// <summary>Closest centre-line point to <paramref name="p"/>: its arc distance, returning the distance from it.</summary>
    public float Project(Vector2 p, out float arc)
    {
        float best = float.MaxValue;
        arc = 0f;
        for (int i = 0; i + 1 < Points.Length; i++)
        {
            float t = LandscapeMath.ClosestOnSegment(p, Points[i], Points[i + 1], out float d2);
            if (d2 < best)
            {
                best = d2;
                arc = Distances[i] + t * (Distances[i + 1] - Distances[i]);
            }
        }
        return MathF.Sqrt(best);
    }

    /// <summary>Index of the segment holding arc distance <paramref name="arc"/> and the fraction along it.</summary>
    public int Locate(float arc, out float fraction)
    {
        arc = Math.Clamp(arc, 0f, Length);
        int lo = 0, hi = Points.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (Distances[mid] <= arc) lo = mid; else hi = mid;
        }
        float span = Distances[hi] - Distances[lo];
        fraction = span > 1e-6f ? (arc - Distances[lo]) / span : 0f;
        return lo;
    }

    public Vector2 PointAt(float arc)
    {
        int i = Locate(arc, out float f);
        return Vector2.Lerp(Points[i], Points[Math.Min(i + 1, Points.Length - 1)], f);
    }

    public float HeightAt(float arc)
    {
        int i = Locate(arc, out float f);
        return LandscapeMath.Lerp(Heights[i], Heights[Math.Min(i + 1, Points.Length - 1)], f);
    }

    public Vector2 TangentAt(float arc)
    {
        int i = Locate(arc, out float f);
        var t = Vector2.Lerp(Tangents[i], Tangents[Math.Min(i + 1, Points.Length - 1)], f);
        return Vector2.Normalize(t);
    }
}
