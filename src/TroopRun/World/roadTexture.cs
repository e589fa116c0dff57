using TroopRun.Mission;
using TroopRun.Platform.Rendering;
using TroopRun.Platform.Scenes;

namespace TroopRun.World;

/// <summary>
/// Puts the level's road look on its road: on the first frame after the level raised a theme
/// flag, the matching texture goes onto this object's own material and the flag is lowered.
/// Several flags in one frame are applied in order, so the last one stays.
/// </summary>
public sealed class roadTexture : Component
{
    public Texture OffRoad = null!;
    public Texture Snow = null!;
    public Texture green = null!;
    public Texture Cliff = null!;

    private MeshRenderer? road;

    private Material RoadMaterial => (road ??= GameObject.GetComponent<MeshRenderer>()!).Material;

    protected override void OnFrame()
    {
        if (LevelsHandler.green)
        {
            RoadMaterial.MainTexture = green;
            LevelsHandler.green = false;
        }
        if (LevelsHandler.OffRoad)
        {
            RoadMaterial.MainTexture = OffRoad;
            LevelsHandler.OffRoad = false;
        }
        if (LevelsHandler.Cliff)
        {
            RoadMaterial.MainTexture = Cliff;
            LevelsHandler.Cliff = false;
        }
        if (LevelsHandler.SnowR)
        {
            RoadMaterial.MainTexture = Snow;
            LevelsHandler.SnowR = false;
        }
    }
}
