using TroopRun.Platform.Physics;
using TroopRun.Platform.Rendering;

namespace TroopRun.Scenes.Landscape;

/// <summary>
/// The landscape's data handed to the engine: the render terrain, its control map texture, the
/// road mesh and the terrain collider's triangles. Each is made once per process and shared by
/// every load of the gameplay scene (GPU uploads happen on first draw, in the renderer).
/// </summary>
public static class LandscapeAssets
{
    /// <summary>Samples per side of the drawn terrain: 2 m spacing.</summary>
    public const int RenderResolution = 361;
    public const int ControlMapSize = 512;

    private static readonly Lazy<PhysicsMesh> collision = new(() =>
    {
        var mesh = LandscapeData.Shared.CollisionMesh;
        return PhysicsMesh.Create(mesh.Vertices, mesh.Indices);
    });
    private static readonly Lazy<Mesh> roads = new(() =>
    {
        var m = LandscapeData.Shared.RoadMesh;
        return Mesh.FromArrays(m.Vertices, m.Normals, m.Uvs, null, m.Indices, "roads");
    });
    private static readonly Lazy<Mesh[]> outerLand = new(() =>
    {
        var blocks = Landscape.OuterLand.Build(LandscapeData.Shared);
        var meshes = new Mesh[blocks.Count];
        for (int i = 0; i < meshes.Length; i++)
            meshes[i] = Mesh.FromArrays(blocks[i].Vertices, blocks[i].Normals, blocks[i].Uvs, null, blocks[i].Indices, "outer land " + i);
        return meshes;
    });
    private static readonly Lazy<byte[]> control = new(() => LandscapeData.Shared.BuildControlMap(ControlMapSize));

    /// <summary>Makes the control map's bytes now (on a worker during start-up).</summary>
    public static void WarmControlMap() => _ = control.Value;

    /// <summary>The terrain collider's triangles (4 m grid, about 65k triangles).</summary>
    public static PhysicsMesh Collision => collision.Value;

    /// <summary>The land beyond the map's edge, in blocks (see <see cref="Landscape.OuterLand"/>).</summary>
    public static IReadOnlyList<Mesh> OuterLand => outerLand.Value;

    /// <summary>All road ribbons as one mesh (v runs along the road, 10 m per texture repeat).</summary>
    public static Mesh Roads => roads.Value;

    /// <summary>A fresh render terrain over the shared heights; the caller adds its splat layers.</summary>
    public static TerrainData Terrain(int resolution = RenderResolution) =>
        new(resolution, LandscapeData.Size, LandscapeData.Shared.Heights(resolution));

    /// <summary>
    /// The splat control map as a texture (layer 0 grass, 1 road, 2 rock, 3 sand; see
    /// <see cref="ControlMap"/>). A new texture object over the shared bytes: one per renderer.
    /// </summary>
    public static Texture ControlMapTexture()
    {
        var bytes = control.Value;
        var pixels = new Color32[ControlMapSize * ControlMapSize];
        for (int i = 0; i < pixels.Length; i++)
            pixels[i] = new Color32(bytes[i * 4], bytes[i * 4 + 1], bytes[i * 4 + 2], bytes[i * 4 + 3]);
        var texture = Texture.FromPixels(ControlMapSize, ControlMapSize, pixels, "landscape control map");
        texture.Repeat = false;
        texture.Mipmaps = false;
        return texture;
    }
}
