using System.Numerics;

namespace TroopRun.Platform.Rendering;

/// <summary>
/// A terrain cut into square chunks, each with <see cref="LevelCount"/> meshes of falling detail
/// (every sample, every 2nd, 4th, 8th), all built together when the set is made. Chunk edges
/// carry a skirt hanging below the ground so that neighbours at different detail show no cracks;
/// each edge's skirt is its own stretch of the index list (<see cref="Chunk.PartEnd"/>), so the
/// drawing can leave it out where the neighbour has the same detail and the edges meet exactly.
/// Sets are kept per process by their heights (<see cref="For"/>): each level load makes a new
/// <see cref="TerrainData"/> from the same heights and finds its meshes already built and uploaded.
/// </summary>
internal sealed class TerrainChunks
{
    public const int LevelCount = 4;

    /// <summary>The edges, in the order their skirts follow the surface in a chunk mesh's indices.</summary>
    public const int EdgeLowZ = 0, EdgeHighZ = 1, EdgeLowX = 2, EdgeHighX = 3, EdgeCount = 4;

    /// <summary>Sets kept for reuse, most recent first; a few landscapes at most per process.</summary>
    private static readonly List<TerrainChunks> kept = new();
    private const int KeptSets = 3;

    private readonly int contentHash;
    private int uploadedGeneration;

    /// <summary>The chunk set for these heights: the one kept from an earlier terrain with the same
    /// heights, size and chunk count, else a new one (kept from now on). Any thread (a start-up
    /// worker builds the landscape's set ahead); the upload is the main thread's.</summary>
    public static TerrainChunks For(TerrainData data, int chunksPerSide)
    {
        lock (keptGate) return Find(data, chunksPerSide);
    }

    private static readonly object keptGate = new();

    private static TerrainChunks Find(TerrainData data, int chunksPerSide)
    {
        int perSide = Math.Clamp(chunksPerSide, 1, data.Resolution - 1);
        int hash = Hash(data);
        for (int i = 0; i < kept.Count; i++)
        {
            var k = kept[i];
            if (k.contentHash != hash || k.PerSide != perSide || k.Data.Resolution != data.Resolution || k.Data.Size != data.Size) continue;
            if (!k.Data.Heights.SequenceEqual(data.Heights)) continue;
            kept.RemoveAt(i);
            kept.Insert(0, k);
            return k;
        }
        var made = new TerrainChunks(Snapshot(data), chunksPerSide);
        kept.Insert(0, made);
        if (kept.Count > KeptSets) kept.RemoveAt(kept.Count - 1);
        return made;
    }

    /// <summary>A private copy of the heights, so a later <see cref="TerrainData.SetHeights"/> on the
    /// caller's data cannot change what a kept set was built from.</summary>
    private static TerrainData Snapshot(TerrainData data) => new(data.Resolution, data.Size, data.Heights.ToArray());

    private static int Hash(TerrainData data)
    {
        var h = new HashCode();
        h.AddBytes(System.Runtime.InteropServices.MemoryMarshal.AsBytes(data.Heights));
        return h.ToHashCode();
    }

    /// <summary>Uploads every chunk mesh of every level at once (first draw in a GL context), so
    /// nothing is uploaded later while the camera moves.</summary>
    public void Upload()
    {
        if (uploadedGeneration == GpuContext.Generation) return;
        foreach (var chunk in All)
            foreach (var mesh in chunk.Levels) mesh!.GpuVao();
        uploadedGeneration = GpuContext.Generation;
    }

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
        int perSide = PerSide;
        All = new Chunk[perSide * perSide];
        // The chunks do not share anything: their vertices are made side by side (a landscape's
        // 1,024 meshes take 100 ms on one core), then wrapped in row order, so every mesh and its
        // number come out as one core would make them.
        var made = new MeshArrays[All.Length * LevelCount];
        Parallel.For(0, All.Length, k =>
        {
            int cx = k % perSide, cz = k / perSide;
            int x0 = cx * cells / perSide, x1 = (cx + 1) * cells / perSide;
            int z0 = cz * cells / perSide, z1 = (cz + 1) * cells / perSide;
            for (int level = 0; level < LevelCount; level++)
                made[k * LevelCount + level] = BuildArrays(data, x0, x1, z0, z1, 1 << level);
        });
        for (int cz = 0; cz < perSide; cz++)
            for (int cx = 0; cx < perSide; cx++)
            {
                int x0 = cx * cells / perSide, x1 = (cx + 1) * cells / perSide;
                int z0 = cz * cells / perSide, z1 = (cz + 1) * cells / perSide;
                float min = float.MaxValue, max = float.MinValue;
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        float h = data.HeightAt(x, z);
                        if (h < min) min = h;
                        if (h > max) max = h;
                    }
                float c = data.CellSize;
                var chunk = new Chunk(x0, x1, z0, z1,
                    new Vector3(x0 * c, min - SkirtDepth(data), z0 * c), new Vector3(x1 * c, max, z1 * c));
                int k = cz * perSide + cx;
                for (int level = 0; level < LevelCount; level++)
                {
                    var arrays = made[k * LevelCount + level];
                    chunk.Levels[level] = arrays.ToMesh();
                    arrays.PartEnds.CopyTo(chunk.PartEnds, level * (EdgeCount + 1));
                }
                All[k] = chunk;
            }
        contentHash = Hash(data);
    }

    public bool Matches(TerrainData data, int chunksPerSide) =>
        ReferenceEquals(data, Data) && data.Version == DataVersion &&
        Math.Clamp(chunksPerSide, 1, data.Resolution - 1) == PerSide;

    /// <summary>The index in <see cref="All"/> of the chunk across <paramref name="edge"/> of chunk
    /// <paramref name="index"/>, or -1 where that edge is the terrain's border.</summary>
    public int Neighbour(int index, int edge)
    {
        int cx = index % PerSide, cz = index / PerSide;
        switch (edge)
        {
            case EdgeLowZ: cz--; break;
            case EdgeHighZ: cz++; break;
            case EdgeLowX: cx--; break;
            default: cx++; break;
        }
        return cx < 0 || cz < 0 || cx >= PerSide || cz >= PerSide ? -1 : cz * PerSide + cx;
    }

    /// <summary>The skirts of chunk <paramref name="index"/> worth drawing for a view at
    /// <paramref name="view"/> (terrain-local) when each chunk is drawn at the detail level
    /// <paramref name="levels"/> holds for it: one bit an edge (<see cref="EdgeLowZ"/> the lowest).
    /// A skirt can only be seen through a crack, and a crack only opens where the neighbour has
    /// another level (at the same level the two edges share their samples); the terrain's border
    /// keeps its skirts, as what lies beyond is not this terrain. A skirt is an upright wall facing
    /// out of its chunk: from the chunk's own side of it, every triangle would be culled.</summary>
    public int SkirtsToDraw(int index, ReadOnlySpan<int> levels, Vector3 view)
    {
        var chunk = All[index];
        int facing = (view.Z < chunk.Min.Z ? 1 << EdgeLowZ : 0)
            | (view.Z > chunk.Max.Z ? 1 << EdgeHighZ : 0)
            | (view.X < chunk.Min.X ? 1 << EdgeLowX : 0)
            | (view.X > chunk.Max.X ? 1 << EdgeHighX : 0);
        int skirts = 0;
        for (int edge = 0; edge < EdgeCount; edge++)
        {
            if ((facing & (1 << edge)) == 0) continue;
            int across = Neighbour(index, edge);
            if (across < 0 || levels[across] != levels[index]) skirts |= 1 << edge;
        }
        return skirts;
    }

    public static float SkirtDepth(TerrainData data) => MathF.Max(1f, data.CellSize * 4f);

    public Mesh MeshFor(Chunk chunk, int level)
    {
        level = Math.Clamp(level, 0, LevelCount - 1);
        return chunk.Levels[level]!;
    }

    /// <summary>
    /// The mesh of samples x0..x1, z0..z1 taking every <paramref name="step"/>-th one (the last row
    /// and column always included), in terrain-local coordinates, with texture coordinates across
    /// the whole terrain (the control map's) and a skirt on all four edges.
    /// </summary>
    public static Mesh BuildMesh(TerrainData data, int x0, int x1, int z0, int z1, int step) =>
        BuildArrays(data, x0, x1, z0, z1, step).ToMesh();

    /// <summary>A chunk mesh's name and arrays before they become a <see cref="Mesh"/> (any thread),
    /// and where its surface and each edge's skirt end in the indices.</summary>
    private readonly record struct MeshArrays(string Name, Vector3[] Positions, Vector3[] Normals, Vector2[] Uvs, ushort[] Indices, int[] PartEnds)
    {
        public Mesh ToMesh() => Mesh.Adopt(Name, Positions, Normals, Uvs, null, Indices);
    }

    private static MeshArrays BuildArrays(TerrainData data, int x0, int x1, int z0, int z1, int step)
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

        // Skirts: each edge's vertices copied down by the skirt depth, joined to the edge, facing
        // out of the chunk: through a crack the camera sees the far chunk's skirt from the front,
        // so back faces can be culled like the rest of the ground.
        float depth = SkirtDepth(data);
        int next = grid;
        var partEnds = new int[EdgeCount + 1];
        int part = 0;
        partEnds[part++] = idx.Count;
        void Edge(Func<int, int> vertexAt, int length, bool flip)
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
                if (flip)
                {
                    Add(idx, top0, top1, low0);
                    Add(idx, top1, low1, low0);
                }
                else
                {
                    Add(idx, top0, low0, top1);
                    Add(idx, top1, low0, low1);
                }
            }
            partEnds[part++] = idx.Count;
        }
        // In the order of EdgeLowZ, EdgeHighZ, EdgeLowX, EdgeHighX.
        Edge(i => i, nx, flip: true);                   // z = z0, facing -z
        Edge(i => (nz - 1) * nx + i, nx, flip: false);  // z = z1, facing +z
        Edge(j => j * nx, nz, flip: false);             // x = x0, facing -x
        Edge(j => j * nx + nx - 1, nz, flip: true);     // x = x1, facing +x

        return new MeshArrays($"terrain chunk {x0},{z0} step {step}", pos, nor, uv, idx.ToArray(), partEnds);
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

        /// <summary>For each level, where in its mesh's indices the surface ends (it starts at 0),
        /// then where each edge's skirt ends, in <see cref="EdgeLowZ"/>.. order (each starts where
        /// the part before it ends).</summary>
        internal readonly int[] PartEnds = new int[LevelCount * (EdgeCount + 1)];

        /// <summary>The end of part <paramref name="part"/> (0: the surface; 1 + edge: that edge's skirt)
        /// of level <paramref name="level"/>'s indices.</summary>
        public int PartEnd(int level, int part) => PartEnds[level * (EdgeCount + 1) + part];

        public Chunk(int x0, int x1, int z0, int z1, Vector3 min, Vector3 max)
        {
            X0 = x0; X1 = x1; Z0 = z0; Z1 = z1; Min = min; Max = max;
        }
    }
}
