using System.Numerics;

namespace TroopRun.Scenes.Landscape;

public enum PlaceKind
{
    /// <summary>Where the truck appears; its height is the truck's spawn height.</summary>
    Start,
    /// <summary>Centre of a pickup zone; the zone is a trigger volume that floats above the ground.</summary>
    Pickup,
    /// <summary>A waiting soldier's feet.</summary>
    Soldier,
    /// <summary>Centre of a destination zone (a trigger volume, like the pickup).</summary>
    Destination,
    /// <summary>Where the soldiers walk to when they get off.</summary>
    DropPoint,
}

/// <summary>
/// One fixed mission position. <paramref name="Position"/> holds the lowest height the levels use
/// for it (some levels place the same zone higher); <paramref name="YawDegrees"/> matters for starts.
/// </summary>
public sealed record MissionPlace(string Name, PlaceKind Kind, Vector3 Position, float YawDegrees = 0f)
{
    public Vector2 Ground => new(Position.X, Position.Z);
}

/// <summary>A level's drive: the truck's start, then the pickup, then the destination.</summary>
public sealed record LevelPlan(int Level, MissionPlace Start, MissionPlace Pickup, MissionPlace Destination);

/// <summary>
/// The positions every mission uses. They come with the level design and do not move; the
/// landscape is shaped around them. The authored mission of levels 2 and 20 is placed by
/// <see cref="LandscapeData.PlanFor"/>, which knows the roads.
/// </summary>
public static class MissionPlaces
{
    public static readonly MissionPlace S1 = new("S1", PlaceKind.Start, new(59.69f, 12.93f, 286.38f), 0f);
    public static readonly MissionPlace S2 = new("S2", PlaceKind.Start, new(108.05f, 10.932f, 617.63f), 0f);
    public static readonly MissionPlace S3 = new("S3", PlaceKind.Start, new(487.42f, 12f, 629.67f), 270f);
    /// <summary>Site D's start facing north (levels 5 and 14).</summary>
    public static readonly MissionPlace S4North = new("S4North", PlaceKind.Start, new(655.7f, 14.42f, 469.33f), 346.5f);
    /// <summary>Site D's start facing west (levels 9 and 18).</summary>
    public static readonly MissionPlace S4West = new("S4West", PlaceKind.Start, new(655.7f, 14.52f, 470.33f), 261.5f);
    public static readonly MissionPlace S5 = new("S5", PlaceKind.Start, new(651.12f, 16.92f, 66.07f), 270f);

    public static readonly MissionPlace P1 = new("P1", PlaceKind.Pickup, new(58.55f, 13.834f, 312.41f));
    public static readonly MissionPlace P2 = new("P2", PlaceKind.Pickup, new(103.94f, 11.52f, 647.53f));
    public static readonly MissionPlace P3 = new("P3", PlaceKind.Pickup, new(457.33f, 13.32f, 641.97f));
    public static readonly MissionPlace P4 = new("P4", PlaceKind.Pickup, new(629.68f, 14.52f, 476.93f));
    public static readonly MissionPlace P5 = new("P5", PlaceKind.Pickup, new(608f, 18.71f, 81.52f));

    public static readonly MissionPlace SoldiersA = new("SoldiersA", PlaceKind.Soldier, new(57.55f, 11.896f, 299.66f));
    public static readonly MissionPlace SoldiersB = new("SoldiersB", PlaceKind.Soldier, new(89.93f, 9.921f, 620.4f));
    public static readonly MissionPlace SoldiersC = new("SoldiersC", PlaceKind.Soldier, new(480.53f, 11f, 648.07f));
    public static readonly MissionPlace SoldiersD1 = new("SoldiersD1", PlaceKind.Soldier, new(644.56f, 13.5f, 467.33f));
    public static readonly MissionPlace SoldiersD2 = new("SoldiersD2", PlaceKind.Soldier, new(646.55f, 13.42f, 476.186f));
    public static readonly MissionPlace SoldiersE = new("SoldiersE", PlaceKind.Soldier, new(623.8f, 15.92f, 96.2f));

    public static readonly MissionPlace D1 = new("D1", PlaceKind.Destination, new(107.14f, 11.03f, 620.53f));
    public static readonly MissionPlace D2 = new("D2", PlaceKind.Destination, new(488.74f, 12.12f, 633.63f));
    public static readonly MissionPlace D3 = new("D3", PlaceKind.Destination, new(639.22f, 15.32f, 477.73f));
    public static readonly MissionPlace D4 = new("D4", PlaceKind.Destination, new(634.21f, 17.05f, 79.17f));
    public static readonly MissionPlace D5 = new("D5", PlaceKind.Destination, new(39.93f, 1.03f, 47.7f));

    public static readonly MissionPlace DropB = new("DropB", PlaceKind.DropPoint, new(109.4f, 9.98f, 622.893f));
    public static readonly MissionPlace DropA = new("DropA", PlaceKind.DropPoint, new(62.95f, 11.93f, 300.48f));
    public static readonly MissionPlace DropC = new("DropC", PlaceKind.DropPoint, new(488.64f, 10.882f, 633.523f));
    public static readonly MissionPlace DropD = new("DropD", PlaceKind.DropPoint, new(634.25f, 13.26f, 479.063f));
    public static readonly MissionPlace DropE1 = new("DropE1", PlaceKind.DropPoint, new(629.62f, 15.9f, 78.97f));
    public static readonly MissionPlace DropF = new("DropF", PlaceKind.DropPoint, new(43.23f, 0.03f, 50.7f));
    public static readonly MissionPlace DropE2 = new("DropE2", PlaceKind.DropPoint, new(633.25f, 15.92f, 82.23f));

    /// <summary>Every fixed place, in a stable order.</summary>
    public static IReadOnlyList<MissionPlace> All { get; } =
    [
        S1, S2, S3, S4North, S4West, S5,
        P1, P2, P3, P4, P5,
        SoldiersA, SoldiersB, SoldiersC, SoldiersD1, SoldiersD2, SoldiersE,
        D1, D2, D3, D4, D5,
        DropB, DropA, DropC, DropD, DropE1, DropF, DropE2,
    ];

    /// <summary>Levels that play the scene's own authored mission instead of a fixed route.</summary>
    public static bool IsAuthored(int level) => level is 2 or 20;

    /// <summary>The fixed start, pickup and destination of a level (1..20, not 2 or 20).</summary>
    public static LevelPlan ForLevel(int level) => level switch
    {
        1 or 11 => new(level, S1, P1, D1),
        3 or 12 => new(level, S2, P2, D2),
        4 or 7 or 13 or 16 => new(level, S3, P3, D3),
        5 or 14 => new(level, S4North, P4, D4),
        6 or 15 => new(level, S5, P5, D5),
        8 or 17 => new(level, S1, P1, D5),
        9 or 18 => new(level, S4West, P4, D1),
        10 or 19 => new(level, S2, P2, D4),
        2 or 20 => throw new ArgumentException($"level {level} plays the authored mission: use LandscapeData.PlanFor", nameof(level)),
        _ => throw new ArgumentOutOfRangeException(nameof(level), level, "levels run from 1 to 20"),
    };
}
