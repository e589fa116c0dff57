using System.Numerics;

namespace TroopRun.Platform.Ui;

/// <summary>
/// The points of a dense polyline that its shape needs: a point is left out when the straight
/// line from the last point kept to the next one passes within a tolerance of it (and of every
/// point left out before it). The line through the points kept stays within the tolerance of the
/// line through all of them, both ways, so a thick line drawn through them covers the same pixels
/// to within that distance. A path sampled every pixel or two (the map's route) keeps its corners
/// and bends only: a tenth of the segments and joints to draw, each a handful of triangles.
/// </summary>
internal static class PolylineCorners
{
    /// <summary>Points left out in a row at most, so that one call's work stays linear in the
    /// points (a long straight stretch gets a kept point every so often; the picture is the same).</summary>
    public const int MaxRun = 64;

    /// <summary>
    /// Writes the indices of the points to keep into <paramref name="kept"/> (at least as long as
    /// <paramref name="points"/>), first and last always among them, and returns how many.
    /// </summary>
    public static int Find(ReadOnlySpan<Vector2> points, float tolerance, Span<int> kept)
    {
        int n = points.Length;
        if (n == 0) return 0;
        if (kept.Length < n) throw new ArgumentException("one slot a point is needed", nameof(kept));
        kept[0] = 0;
        if (n == 1) return 1;
        int count = 1, anchor = 0;
        float limit = tolerance * tolerance;
        for (int next = 2; next < n; next++)
        {
            if (next - anchor <= MaxRun && Covers(points, anchor, next, limit)) continue;
            anchor = next - 1;
            kept[count++] = anchor;
        }
        kept[count++] = n - 1;
        return count;
    }

    /// <summary>Whether the segment from <paramref name="from"/> to <paramref name="to"/> passes
    /// within the tolerance of every point between them.</summary>
    private static bool Covers(ReadOnlySpan<Vector2> points, int from, int to, float limitSquared)
    {
        var a = points[from];
        var ab = points[to] - a;
        float length = ab.LengthSquared();
        for (int i = from + 1; i < to; i++)
        {
            var ap = points[i] - a;
            float t = length > 1e-12f ? Math.Clamp(Vector2.Dot(ap, ab) / length, 0f, 1f) : 0f;
            if (Vector2.DistanceSquared(ap, ab * t) > limitSquared) return false;
        }
        return true;
    }
}
