using System.Numerics;

namespace TroopRun.Frontend.Hud.Map;

/// <summary>
/// How a map shows the ground: the world point at its centre, how many metres its side spans,
/// and which world direction (x, z) points up on it. Screen right is the right-hand side of up as
/// seen from above, so on a north-up map (+z up) +x runs to the left (the world is right-handed).
/// Map points are in the unit square of the map's picture, (0, 0) top left.
/// </summary>
public readonly record struct MapView(Vector2 Centre, float Span, Vector2 Up)
{
    /// <summary>Screen right in the world: the right of <see cref="Up"/>.</summary>
    public Vector2 Right => new(-Up.Y, Up.X);

    /// <summary>Where a world point falls on the map (outside 0..1 when it is off it).</summary>
    public Vector2 ToMap(Vector3 world) => ToMap(new Vector2(world.X, world.Z));

    public Vector2 ToMap(Vector2 world)
    {
        var d = world - Centre;
        float span = MathF.Max(Span, 1e-3f);
        return new Vector2(0.5f + Vector2.Dot(d, Right) / span, 0.5f - Vector2.Dot(d, Up) / span);
    }

    /// <summary>The world point (x, z) under a map point.</summary>
    public Vector2 ToWorld(Vector2 map) =>
        Centre + Right * ((map.X - 0.5f) * Span) + Up * ((0.5f - map.Y) * Span);

    /// <summary>A world direction (x, z) as a direction on the map (y down).</summary>
    public Vector2 Direction(Vector2 world) => new(Vector2.Dot(world, Right), -Vector2.Dot(world, Up));

    public static readonly Vector2 North = new(0f, 1f);

    /// <summary>Where a world point (x, z) falls in a picture covering <paramref name="worldSize"/>
    /// from <paramref name="worldMin"/>: texture coordinates, v = 0 at the least z.</summary>
    public static Vector2 TexelCoordinates(Vector2 world, Vector2 worldMin, Vector2 worldSize) =>
        new((world.X - worldMin.X) / MathF.Max(worldSize.X, 1e-3f), (world.Y - worldMin.Y) / MathF.Max(worldSize.Y, 1e-3f));
}
