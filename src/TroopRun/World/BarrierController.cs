using TroopRun.Mission;
using TroopRun.Platform.Animation;
using TroopRun.Platform.Physics;
using TroopRun.Platform.Scenes;

namespace TroopRun.World;

/// <summary>
/// Raises the barrier while the player truck is in this object's trigger: each truck entry sets the
/// pole animator's "BarrierUp" to true, each truck exit sets it to false (even while another
/// collider of the truck is still inside). The animator decides how the pole moves.
/// </summary>
public sealed class BarrierController : Component
{
    /// <summary>The pole animator's boolean parameter.</summary>
    public const string BarrierUp = "BarrierUp";

    /// <summary>The object carrying the pole's <see cref="Animator"/>.</summary>
    public GameObject? BarrierPole;

    protected override void OnOverlapEnter(Collider other)
    {
        if (other.GameObject.CompareTag(Tags.ArmyTruck)) BarrierPole!.GetComponent<Animator>()!.SetBool(BarrierUp, true);
    }

    protected override void OnOverlapExit(Collider other)
    {
        if (other.GameObject.CompareTag(Tags.ArmyTruck)) BarrierPole!.GetComponent<Animator>()!.SetBool(BarrierUp, false);
    }
}
