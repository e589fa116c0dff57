/*
 * Checks how PolylineCorners.Find thins a dense polyline to the indices of the points worth
 * drawing. Line builds evenly spaced input and Keep runs Find with a buffer that can hold every
 * index. The shape test turns the kept indices back into points and uses DistanceToPolyline in
 * both directions. The other tests pin exact indices, gaps or counts.
 */
using System.Numerics;
using TroopRun.Platform.Ui;

namespace TroopRun.Platform.Tests.Ui;

public class PolylineCornersTests
{
    private const float Tolerance = 0.25f;

    /// <summary>
    /// Room for one index per point covers the case where nothing can be dropped. Find returns how
    /// many it wrote, and the range copies just those.
    /// </summary>
    private static int[] Keep(Vector2[] points, float tolerance = Tolerance)
    {
        var kept = new int[points.Length];
        int n = PolylineCorners.Find(points, tolerance, kept);
        return kept[..n];
    }

    /// <summary>
    /// Needs at least two points, since it divides by points - 1: five points give steps of 0,
    /// 0.25, 0.5, 0.75 and 1.
    /// </summary>
    private static Vector2[] Line(Vector2 from, Vector2 to, int points) =>
        Enumerable.Range(0, points).Select(i => Vector2.Lerp(from, to, i / (float)(points - 1))).ToArray();

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // The clamp stops the projection at the segment's ends. A zero-length segment uses t = 0,
        // because 0 / 0 would spread NaN into the distance.
        float t = ab.LengthSquared() > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    private static float DistanceToPolyline(Vector2 p, IReadOnlyList<Vector2> line)
    {
        // A single point has no segment for the loop to visit, so it is measured directly.
        float best = line.Count == 1 ? Vector2.Distance(p, line[0]) : float.MaxValue;
        for (int i = 0; i + 1 < line.Count; i++) best = MathF.Min(best, DistanceToSegment(p, line[i], line[i + 1]));
        return best;
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    public void Short_lines_keep_every_point(int points, int kept)
    {
        // Line cannot build fewer than two points, so two are built and the range cuts them down
        // to none or one.
        var line = Line(Vector2.Zero, new Vector2(10f, 0f), Math.Max(points, 2))[..points];
        Assert.Equal(kept, Keep(line).Length);
    }

    [Fact]
    public void A_dense_straight_run_keeps_its_ends_and_a_point_every_run()
    {
        var kept = Keep(Line(new(10f, 10f), new(210f, 60f), 200));
        Assert.Equal(0, kept[0]);
        Assert.Equal(199, kept[^1]);
        Assert.InRange(kept.Length, 2, 2 + 199 / PolylineCorners.MaxRun);
        // A smallest gap of 1 also proves that the indices rise without repeats.
        for (int i = 1; i < kept.Length; i++) Assert.InRange(kept[i] - kept[i - 1], 1, PolylineCorners.MaxRun);
    }

    [Fact]
    public void The_same_point_over_and_over_is_one_segment()
    {
        var kept = Keep(Enumerable.Repeat(new Vector2(5f, 5f), 30).ToArray());
        Assert.Equal([0, 29], kept);
    }

    [Fact]
    public void A_corner_is_kept()
    {
        // Skip(1) drops the second copy of the corner, leaving 81 points with the corner at index
        // 40 and the end at 80.
        var points = Line(new(0f, 0f), new(40f, 0f), 41).Concat(Line(new(40f, 0f), new(40f, 40f), 41).Skip(1)).ToArray();
        Assert.Equal([0, 40, 80], Keep(points));
    }

    [Fact]
    public void A_line_that_doubles_back_on_itself_keeps_its_far_end()
    {
        // Out along x and back over the same pixels: the far end lies on the line through the
        // others, but not on the segment, so it stays.
        var points = Line(new(0f, 0f), new(30f, 0f), 31).Concat(Line(new(30f, 0f), new(10f, 0f), 21).Skip(1)).ToArray();
        var kept = Keep(points);
        Assert.Contains(30, kept);
        Assert.Equal(points.Length - 1, kept[^1]);
    }

    [Theory]
    [InlineData("gentle arc", 300f, 0.6f)]
    [InlineData("tight bend", 12f, 0.9f)]
    [InlineData("wavy road", 0f, 1.2f)]
    public void The_kept_line_stays_within_the_tolerance_of_the_dense_one_both_ways(string shape, float radius, float step)
    {
        var points = new List<Vector2>();
        // For the arcs s is the length along the curve, so radius 12 winds 160 / 12 = 13.3
        // radians, over two full turns. Radius 0 picks the sine wave.
        for (float s = 0f; s < 160f; s += step)
            points.Add(radius > 0f
                ? new Vector2(radius * MathF.Sin(s / radius), radius * (1f - MathF.Cos(s / radius)))
                : new Vector2(s, 9f * MathF.Sin(s / 17f)));
        var dense = points.ToArray();
        var kept = Keep(dense).Select(i => dense[i]).ToList();

        foreach (var p in dense) Assert.True(DistanceToPolyline(p, kept) <= Tolerance + 1e-4f, $"{shape}: {p} left {DistanceToPolyline(p, kept)} px off");
        // The reverse check samples along each kept segment, to catch a chord that strays where no
        // dense point lies.
        for (int i = 0; i + 1 < kept.Count; i++)
            for (float t = 0f; t <= 1f; t += 0.05f)
            {
                var q = Vector2.Lerp(kept[i], kept[i + 1], t);
                Assert.True(DistanceToPolyline(q, dense) <= Tolerance + 1e-4f, $"{shape}: {q} drawn {DistanceToPolyline(q, dense)} px off the route");
            }
        // What it is for: far fewer joints to draw.
        Assert.True(kept.Count * 3 < dense.Length, $"{shape}: {kept.Count} of {dense.Length} points kept");
    }

    [Fact]
    public void Too_few_slots_for_the_indices_is_refused()
    {
        // A straight line needs few indices, yet four slots for five points are refused: the room
        // must match the input, not the result.
        Assert.Throws<ArgumentException>(() => PolylineCorners.Find(Line(Vector2.Zero, Vector2.One, 5), Tolerance, new int[4]));
    }
}
