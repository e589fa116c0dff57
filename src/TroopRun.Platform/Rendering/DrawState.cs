using System.Numerics;
using Raylib_cs;

namespace TroopRun.Platform.Rendering;

/// <summary>
/// The renderer's own draw path, under raylib's <c>DrawMesh</c>: it remembers the bound program,
/// textures, vertex array and face culling and only changes what differs from the last draw, so a
/// run of draws sorted by material and mesh costs little more than the matrices and the colour of
/// each. Matrices are System.Numerics (row vectors); what reaches the shader follows raylib's
/// convention. Main thread, inside a frame's drawing only.
/// </summary>
internal sealed unsafe class DrawState
{
    private const int Slots = 7;
    private readonly uint[] boundTexture = new uint[Slots];
    private Matrix4x4 viewProjection;
    private ShaderProgram? program;
    private int locMvp, locModel, locNormal, locColor, locUv;
    private uint vao;
    private bool cullingOff;
    private Color32 color;
    private Vector2 uvScale;
    private bool colorSet, uvSet, hasViewProjection;

    public int DrawCalls, Triangles;

    /// <summary>While set, only the draws it lets through reach GL (an out-of-sight warm-up drawn
    /// a few draws a frame); the state is set up for every draw all the same.</summary>
    public DrawGate? Gate;

    /// <summary>Starts a pass with the view-projection of the frame (taken from rlgl's matrices so
    /// the renderer's draws and raylib's agree on depth).</summary>
    public void Begin(in Matrix4x4 viewProjection)
    {
        this.viewProjection = viewProjection;
        program = null;
        vao = 0;
        Array.Clear(boundTexture);
        cullingOff = false;
    }

    public Matrix4x4 ViewProjection => viewProjection;

    /// <summary>Makes <paramref name="p"/> current. Uniforms set through <see cref="ShaderProgram.Set(int, float)"/>
    /// switch GL's program behind this state's back: call this again after them.</summary>
    public void Use(ShaderProgram p)
    {
        program = p;
        Rlgl.EnableShader(p.Shader.Id);
        var locs = p.Shader.Locs;
        locMvp = locs[(int)ShaderLocationIndex.MatrixMvp];
        locModel = locs[(int)ShaderLocationIndex.MatrixModel];
        locNormal = locs[(int)ShaderLocationIndex.MatrixNormal];
        locColor = locs[(int)ShaderLocationIndex.ColorDiffuse];
        locUv = p.UvScale;
        hasViewProjection = p.ViewProj >= 0;
        colorSet = uvSet = false;
    }

    public bool Using(ShaderProgram p) => ReferenceEquals(program, p);

    public void Texture(int slot, uint id)
    {
        if (boundTexture[slot] == id) return;
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(id);
        boundTexture[slot] = id;
    }

    public void Culling(bool on)
    {
        if (cullingOff == !on) return;
        if (on) Rlgl.EnableBackfaceCulling();
        else Rlgl.DisableBackfaceCulling();
        cullingOff = !on;
    }

    public void Color(Color32 c)
    {
        if (colorSet && c == color) return;
        color = c;
        colorSet = true;
        if (locColor < 0) return;
        var v = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
        Rlgl.SetUniform(locColor, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    public void UvScale(Vector2 scale)
    {
        if (uvSet && scale == uvScale) return;
        uvScale = scale;
        uvSet = true;
        if (locUv < 0) return;
        Rlgl.SetUniform(locUv, &scale, (int)ShaderUniformDataType.Vec2, 1);
    }

    /// <summary>Sets the model, normal and model-view-projection matrices for <paramref name="world"/>.</summary>
    public void Matrices(in Matrix4x4 world, bool normals)
    {
        // Programs with a view-projection uniform (set once a frame) need no product per draw.
        if (locMvp >= 0 && !hasViewProjection) Rlgl.SetUniformMatrix(locMvp, Matrix4x4.Transpose(world * viewProjection));
        if (locModel >= 0) Rlgl.SetUniformMatrix(locModel, Matrix4x4.Transpose(world));
        if (normals && locNormal >= 0)
        {
            // GLSL gets the inverse transpose of its model matrix: with row vectors, the inverse.
            if (!Matrix4x4.Invert(world, out var inverse)) inverse = Matrix4x4.Identity;
            Rlgl.SetUniformMatrix(locNormal, inverse);
        }
    }

    /// <summary>Draws the first <paramref name="indexCount"/> indices of <paramref name="mesh"/>
    /// (all when negative) with the current program and matrices.</summary>
    public void Draw(Mesh mesh, int indexCount = -1) =>
        DrawRange(mesh, 0, indexCount < 0 ? mesh.Indices.Count : Math.Min(indexCount, mesh.Indices.Count));

    /// <summary>Draws <paramref name="count"/> indices of <paramref name="mesh"/> from index
    /// <paramref name="first"/> on, with the current program and matrices.</summary>
    public void DrawRange(Mesh mesh, int first, int count)
    {
        if (count <= 0 || (Gate != null && !Gate.Pass())) return;
        uint id = mesh.GpuVao();
        if (id != vao)
        {
            Rlgl.EnableVertexArray(id);
            vao = id;
        }
        Rlgl.DrawVertexArrayElements(first, count, null);
        Gate?.Drew();
        DrawCalls++;
        Triangles += count / 3;
    }

    /// <summary>Binds <paramref name="vertexArray"/> (one not owned by a <see cref="Mesh"/>), so that
    /// its buffers can be filled before <see cref="DrawBound"/>.</summary>
    public void Bind(uint vertexArray)
    {
        if (vertexArray == vao) return;
        Rlgl.EnableVertexArray(vertexArray);
        vao = vertexArray;
    }

    /// <summary>Draws <paramref name="indexCount"/> indices of the vertex array bound by <see cref="Bind"/>.</summary>
    public void DrawBound(int indexCount)
    {
        if (indexCount <= 0 || (Gate != null && !Gate.Pass())) return;
        Rlgl.DrawVertexArrayElements(0, indexCount, null);
        Gate?.Drew();
        DrawCalls++;
        Triangles += indexCount / 3;
    }

    /// <summary>Leaves GL as raylib expects it: no program, vertex array or textures bound, culling on.</summary>
    public void End()
    {
        if (vao != 0) Rlgl.DisableVertexArray();
        vao = 0;
        for (int i = Slots - 1; i >= 0; i--)
        {
            if (boundTexture[i] == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            Rlgl.DisableTexture();
            boundTexture[i] = 0;
        }
        Rlgl.ActiveTextureSlot(0);
        if (program != null) Rlgl.DisableShader();
        program = null;
        Culling(true);
    }
}
