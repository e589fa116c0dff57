/*
 * Compiles a vertex and fragment source pair through raylib and wraps the result for drawing. The
 * constructor looks up the uniform locations by name once, so later per-frame code passes a stored
 * location to a Set overload instead of a string. Textures and tint go another way: they are
 * written into the material held by RlMaterial. Construction and disposal call into raylib, so
 * both need its window and graphics context to be alive.
 */
using System.Numerics;
using Raylib_cs;

namespace TroopRun.Platform.Rendering;

/// <summary>A loaded GLSL program with the raylib material that carries its textures and colour,
/// and the locations of the uniforms every frame sets. Window host only.</summary>
internal sealed unsafe class ShaderProgram : IDisposable
{
    public readonly string Name;
    public readonly Shader Shader;
    public RlMaterial Material;

    /// <summary>
    /// A location is -1 where the linked program has no such active uniform. The shadow depth
    /// program, for one, declares viewProj but no fogColor.
    /// </summary>
    public readonly int ViewPos, FogColor, FogDensity, LightDir, LightColor, Ambient, Time, UvScale, FogAmount;
    public readonly int LampPos, LampDir, LampColor, LampCone, LampSide, ViewProj, ShadowViewProj, ShadowInfo, ShadowOffset;

    public ShaderProgram(string name, string vertex, string fragment, Log log)
    {
        Name = name;
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        // When compilation fails raylib hands back its default shader, which counts as valid, so
        // the id has to be compared too.
        if (!Raylib.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
            log.Error($"the {name} shader did not compile; drawing with raylib's default shader");
        Material = new RlMaterial(Raylib.LoadMaterialDefault());
        Material.Value.Shader = Shader;
        ViewPos = Location("viewPos");
        FogColor = Location("fogColor");
        FogDensity = Location("fogDensity");
        LightDir = Location("lightDir");
        LightColor = Location("lightColor");
        Ambient = Location("ambient");
        Time = Location("time");
        UvScale = Location("uvScale");
        FogAmount = Location("fogAmount");
        LampPos = Location("lampPos");
        LampDir = Location("lampDir");
        LampColor = Location("lampColor");
        LampCone = Location("lampCone");
        LampSide = Location("lampSide");
        ViewProj = Location("viewProj");
        ShadowViewProj = Location("shadowViewProj");
        ShadowInfo = Location("shadowInfo");
        ShadowOffset = Location("shadowOffset");
        // A sampler uniform holds a texture unit number and the program keeps it, so setting it
        // once is enough.
        Set(Location("shadowMap"), ShadowMap.Unit);
    }

    public int Location(string uniform) => Raylib.GetShaderLocation(Shader, uniform);

    /// <summary>
    /// The argument's C# type picks the uniform type: a float uniform needs 1f, since a plain 1
    /// would choose the int overload. Negative locations are skipped, so callers need not know
    /// which uniforms a program has.
    /// </summary>
    public void Set(int loc, float v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Float); }
    public void Set(int loc, int v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Int); }
    public void Set(int loc, Vector2 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec2); }
    public void Set(int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3); }
    public void Set(int loc, Vector4 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec4); }

    /// <summary>Sets a matrix given in System.Numerics form (row vectors).</summary>
    public void Set(int loc, Matrix4x4 m) { if (loc >= 0) Raylib.SetShaderValueMatrix(Shader, loc, Matrix4x4.Transpose(m)); }

    public void SetTexture(int map, Texture2D texture) => Material.Value.Maps[map].Texture = texture;
    public void SetColor(Color32 c) => Material.Value.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        // After a failed compile Shader is raylib's shared default, which is not this object's to
        // unload.
        if (Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(Shader);
        // The maps array is ours; the textures in it belong to Texture objects.
        if (Material.Value.Maps != null) Raylib.MemFree(Material.Value.Maps);
        Material.Value.Maps = null;
    }
}

/// <summary>A raylib material kept in a class so that its fields can be changed in place.</summary>
internal sealed class RlMaterial
{
    /// <summary>
    /// Must stay a field: raylib's Material is a struct, and a property would hand out a copy, so
    /// Value.Shader could not be assigned in place.
    /// </summary>
    public Raylib_cs.Material Value;
    public RlMaterial(Raylib_cs.Material value) => Value = value;
}
