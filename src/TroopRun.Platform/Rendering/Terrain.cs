using System.Numerics;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Mathematics;

namespace TroopRun.Platform.Rendering;

/// <summary>
/// Draws a <see cref="TerrainData"/> with its corner at the object's position (rotation and scale
/// are not applied). The window draws it in <see cref="ChunksPerSide"/>² chunks, skipping those
/// outside the view and using coarser meshes for far ones; the chunk meshes are built and uploaded
/// once per process for each set of heights, so a new terrain over the same heights costs nothing.
/// </summary>
public sealed class Terrain : Component
{
    public TerrainData? Data { get; set; }

    public int ChunksPerSide { get; set; } = 16;

    /// <summary>Chunks nearer than this draw at full detail; each doubling of the distance halves
    /// the detail, down to one sample in eight.</summary>
    public float DetailDistance { get; set; } = 70f;

    /// <summary>Beyond this distance the ground is drawn with its layers' average colours (one
    /// texture read per pixel instead of five).</summary>
    public float TextureDistance { get; set; } = 160f;

    public bool Enabled { get; set; } = true;

    /// <summary>World height of the ground at world (x, z).</summary>
    public float SampleHeight(Vector3 world)
    {
        var origin = Transform.Position;
        return Data == null ? origin.Y : origin.Y + Data.GetHeight(world.X - origin.X, world.Z - origin.Z);
    }

    public Vector3 SampleNormal(Vector3 world)
    {
        var origin = Transform.Position;
        return Data == null ? Vec.Up : Data.GetNormal(world.X - origin.X, world.Z - origin.Z);
    }

    /// <summary>Builds the drawn chunk meshes of a terrain over <paramref name="data"/> with
    /// <paramref name="chunksPerSide"/>² chunks ahead of its first frame, on any thread and without
    /// a device; the window renderer takes them when such a terrain is drawn (only the upload is
    /// left for it).</summary>
    public static void Prebuild(TerrainData data, int chunksPerSide = 16) => _ = TerrainChunks.For(data, chunksPerSide);

    /// <summary>The drawn chunks, kept by the window renderer, and the data and version they
    /// were looked up for (the set itself is shared by every terrain with the same heights).</summary>
    internal TerrainChunks? Chunks;
    internal TerrainData? ChunksData;
    internal int ChunksVersion, ChunksPerSideUsed;
}
