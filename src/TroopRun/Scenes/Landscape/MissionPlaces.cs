using System.Numerics;
using TroopRun.Mission;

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
/// The positions the level table's rows put the mission's objects at, each distinct spot once.
/// They do not move; the landscape is shaped around them. Levels that share a spot share one
/// place, named after its kind and the first level that uses it ("Start 1", "Pickup 5"), and held
/// at the lowest height any of them gives it. The authored mission of the rows without placements
/// (levels 2 and 20) is placed by <see cref="LandscapeData.PlanFor"/>, which knows the roads.
/// </summary>
public static class MissionPlaces
{
    private sealed record LevelPlaces(MissionPlace Start, MissionPlace Pickup, MissionPlace Soldiers, MissionPlace Destination);

    private static readonly LevelPlaces?[] byLevel = new LevelPlaces?[LevelTable.LevelCount + 1];
    private static readonly MissionPlace?[] dropByLevel = new MissionPlace?[LevelTable.LevelCount + 1];

    /// <summary>Every fixed place, by kind (starts, pickups, soldiers, destinations, drop points),
    /// each kind in the order the levels first use its places.</summary>
    public static IReadOnlyList<MissionPlace> All { get; } = Gather();

    /// <summary>Levels that play the scene's own authored mission instead of a fixed route:
    /// their rows place nothing.</summary>
    public static bool IsAuthored(int level) => Row(level).Placements is null;

    /// <summary>The fixed start, pickup and destination of a level whose row places them.</summary>
    public static LevelPlan ForLevel(int level)
    {
        var p = byLevel[Checked(level)] ?? throw new ArgumentException($"level {level} plays the authored mission: use LandscapeData.PlanFor", nameof(level));
        return new LevelPlan(level, p.Start, p.Pickup, p.Destination);
    }

    /// <summary>Where a level's squad waits, for a level whose row places it.</summary>
    public static MissionPlace SoldiersOf(int level) =>
        byLevel[Checked(level)]?.Soldiers ?? throw new ArgumentException($"level {level} plays the authored mission", nameof(level));

    /// <summary>Where a level's squad gets off (every level has one, the authored ones too).</summary>
    public static MissionPlace DropPointOf(int level) => dropByLevel[Checked(level)]!;

    private static LevelRow Row(int level) =>
        LevelTable.Row(level) ?? throw new ArgumentOutOfRangeException(nameof(level), level, $"levels run from 1 to {LevelTable.LevelCount}");

    private static int Checked(int level)
    {
        Row(level);
        return level;
    }

    private static List<MissionPlace> Gather()
    {
        var kinds = new List<MissionPlace>[5];
        for (int k = 0; k < kinds.Length; k++) kinds[k] = [];

        MissionPlace Place(PlaceKind kind, int level, Vector3 at, float yaw = 0f)
        {
            var list = kinds[(int)kind];
            for (int i = 0; i < list.Count; i++)
            {
                var known = list[i];
                if (known.Position.X != at.X || known.Position.Z != at.Z || known.YawDegrees != yaw) continue;
                if (at.Y < known.Position.Y) list[i] = known = known with { Position = at };
                return known;
            }
            var place = new MissionPlace($"{kind} {level}", kind, at, yaw);
            list.Add(place);
            return place;
        }

        var drops = new (int Level, MissionPlace Place)[LevelTable.LevelCount];
        var levels = new (int Level, MissionPlace[] Places)[LevelTable.LevelCount];
        int placed = 0;
        foreach (var row in LevelTable.Rows)
        {
            drops[row.Level - 1] = (row.Level, Place(PlaceKind.DropPoint, row.Level, row.DropPoint));
            if (row.Placements is not { } p) continue;
            // -90 and 270 are one heading: a start is kept with its yaw in [0, 360).
            float yaw = (p.TruckYaw % 360f + 360f) % 360f;
            levels[placed++] = (row.Level,
            [
                Place(PlaceKind.Start, row.Level, p.Truck, yaw), Place(PlaceKind.Pickup, row.Level, p.PickUp),
                Place(PlaceKind.Soldier, row.Level, p.Troops), Place(PlaceKind.Destination, row.Level, p.Destination),
            ]);
        }

        // A place seen again lower than before was replaced by its lower copy: look each one up again.
        MissionPlace Final(MissionPlace p) => kinds[(int)p.Kind].Find(k => k.Name == p.Name)!;
        foreach (var (level, place) in drops) dropByLevel[level] = Final(place);
        for (int i = 0; i < placed; i++)
        {
            var (level, places) = levels[i];
            byLevel[level] = new LevelPlaces(Final(places[0]), Final(places[1]), Final(places[2]), Final(places[3]));
        }
        return [.. kinds.SelectMany(k => k)];
    }
}
