using System.Numerics;

namespace TroopRun.Platform.Rendering;

/// <summary>
/// A terrain cut into square chunks, each with up to <see cref="LevelCount"/> meshes of falling
/// detail (every sample, every 2nd, 4th, 8th), built when first needed. Chunk edges carry a skirt
/// hanging below the ground so that neighbours at different detail show no cracks.
/// </summary>
internal sealed class TerrainChunks
{
    public const int LevelCount = 4;

    public readonly TerrainData Data;
    public readonly int DataVersion;
    public readonly int PerSide;
    public readonly Chunk[] All;

    public TerrainChunks(TerrainData data, int chunksPerSide)
    {
        Data = data;
        DataVersion = data.Version;
        int cells = data.Resolution - 1;
        PerSide = Math.Clamp(chunksPerSide, 1, cells);
        All = new Chunk[PerSide * PerSide];
        for (int cz = 0; cz < PerSide; cz++)
            for (int cx = 0; cx < PerSide; cx++)
            {
                int x0 = cx * cells / PerSide, x1 = (cx + 1) * cells / PerSide;
                int z0 = cz * cells / PerSide, z1 = (cz + 1) * cells / PerSide;
                float min = float.MaxValue, max = float.MinValue;
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        float h = data.HeightAt(x, z);
                        if (h < min) min = h;
                        if (h > max) max = h;
                    }
                float c = data.CellSize;
                All[cz * PerSide + cx] = new Chunk(x0, x1, z0, z1,
                    new Vector3(x0 * c, min - SkirtDepth(data), z0 * c), new Vector3(x1 * c, max, z1 * c));
            }
    }

    public bool Matches(TerrainData data, int chunksPerSide) =>
        ReferenceEquals(data, Data) && data.Version == DataVersion &&
        Math.Clamp(chunksPerSide, 1, data.Resolution - 1) == PerSide;

    public static float SkirtDepth(TerrainData data) => MathF.Max(1f, data.CellSize * 4f);

    public Mesh MeshFor(Chunk chunk, int level)
    {
        level = Math.Clamp(level, 0, LevelCount - 1);
        return chunk.Levels[level] ??= BuildMesh(Data, chunk.X0, chunk.X1, chunk.Z0, chunk.Z1, 1 << level);
    }

    /// <summary>
    /// The mesh of samples x0..x1, z0..z1 taking every <paramref name="step"/>-th one (the last row
    /// and column always included), in terrain-local coordinates, with texture coordinates across
    /// the whole terrain (the control map's) and a skirt on all four edges.
    /// </summary>
    public static Mesh BuildMesh(TerrainData data, int x0, int x1, int z0, int z1, int step)
    {
        var xs = Samples(x0, x1, step);
        var zs = Samples(z0, z1, step);
        int nx = xs.Length, nz = zs.Length;
        int grid = nx * nz;
        int skirt = 2 * (nx + nz);
        int count = grid + skirt;
        if (count > ushort.MaxValue) throw new InvalidOperationException("a terrain chunk holds too many samples; use more chunks");
        var pos = new Vector3[count];
        var nor = new Vector3[count];
        var uv = new Vector2[count];
        float cell = data.CellSize;
        float inv = 1f / (data.Resolution - 1);
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                int k = j * nx + i;
                pos[k] = new Vector3(xs[i] * cell, data.HeightAt(xs[i], zs[j]), zs[j] * cell);
                nor[k] = data.NormalAt(xs[i], zs[j]);
                uv[k] = new Vector2(xs[i] * inv, zs[j] * inv);
            }
        var idx = new List<ushort>((nx - 1) * (nz - 1) * 6 + skirt * 6);
        for (int j = 0; j < nz - 1; j++)
            for (int i = 0; i < nx - 1; i++)
            {
                int a = j * nx + i, b = a + 1, c = a + nx, d = c + 1;
                // Counter-clockwise seen from above; the diagonal runs from (x0, z0) to (x1, z1).
                Add(idx, a, d, b);
                Add(idx, a, c, d);
            }

        // Skirts: each edge's vertices copied down by the skirt depth, joined to the edge.
        float depth = SkirtDepth(data);
        int next = grid;
        void Edge(Func<int, int> vertexAt, int length)
        {
            int first = next;
            for (int i = 0; i < length; i++)
            {
                int src = vertexAt(i);
                pos[next] = pos[src] - new Vector3(0, depth, 0);
                nor[next] = nor[src];
                uv[next] = uv[src];
                next++;
            }
            for (int i = 0; i < length - 1; i++)
            {
                int top0 = vertexAt(i), top1 = vertexAt(i + 1);
                int low0 = first + i, low1 = first + i + 1;
                Add(idx, top0, low0, top1);
                Add(idx, top1, low0, low1);
            }
        }
        Edge(i => i, nx);                       // z = z0
        Edge(i => (nz - 1) * nx + i, nx);       // z = z1
        Edge(j => j * nx, nz);                  // x = x0
        Edge(j => j * nx + nx - 1, nz);         // x = x1

        return Mesh.Adopt($"terrain chunk {x0},{z0} step {step}", pos, nor, uv, null, idx.ToArray());
    }

    private static void Add(List<ushort> idx, int a, int b, int c)
    {
        idx.Add((ushort)a);
        idx.Add((ushort)b);
        idx.Add((ushort)c);
    }

    private static int[] Samples(int from, int to, int step)
    {
        int n = (to - from + step - 1) / step + 1;
        var s = new int[n];
        for (int i = 0; i < n - 1; i++) s[i] = from + i * step;
        s[n - 1] = to;
        return s;
    }

    internal sealed class Chunk
    {
        public readonly int X0, X1, Z0, Z1;
        public readonly Vector3 Min, Max;
        public readonly Mesh?[] Levels = new Mesh?[LevelCount];

        public Chunk(int x0, int x1, int z0, int z1, Vector3 min, Vector3 max)
        {
            X0 = x0; X1 = x1; Z0 = z0; Z1 = z1; Min = min; Max = max;
        }
    }
}
