/*
 * Flattens per-cell lists of road segments into one array with offsets, built once and only read
 * afterwards. The constructor files a segment under every cell that its bounding box, grown by the
 * reach, touches. Query then scans the single cell holding the point, while a point off the map
 * square goes to QueryAll, which projects it onto each piece instead.
 */
using System.Runtime.CompilerServices;
using System.Numerics;

namespace TroopRun.Scenes.Landscape;

/// <summary>
/// Buckets the road centre-line segments by 16 m cells so a terrain sample only measures the
/// few segments that can reach it. One query gives, per piece, the nearest distance and arc.
/// </summary>
internal sealed class SegmentIndex
{
    private const float Cell = 16f;
    private readonly IReadOnlyList<RoadPiece> pieces;
    private readonly int cells;
    private readonly int[] cellStart;
    private readonly int[] entries;
    private readonly float size;

    public SegmentIndex(IReadOnlyList<RoadPiece> pieces, float size, float reach)
    {
        this.pieces = pieces;
        this.size = size;
        cells = (int)MathF.Ceiling(size / Cell);
        var buckets = new List<int>[cells * cells];
        for (int i = 0; i < buckets.Length; i++) buckets[i] = [];
        for (int p = 0; p < pieces.Count; p++)
        {
            var pts = pieces[p].Points;
            for (int s = 0; s + 1 < pts.Length; s++)
            {
                var lo = Vector2.Min(pts[s], pts[s + 1]) - new Vector2(reach);
                var hi = Vector2.Max(pts[s], pts[s + 1]) + new Vector2(reach);
                int x0 = Math.Max(0, (int)(lo.X / Cell)), x1 = Math.Min(cells - 1, (int)(hi.X / Cell));
                int z0 = Math.Max(0, (int)(lo.Y / Cell)), z1 = Math.Min(cells - 1, (int)(hi.Y / Cell));
                // Piece and segment share one int: piece 3, segment 5 is stored as 196613. The
                // halves stay apart only up to 32768 pieces of 65536 segments each.
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                        buckets[z * cells + x].Add(p << 16 | s);
            }
        }
        cellStart = new int[buckets.Length + 1];
        // Running totals: buckets of 2, 0 and 3 give starts 0, 2, 2, 5. The extra last slot lets
        // the final cell be read from start to end like the others.
        for (int i = 0; i < buckets.Length; i++) cellStart[i + 1] = cellStart[i] + buckets[i].Count;
        entries = new int[cellStart[^1]];
        for (int i = 0; i < buckets.Length; i++) buckets[i].CopyTo(entries, cellStart[i]);
    }

    public int PieceCount => pieces.Count;

    /// <summary>
    /// Fills <paramref name="distance"/> (squared, per piece; MaxValue where none is near) and
    /// <paramref name="arc"/> for the point; returns false when no road segment is near.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Query(Vector2 p, Span<float> distance, Span<float> arc)
    {
        distance.Fill(float.MaxValue);
        if (p.X < 0f || p.Y < 0f || p.X >= size || p.Y >= size) return QueryAll(p, distance, arc);
        int c = (int)(p.Y / Cell) * cells + (int)(p.X / Cell);
        int start = cellStart[c], end = cellStart[c + 1];
        for (int e = start; e < end; e++)
        {
            int pieceId = entries[e] >> 16, s = entries[e] & 0xffff;
            var piece = pieces[pieceId];
            float t = LandscapeMath.ClosestOnSegment(p, piece.Points[s], piece.Points[s + 1], out float d2);
            // A piece with no segment in this cell keeps its old arc value, so read arc only where
            // distance is below MaxValue. On a tie the earlier segment stays.
            if (d2 < distance[pieceId])
            {
                distance[pieceId] = d2;
                arc[pieceId] = piece.Distances[s] + t * (piece.Distances[s + 1] - piece.Distances[s]);
            }
        }
        // True means the cell lists a segment, which may still lie farther off than the reach.
        return end > start;
    }

    private bool QueryAll(Vector2 p, Span<float> distance, Span<float> arc)
    {
        for (int i = 0; i < pieces.Count; i++)
        {
            // Squared to match the unit that Query gives.
            distance[i] = pieces[i].Project(p, out arc[i]);
            distance[i] *= distance[i];
        }
        return true;
    }
}
