using System.Numerics;

namespace TroopRun.Scenes.Landscape;

/// <summary>
/// The scene's own mission (levels 2 and 20): the truck starts on the middle road east of site A
/// heading away from it, picks the squad up further along, then drives south, west along the
/// south road and up the west road to site A, about 800 m in all. The destination sits on the
/// road a few metres from site A's drop point.
/// </summary>
public sealed class AuthoredPlaces
{
    private const string Road = "MidRoad";
    private const float StartArc = 120f;
    private const float PickupArc = 300f;
    /// <summary>A level that plays this mission (the drop point is in its row).</summary>
    private const int AuthoredLevel = 2;

    private AuthoredPlaces(MissionPlace start, MissionPlace pickup, MissionPlace soldiers, MissionPlace destination)
    {
        Start = start;
        Pickup = pickup;
        Soldiers = soldiers;
        Destination = destination;
    }

    public MissionPlace Start { get; }
    public MissionPlace Pickup { get; }
    /// <summary>Where the squad waits beside the pickup (on the ground).</summary>
    public MissionPlace Soldiers { get; }
    /// <summary>The destination object, on the ground beside the drop point (62.95, 11.93, 300.48).</summary>
    public MissionPlace Destination { get; }
    public MissionPlace DropPoint => MissionPlaces.DropPointOf(AuthoredLevel);

    public LevelPlan Plan(int level) => new(level, Start, Pickup, Destination);

    internal static AuthoredPlaces Place(LandscapeData land)
    {
        var road = land.Roads.Piece(Road);
        var s = road.PointAt(StartArc);
        float yaw = LandscapeMath.DirectionToYaw(road.TangentAt(StartArc));
        var start = new MissionPlace("AuthoredStart", PlaceKind.Start, new(s.X, land.GetHeight(s.X, s.Y) + 0.45f, s.Y), yaw);

        var p = road.PointAt(PickupArc);
        var pickup = new MissionPlace("AuthoredPickup", PlaceKind.Pickup, new(p.X, land.GetHeight(p.X, p.Y) + 1f, p.Y));
        var t = road.TangentAt(PickupArc);
        var aside = p + new Vector2(-t.Y, t.X) * 9f;
        var soldiers = new MissionPlace("AuthoredSoldiers", PlaceKind.Soldier,
            new(aside.X, MathF.Max(land.GetHeight(aside.X, aside.Y), land.CollisionHeight(aside.X, aside.Y)) + 0.02f, aside.Y));

        var west = land.Roads.Piece("WestSouth");
        west.Project(MissionPlaces.DropPointOf(AuthoredLevel).Ground, out float arc);
        var d = west.PointAt(arc);
        // On the ground: the higher of the smooth ground and the collider's triangles, so it never sinks.
        float y = MathF.Max(land.GetHeight(d.X, d.Y), land.CollisionHeight(d.X, d.Y)) + 0.02f;
        var destination = new MissionPlace("AuthoredDestination", PlaceKind.Destination, new(d.X, y, d.Y));
        return new AuthoredPlaces(start, pickup, soldiers, destination);
    }
}
