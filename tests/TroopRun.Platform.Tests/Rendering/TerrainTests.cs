using System.Numerics;
using TroopRun.Platform.Rendering;

namespace TroopRun.Platform.Tests.RenderingTests;

public class TerrainTests
{
    /// <summary>3x3 samples over 10 units: h = x + 2z at the samples (a plane), but the centre lifted.</summary>
    private static TerrainData Small()
    {
        var h = new float[9];
        for (int z = 0; z < 3; z++)
            for (int x = 0; x < 3; x++) h[z * 3 + x] = x * 5f + 2f * z * 5f;
        h[4] += 4f;
        return new TerrainData(3, 10f, h);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]          // a corner sample
    [InlineData(10f, 10f, 30f)]       // the far corner
    [InlineData(2.5f, 0f, 2.5f)]      // along the first row, between samples
    [InlineData(5f, 5f, 19f)]         // the lifted centre
    [InlineData(2.5f, 2.5f, 8.5f)]    // the middle of a cell: mean of 0, 5, 10, 19
    [InlineData(-50f, 0f, 0f)]        // outside: the edge's height
    [InlineData(4f, 99f, 24f)]        // beyond the far edge, on the far row
    public void HeightIsBilinearBetweenSamplesAndClampedOutside(float x, float z, float expected) =>
        Assert.Equal(expected, Small().GetHeight(x, z), 3);

    [Fact]
    public void NormalLeansDownhill()
    {
        var slope = new float[16];
        for (int z = 0; z < 4; z++)
            for (int x = 0; x < 4; x++) slope[z * 4 + x] = x;   // rises one unit per unit along +x
        var d = new TerrainData(4, 3f, slope);
        var n = d.GetNormal(1.5f, 1.5f);
        Assert.Equal(1f, n.Length(), 4);
        Assert.Equal(-MathF.Sqrt(0.5f), n.X, 3);
        Assert.Equal(MathF.Sqrt(0.5f), n.Y, 3);
        Assert.Equal(0f, n.Z, 4);
    }

    [Fact]
    public void BadDataIsRefused()
    {
        Assert.Throws<ArgumentException>(() => new TerrainData(3, 10f, new float[8]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new TerrainData(1, 10f, new float[1]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new TerrainData(2, 0f, new float[4]));
        Assert.Throws<ArgumentException>(() => new TerrainData(2, 1f, [0, float.NaN, 0, 0]));
    }

    [Fact]
    public void TheLayerListCanBeReplacedAndEmptied()
    {
        var d = Small();
        Assert.Empty(d.SplatLayers);
        var first = new List<SplatLayer> { new(ProceduralTextures.Grass) };
        d.SplatLayers = first;
        Assert.Equal(15f, d.SplatLayers[0].Tiling);
        d.SplatLayers = [new SplatLayer(ProceduralTextures.Snow, 8f), new SplatLayer(ProceduralTextures.Rock)];
        Assert.Equal(2, d.SplatLayers.Count);
        Assert.Same(ProceduralTextures.Grass, first[0].Texture);
        d.SplatLayers = null!;
        Assert.Empty(d.SplatLayers);
    }

    [Fact]
    public void ControlMapWeightsAreNormalised()
    {
        var d = TerrainData.Flat(5, 40f);
        var map = d.MakeControlMap(4, (x, z) => x < 20f ? new Vector4(3, 1, 0, 0) : Vector4.Zero);
        var left = map.GetPixel(0, 0);
        Assert.InRange(left.R, 190, 192);   // 3/4 of 255
        Assert.InRange(left.G, 63, 64);
        Assert.Equal(new Color32(255, 0, 0, 0), map.GetPixel(3, 2));   // nothing given: layer 0
        Assert.False(map.Repeat);
    }

    [Fact]
    public void ChunksCoverTheTerrainAndTheirMeshesFollowTheHeights()
    {
        const int res = 53;   // 52 cells: chunks of uneven size
        var h = new float[res * res];
        for (int i = 0; i < h.Length; i++) h[i] = MathF.Sin(i * 0.37f) * 3f;
        var data = new TerrainData(res, 104f, h);
        var chunks = new TerrainChunks(data, 5);

        // Every cell belongs to exactly one chunk.
        var covered = new int[(res - 1) * (res - 1)];
        foreach (var c in chunks.All)
            for (int z = c.Z0; z < c.Z1; z++)
                for (int x = c.X0; x < c.X1; x++) covered[z * (res - 1) + x]++;
        Assert.All(covered, n => Assert.Equal(1, n));

        var chunk = chunks.All[7];
        int previous = int.MaxValue;
        for (int level = 0; level < TerrainChunks.LevelCount; level++)
        {
            var mesh = chunks.MeshFor(chunk, level);
            Assert.True(mesh.TriangleCount < previous, "each level is coarser");
            previous = mesh.TriangleCount;
            // The chunk's corners are always samples, so neighbours meet there at every level.
            foreach (var (x, z) in new[] { (chunk.X0, chunk.Z0), (chunk.X1, chunk.Z1), (chunk.X0, chunk.Z1), (chunk.X1, chunk.Z0) })
            {
                var p = new Vector3(x * data.CellSize, data.HeightAt(x, z), z * data.CellSize);
                Assert.Contains(mesh.Vertices, v => Vector3.Distance(v, p) < 1e-4f);
            }
            // The skirt hangs below the lowest sample.
            Assert.True(mesh.BoundsMin.Y < data.MinHeight);
            Assert.Same(mesh, chunks.MeshFor(chunk, level));   // built once
        }
        Assert.False(chunks.Matches(data, 6));
        data.SetHeights(h);
        Assert.False(chunks.Matches(data, 5));   // new heights: the chunks are rebuilt
    }

    [Fact]
    public void ChunkSetsAreSharedByTerrainsWithTheSameHeights()
    {
        var h = new float[33 * 33];
        for (int i = 0; i < h.Length; i++) h[i] = MathF.Cos(i * 0.21f) * 2f;
        var first = TerrainChunks.For(new TerrainData(33, 64f, h), 4);

        // A level load makes a new TerrainData from the same heights: the built meshes are reused.
        Assert.Same(first, TerrainChunks.For(new TerrainData(33, 64f, h), 4));
        Assert.NotSame(first, TerrainChunks.For(new TerrainData(33, 64f, h), 8));
        Assert.NotSame(first, TerrainChunks.For(new TerrainData(33, 96f, h), 4));
        var other = (float[])h.Clone();
        other[500] += 0.5f;
        var changed = new TerrainData(33, 64f, other);
        Assert.NotSame(first, TerrainChunks.For(changed, 4));

        // Changing the heights later does not touch the set kept for the old ones.
        var data = new TerrainData(33, 64f, h);
        var kept = TerrainChunks.For(data, 4);
        data.SetHeights(other);
        Assert.Same(kept, TerrainChunks.For(new TerrainData(33, 64f, h), 4));
    }

    [Fact]
    public void A_chunk_set_made_side_by_side_holds_the_meshes_one_core_makes_numbered_in_row_order()
    {
        // Uneven ground and a cell count the chunks do not divide evenly.
        const int n = 38;
        var h = new float[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++) h[z * n + x] = MathF.Sin(x * 0.7f) * 3f + MathF.Cos(z * 0.45f) * 2f + x * z * 0.01f;
        var data = new TerrainData(n, 74f, h);
        var set = new TerrainChunks(data, 5);
        int lastId = int.MinValue;
        foreach (var chunk in set.All)
            for (int level = 0; level < TerrainChunks.LevelCount; level++)
            {
                var made = chunk.Levels[level]!;
                var alone = TerrainChunks.BuildMesh(data, chunk.X0, chunk.X1, chunk.Z0, chunk.Z1, 1 << level);
                Assert.Equal(alone.Name, made.Name);
                Assert.Equal(alone.Vertices, made.Vertices);
                Assert.Equal(alone.Normals, made.Normals);
                Assert.Equal(alone.Uvs, made.Uvs);
                Assert.Equal(alone.Indices, made.Indices);
                Assert.True(made.Id > lastId, "meshes are numbered chunk by chunk, row by row, level by level");
                lastId = made.Id;
            }
    }

    [Fact]
    public void ChunkSkirtsFaceOutOfTheChunkSoBackFacesCanBeCulled()
    {
        var data = TerrainData.Flat(9, 16f);
        var mesh = TerrainChunks.BuildMesh(data, 2, 6, 2, 6, 1);
        var centre = new Vector3(8f, 0f, 8f);
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        int skirts = 0;
        for (int t = 0; t < idx.Count; t += 3)
        {
            Vector3 a = v[idx[t]], b = v[idx[t + 1]], c = v[idx[t + 2]];
            var normal = Vector3.Cross(b - a, c - a);   // front faces wind counter-clockwise
            if (MathF.Abs(normal.Y) > 1e-4f)
            {
                Assert.True(normal.Y > 0, "the ground faces up");
                continue;
            }
            var middle = (a + b + c) / 3f - centre;
            Assert.True(Vector3.Dot(normal, new Vector3(middle.X, 0f, middle.Z)) > 0, "a skirt faces away from the chunk");
            skirts++;
        }
        Assert.Equal(4 * 4 * 2, skirts);
    }

    [Fact]
    public void A_chunk_mesh_holds_its_surface_then_each_edge_s_skirt_where_its_part_ends_say()
    {
        // Uneven ground, chunks of uneven size: the drawing leaves skirts out by these ranges, so a
        // range that strays into the surface or another edge would drop ground or keep a crack.
        const int n = 38;
        var h = new float[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++) h[z * n + x] = MathF.Sin(x * 0.7f) * 3f + MathF.Cos(z * 0.45f) * 2f;
        var data = new TerrainData(n, 74f, h);
        var set = new TerrainChunks(data, 5);
        var outward = new[] { -Vector3.UnitZ, Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitX };
        foreach (var chunk in new[] { set.All[0], set.All[7], set.All[24] })
            for (int level = 0; level < TerrainChunks.LevelCount; level++)
            {
                var mesh = chunk.Levels[level]!;
                var v = mesh.Vertices;
                var idx = mesh.Indices;
                Assert.Equal(idx.Count, chunk.PartEnd(level, TerrainChunks.EdgeCount));
                int start = 0;
                for (int part = 0; part <= TerrainChunks.EdgeCount; part++)
                {
                    int end = chunk.PartEnd(level, part);
                    Assert.True(end > start, $"level {level}: part {part} is empty");
                    for (int t = start; t < end; t += 3)
                    {
                        Vector3 a = v[idx[t]], b = v[idx[t + 1]], c = v[idx[t + 2]];
                        var normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
                        if (part == 0) Assert.True(normal.Y > 0.1f, $"level {level}: a surface triangle at {t} faces {normal}");
                        else
                        {
                            Assert.True(Vector3.Dot(normal, outward[part - 1]) > 0.999f, $"level {level}: triangle {t} of edge {part - 1}'s skirt faces {normal}");
                            // On that edge's line.
                            float line = (part - 1) switch { 0 => chunk.Min.Z, 1 => chunk.Max.Z, 2 => chunk.Min.X, _ => chunk.Max.X };
                            foreach (var p in new[] { a, b, c })
                                Assert.Equal(line, part <= 2 ? p.Z : p.X, 3);
                        }
                    }
                    start = end;
                }
            }
    }

    /// <summary>Three by three chunks of four cells (8 units) each; <paramref name="levels"/> gives
    /// each chunk's detail level, row by row from the low-z side.</summary>
    [Theory]
    [InlineData(4, "000000000", 12f, -5f, 0)]                   // every neighbour alike: no crack anywhere
    [InlineData(4, "010000000", 12f, -5f, 0b0001)]              // the low-z neighbour coarser, seen from its side
    [InlineData(4, "010000000", 12f, 30f, 0)]                   // ... seen from beyond the chunk: its back
    [InlineData(4, "010000000", 12f, 12f, 0)]                   // ... from above the chunk itself
    [InlineData(4, "010101010", 12f, 12f, 0)]                   // every neighbour other, the view over the chunk
    [InlineData(4, "010101010", 2f, 2f, 0b0101)]                // low x and low z at once: two walls face the view
    [InlineData(4, "212101212", 30f, 30f, 0b1010)]              // the high sides, at another level each way
    [InlineData(4, "000100000", 30f, 12f, 0)]                   // the other level on the low-x side, the view on the high-x side
    [InlineData(0, "000000000", -5f, -5f, 0b0101)]              // the terrain's border keeps its skirts
    [InlineData(0, "000000000", 12f, 12f, 0)]                   // ... which face away from a view inside it
    [InlineData(8, "000000003", 10f, 10f, 0b0101)]              // the chunk's own level differs from its neighbours
    [InlineData(8, "000000003", 30f, 30f, 0b1010)]              // ... and beyond it, only the border's skirts face the view
    public void Skirts_are_drawn_only_where_a_crack_can_open_and_the_view_sees_their_front(int chunk, string levels, float x, float z, int expected)
    {
        var set = new TerrainChunks(TerrainData.Flat(13, 24f), 3);
        var level = levels.Select(c => c - '0').ToArray();
        Assert.Equal(expected, set.SkirtsToDraw(chunk, level, new Vector3(x, 10f, z)));
    }

    [Fact]
    public void TerrainComponentSamplesInWorldCoordinates()
    {
        var data = Small();
        Terrain t = null!;
        using var host = TestGame.Host(s =>
        {
            var o = s.Create("ground");
            o.Transform.Position = new Vector3(100f, -2f, 50f);
            t = o.AddComponent(new Terrain { Data = data });
        });
        Assert.Equal(17f, t.SampleHeight(new Vector3(105f, 0f, 55f)), 3);
    }
}
