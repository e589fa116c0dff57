/*
 * Measures the steepest grade and tightest bend of a route, its distance from a point and the
 * angle between two headings. Grade and bend first re-cut the route with Resample, so uneven point
 * spacing does not distort them. Lengths are taken on the ground plane, and a route must have at
 * least one point.
 */
using System.Numerics;
using TroopRun.Scenes.Landscape;

namespace TroopRun.Tests.Landscape;

/// <summary>Measures taken on a route polyline the way a driver feels them.</summary>
internal static class RouteMeasures
{
    /// <summary>The polyline re-cut into equal ground-plane steps.</summary>
    public static List<Vector3> Resample(IReadOnlyList<Vector3> points, float step)
    {
        var result = new List<Vector3> { points[0] };
        // Distance covered since the last point added, carried over corners. With step 2 and two 3
        // m segments, the first adds a point at 2 m and carries 1, so the second adds points at 1
        // m and 3 m.
        float carried = 0f;
        for (int i = 1; i < points.Count; i++)
        {
            var a = points[i - 1];
            var b = points[i];
            float length = Flat(a, b);
            float t = step - carried;
            // A zero-length segment never enters the loop, because t stays above 0, so the
            // division by length is not reached.
            while (t <= length)
            {
                result.Add(Vector3.Lerp(a, b, t / length));
                t += step;
            }
            carried = length - (t - step);
        }
        // A tail shorter than one step is dropped, so the last point of the route may be missing.
        return result;
    }

    /// <summary>Steepest rise or fall between consecutive 2 m steps.</summary>
    public static (float Grade, Vector3 Where) MaxGrade(RoadRoute route)
    {
        var pts = Resample(route.Points, 2f);
        (float, Vector3) worst = (0f, pts[0]);
        for (int i = 1; i < pts.Count; i++)
        {
            float g = MathF.Abs(pts[i].Y - pts[i - 1].Y) / Flat(pts[i], pts[i - 1]);
            if (g > worst.Item1) worst = (g, pts[i]);
        }
        return worst;
    }

    /// <summary>Tightest bend: the circle through points 6 m behind, here and 6 m ahead.</summary>
    public static (float Radius, Vector3 Where) MinBendRadius(RoadRoute route)
    {
        var pts = Resample(route.Points, 2f);
        (float, Vector3) worst = (float.MaxValue, pts[0]);
        // Three samples of 2 m make the 6 m reach; with fewer than seven samples the loop never
        // runs and the radius stays float.MaxValue.
        for (int i = 3; i + 3 < pts.Count; i++)
        {
            float r = Circumradius(pts[i - 3], pts[i], pts[i + 3]);
            if (r < worst.Item1) worst = (r, pts[i]);
        }
        return worst;
    }

    public static float DistanceTo(RoadRoute route, Vector3 p)
    {
        float best = float.MaxValue;
        // Measures to the route's points, not to the lines between them, so the result depends on
        // their spacing.
        foreach (var q in route.Points) best = MathF.Min(best, Flat(p, q));
        return best;
    }

    /// <summary>
    /// Wraps the difference into 0 to 180: for 350 and 10, 340 + 540 = 880, which leaves 160, and
    /// 160 - 180 gives 20 degrees.
    /// </summary>
    public static float AngleBetween(float yawA, float yawB) => MathF.Abs(((yawA - yawB) % 360f + 540f) % 360f - 180f);

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    private static float Circumradius(Vector3 a3, Vector3 b3, Vector3 c3)
    {
        Vector2 a = new(a3.X, a3.Z), b = new(b3.X, b3.Z), c = new(c3.X, c3.Z);
        float cross = MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X));
        // The cross product is twice the triangle's area; near zero the points lie in a line,
        // which counts as no bend at all.
        if (cross < 1e-6f) return float.MaxValue;
        return Vector2.Distance(a, b) * Vector2.Distance(b, c) * Vector2.Distance(c, a) / (2f * cross);
    }
}
