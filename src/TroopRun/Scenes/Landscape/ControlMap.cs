using System.Runtime.CompilerServices;
namespace TroopRun.Scenes.Landscape;

/// <summary>
/// The terrain's splat control map: size x size texels, 4 bytes each (R, G, B, A), rows along z
/// from z = 0, columns along x from x = 0; texel (col, row) covers the square whose centre is
/// ((col + 0.5) / size, (row + 0.5) / size) x <see cref="LandscapeData.Size"/>.
/// The four weights of a texel add up to 255:
/// R = grass (the default ground), G = road surface and its dirt shoulders, B = rock (steep slopes,
/// and mixed into the high ground of the edge ridges), A = sand (the beach and sea bed at site F).
/// </summary>
public static class ControlMap
{
    public static byte[] Build(LandscapeData land, int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 2);
        // Heights at the texel corners: a texel's height is their mean, its slope their differences.
        int corners = size + 1;
        float step = LandscapeData.Size / size;
        var heights = new float[corners * corners];
        Parallel.For(0, corners, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (row) =>
        {
            for (int col = 0; col < corners; col++) heights[row * corners + col] = land.GetHeight(col * step, row * step);
        });
        var bytes = new byte[size * size * 4];
        Parallel.For(0, size, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (row) =>
        {
            for (int col = 0; col < size; col++)
            {
                int i = row * size + col;
                float h00 = heights[row * corners + col], h10 = heights[row * corners + col + 1];
                float h01 = heights[(row + 1) * corners + col], h11 = heights[(row + 1) * corners + col + 1];
                float h = 0.25f * (h00 + h10 + h01 + h11);
                float gx = 0.5f * (h10 - h00 + h11 - h01), gz = 0.5f * (h01 - h00 + h11 - h10);
                float slope = MathF.Sqrt(gx * gx + gz * gz) / step;
                float x = (col + 0.5f) * step, z = (row + 0.5f) * step;

                float d = land.RoadDistance(x, z);
                float road = 1f - LandscapeMath.Smoothstep(4.3f, 6f, d);
                road = MathF.Max(road, 0.45f * (1f - LandscapeMath.Smoothstep(5.5f, 9.5f, d)));
                float rock = MathF.Max(LandscapeMath.Smoothstep(0.38f, 0.8f, slope), 0.55f * LandscapeMath.Smoothstep(22f, 34f, h));
                float sand = TerrainShape.ShoreDistance(x, z) < 40f
                    ? LandscapeMath.Smoothstep(LandscapeData.WaterLevel + 2.2f, LandscapeData.WaterLevel + 0.6f, h) : 0f;

                float rest = 1f - road;
                rock *= rest;
                sand = MathF.Min(sand, 1f - rock / MathF.Max(rest, 1e-4f)) * rest;
                float grass = MathF.Max(0f, rest - rock - sand);

                byte g = (byte)MathF.Round(road * 255f), b = (byte)MathF.Round(rock * 255f), a = (byte)MathF.Round(sand * 255f);
                int sum = g + b + a;
                if (sum > 255) { a = (byte)Math.Max(0, a - (sum - 255)); sum = g + b + a; }
                bytes[i * 4] = (byte)(255 - sum);
                bytes[i * 4 + 1] = g;
                bytes[i * 4 + 2] = b;
                bytes[i * 4 + 3] = a;
            }
        });
        return bytes;
    }
}
