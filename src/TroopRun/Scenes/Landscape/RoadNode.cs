using System.Numerics;

namespace TroopRun.Scenes.Landscape;

/// <summary>
/// A point where road pieces meet, like a railway switch: every piece touches it along the same
/// line (<see cref="Direction"/>), so a route passing through never turns sharply. Pieces leave
/// from its back side (against the direction) or its front side (along it); a vehicle that comes
/// in on one side may leave on any piece of the other side. A node with one side empty is a road end.
/// </summary>
public sealed class RoadNode
{
    internal RoadNode(int id, string name, Vector2 position, Vector2 direction)
    {
        Id = id;
        Name = name;
        Position = position;
        Direction = direction;
    }

    public int Id { get; }
    public string Name { get; }
    /// <summary>Ground-plane position (x, z).</summary>
    public Vector2 Position { get; }
    /// <summary>Unit ground-plane direction (x, z) shared by every piece at the node.</summary>
    public Vector2 Direction { get; }
    internal List<(int Piece, bool AtStart)> Back { get; } = [];
    internal List<(int Piece, bool AtStart)> Front { get; } = [];
}
