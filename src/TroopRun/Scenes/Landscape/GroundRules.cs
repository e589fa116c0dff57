namespace TroopRun.Scenes.Landscape;

/// <summary>
/// How far below a mission place the ground may lie, by kind. The ground is never above a place.
/// Starts: the truck is spawned at most a metre above the ground (designed 0.3-0.6 where the markers
/// around it allow) so it settles without a drop. Soldiers and drop points stand on the ground.
/// Pickup and destination heights are the centres of trigger zones the truck drives through; the
/// level data puts them 1 to 2 m above the ground next to them (at site C the drop point and the
/// destination are 0.15 m apart and 1.24 m apart in height), so they get the zone allowance.
/// </summary>
public static class GroundRules
{
    public const float StartMaxGap = 1.0f;
    public const float StartDesignMinGap = 0.3f;
    public const float StartDesignMaxGap = 0.6f;
    public const float FootMaxGap = 0.5f;
    public const float ZoneMaxGap = 2.2f;

    /// <summary>Largest allowed height of the place above the ground.</summary>
    public static float MaxGap(PlaceKind kind) => kind switch
    {
        PlaceKind.Start => StartMaxGap,
        PlaceKind.Soldier or PlaceKind.DropPoint => FootMaxGap,
        _ => ZoneMaxGap,
    };

    /// <summary>The gap the landscape aims for when nothing nearby forces another.</summary>
    internal static float PreferredGap(PlaceKind kind) => kind switch
    {
        PlaceKind.Start => 0.45f,
        PlaceKind.Soldier or PlaceKind.DropPoint => 0.15f,
        _ => 1.2f,
    };

    /// <summary>The band the builder keeps the ground in: inside the rule with a little margin.</summary>
    internal static (float MinGap, float MaxGap) DesignBand(PlaceKind kind) => kind switch
    {
        PlaceKind.Start => (0.1f, 0.95f),
        PlaceKind.Soldier or PlaceKind.DropPoint => (0.03f, 0.45f),
        _ => (0.3f, 2.1f),
    };
}
