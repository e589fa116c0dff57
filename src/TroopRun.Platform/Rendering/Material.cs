using System.Numerics;

namespace TroopRun.Platform.Rendering;

/// <summary>
/// How a surface looks: a colour times an optional texture, lit by the scene's light unless
/// <see cref="Unlit"/> or <see cref="Emissive"/>. Materials are plain objects; a
/// <see cref="MeshRenderer"/> hands out its own copy (see <see cref="MeshRenderer.Material"/>).
/// </summary>
public sealed class Material
{
    public Material() { }

    public Material(Color32 color, Texture? mainTexture = null)
    {
        Color = color;
        MainTexture = mainTexture;
    }

    public string Name { get; set; } = "material";

    /// <summary>Multiplies the texture; its alpha is the opacity of transparent materials.</summary>
    public Color32 Color { get; set; } = Color32.White;

    /// <summary>Null draws the colour alone (a white texture).</summary>
    public Texture? MainTexture { get; set; }

    /// <summary>Texture repeats across the mesh's 0..1 coordinates.</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;

    /// <summary>Glows at full colour whatever the light (headlights, sky markers, beacons); fog
    /// touches it only lightly.</summary>
    public bool Emissive { get; set; }

    /// <summary>Ignores the light: the colour and texture as they are (fog still applies).</summary>
    public bool Unlit { get; set; }

    /// <summary>Blends with what is behind it by the colour's alpha; drawn after opaque objects.</summary>
    public bool Transparent { get; set; }

    /// <summary>Animated water: translucent, with moving ripples in colour and surface.</summary>
    public bool Water { get; set; }

    /// <summary>Draws both faces (flat props, foliage cards, flags).</summary>
    public bool DoubleSided { get; set; }

    /// <summary>A field-by-field copy (the texture is shared, it is a handle).</summary>
    public Material Clone() => (Material)MemberwiseClone();

    /// <summary>A translucent animated water surface; use it on a <see cref="Mesh.Plane"/> with a few cells.</summary>
    public static Material WaterSurface(Color32? color = null) => new()
    {
        Name = "water",
        Color = color ?? new Color32(40, 90, 120, 170),
        Water = true,
        Transparent = true,
        DoubleSided = true,
    };

    /// <summary>What a renderer without a material draws with (shared; never mutate it).</summary>
    internal static readonly Material Default = new() { Name = "default", Color = new Color32(200, 200, 200) };

    public override string ToString() => Name;
}
