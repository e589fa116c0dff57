using System.Numerics;

namespace TroopRun.Platform.Rendering;

/// <summary>
/// Triangles built in code: positions, normals, texture coordinates, optional vertex colours and
/// 16-bit indices (counter-clockwise front faces). A mesh is plain data: scenes build them headless
/// and the window host uploads each once, on first draw. Share one mesh between many renderers.
/// </summary>
public sealed partial class Mesh
{
    private GpuMesh? gpu;
    private static int lastId;

    private Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uvs, Color32[]? colors, ushort[] indices)
    {
        Name = name;
        Id = Interlocked.Increment(ref lastId);
        VertexArray = vertices;
        NormalArray = normals;
        UvArray = uvs;
        ColorArray = colors;
        IndexArray = indices;
        Vertices = vertices;
        Normals = normals;
        Uvs = uvs;
        Colors = colors;
        Indices = indices;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        if (vertices.Length == 0) min = max = Vector3.Zero;
        BoundsMin = min;
        BoundsMax = max;
    }

    public string Name { get; }

    /// <summary>A number unique to this mesh in the process (the renderer sorts draws by it).</summary>
    internal int Id { get; }
    public IReadOnlyList<Vector3> Vertices { get; }
    public IReadOnlyList<Vector3> Normals { get; }
    public IReadOnlyList<Vector2> Uvs { get; }
    public IReadOnlyList<Color32>? Colors { get; }
    public IReadOnlyList<ushort> Indices { get; }

    // The same arrays, for the renderer's loops (no interface call a vertex). Never written.
    internal Vector3[] VertexArray { get; }
    internal Vector3[] NormalArray { get; }
    internal Vector2[] UvArray { get; }
    internal Color32[]? ColorArray { get; }
    internal ushort[] IndexArray { get; }

    public int VertexCount => Vertices.Count;
    public int TriangleCount => Indices.Count / 3;

    /// <summary>Corners of the box that holds every vertex (local space).</summary>
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }

    public Vector3 BoundsCenter => (BoundsMin + BoundsMax) * 0.5f;

    /// <summary>Radius of the sphere around <see cref="BoundsCenter"/> that holds the mesh.</summary>
    public float BoundsRadius => (BoundsMax - BoundsMin).Length() * 0.5f;

    /// <summary>
    /// A mesh from arrays of equal length (colours may be null) and indices in threes. At most 65535
    /// vertices (16-bit indices). The arrays are copied.
    /// </summary>
    public static Mesh FromArrays(Vector3[] vertices, Vector3[] normals, Vector2[] uvs, Color32[]? colors, int[] indices, string name = "mesh")
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(uvs);
        ArgumentNullException.ThrowIfNull(indices);
        int n = vertices.Length;
        if (n > ushort.MaxValue) throw new ArgumentException($"a mesh holds at most {ushort.MaxValue} vertices, got {n}", nameof(vertices));
        if (normals.Length != n || uvs.Length != n || (colors != null && colors.Length != n))
            throw new ArgumentException("vertices, normals, uvs and colours must have the same length");
        if (indices.Length % 3 != 0) throw new ArgumentException("indices come in threes (triangles)", nameof(indices));
        var idx = new ushort[indices.Length];
        for (int i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)n) throw new ArgumentOutOfRangeException(nameof(indices), $"index {indices[i]} at {i} is outside 0..{n - 1}");
            idx[i] = (ushort)indices[i];
        }
        return new Mesh(name, (Vector3[])vertices.Clone(), (Vector3[])normals.Clone(), (Vector2[])uvs.Clone(),
            colors == null ? null : (Color32[])colors.Clone(), idx);
    }

    /// <summary>Wraps arrays the caller hands over (no copy); for the builders in this assembly.</summary>
    internal static Mesh Adopt(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uvs, Color32[]? colors, ushort[] indices) =>
        new(name, vertices, normals, uvs, colors, indices);

    /// <summary>The uploaded raylib mesh, built on first use in the window host.</summary>
    internal Raylib_cs.Mesh Gpu()
    {
        if (gpu == null || gpu.Generation != GpuContext.Generation)
        {
            gpu = new GpuMesh(this);
            GpuContext.Track(gpu);
        }
        return gpu.Handle;
    }

    /// <summary>Uploaded in the current GL context.</summary>
    internal bool IsUploaded => gpu != null && gpu.Generation == GpuContext.Generation;

    /// <summary>The uploaded vertex array object (uploading on first use).</summary>
    internal uint GpuVao()
    {
        if (gpu == null || gpu.Generation != GpuContext.Generation) Gpu();
        return gpu!.Handle.VaoId;
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";

    private sealed unsafe class GpuMesh : IGpuResource
    {
        private readonly WeakReference<Mesh> owner;
        public Raylib_cs.Mesh Handle;
        public readonly int Generation;

        public GpuMesh(Mesh mesh)
        {
            owner = new WeakReference<Mesh>(mesh);
            Generation = GpuContext.Generation;
            int n = mesh.VertexCount;
            var m = new Raylib_cs.Mesh(n, mesh.TriangleCount);
            m.AllocVertices();
            m.AllocNormals();
            m.AllocTexCoords();
            m.AllocIndices();
            var verts = m.VerticesAs<Vector3>();
            var norms = m.NormalsAs<Vector3>();
            var uvs = m.TexCoordsAs<Vector2>();
            for (int i = 0; i < n; i++)
            {
                verts[i] = mesh.Vertices[i];
                norms[i] = mesh.Normals[i];
                uvs[i] = mesh.Uvs[i];
            }
            if (mesh.Colors != null)
            {
                m.AllocColors();
                var cols = m.ColorsAs<Color32>();
                for (int i = 0; i < n; i++) cols[i] = mesh.Colors[i];
            }
            var idx = m.IndicesAs<ushort>();
            for (int i = 0; i < mesh.Indices.Count; i++) idx[i] = mesh.Indices[i];
            Raylib_cs.Raylib.UploadMesh(ref m, false);
            // Drawing reads the GL buffers only, and a new context uploads again from this mesh's
            // own arrays: raylib's native copies would only double the memory the meshes hold.
            FreeCpuCopy(ref m);
            Handle = m;
        }

        private static void FreeCpuCopy(ref Raylib_cs.Mesh m)
        {
            Raylib_cs.Raylib.MemFree(m.Vertices); m.Vertices = null;
            Raylib_cs.Raylib.MemFree(m.Normals); m.Normals = null;
            Raylib_cs.Raylib.MemFree(m.TexCoords); m.TexCoords = null;
            if (m.Colors != null) { Raylib_cs.Raylib.MemFree(m.Colors); m.Colors = null; }
            Raylib_cs.Raylib.MemFree(m.Indices); m.Indices = null;
        }

        public bool OwnerAlive => owner.TryGetTarget(out _);

        public void ReleaseGpu()
        {
            // UnloadMesh frees the GL buffers (raylib's CPU copies were freed after the upload).
            if (Handle.VaoId != 0 && GpuContext.Ready) Raylib_cs.Raylib.UnloadMesh(Handle);
            Handle = default;
        }
    }
}
