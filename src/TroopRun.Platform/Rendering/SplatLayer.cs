namespace TroopRun.Platform.Rendering;

/// <summary>One ground texture of a terrain, repeated every <see cref="Tiling"/> world units.</summary>
public sealed class SplatLayer
{
    public SplatLayer() { }

    public SplatLayer(Texture texture, float tiling = 15f)
    {
        Texture = texture;
        Tiling = tiling;
    }

    public Texture? Texture { get; set; }

    /// <summary>World units one repeat of the texture covers.</summary>
    public float Tiling { get; set; } = 15f;
}
