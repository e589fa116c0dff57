using TroopRun.Platform.Rendering;
using TroopRun.Platform.Scenes;

namespace TroopRun.World;

/// <summary>Keeps one texture on this object's own material, whatever else changed it.</summary>
public sealed class TerrainTexture : Component
{
    public Texture err = null!;

    private MeshRenderer? surface;

    protected override void OnFrame() =>
        (surface ??= GameObject.GetComponent<MeshRenderer>()!).Material.MainTexture = err;
}
