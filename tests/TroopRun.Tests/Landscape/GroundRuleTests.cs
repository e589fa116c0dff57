using System.Numerics;
using TroopRun.Scenes.Landscape;

namespace TroopRun.Tests.Landscape;

public class GroundRuleTests
{
    private static readonly LandscapeData Land = LandscapeData.Shared;

    public static TheoryData<string> Places()
    {
        var data = new TheoryData<string>();
        foreach (var p in AllPlaces()) data.Add(p.Name);
        return data;
    }

    public static TheoryData<string> Starts()
    {
        var data = new TheoryData<string>();
        foreach (var p in AllPlaces()) if (p.Kind == PlaceKind.Start) data.Add(p.Name);
        return data;
    }

    private static IEnumerable<MissionPlace> AllPlaces() =>
        MissionPlaces.All.Concat([Land.Authored.Start, Land.Authored.Pickup, Land.Authored.Soldiers, Land.Authored.Destination]);

    private static MissionPlace Find(string name) => AllPlaces().Single(p => p.Name == name);

    [Theory]
    [MemberData(nameof(Places))]
    public void Ground_is_below_each_place_and_within_its_allowance(string name)
    {
        var place = Find(name);
        float max = GroundRules.MaxGap(place.Kind);
        // The truck lands on the collider's 4 m triangles, so a start holds on those too; figures
        // and markers stand on the drawn ground (a scene component settles them onto the collider).
        var grounds = new List<float> { Land.GetHeight(place.Position.X, place.Position.Z) };
        if (place.Kind == PlaceKind.Start) grounds.Add(ColliderHeight(place.Position.X, place.Position.Z));
        foreach (float ground in grounds)
        {
            float gap = place.Position.Y - ground;
            Assert.True(gap >= -0.02f, $"{name}: ground {ground:F3} is above the place at {place.Position.Y:F3}");
            Assert.True(gap <= max, $"{name}: ground {ground:F3} is {gap:F2} below the place, more than {max}");
        }
    }

    [Theory]
    [MemberData(nameof(Starts))]
    public void A_truck_start_is_flat_under_the_whole_truck(string name)
    {
        var place = Find(name);
        var forward = new Vector2(MathF.Sin(place.YawDegrees * MathF.PI / 180f), MathF.Cos(place.YawDegrees * MathF.PI / 180f));
        var side = new Vector2(-forward.Y, forward.X);
        float centre = Land.GetHeight(place.Position.X, place.Position.Z);
        // Wheel contact points of a truck about 4.4 m between axles and 2.2 m between wheels.
        foreach (var (along, across) in new[] { (2.2f, 1.1f), (2.2f, -1.1f), (-2.2f, 1.1f), (-2.2f, -1.1f) })
        {
            var p = place.Ground + forward * along + side * across;
            float h = Land.GetHeight(p.X, p.Y);
            Assert.True(h < place.Position.Y, $"{name}: a wheel at ({p.X:F1}, {p.Y:F1}) is buried");
            Assert.True(MathF.Abs(h - centre) < 0.25f, $"{name}: the ground under a wheel differs by {h - centre:F2} m");
        }
    }

    [Fact]
    public void Most_starts_leave_the_designed_small_drop()
    {
        // At site B's start (level 3's) the drop point lies 5 m ahead of the truck and 0.95 m lower:
        // the ground stays low there.
        var starts = MissionPlaces.All.Where(p => p.Kind == PlaceKind.Start).ToList();
        var designed = starts.Where(p =>
        {
            float gap = p.Position.Y - Land.GetHeight(p.Position.X, p.Position.Z);
            return gap >= GroundRules.StartDesignMinGap && gap <= GroundRules.StartDesignMaxGap + 0.01f;
        }).Select(p => p.Name).ToList();
        Assert.Equal(["Start 1", "Start 4", "Start 5", "Start 6", "Start 9"], designed);
    }

    private static float ColliderHeight(float x, float z)
    {
        int n = LandscapeData.CollisionResolution;
        var v = Land.CollisionMesh.Vertices;
        float step = LandscapeData.Size / (n - 1);
        int col = Math.Clamp((int)(x / step), 0, n - 2), row = Math.Clamp((int)(z / step), 0, n - 2);
        float fx = x / step - col, fz = z / step - row;
        float h00 = v[row * n + col].Y, h10 = v[row * n + col + 1].Y, h01 = v[(row + 1) * n + col].Y, h11 = v[(row + 1) * n + col + 1].Y;
        // The cell's diagonal runs from (col + 1, row) to (col, row + 1), as the triangles are cut.
        return fx + fz <= 1f
            ? h00 + fx * (h10 - h00) + fz * (h01 - h00)
            : h11 + (1f - fx) * (h01 - h11) + (1f - fz) * (h10 - h11);
    }
}
