using TroopRun.Platform.Mathematics;
using System.Numerics;
using Raylib_cs;

namespace TroopRun.Platform.Rendering;

/// <summary>
/// The sun's shadow map: a square depth texture seen from the sun over a box of ground ahead of
/// the camera, drawn each frame from the meshes that stand in that box (props, vehicles, people,
/// houses; not the roads nor anything spread wide or see-through) with a depth-only program. The
/// lit and near-ground programs compare against it in their sun term, four taps blended, and fade
/// it out toward the box's edge. The box follows the camera in whole texels, so edges do not
/// crawl as it moves. Cheap on purpose: a small map and only the casters near the camera.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    /// <summary>Texture unit the receivers read the map from (the ground's layers use 0..4).</summary>
    public const int Unit = 5;

    /// <summary>Meshes wider than this (metres of bounding radius) cast nothing: the landscape's
    /// long flat pieces, which would only shadow themselves.</summary>
    public const float MaxCasterRadius = 25f;

    /// <summary>Parts smaller than this (lamps, bolts, boots) cast nothing: their shadow would be a
    /// texel or two, and there are many of them.</summary>
    public const float MinCasterRadius = 0.3f;

    private readonly ShaderProgram depth;
    private uint framebuffer, texture;
    private int size;

    public ShadowMap(Log log)
    {
        depth = new ShaderProgram("shadow depth", ShaderSource.DepthVertex, ShaderSource.DepthFragment, log);
    }

    /// <summary>The sun's view-projection of this frame (world to the map's clip space).</summary>
    public Matrix4x4 ViewProjection { get; private set; } = Matrix4x4.Identity;

    /// <summary>Half the width of the box in metres, and its centre, of this frame.</summary>
    public float HalfExtent { get; private set; }
    public Vector3 Centre { get; private set; }

    public uint TextureId => texture;
    public int Size => size;
    public bool Ready => framebuffer != 0;

    /// <summary>Makes (or remakes) the map at <paramref name="mapSize"/> texels a side; false when
    /// the driver cannot (the renderer then draws without shadows).</summary>
    public bool Ensure(int mapSize)
    {
        if (framebuffer != 0 && size == mapSize) return true;
        Release();
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return false;
        uint tex = Rlgl.LoadTextureDepth(mapSize, mapSize, false);
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Rlgl.UnloadFramebuffer(fbo);
            if (tex != 0) Rlgl.UnloadTexture(tex);
            return false;
        }
        framebuffer = fbo;
        texture = tex;
        size = mapSize;
        return true;
    }

    /// <summary>Places this frame's box: <paramref name="halfExtent"/> metres each way around a point
    /// ahead of the camera, seen along <paramref name="sunDirection"/> (the way the light travels).</summary>
    public void Place(Vector3 cameraPosition, Vector3 cameraForward, Vector3 sunDirection, float halfExtent)
    {
        var flat = new Vector3(cameraForward.X, 0f, cameraForward.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        var centre = cameraPosition + flat * (halfExtent * 0.55f) - Vec.Up * 2f;
        var light = sunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(sunDirection) : -Vec.Up;
        var up = MathF.Abs(light.Y) > 0.99f ? Vector3.UnitZ : Vec.Up;
        const float Back = 150f;
        var view = Matrix4x4.CreateLookAt(centre - light * Back, centre, up);
        var projection = Matrix4x4.CreateOrthographic(halfExtent * 2f, halfExtent * 2f, 1f, Back * 2f);
        var viewProjection = view * projection;
        // Whole texels: the box moves in steps of one texel of the map, so its edges stand still.
        var origin = Vector4.Transform(new Vector4(0f, 0f, 0f, 1f), viewProjection);
        float half = size * 0.5f;
        var snapped = new Vector2(MathF.Round(origin.X * half) / half - origin.X, MathF.Round(origin.Y * half) / half - origin.Y);
        ViewProjection = viewProjection * Matrix4x4.CreateTranslation(snapped.X, snapped.Y, 0f);
        HalfExtent = halfExtent;
        Centre = centre;
    }

    /// <summary>Whether a mesh with this bounding sphere (world) should draw into the map.</summary>
    public bool Casts(Vector3 centre, float radius)
    {
        if (radius > MaxCasterRadius || radius < MinCasterRadius) return false;
        float reach = HalfExtent * 1.2f + radius;
        float dx = centre.X - Centre.X, dz = centre.Z - Centre.Z;
        return dx * dx + dz * dz < reach * reach;
    }

    /// <summary>Starts drawing into the map: binds it, clears it and makes the depth program current
    /// on <paramref name="state"/>. Draw the casters, then <see cref="End"/>.</summary>
    public void Begin(DrawState state)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        depth.Set(depth.ViewProj, ViewProjection);
        state.Begin(ViewProjection);
        state.Use(depth);
        // Both faces: thin boxes and open shells still block the sun.
        state.Culling(false);
    }

    // The casters are mostly small boxes (a truck is some thirty of them), and a draw costs more on
    // this renderer than its triangles: they are moved into world space here and drawn together
    // from one buffer, a few draws a frame instead of one a caster.
    private const int BatchVertices = 8192, BatchIndices = 24576;
    private readonly Vector3[] batchVertices = new Vector3[BatchVertices];
    private readonly ushort[] batchIndices = new ushort[BatchIndices];
    private int batchVertexCount, batchIndexCount;
    private uint batchVao, batchVbo, batchEbo;

    public void Draw(DrawState state, Mesh mesh, in Matrix4x4 world)
    {
        int vertices = mesh.VertexCount, indices = mesh.Indices.Count;
        if (vertices > BatchVertices / 4 || indices > BatchIndices / 4 || !EnsureBatch())
        {
            state.Matrices(world, normals: false);
            state.Draw(mesh);
            return;
        }
        if (batchVertexCount + vertices > BatchVertices || batchIndexCount + indices > BatchIndices) Flush(state);
        var source = mesh.Vertices;
        for (int i = 0; i < vertices; i++) batchVertices[batchVertexCount + i] = Vector3.Transform(source[i], world);
        var sourceIndices = mesh.Indices;
        for (int i = 0; i < indices; i++) batchIndices[batchIndexCount + i] = (ushort)(batchVertexCount + sourceIndices[i]);
        batchVertexCount += vertices;
        batchIndexCount += indices;
    }

    private unsafe bool EnsureBatch()
    {
        if (batchVao != 0) return true;
        int position = Raylib.GetShaderLocationAttrib(depth.Shader, "vertexPosition");
        if (position < 0) return false;
        batchVao = Rlgl.LoadVertexArray();
        if (batchVao == 0) return false;
        Rlgl.EnableVertexArray(batchVao);
        batchVbo = Rlgl.LoadVertexBuffer(null, BatchVertices * sizeof(Vector3), true);
        Rlgl.SetVertexAttribute((uint)position, 3, 0x1406 /* GL_FLOAT */, false, 0, 0);
        Rlgl.EnableVertexAttribute((uint)position);
        batchEbo = Rlgl.LoadVertexBufferElement(null, BatchIndices * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
        return true;
    }

    private unsafe void Flush(DrawState state)
    {
        if (batchIndexCount == 0) return;
        state.Matrices(Matrix4x4.Identity, normals: false);
        state.Bind(batchVao);
        fixed (Vector3* v = batchVertices) Rlgl.UpdateVertexBuffer(batchVbo, v, batchVertexCount * sizeof(Vector3), 0);
        fixed (ushort* i = batchIndices) Rlgl.UpdateVertexBufferElements(batchEbo, i, batchIndexCount * sizeof(ushort), 0);
        state.DrawBound(batchIndexCount);
        batchVertexCount = batchIndexCount = 0;
    }

    /// <summary>Leaves the map and goes back to <paramref name="target"/> (0: the window) at its size.</summary>
    public void End(DrawState state, uint target, int width, int height)
    {
        Flush(state);
        state.End();
        if (target != 0) Rlgl.EnableFramebuffer(target);
        else Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, width, height);
    }

    private void Release()
    {
        // Unloading the framebuffer deletes its depth texture too.
        if (framebuffer != 0) Rlgl.UnloadFramebuffer(framebuffer);
        framebuffer = texture = 0;
        size = 0;
    }

    public void Dispose()
    {
        Release();
        if (batchVao != 0)
        {
            Rlgl.UnloadVertexArray(batchVao);
            Rlgl.UnloadVertexBuffer(batchVbo);
            Rlgl.UnloadVertexBuffer(batchEbo);
            batchVao = 0;
        }
        depth.Dispose();
    }
}
