using System.Numerics;
using TroopRun.Frontend.Hud;
using TroopRun.Mission;
using TroopRun.Platform.Mathematics;
using TroopRun.Progress;
using TroopRun.Scenes.Landscape;
using TroopRun.Scenes.GameplayWorld;

namespace TroopRun.Tests.Frontend;

/// <summary>The HUD's route on the real roads: the in-level UI over a truck placed by hand.</summary>
public class RouteGuideTests
{
    private static readonly LandscapeData Land = LandscapeData.Shared;

    private static PlayFixture Fixture(int level) =>
        new(seed: s => s.SetInt(SavedKeys.CurrentLevel, level), routes: WorldLayout.Shared.Routes);

    private static void Place(PlayFixture f, Vector3 at, float yaw)
    {
        f.Truck.Transform.SetPositionAndRotation(at + new Vector3(0f, 1f, 0f), Vec.Euler(0f, yaw, 0f));
    }

    private static float Yaw(Vector3 d) => MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;

    private static float Angle(Vector2 a, Vector2 b) =>
        MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(a), Vector2.Normalize(b)), -1f, 1f)) * 180f / MathF.PI;

    /// <summary>On screen up is ahead and right is the truck's right: the arrow's direction in the
    /// world's ground plane for a truck facing <paramref name="yaw"/>.</summary>
    private static Vector2 ArrowInWorld(Vector2 screen, float yaw)
    {
        var forward = new Vector2(MathF.Sin(yaw * MathF.PI / 180f), MathF.Cos(yaw * MathF.PI / 180f));
        var right = new Vector2(-forward.Y, forward.X);
        return forward * -screen.Y + right * screen.X;
    }

    [Fact]
    public void On_a_bend_the_arrow_points_along_the_road_not_at_the_target()
    {
        // Find, on level 5's drive to the destination, a bend where the road 40 m ahead lies well
        // away from the line to the destination.
        const int level = 5;
        var route = Land.LevelRoute(level)!;
        var plan = Land.PlanFor(level);
        var points = route.Points;
        var along = new float[points.Count];
        for (int i = 1; i < points.Count; i++) along[i] = along[i - 1] + Vector2.Distance(new(points[i - 1].X, points[i - 1].Z), new(points[i].X, points[i].Z));
        int pickUpAt = Enumerable.Range(0, points.Count).MinBy(i => Vector3.Distance(points[i], plan.Pickup.Position));
        int at = -1, ahead = -1;
        for (int i = pickUpAt + 20; i < points.Count && at < 0; i++)
        {
            int j = i;
            while (j < points.Count - 1 && along[j] - along[i] < RouteGuide.LookAhead) j++;
            if (along[^1] - along[i] < 200f) break;
            var road = Flat(points[j] - points[i]);
            var toTarget = Flat(plan.Destination.Position - points[i]);
            var heading = Flat(points[i + 1] - points[i]);
            // A real bend (the road ahead is well off the nose), so a mirrored arrow would fail.
            if (Angle(road, toTarget) > 60f && Angle(road, heading) > 20f) { at = i; ahead = j; }
        }
        Assert.True(at >= 0, "level 5's drive has a bend that leads away from the destination");
        Assert.True(Angle(Flat(points[ahead] - points[at]), Flat(points[at + 1] - points[at])) > 20f);

        using var f = Fixture(level);
        f.Destination.Transform.Position = plan.Destination.Position;
        CargoController.LookTowardDestination = true;
        float yaw = Yaw(points[at + 1] - points[at]);
        Place(f, points[at], yaw);
        f.Steps(2);

        var arrow = ArrowInWorld(f.Ui.Distance.ScreenDirection, yaw);
        var alongRoad = Flat(points[ahead] - points[at]);
        var straight = Flat(plan.Destination.Position - points[at]);
        Assert.True(Angle(arrow, alongRoad) <= 30f, $"the arrow is {Angle(arrow, alongRoad):F0} degrees off the road");
        Assert.True(Angle(arrow, straight) > 30f, $"the arrow points at the target ({Angle(arrow, straight):F0} degrees)");

        // The readout gives the drive along the road, not the straight line.
        float drive = along[^1] - along[at];
        Assert.InRange(f.Ui.Distance.ShownMetres, drive - 15f, drive + 15f);
        Assert.True(f.Ui.Distance.ShownMetres > straight.Length() + 20f);
    }

    [Fact]
    public void The_route_is_found_again_when_the_truck_strays_and_when_the_target_changes()
    {
        using var f = Fixture(1);
        var plan = Land.PlanFor(1);
        f.PickUp.Transform.Position = plan.Pickup.Position;
        f.Destination.Transform.Position = plan.Destination.Position;
        LevelsHandler.TowardPickUpPoint = true;
        Place(f, plan.Start.Position, plan.Start.YawDegrees);
        f.Steps(2);
        var guide = f.Ui.Route!;
        Assert.True(guide.HasRoute);
        int found = guide.Recomputes;
        Assert.InRange(guide.Remaining, 20f, 40f);

        // Driving along (and a little beside) the route keeps it.
        Place(f, plan.Start.Position + new Vector3(4f, 0f, 10f), plan.Start.YawDegrees);
        f.Steps(5);
        Assert.Equal(found, guide.Recomputes);

        // 30 m off it: found again from there.
        Place(f, plan.Start.Position + new Vector3(30f, 0f, 0f), plan.Start.YawDegrees);
        f.Steps(1);
        Assert.Equal(found + 1, guide.Recomputes);
        Assert.InRange(guide.OffRoute, 20f, 40f);
        Assert.InRange(guide.Remaining, guide.OffRoute + 15f, guide.OffRoute + 60f);

        // The squad boards: the destination becomes the target.
        Place(f, plan.Pickup.Position, 0f);
        f.Steps(1);
        LevelsHandler.TowardPickUpPoint = false;
        CargoController.LookTowardDestination = true;
        f.Steps(1);
        Assert.Equal(found + 2, guide.Recomputes);
        Assert.True(guide.Path.Length > 300f);
        var end = guide.Path[guide.Path.Count - 1];
        Assert.True(Vector3.Distance(end, plan.Destination.Position) < 0.01f, "the route ends at the target itself");
        Assert.True(guide.LastRecomputeMilliseconds < 1.0, $"the search took {guide.LastRecomputeMilliseconds:F3} ms");
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
