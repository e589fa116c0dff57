using TroopRun.Platform.Rendering;
using TroopRun.Platform.Scenes;

namespace TroopRun.World;

/// <summary>
/// Dresses the land beyond the map's edge in the ground texture the level gave the terrain (its
/// first layer), so the horizon is green, dry or snowy with the rest of the world.
/// </summary>
public sealed class OuterLandTexture : Component
{
    public Terrain? Ground;

    /// <summary>The material the outer land's blocks share.</summary>
    public Material? Material;

    protected override void OnFrame()
    {
        var layers = Ground?.Data?.SplatLayers;
        if (Material == null || layers == null || layers.Count == 0) return;
        var texture = layers[0].Texture;
        if (texture != null && !ReferenceEquals(Material.MainTexture, texture)) Material.MainTexture = texture;
    }
}
