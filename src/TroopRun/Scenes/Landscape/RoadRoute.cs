using System.Numerics;

namespace TroopRun.Scenes.Landscape;

/// <summary>
/// A drive along the roads: centre-line waypoints about 2 m apart (y is the ground height there),
/// from the road point nearest the start to the road point nearest the goal.
/// </summary>
public sealed class RoadRoute
{
    internal RoadRoute(Vector3[] points, IReadOnlyList<string> pieces)
    {
        Points = points;
        Pieces = pieces;
        for (int i = 1; i < points.Length; i++)
            Length += Vector2.Distance(new(points[i - 1].X, points[i - 1].Z), new(points[i].X, points[i].Z));
    }

    public IReadOnlyList<Vector3> Points { get; }
    /// <summary>Names of the road pieces driven, in order (a piece may appear twice on a loop).</summary>
    public IReadOnlyList<string> Pieces { get; }
    /// <summary>Length in the ground plane, metres.</summary>
    public float Length { get; }

    /// <summary>Heading (yaw degrees) at the last waypoint: how the truck arrives.</summary>
    public float EndYaw => Yaw(Points.Count - 1);

    public float StartYaw => Yaw(0);

    private float Yaw(int index)
    {
        int a = Math.Clamp(index - 1, 0, Points.Count - 1), b = Math.Clamp(index + 1, 0, Points.Count - 1);
        if (index == 0) { a = 0; b = Math.Min(2, Points.Count - 1); }
        var d = Points[b] - Points[a];
        return LandscapeMath.DirectionToYaw(new Vector2(d.X, d.Z));
    }

    /// <summary>Joins two legs driven one after the other (the second starts where the first ends).</summary>
    public static RoadRoute Concat(RoadRoute first, RoadRoute second)
    {
        var points = new List<Vector3>(first.Points);
        int skip = second.Points.Count > 0 && points.Count > 0
            && Vector3.DistanceSquared(points[^1], second.Points[0]) < 0.25f ? 1 : 0;
        for (int i = skip; i < second.Points.Count; i++) points.Add(second.Points[i]);
        return new RoadRoute([.. points], [.. first.Pieces, .. second.Pieces]);
    }
}
