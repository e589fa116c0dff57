using System.Numerics;
using System.Runtime.InteropServices;

namespace TroopRun.Platform.Rendering;

/// <summary>
/// Meshes moved into world space on the CPU and gathered into one vertex and index list, so that a
/// run of opaque draws that share a program, a texture and face culling reaches the driver as one
/// draw. On a software renderer each draw costs tens of microseconds of the main thread (more when
/// its matrices and colour change), more than the few dozen triangles of a typical prop. What the
/// shader would have done per draw is done here per vertex: the model matrix (positions, and
/// normals by its upper 3x3 as the mesh program does), the texture scale, and the material colour
/// times the vertex colour. Plain data, no GL: the renderer uploads <see cref="Vertices"/> and
/// <see cref="Indices"/>. Allocates nothing once its arrays are made.
/// </summary>
internal sealed class WorldBatch
{
    /// <summary>One vertex as the batch's buffer holds it: position, normal, texture coordinate,
    /// colour (0..1), 48 bytes.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct Vertex
    {
        public Vector3 Position;
        public Vector3 Normal;
        public Vector2 Uv;
        public Vector4 Color;
    }

    public const int VertexStride = 48;

    private readonly Vertex[] vertices;
    private readonly ushort[] indices;

    public WorldBatch(int maxVertices = ushort.MaxValue + 1, int maxIndices = 196608)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxVertices, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxVertices, ushort.MaxValue + 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxIndices, 3);
        vertices = new Vertex[maxVertices];
        indices = new ushort[maxIndices];
    }

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public int MaxVertices => vertices.Length;
    public int MaxIndices => indices.Length;

    public ReadOnlySpan<Vertex> Vertices => vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<ushort> Indices => indices.AsSpan(0, IndexCount);

    /// <summary>Whether a mesh this big could ever be taken (else it is drawn on its own).</summary>
    public bool Holds(Mesh mesh) => mesh.VertexCount <= vertices.Length && mesh.Indices.Count <= indices.Length;

    /// <summary>Whether <paramref name="mesh"/> still fits beside what is gathered.</summary>
    public bool Fits(Mesh mesh) => VertexCount + mesh.VertexCount <= vertices.Length && IndexCount + mesh.Indices.Count <= indices.Length;

    /// <summary>Adds <paramref name="mesh"/> placed by <paramref name="world"/> (row vectors), its
    /// texture coordinates times <paramref name="uvScale"/> and its colours times
    /// <paramref name="color"/>. The caller checks <see cref="Fits"/> first.</summary>
    public void Add(Mesh mesh, in Matrix4x4 world, Color32 color, Vector2 uvScale)
    {
        if (!Fits(mesh)) throw new InvalidOperationException($"the batch is full ({VertexCount} vertices, {IndexCount} indices); check Fits first");
        var tint = new Vector4(color.R, color.G, color.B, color.A) * (1f / 255f);
        var positions = mesh.VertexArray;
        var normals = mesh.NormalArray;
        var uvs = mesh.UvArray;
        var colors = mesh.ColorArray;
        int first = VertexCount;
        var into = vertices.AsSpan(first, positions.Length);
        for (int i = 0; i < into.Length; i++)
        {
            ref var v = ref into[i];
            v.Position = Vector3.Transform(positions[i], world);
            v.Normal = Vector3.TransformNormal(normals[i], world);
            v.Uv = uvs[i] * uvScale;
            if (colors == null) v.Color = tint;
            else
            {
                var c = colors[i];
                v.Color = new Vector4(c.R, c.G, c.B, c.A) * (1f / 255f) * tint;
            }
        }
        var source = mesh.IndexArray;
        var to = indices.AsSpan(IndexCount, source.Length);
        for (int i = 0; i < to.Length; i++) to[i] = (ushort)(first + source[i]);
        VertexCount += positions.Length;
        IndexCount += source.Length;
    }

    /// <summary>Empties the batch (after the renderer drew it).</summary>
    public void Clear() => VertexCount = IndexCount = 0;
}
