using System.Numerics;

namespace TroopRun.Scenes.Landscape;

public enum PlacementKind
{
    /// <summary>A barrier across a road: while active, nothing drives through it.</summary>
    Roadblock,
    /// <summary>A guard post beside a road: shown, but the road stays open.</summary>
    Checkpoint,
    /// <summary>A house beside a road (never on it).</summary>
    House,
    /// <summary>An invisible trigger box across a road (water sound zones).</summary>
    Trigger,
}

/// <summary>
/// A switchable object the scene creates: where it stands (<paramref name="Position"/> is on the
/// ground, the base of the object), its heading, its box size in its own frame (x across the road,
/// y up, z along it) and what it does. <paramref name="ActiveByDefault"/> is its state when the
/// level has not switched it.
/// </summary>
public sealed record Placement(string Name, PlacementKind Kind, Vector3 Position, float YawDegrees, Vector3 Size, bool ActiveByDefault)
{
    /// <summary>Half the truck's width plus a margin: a road centre closer than this to a blocking box is shut.</summary>
    public const float Clearance = 2f;

    /// <summary>Whether the object stops traffic where it stands (barriers and houses do).</summary>
    public bool Blocks => Kind is PlacementKind.Roadblock or PlacementKind.House;

    /// <summary>Ground-plane distance from <paramref name="p"/> (x, z) to the object's footprint; 0 inside.</summary>
    public float DistanceTo(Vector2 p)
    {
        var forward = LandscapeMath.YawToDirection(YawDegrees);
        var right = new Vector2(forward.Y, -forward.X);
        var d = p - new Vector2(Position.X, Position.Z);
        float along = MathF.Abs(Vector2.Dot(d, forward)) - Size.Z * 0.5f;
        float across = MathF.Abs(Vector2.Dot(d, right)) - Size.X * 0.5f;
        float ox = MathF.Max(across, 0f), oz = MathF.Max(along, 0f);
        return MathF.Sqrt(ox * ox + oz * oz);
    }
}
