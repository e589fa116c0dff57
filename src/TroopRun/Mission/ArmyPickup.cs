using TroopRun.Platform.Physics;
using TroopRun.Platform.Scenes;

namespace TroopRun.Mission;

/// <summary>The boarding trigger at the tailgate: reports that the walking squad reached it.</summary>
public sealed class ArmyPickup : Component
{
    public static bool Troop1, Troop2, Troop3, Troop4;

    protected override void OnOverlapEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(Tags.Troop4)) return;
        Troop4 = true;
        Log.Info("Troop4");
    }
}
