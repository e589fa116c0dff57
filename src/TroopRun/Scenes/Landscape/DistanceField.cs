/*
 * Precomputes a grid of distances to the sampled road points, so a lookup costs four array reads
 * however many roads there are. The constructor does the searching once, and Sample only blends
 * the four nodes around a position. Nothing writes the grid after construction.
 */
using System.Runtime.CompilerServices;
using System.Numerics;

namespace TroopRun.Scenes.Landscape;

/// <summary>
/// Distance to the nearest road centre on a coarse grid (4 m), capped, sampled bilinearly. Cheap
/// enough to read for every terrain sample; exact near distances come from the road pieces.
/// </summary>
internal sealed class DistanceField
{
    private const float Cell = 4f;
    private readonly int count;
    private readonly float[] values;
    private readonly float cap;

    public DistanceField(IReadOnlyList<RoadPiece> pieces, float size, float cap)
    {
        this.cap = cap;
        // A size of 721 gives 181 nodes, the last at 720 m.
        count = (int)(size / Cell) + 1;
        values = new float[count * count];
        // Squared cap as the start value: nodes no road reaches end up at exactly cap.
        Array.Fill(values, cap * cap);
        int reach = (int)MathF.Ceiling(cap / Cell);
        foreach (var piece in pieces)
        {
            // Every second point is stamped, so values can slightly exceed the true distance.
            for (int k = 0; k < piece.Points.Length; k += 2)
            {
                var p = piece.Points[k];
                int cx = (int)MathF.Round(p.X / Cell), cz = (int)MathF.Round(p.Y / Cell);
                // Point Y is world z; the window is clipped to the grid.
                for (int z = Math.Max(0, cz - reach); z <= Math.Min(count - 1, cz + reach); z++)
                {
                    float dz = z * Cell - p.Y;
                    for (int x = Math.Max(0, cx - reach); x <= Math.Min(count - 1, cx + reach); x++)
                    {
                        float dx = x * Cell - p.X;
                        float d2 = dx * dx + dz * dz;
                        ref float v = ref values[z * count + x];
                        if (d2 < v) v = d2;
                    }
                }
            }
        }
        for (int i = 0; i < values.Length; i++) values[i] = MathF.Sqrt(values[i]);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Sample(float x, float z)
    {
        // Stopping short of count - 1 keeps the i + 1 and i + count reads inside the array;
        // positions outside take the edge's value.
        float gx = Math.Clamp(x / Cell, 0f, count - 1.001f), gz = Math.Clamp(z / Cell, 0f, count - 1.001f);
        int ix = (int)gx, iz = (int)gz;
        float fx = gx - ix, fz = gz - iz;
        int i = iz * count + ix;
        float a = values[i], b = values[i + 1], c = values[i + count], d = values[i + count + 1];
        float v = LandscapeMath.Lerp(LandscapeMath.Lerp(a, b, fx), LandscapeMath.Lerp(c, d, fx), fz);
        return MathF.Min(v, cap);
    }
}
