using System.Numerics;
using TroopRun.Platform.Input;
using TroopRun.Platform.Mathematics;
using TroopRun.Platform.Vehicles;
using TroopRun.Scenes.Landscape;
using TroopRun.World;
using Xunit.Abstractions;

namespace TroopRun.Tests.Gameplay;

/// <summary>Into the sea at the beach, on the real landscape, in a level with the water shown.</summary>
public class WaterDragTests(ITestOutputHelper output)
{
    [Fact]
    public void Driven_into_deep_water_the_truck_is_below_10_kmh_within_2_s_with_spray_and_the_level_still_fails()
    {
        using var run = new GameplayRun(level: 3, autoplay: false);
        run.Host.Step(5);
        var scene = run.Host.Engine.Scenes.Active!;
        Assert.True(scene.Find("Water")!.ActiveInHierarchy);
        var truck = scene.FindAll<VehicleController>().Single();
        var drag = scene.FindAll<WaterDrag>().Single();
        var land = LandscapeData.Shared;
        // On the beach by the camp, facing the middle of the bay, at about 50 km/h.
        var start = new Vector2(75f, 40f);
        var towardSea = Vector2.Normalize(new Vector2(-30f, -25f) - start);
        float yaw = MathF.Atan2(towardSea.X, towardSea.Y) * 180f / MathF.PI;
        truck.Place(new Vector3(start.X, land.GetHeight(start.X, start.Y) + 0.3f, start.Y), Vec.Euler(0f, yaw, 0f));
        run.Host.Input.Press(Key.W);
        run.Host.Step(2);
        truck.Body!.Velocity = new Vector3(towardSea.X, 0f, towardSea.Y) * 14f;

        float enteredAt = -1f, fastestInWater = 0f, t = 0f, speedIn = 0f, slowAt = -1f, after1 = -1f, after2 = -1f;
        bool sprayed = false;
        var spray = scene.FindAll<TroopRun.Platform.Rendering.MeshRenderer>().Where(r => r.GameObject.Name == "Spray").ToList();
        for (int i = 0; i < 60 * 20; i++)
        {
            run.Host.Step();
            t += 1f / 60f;
            if (drag.Depth01 > 0f && enteredAt < 0f) { enteredAt = t; speedIn = truck.SpeedKmh; }
            if (enteredAt >= 0f && slowAt < 0f && truck.SpeedKmh < 10f) slowAt = t - enteredAt;
            if (enteredAt >= 0f && after1 < 0f && t - enteredAt >= 1f) after1 = truck.SpeedKmh;
            if (enteredAt >= 0f && after2 < 0f && t - enteredAt >= 2f) after2 = truck.SpeedKmh;
            if (enteredAt >= 0f && t - enteredAt >= 2f) fastestInWater = MathF.Max(fastestInWater, truck.SpeedKmh);
            sprayed |= spray.Any(r => r.GameObject.ActiveInHierarchy);
        }
        var failed = scene.Find("LevelFailed")!;
        output.WriteLine($"in deep water at {enteredAt:F2} s at {speedIn:F1} km/h, below 10 km/h {slowAt:F2} s later, {after1:F1} km/h after 1 s, {after2:F1} km/h after 2 s; fastest 2 s after {fastestInWater:F1} km/h; ends at {truck.Transform.Position}, failed {failed.ActiveSelf}");
        Assert.True(enteredAt > 0f, "never reached deep water");
        Assert.InRange(slowAt, 0f, 2f);
        Assert.True(fastestInWater < 10f, $"{fastestInWater} km/h in deep water at full throttle");
        Assert.True(sprayed);
        Assert.True(failed.ActiveSelf, "deep water no longer fails the level");
    }
}
