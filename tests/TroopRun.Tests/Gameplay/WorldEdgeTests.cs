using System.Numerics;
using TroopRun.Platform.Input;
using TroopRun.Platform.Mathematics;
using TroopRun.Platform.Vehicles;
using TroopRun.Scenes.Landscape;
using Xunit.Abstractions;

namespace TroopRun.Tests.Gameplay;

/// <summary>The edge of the world on the real landscape: the truck cannot leave the map, and
/// beyond it the land goes on.</summary>
public class WorldEdgeTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(0f, "north")]
    [InlineData(90f, "the +x edge")]
    [InlineData(180f, "south")]
    [InlineData(270f, "the -x edge")]
    public void Full_throttle_toward_an_edge_for_60_s_ends_inside_on_the_ground(float yaw, string edge)
    {
        using var run = new GameplayRun(level: 1, autoplay: false);
        run.Host.Step(2);
        var truck = run.Host.Engine.Scenes.Active!.FindAll<VehicleController>().Single();
        var land = LandscapeData.Shared;
        truck.Place(new Vector3(360f, land.GetHeight(360f, 360f) + 1.5f, 360f), Vec.Euler(0f, yaw, 0f));
        run.Host.Input.Press(Key.W);
        float lowest = float.MaxValue;
        // Frames of one physics step each: 60 s of play.
        for (int frame = 0; frame < 60 * 50; frame++)
        {
            run.Host.Step(1, 0.02);
            var p = truck.Transform.Position;
            lowest = MathF.Min(lowest, p.Y - land.GetHeight(Math.Clamp(p.X, 0f, 720f), Math.Clamp(p.Z, 0f, 720f)));
        }
        var at = truck.Transform.Position;
        float ground = land.GetHeight(Math.Clamp(at.X, 0f, 720f), Math.Clamp(at.Z, 0f, 720f));
        output.WriteLine($"toward {edge}: ends at {at}, {at.Y - ground:F2} m above the ground, lowest {lowest:F2} m, {truck.SpeedKmh:F1} km/h");
        Assert.True(WorldEdge.Inside(at), $"left the map toward {edge}: {at}");
        Assert.InRange(at.Y - ground, -1f, 5f);
        Assert.True(lowest > -1.5f, $"sank {lowest} m into the ground");
    }

    [Fact]
    public void Beyond_the_map_the_land_goes_on_to_the_horizon_and_under_the_sea_in_the_bay()
    {
        var land = LandscapeData.Shared;
        var blocks = OuterLand.Build(land);
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (var b in blocks)
            foreach (var v in b.Vertices)
            {
                minX = MathF.Min(minX, v.X); maxX = MathF.Max(maxX, v.X);
                minZ = MathF.Min(minZ, v.Z); maxZ = MathF.Max(maxZ, v.Z);
                Assert.True(float.IsFinite(v.Y));
            }
        // Past a camera's far plane (900 m) from anywhere inside, on every side.
        Assert.True(minX <= -900f && minZ <= -900f && maxX >= 720f + 900f && maxZ >= 720f + 900f);

        // Every cell outside the square is covered by one triangle pair, and none inside.
        int cells = 0;
        foreach (var b in blocks) cells += b.TriangleCount / 2;
        float side = 720f + 2f * OuterLand.Reach;
        Assert.Equal((int)((side * side - 720f * 720f) / (OuterLand.Cell * OuterLand.Cell)), cells);

        // At the seam it starts under the landscape's edge, then rises as a bank; far out, the
        // range; in the south-west bay, under the water.
        for (float t = 0f; t <= 720f; t += 20f)
        {
            Assert.True(OuterLand.Height(land, t, 720f) < land.GetHeight(t, 720f));
            Assert.True(OuterLand.Height(land, 760f, t) > land.GetHeight(720f, t) + 5f || t < 120f);
        }
        Assert.True(OuterLand.Height(land, 360f, 720f + 700f) > 60f);
        Assert.True(OuterLand.Height(land, -150f, -150f) < LandscapeData.WaterLevel - 1f);
    }
}
