using System.Numerics;

namespace TroopRun.Scenes.Landscape;

/// <summary>
/// Turns a piece's control points into an evenly spaced centre line: a cubic Hermite curve whose
/// inner tangents bisect the neighbouring chords and whose end tangents are the nodes' directions,
/// so pieces meeting at a node share their heading there.
/// </summary>
internal static class RoadSpline
{
    public const float Spacing = 2f;

    public static Vector2[] Sample(IReadOnlyList<Vector2> control, Vector2 startTangent, Vector2 endTangent)
    {
        int n = control.Count;
        var tangents = new Vector2[n];
        tangents[0] = startTangent;
        tangents[n - 1] = endTangent;
        for (int i = 1; i < n - 1; i++)
            tangents[i] = Vector2.Normalize(
                Vector2.Normalize(control[i] - control[i - 1]) + Vector2.Normalize(control[i + 1] - control[i]));

        var dense = new List<Vector2> { control[0] };
        for (int i = 0; i + 1 < n; i++)
        {
            var p0 = control[i];
            var p1 = control[i + 1];
            float length = Vector2.Distance(p0, p1);
            var m0 = tangents[i] * length;
            var m1 = tangents[i + 1] * length;
            int steps = Math.Max(8, (int)(length / 0.25f));
            for (int s = 1; s <= steps; s++)
            {
                float t = s / (float)steps, t2 = t * t, t3 = t2 * t;
                dense.Add((2 * t3 - 3 * t2 + 1) * p0 + (t3 - 2 * t2 + t) * m0 + (-2 * t3 + 3 * t2) * p1 + (t3 - t2) * m1);
            }
        }
        return Resample(dense, Spacing);
    }

    /// <summary>Points along the polyline at equal arc steps (the last one at its end).</summary>
    public static Vector2[] Resample(IReadOnlyList<Vector2> line, float spacing)
    {
        float total = 0f;
        for (int i = 1; i < line.Count; i++) total += Vector2.Distance(line[i - 1], line[i]);
        int count = Math.Max(1, (int)MathF.Round(total / spacing));
        float step = total / count;
        var result = new Vector2[count + 1];
        result[0] = line[0];
        int seg = 0;
        float segStart = 0f, segLength = Vector2.Distance(line[0], line[1]);
        for (int k = 1; k < count; k++)
        {
            float target = k * step;
            while (segStart + segLength < target && seg < line.Count - 2)
            {
                segStart += segLength;
                seg++;
                segLength = Vector2.Distance(line[seg], line[seg + 1]);
            }
            float f = segLength > 1e-6f ? (target - segStart) / segLength : 0f;
            result[k] = Vector2.Lerp(line[seg], line[seg + 1], Math.Clamp(f, 0f, 1f));
        }
        result[count] = line[^1];
        return result;
    }
}
