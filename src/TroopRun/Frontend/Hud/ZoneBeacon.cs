using TroopRun.Platform.Scenes;

namespace TroopRun.Frontend.Hud;

/// <summary>
/// The light column over a mission zone: lit while the zone is where the player is heading and
/// the truck is still far from it, so it shows the way across the land and then gets out of the
/// view; the ring on the ground stays to say where to stop.
/// </summary>
public sealed class ZoneBeacon : Component
{
    /// <summary>Metres from the zone inside which the column goes out.</summary>
    public const float NearDistance = 30f;

    public Transform? Truck;
    public MissionTargets? Targets;

    /// <summary>True for the pickup zone, false for the destination.</summary>
    public bool IsPickUp;

    public GameObject? Column;

    protected override void OnFrame()
    {
        if (Column == null || Targets == null || Truck == null) return;
        bool current = Targets.TowardPickUp == IsPickUp;
        var offset = Transform.Position - Truck.Position;
        offset.Y = 0f;
        bool show = current && offset.Length() > NearDistance;
        if (Column.ActiveSelf != show) Column.SetActive(show);
    }
}
