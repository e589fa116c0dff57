/*
 * Checks the generated landscape in two steps: first the raw LandscapeData (extent, sea, height
 * grids, meshes, control map), then the engine assets made from it. Nearly every test reads the
 * one shared LandscapeData, so its cached grids and meshes are the same objects from test to test.
 * The height grid test alone builds a second instance, to show that the ground comes out equal
 * each time.
 */
using System.Numerics;
using TroopRun.Scenes.Landscape;

namespace TroopRun.Tests.Landscape;

public class LandscapeShapeTests
{
    private static readonly LandscapeData Land = LandscapeData.Shared;

    [Fact]
    public void The_map_covers_every_place_with_room_to_spare()
    {
        Assert.True(LandscapeData.Size >= 720f);
        foreach (var p in MissionPlaces.All)
        {
            Assert.InRange(p.Position.X, 30f, LandscapeData.Size - 30f);
            Assert.InRange(p.Position.Z, 30f, LandscapeData.Size - 30f);
        }
    }

    [Fact]
    public void The_sea_lies_below_the_shore_at_site_F_and_the_destination_is_dry()
    {
        var camp = MissionPlaces.ForLevel(6).Destination.Position;
        float ground = Land.GetHeight(camp.X, camp.Z);
        Assert.True(ground > Land.Water.SurfaceHeight + 0.2f, $"the beach camp's ground {ground:F2} is awash");
        // Contains holds although the camp is dry, so it tells only that the point lies within the
        // water's ground-plane extent, not that it is under the surface.
        Assert.True(Land.Water.Contains(camp.X, camp.Z));
        // Walking from F toward the corner the ground goes under water within a few dozen metres.
        var seaward = Enumerable.Range(1, 20).Select(i => Land.GetHeight(40f - i * 2f, 48f - i * 2f)).ToList();
        // The walk goes from (38, 46) to (0, 8) in 2 m steps on each axis, so it stays inside the
        // map; a single point more than 1 m under is enough.
        Assert.Contains(seaward, h => h < Land.Water.SurfaceHeight - 1f);
        // The water body's surface is below all ground away from the sea corner.
        Assert.True(Land.GetHeight(30f, 300f) > Land.Water.SurfaceHeight + 3f);
    }

    [Fact]
    public void Height_grids_sample_the_ground_function_and_are_repeatable()
    {
        var grid = Land.Heights(181);
        Assert.Equal(181 * 181, grid.Length);
        Assert.Equal(Land.GetHeight(0f, 0f), grid[0]);
        Assert.Equal(Land.GetHeight(LandscapeData.Size, 0f), grid[180]);
        // Grids are stored row by row with x along the row: 181 samples make 180 steps of 4 m, so
        // column 50 of row 120 is x = 200, z = 480.
        Assert.Equal(Land.GetHeight(4f * 50, 4f * 120), grid[120 * 181 + 50]);
        // The same array is handed out on a second request, so a caller that wrote into it would
        // change the heights for everyone.
        Assert.Same(grid, Land.Heights(181));
        var fresh = new LandscapeData();
        Assert.Equal(grid, fresh.Heights(181));
    }

    [Fact]
    public void The_collision_mesh_is_the_four_metre_grid_facing_up()
    {
        var mesh = Land.CollisionMesh;
        Assert.Equal(181 * 181, mesh.Vertices.Length);
        Assert.Equal(2 * 180 * 180, mesh.TriangleCount);
        // Checks every 997th triangle, 65 of the 64800, to keep the test short.
        for (int t = 0; t < mesh.Indices.Length; t += 3 * 997)
        {
            var a = mesh.Vertices[mesh.Indices[t]];
            var n = Vector3.Cross(mesh.Vertices[mesh.Indices[t + 1]] - a, mesh.Vertices[mesh.Indices[t + 2]] - a);
            // The cross product of the two edges follows the winding order, so a positive Y means
            // the triangle faces up.
            Assert.True(n.Y > 0f);
        }
        Assert.Same(mesh, Land.CollisionMesh);
    }

    [Fact]
    public void The_road_mesh_lies_on_the_ground_with_texture_running_along_it()
    {
        var mesh = Land.RoadMesh;
        Assert.Equal(mesh.Vertices.Length, mesh.Uvs.Length);
        Assert.Equal(mesh.Vertices.Length, mesh.Normals.Length);
        // A stride of 37 is not a multiple of the three vertices in a row, so the samples shift
        // across the road and reach both edges and the middle.
        for (int i = 0; i < mesh.Vertices.Length; i += 37)
        {
            var v = mesh.Vertices[i];
            Assert.InRange(v.Y - Land.GetHeight(v.X, v.Z), 0.02f, 0.15f);
        }
        // Along one row after another v grows by the step over the texture length.
        Assert.True(mesh.Uvs[3].Y > mesh.Uvs[0].Y);
        // Vertices 0 and 2 share the first row and vertex 3 opens the second, so v is equal across
        // the road and grows only along it.
        Assert.Equal(mesh.Uvs[0].Y, mesh.Uvs[2].Y);
        Assert.True(mesh.Normals.All(n => n.Y > 0.5f));
    }

    [Fact]
    public void The_control_map_paints_road_grass_rock_and_sand_with_full_weights()
    {
        const int size = 256;
        var map = Land.BuildControlMap(size);
        Assert.Equal(size * size * 4, map.Length);
        // The four bytes of a texel are blend weights that must add up to exactly 255.
        for (int i = 0; i < map.Length; i += 4) Assert.Equal(255, map[i] + map[i + 1] + map[i + 2] + map[i + 3]);

        byte[] At(float x, float z)
        {
            // Truncation picks the texel holding the point: x = 200 on a 720 m map gives 200 / 720
            // * 256 = 71.1, column 71. Both coordinates must be below Size, or the index leaves
            // the row.
            int col = (int)(x / LandscapeData.Size * size), row = (int)(z / LandscapeData.Size * size);
            return map.AsSpan((row * size + col) * 4, 4).ToArray();
        }
        var road = Land.Roads.Piece("SouthMiddle").PointAt(100f);
        Assert.True(At(road.X, road.Y)[1] > 200, "road texel");
        Assert.True(At(28f, 52f)[3] > 100, "beach texel at site F");
        Assert.True(At(200f, 250f)[0] > 200, "open field texel");
    }
}

public class LandscapeAssetsTests
{
    [Fact]
    public void The_engine_assets_are_made_once_from_the_shared_data()
    {
        Assert.Same(LandscapeAssets.Collision, LandscapeAssets.Collision);
        Assert.Equal(2 * 180 * 180, LandscapeAssets.Collision.TriangleCount);
        // One mesh holds every road: its 16-bit indices must reach every vertex.
        Assert.Equal(LandscapeData.Shared.RoadMesh.Vertices.Length, LandscapeAssets.Roads.VertexCount);
        var terrain = LandscapeAssets.Terrain(181);
        // The point (100, 200) falls on a node of the 4 m grid, so interpolation between samples
        // adds no error to the comparison.
        Assert.Equal(LandscapeData.Shared.GetHeight(100f, 200f), terrain.GetHeight(100f, 200f), 2);
        Assert.Equal(LandscapeAssets.ControlMapSize, LandscapeAssets.ControlMapTexture().Width);
    }
}
