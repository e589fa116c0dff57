using TroopRun.Mission;
using TroopRun.Platform.Physics;
using TroopRun.Platform.Scenes;

namespace TroopRun.World;

/// <summary>
/// Keeps <see cref="Heli"/> hidden from the scene's start until the player truck enters this
/// object's trigger; nothing hides it again during the scene.
/// </summary>
#pragma warning disable CS8981 // The game's own component name, kept as it is.
public sealed class heliiii : Component
{
    public GameObject? Heli;

    protected override void OnSceneStart() => Heli!.SetActive(false);

    protected override void OnOverlapEnter(Collider other)
    {
        if (other.GameObject.CompareTag(Tags.ArmyTruck)) Heli!.SetActive(true);
    }
}
