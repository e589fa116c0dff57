using System.Numerics;

namespace TroopRun.Frontend.Hud;

/// <summary>
/// Which place the player is heading for, as the arrow indicator sees it: the pickup point while
/// the squad waits there, then the destination. With neither flag raised the last choice stays.
/// The HUD's distance readout and map share one of these.
/// </summary>
public sealed class MissionTargets
{
    private bool towardPickUp = true;

    /// <summary>Where the pickup point is (world units).</summary>
    public Func<Vector3> PickUp { get; init; } = static () => Vector3.Zero;

    /// <summary>Where the destination is (world units).</summary>
    public Func<Vector3> Destination { get; init; } = static () => Vector3.Zero;

    /// <summary>The arrow aims at the pickup point (it wins when both flags are raised).</summary>
    public Func<bool> TowardPickUpFlag { get; init; } = static () => true;

    /// <summary>The arrow aims at the destination.</summary>
    public Func<bool> TowardDestinationFlag { get; init; } = static () => false;

    /// <summary>True while the pickup point is the current target.</summary>
    public bool TowardPickUp
    {
        get
        {
            if (TowardPickUpFlag()) towardPickUp = true;
            else if (TowardDestinationFlag()) towardPickUp = false;
            return towardPickUp;
        }
    }

    public Vector3 Current => TowardPickUp ? PickUp() : Destination();
}
