using System.Numerics;

namespace TroopRun.Platform.Rendering;

/// <summary>
/// Draws a <see cref="Terrain"/> for the <see cref="Renderer"/>: its chunks culled against the
/// view, coarser with distance, nearest first; the near ones with the blended ground layers, the
/// far ones with each layer's average colour. Owns the two ground programs. Main thread, inside a
/// frame's drawing only; nothing allocates per frame in steady play.
/// </summary>
internal sealed class TerrainPass : IDisposable
{
    private readonly ShaderProgram near, far;
    private readonly int nearLayerCount, nearTiling, farLayerCount, detailInfo;

    /// <summary>Texture unit of the near ground's grain (after the layers and the shadow map).</summary>
    private const int DetailUnit = 6;

    /// <summary>The grain repeats every this many metres and fades out by <see cref="DetailReach"/>.</summary>
    private const float DetailRepeat = 1.7f, DetailReach = 32f;
    private readonly Texture grain;
    private readonly int[] farAverage = new int[4];
    private readonly Texture firstLayerOnly;
    private readonly List<ChunkDraw> nearChunks = new(), farChunks = new();
    private int[] levels = [];
    private float[] distances = [];
    private static readonly Comparison<ChunkDraw> nearestFirst = (a, b) => a.Distance.CompareTo(b.Distance);
    private readonly uint[] layerTextures = new uint[4];

    public TerrainPass(Log log)
    {
        near = new ShaderProgram("terrain", ShaderSource.TerrainVertex, ShaderSource.TerrainFragment, log);
        far = new ShaderProgram("far terrain", ShaderSource.TerrainVertex, ShaderSource.TerrainFarFragment, log);

        // The ground's textures are bound here: the control map to unit 0, layers to 1..4.
        near.Set(near.Location("texture0"), 0);
        far.Set(far.Location("texture0"), 0);
        for (int k = 0; k < 4; k++) near.Set(near.Location("layer" + k), 1 + k);
        near.Set(near.Location("detail"), DetailUnit);
        detailInfo = near.Location("detailInfo");
        near.Set(detailInfo, new Vector2(1f / DetailRepeat, DetailReach));
        grain = MakeGrain();
        nearLayerCount = near.Location("layerCount");
        nearTiling = near.Location("tiling");
        farLayerCount = far.Location("layerCount");
        for (int k = 0; k < 4; k++) farAverage[k] = far.Location("average" + k);
        firstLayerOnly = Texture.Solid(new Color32(255, 0, 0, 0), "layer 0 only");
    }

    /// <summary>The programs, for the uniforms every frame sets on all of them.</summary>
    public ShaderProgram Near => near;
    public ShaderProgram Far => far;

    /// <summary>Uploads the terrain's chunk set and textures ahead of its first frame.</summary>
    public static void Prepare(Terrain terrain, Graphics graphics)
    {
        ResolveChunks(terrain).Upload();
        var data = terrain.Data!;
        foreach (var layer in data.SplatLayers) layer?.Texture?.Gpu(graphics.TrilinearGround);
        data.ControlMap?.Gpu();
    }

    private static TerrainChunks ResolveChunks(Terrain terrain)
    {
        var data = terrain.Data!;
        int perSide = terrain.ChunksPerSide;
        if (terrain.Chunks == null || !ReferenceEquals(terrain.ChunksData, data) || terrain.ChunksVersion != data.Version || terrain.ChunksPerSideUsed != perSide)
        {
            terrain.Chunks = TerrainChunks.For(data, perSide);
            terrain.ChunksData = data;
            terrain.ChunksVersion = data.Version;
            terrain.ChunksPerSideUsed = perSide;
        }
        return terrain.Chunks;
    }

    /// <summary>Draws <paramref name="terrain"/> through <paramref name="state"/>; with no textured
    /// layer it falls back to <paramref name="lit"/> in the terrain's plain colour.</summary>
    public void Draw(Terrain terrain, Graphics graphics, RenderStats stats, DrawState state, in Frustum frustum,
        Vector3 viewPosition, ShaderProgram lit, Texture white)
    {
        var data = terrain.Data!;
        var chunks = ResolveChunks(terrain);
        chunks.Upload();
        var origin = terrain.Transform.Position;
        var world = Matrix4x4.CreateTranslation(origin);

        float detail = MathF.Max(1f, graphics.TerrainDetailDistance ?? terrain.DetailDistance);
        float textured = graphics.TerrainTextureDistance ?? terrain.TextureDistance;
        nearChunks.Clear();
        farChunks.Clear();
        var all = chunks.All;
        // Every chunk's detail first (drawn or not): a skirt is only drawn on an edge whose
        // neighbour has another detail, where the two edges' samples differ and a crack could open.
        if (levels.Length != all.Length)
        {
            levels = new int[all.Length];
            distances = new float[all.Length];
        }
        for (int i = 0; i < all.Length; i++)
        {
            var nearest = Vector3.Clamp(viewPosition, origin + all[i].Min, origin + all[i].Max);
            distances[i] = Vector3.Distance(nearest, viewPosition);
            levels[i] = LevelAt(distances[i], detail);
        }
        for (int i = 0; i < all.Length; i++)
        {
            var chunk = all[i];
            if (!frustum.Box(origin + chunk.Min, origin + chunk.Max))
            {
                stats.TerrainChunksCulled++;
                continue;
            }
            float distance = distances[i];
            int level = levels[i];
            int skirts = chunks.SkirtsToDraw(i, levels, viewPosition - origin);
            var draw = new ChunkDraw(chunk, chunks.MeshFor(chunk, level), level, skirts, distance);
            if (distance > textured) farChunks.Add(draw);
            else nearChunks.Add(draw);
            stats.TerrainChunksDrawn++;
        }
        if (nearChunks.Count + farChunks.Count == 0) return;
        // Nearest first, so that hills in front hide what lies behind them from the fill.
        nearChunks.Sort(nearestFirst);
        farChunks.Sort(nearestFirst);

        // Up to four layers with a texture; none falls back to a plain lit colour.
        var layers = data.SplatLayers;
        int count = 0;
        var tiling = Vector4.One;
        for (int i = 0; i < layers.Count && count < 4; i++)
        {
            var layer = layers[i];
            if (layer?.Texture == null) continue;
            tiling[count] = 1f / MathF.Max(0.01f, layer.Tiling);
            layerTextures[count] = layer.Texture.Gpu(graphics.TrilinearGround).Id;
            far.Set(farAverage[count], layer.Texture.AverageColor.ToVector3());
            count++;
        }
        uint control = (data.ControlMap ?? firstLayerOnly).Gpu().Id;
        state.Culling(true);
        if (count == 0)
        {
            state.Use(lit);
            state.Texture(0, white.Gpu().Id);
            state.UvScale(Vector2.One);
            state.Color(data.FallbackColor);
            state.Matrices(world, normals: true);
            DrawChunks(state, nearChunks);
            DrawChunks(state, farChunks);
            state.Culling(true);
            return;
        }
        if (nearChunks.Count > 0)
        {
            near.Set(nearLayerCount, count);
            near.Set(nearTiling, tiling);
            state.Use(near);
            state.Texture(0, control);
            for (int k = 0; k < count; k++) state.Texture(1 + k, layerTextures[k]);
            state.Texture(DetailUnit, grain.Gpu().Id);
            state.Color(Color32.White);
            state.Matrices(world, normals: false);
            DrawChunks(state, nearChunks);
        }
        if (farChunks.Count > 0)
        {
            far.Set(farLayerCount, count);
            state.Use(far);
            state.Texture(0, control);
            state.Color(Color32.White);
            state.Matrices(world, normals: false);
            DrawChunks(state, farChunks);
        }
        state.Culling(true);
    }

    /// <summary>The detail level of a chunk whose nearest point is <paramref name="distance"/> away.</summary>
    private static int LevelAt(float distance, float detail) =>
        distance < detail ? 0 : distance < detail * 2 ? 1 : distance < detail * 4 ? 2 : 3;

    /// <summary>Each chunk's surface and the skirts it needs, neighbouring parts of the index list
    /// in one draw.</summary>
    private static void DrawChunks(DrawState state, List<ChunkDraw> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var d = list[i];
            int start = 0, end = d.Chunk.PartEnd(d.Level, 0);
            for (int edge = 0; edge < TerrainChunks.EdgeCount; edge++)
            {
                if ((d.Skirts & (1 << edge)) == 0) continue;
                int from = d.Chunk.PartEnd(d.Level, edge), to = d.Chunk.PartEnd(d.Level, edge + 1);
                if (from != end)
                {
                    state.DrawRange(d.Mesh, start, end - start);
                    start = from;
                }
                end = to;
            }
            state.DrawRange(d.Mesh, start, end - start);
        }
    }

    /// <summary>A tiling grey grain around mid-grey: clumps of a few centimetres to a few decimetres.</summary>
    private static Texture MakeGrain()
    {
        const int size = 128;
        var px = new Color32[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float n = Noise.Fractal(x / (float)size, y / (float)size, 16, 3, 4321);
                byte b = (byte)(Math.Clamp(n, 0f, 1f) * 255);
                px[y * size + x] = new Color32(b, b, b);
            }
        return Texture.FromPixels(size, size, px, "ground grain");
    }

    public void Dispose()
    {
        near.Dispose();
        far.Dispose();
    }

    /// <param name="Skirts">One bit an edge (<see cref="TerrainChunks.EdgeLowZ"/> the lowest): the
    /// skirts to draw.</param>
    private readonly record struct ChunkDraw(TerrainChunks.Chunk Chunk, Mesh Mesh, int Level, int Skirts, float Distance);
}
