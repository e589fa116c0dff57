using System.Numerics;

namespace TroopRun.Scenes.Landscape;

/// <summary>
/// Gives every road piece its surface heights: the land under it, smoothed; at junctions, one
/// shared ramp for every piece on the same side (so forks agree where they overlap); at mission
/// places on the road, the height their ground rule asks for (a flat stretch under each start);
/// then the grade is limited and the vertical curves rounded.
/// </summary>
internal static class RoadProfiles
{
    /// <summary>Steepest grade the builder lets a road have (the checks allow 12%).</summary>
    public const float MaxGrade = 0.095f;
    /// <summary>A place within this distance of a road centre stands on the road surface.</summary>
    public const float OnRoad = 5.5f;
    private const float StartFlat = 2f;
    private const float RampFixed = 14f;
    private const float RampBlend = 45f;
    private const int SmoothSamples = 10;

    private struct Key
    {
        public int First, Last;     // samples held at one height
        public float Lo, Hi, Pref;  // allowed band and wish (NaN: no wish, follow the land)
        public int Priority;        // whose wish wins where keys overlap: starts, then feet, then zones
        public float Value;
    }

    public static void Build(RoadNetwork network, TerrainShape shape, IReadOnlyList<MissionPlace> places)
    {
        var pieces = network.Pieces;
        var raw = new float[pieces.Count][];
        for (int p = 0; p < pieces.Count; p++)
        {
            var pts = pieces[p].Points;
            var ground = new float[pts.Length];
            for (int i = 0; i < pts.Length; i++) ground[i] = shape.WithPads(pts[i].X, pts[i].Y);
            raw[p] = MovingAverage(ground, SmoothSamples);
        }

        // One height and grade per junction, shared by the pieces that meet there.
        var nodeHeight = new float[network.Nodes.Count];
        var nodeGrade = new float[network.Nodes.Count];
        foreach (var node in network.Nodes)
        {
            float h = 0f, g = 0f;
            int n = 0;
            foreach (var (pid, atStart) in node.Back.Concat(node.Front))
            {
                var r = raw[pid];
                var piece = pieces[pid];
                int i0 = atStart ? 0 : r.Length - 1, i1 = atStart ? Math.Min(10, r.Length - 1) : Math.Max(0, r.Length - 11);
                h += r[i0];
                float run = MathF.Abs(piece.Distances[i1] - piece.Distances[i0]);
                float rise = r[i1] - r[i0];
                // Grade along the node's direction: a piece leaving against it sees the opposite sign.
                bool along = atStart ? node.Front.Contains((pid, atStart)) : node.Back.Contains((pid, atStart));
                g += (along ? 1f : -1f) * (run > 0f ? rise / run : 0f);
                n++;
            }
            nodeHeight[node.Id] = h / n;
            nodeGrade[node.Id] = Math.Clamp(g / n, -0.06f, 0.06f);
        }

        for (int p = 0; p < pieces.Count; p++)
            BuildPiece(network, pieces[p], raw[p], nodeHeight, nodeGrade, places);
    }

    private static void BuildPiece(RoadNetwork network, RoadPiece piece, float[] raw, float[] nodeHeight, float[] nodeGrade,
        IReadOnlyList<MissionPlace> places)
    {
        int n = raw.Length;
        var h = (float[])raw.Clone();
        var keys = new List<Key>();

        // Junction ramps.
        foreach (bool atStart in new[] { true, false })
        {
            var node = network.Nodes[atStart ? piece.From : piece.To];
            bool junction = node.Back.Count > 0 && node.Front.Count > 0;
            bool onFront = node.Front.Contains((piece.Id, atStart));
            int shareSide = onFront ? node.Front.Count : node.Back.Count;
            for (int i = 0; i < n; i++)
            {
                float fromNode = atStart ? piece.Distances[i] : piece.Length - piece.Distances[i];
                if (fromNode > RampBlend) continue;
                float along = onFront ? fromNode : -fromNode;
                float target = nodeHeight[node.Id] + nodeGrade[node.Id] * along;
                float w = 1f - LandscapeMath.Smoothstep(RampFixed, RampBlend, fromNode);
                if (junction) h[i] = LandscapeMath.Lerp(h[i], target, w);
                // Pieces sharing a side overlap near the node: they must agree exactly there.
                bool fix = junction && (shareSide > 1 ? fromNode <= RampFixed : fromNode <= 1f);
                if (fix) keys.Add(new Key { First = i, Last = i, Lo = target, Hi = target, Pref = target, Priority = 3 });
            }
        }

        // Mission places standing on this road.
        foreach (var place in places)
        {
            float d = piece.Project(place.Ground, out float arc);
            if (d > OnRoad) continue;
            var (minGap, maxGap) = GroundRules.DesignBand(place.Kind);
            float flat = place.Kind == PlaceKind.Start ? StartFlat : 0f;
            // The samples either side of the span, so the place's own arc is held too.
            int first = piece.Locate(arc - flat, out _);
            int last = Math.Min(n - 1, piece.Locate(arc + flat, out float f) + (f > 0.001f ? 1 : 0));
            keys.Add(new Key
            {
                First = first, Last = last,
                Lo = place.Position.Y - maxGap, Hi = place.Position.Y - minGap,
                Pref = place.Position.Y - GroundRules.PreferredGap(place.Kind),
                Priority = place.Kind switch { PlaceKind.Start => 2, PlaceKind.Soldier or PlaceKind.DropPoint => 1, _ => 0 },
            });
        }

        var fixedMask = new bool[n];
        if (keys.Count > 0)
        {
            foreach (var key in Solve(keys, piece.Distances, h))
                for (int i = key.First; i <= key.Last; i++)
                {
                    h[i] = key.Value;
                    fixedMask[i] = true;
                }
        }

        for (int pass = 0; pass < 4; pass++)
        {
            for (int i = 1; i < n; i++)
                if (!fixedMask[i]) h[i] = Limit(h[i], h[i - 1], piece.Distances[i] - piece.Distances[i - 1]);
            for (int i = n - 2; i >= 0; i--)
                if (!fixedMask[i]) h[i] = Limit(h[i], h[i + 1], piece.Distances[i + 1] - piece.Distances[i]);
        }
        var tmp = new float[n];
        for (int pass = 0; pass < 10; pass++)
        {
            Array.Copy(h, tmp, n);
            for (int i = 1; i + 1 < n; i++)
                if (!fixedMask[i]) h[i] = (tmp[i - 1] + tmp[i] + tmp[i + 1]) / 3f;
        }
        Array.Copy(h, piece.Heights, n);
    }

    private static float Limit(float value, float neighbour, float run)
    {
        float step = MaxGrade * run;
        return Math.Clamp(value, neighbour - step, neighbour + step);
    }

    /// <summary>
    /// Picks one height per key: inside its band, as close to its wish as the grade limit between
    /// neighbouring keys allows (bands are narrowed forward and backward first, then chosen in order).
    /// </summary>
    private static List<Key> Solve(List<Key> keys, float[] distances, float[] land)
    {
        keys.Sort((a, b) => a.First.CompareTo(b.First));
        // Overlapping keys share one span and the intersection of their bands.
        var merged = new List<Key>();
        foreach (var k in keys)
        {
            if (merged.Count > 0 && k.First <= merged[^1].Last)
            {
                var m = merged[^1];
                m.Last = Math.Max(m.Last, k.Last);
                m.Lo = MathF.Max(m.Lo, k.Lo);
                m.Hi = MathF.Min(m.Hi, k.Hi);
                if (k.Priority > m.Priority || float.IsNaN(m.Pref)) { m.Pref = k.Pref; m.Priority = Math.Max(m.Priority, k.Priority); }
                if (m.Lo > m.Hi) { float mid = 0.5f * (m.Lo + m.Hi); m.Lo = m.Hi = mid; }
                merged[^1] = m;
            }
            else merged.Add(k);
        }
        float Gap(int a, int b) => (distances[merged[b].First] - distances[merged[a].Last]) * MaxGrade;
        var lo = merged.Select(k => k.Lo).ToArray();
        var hi = merged.Select(k => k.Hi).ToArray();
        for (int i = 1; i < merged.Count; i++)
        {
            lo[i] = MathF.Max(lo[i], lo[i - 1] - Gap(i - 1, i));
            hi[i] = MathF.Min(hi[i], hi[i - 1] + Gap(i - 1, i));
        }
        for (int i = merged.Count - 2; i >= 0; i--)
        {
            lo[i] = MathF.Max(lo[i], lo[i + 1] - Gap(i, i + 1));
            hi[i] = MathF.Min(hi[i], hi[i + 1] + Gap(i, i + 1));
        }
        for (int i = 0; i < merged.Count; i++)
        {
            float l = lo[i], u = hi[i];
            if (i > 0)
            {
                l = MathF.Max(l, merged[i - 1].Value - Gap(i - 1, i));
                u = MathF.Min(u, merged[i - 1].Value + Gap(i - 1, i));
            }
            var k = merged[i];
            float wish = float.IsNaN(k.Pref) ? land[k.First] : k.Pref;
            k.Value = l <= u ? Math.Clamp(wish, l, u) : 0.5f * (l + u);
            merged[i] = k;
        }
        return merged;
    }

    private static float[] MovingAverage(float[] values, int half)
    {
        int n = values.Length;
        var prefix = new double[n + 1];
        for (int i = 0; i < n; i++) prefix[i + 1] = prefix[i] + values[i];
        var result = new float[n];
        for (int i = 0; i < n; i++)
        {
            int a = Math.Max(0, i - half), b = Math.Min(n - 1, i + half);
            result[i] = (float)((prefix[b + 1] - prefix[a]) / (b - a + 1));
        }
        return result;
    }
}
