using System.Numerics;

namespace TroopRun.Scenes.Landscape;

/// <summary>
/// The land beyond the playable square, out to the horizon: it climbs from the map's edge in a
/// steep bank and on into hills and mountains, and in the south-west it runs on under the sea and
/// rises again across the bay as a far coast. It is only drawn: the truck is kept inside by the
/// walls at the edge (<see cref="WorldEdge"/>), which stand at the foot of that bank.
/// </summary>
public static class OuterLand
{
    /// <summary>How far past each edge the land reaches, m: beyond a camera's far plane from anywhere inside.</summary>
    public const float Reach = 900f;

    /// <summary>Grid spacing, m; it divides the map's size, so vertices fall on the edges.</summary>
    public const float Cell = 20f;

    /// <summary>Side of one drawn block, m: the land is cut into blocks, so what is behind the camera is skipped.</summary>
    public const float Block = 360f;

    private const float Size = LandscapeData.Size;

    // The sea's middle (as the shore's); far out the bay closes again.
    private static readonly Vector2 SeaCentre = new(-30f, -25f);
    private const float OpenSea = 260f, FarCoast = 360f;

    private static readonly ValueNoise Hills = new(0x0ddba11u);

    /// <summary>How far below the landscape's edge the outer land starts. The drawn terrain's far
    /// chunks are coarser than its heights, so their edge can sag below the true one; starting
    /// lower, the outer land is always seen from above across the seam, never from underneath
    /// (where it is not drawn) through a gap.</summary>
    public const float SeamDrop = 3f;

    /// <summary>Ground height at a point outside the square (on its edge, the landscape's own less
    /// <see cref="SeamDrop"/>).</summary>
    public static float Height(LandscapeData land, float x, float z)
    {
        float cx = Math.Clamp(x, 0f, Size), cz = Math.Clamp(z, 0f, Size);
        float edge = land.GetHeight(cx, cz);
        float d = MathF.Sqrt((x - cx) * (x - cx) + (z - cz) * (z - cz));
        if (d <= 0f) return edge - SeamDrop;

        float noise = 0.5f + 0.5f * Hills.Fractal(x / 160f, z / 160f, 4);
        float bank = (12f + SeamDrop) * LandscapeMath.Smoothstep(0f, 30f, d);
        float mountains = (35f + 85f * noise) * LandscapeMath.Smoothstep(20f, 520f, d);
        // Far out the range keeps climbing, so the land's far end is always a crest against the sky.
        float climb = 0.12f * MathF.Max(0f, d - 300f);
        float land_ = edge - SeamDrop + bank + mountains + climb + 4f * Hills.Fractal(x / 37f, z / 37f, 2);

        // The bay: the sea floor goes on falling from the beach, and rises again as the far coast.
        float fromSea = Vector2.Distance(new Vector2(x, z), SeaCentre);
        float sea = LandscapeData.WaterLevel - 7f;
        float shelf = MathF.Max(sea, MathF.Min(edge, LandscapeData.WaterLevel + 0.5f) - 0.08f * d);
        float open = 1f - LandscapeMath.Smoothstep(OpenSea, FarCoast, fromSea);
        return LandscapeMath.Lerp(land_, shelf, open);
    }

    /// <summary>The blocks of the outer land as meshes (the square itself left out), with normals,
    /// uvs of one unit per <paramref name="tiling"/> metres.</summary>
    public static List<MeshData> Build(LandscapeData land, float tiling = 15f)
    {
        var blocks = new List<MeshData>();
        int perSide = (int)MathF.Round((Size + 2f * Reach) / Block);
        float origin = -Reach;
        for (int bz = 0; bz < perSide; bz++)
            for (int bx = 0; bx < perSide; bx++)
            {
                float x0 = origin + bx * Block, z0 = origin + bz * Block;
                // Blocks wholly inside the square are the landscape's own.
                if (x0 >= 0f && z0 >= 0f && x0 + Block <= Size && z0 + Block <= Size) continue;
                blocks.Add(BuildBlock(land, x0, z0, tiling));
            }
        return blocks;
    }

    private static MeshData BuildBlock(LandscapeData land, float x0, float z0, float tiling)
    {
        int n = (int)MathF.Round(Block / Cell) + 1;
        var heights = new float[(n + 2) * (n + 2)];
        // One ring of samples beyond the block, for the normals at its border.
        for (int r = -1; r <= n; r++)
            for (int c = -1; c <= n; c++)
                heights[(r + 1) * (n + 2) + c + 1] = Height(land, x0 + c * Cell, z0 + r * Cell);
        float H(int c, int r) => heights[(r + 1) * (n + 2) + c + 1];

        var vertices = new Vector3[n * n];
        var normals = new Vector3[n * n];
        var uvs = new Vector2[n * n];
        for (int r = 0; r < n; r++)
            for (int c = 0; c < n; c++)
            {
                float x = x0 + c * Cell, z = z0 + r * Cell;
                int i = r * n + c;
                vertices[i] = new Vector3(x, H(c, r), z);
                normals[i] = Vector3.Normalize(new Vector3(H(c - 1, r) - H(c + 1, r), 2f * Cell, H(c, r - 1) - H(c, r + 1)));
                uvs[i] = new Vector2(x / tiling, z / tiling);
            }

        var indices = new List<int>((n - 1) * (n - 1) * 6);
        for (int r = 0; r < n - 1; r++)
            for (int c = 0; c < n - 1; c++)
            {
                float cx = x0 + (c + 0.5f) * Cell, cz = z0 + (r + 0.5f) * Cell;
                if (cx > 0f && cz > 0f && cx < Size && cz < Size) continue;
                int i00 = r * n + c, i10 = i00 + 1, i01 = i00 + n, i11 = i01 + 1;
                indices.Add(i00); indices.Add(i01); indices.Add(i10);
                indices.Add(i10); indices.Add(i01); indices.Add(i11);
            }
        return new MeshData(vertices, normals, uvs, indices.ToArray());
    }
}

/// <summary>
/// The walls that keep the truck in the playable square: one solid slab along each edge, its
/// inner face on the edge, standing from below the sea floor to far above any ridge. They are not
/// drawn: the outer land's bank rises behind them.
/// </summary>
public static class WorldEdge
{
    public const float Thickness = 20f;
    public const float Bottom = -60f, Top = 200f;

    /// <summary>Centre and size of the four slabs (south, north, west, east).</summary>
    public static IReadOnlyList<(Vector3 Centre, Vector3 Size)> Walls()
    {
        const float size = LandscapeData.Size, t = Thickness;
        float y = (Bottom + Top) / 2f, h = Top - Bottom, long_ = size + 2f * t;
        return
        [
            (new Vector3(size / 2f, y, -t / 2f), new Vector3(long_, h, t)),
            (new Vector3(size / 2f, y, size + t / 2f), new Vector3(long_, h, t)),
            (new Vector3(-t / 2f, y, size / 2f), new Vector3(t, h, long_)),
            (new Vector3(size + t / 2f, y, size / 2f), new Vector3(t, h, long_)),
        ];
    }

    /// <summary>Inside the playable square (with a margin, m, that may be negative).</summary>
    public static bool Inside(Vector3 p, float margin = 0f) =>
        p.X >= margin && p.Z >= margin && p.X <= LandscapeData.Size - margin && p.Z <= LandscapeData.Size - margin;
}
