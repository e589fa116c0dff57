/*
 * Checks which trigger overlaps the physics reports, to whom and in what order. Each test builds a
 * small scene in the callback given to Host, with OverlapLog components that append lines such as
 * "zone.enter:ball" (receiver, event, other) to one list, then steps the host and examines what
 * was written. Because both sides write to the same list, exact comparisons also fix the order
 * between objects within a step. The bodies have gravity off, so where they are follows from their
 * starting place and velocity alone.
 */
using System.Numerics;
using TroopRun.Platform.Physics;
using TroopRun.Platform.Scenes;
using static TroopRun.Platform.Tests.Physics.PhysicsFixtures;

namespace TroopRun.Platform.Tests.Physics;

public class TriggerTests
{
    /// <summary>A ball of radius 0.5 flies along +x at 5 m/s (0.1 m a step) through a 2 m zone at the
    /// origin: it overlaps while its centre is within 1.5 m of the zone's centre.</summary>
    private static (Hosting.HeadlessHost Host, List<string> Log) FlyThrough(Action<Scene>? extra = null)
    {
        var log = new List<string>();
        var host = Host(scene =>
        {
            var zone = StaticBox(scene, "zone", Vector3.Zero, new Vector3(2f), trigger: true);
            zone.AddComponent(new OverlapLog { Lines = log });
            // The extra 0.05 keeps the centre from landing exactly on the 1.5 m limit: it is at
            // -1.55 after 5 steps, at -1.45 (inside) after 6, and at 1.55 (outside again) after
            // 36.
            var ball = Body(scene, "ball", new Vector3(-2.05f, 0f, 0f), Sphere(0.5f), gravity: false);
            ball.Velocity = new Vector3(5f, 0f, 0f);
            // Damping would slow the ball, and both the count of overlapping steps and the final
            // speed check need a constant velocity.
            ball.LinearDamping = 0f;
            ball.GameObject.AddComponent(new OverlapLog { Lines = log });
            extra?.Invoke(scene);
        });
        return (host, log);
    }

    [Fact]
    public void A_pass_through_a_zone_enters_once_overlaps_every_step_and_exits_once()
    {
        var (host, log) = FlyThrough();
        var perStep = new List<List<string>>();
        // 45 steps carry the ball 4.5 m, to x = 2.45, so several silent steps after the exit are
        // watched too.
        for (int i = 0; i < 45; i++)
        {
            // The list only grows, so the lines past the old count are those this step wrote.
            int before = log.Count;
            host.Step();
            perStep.Add(log.GetRange(before, log.Count - before));
        }

        int first = perStep.FindIndex(s => s.Count > 0);
        int exit = perStep.FindIndex(s => s.Contains("zone.exit:ball"));
        // FindIndex gives -1 when nothing matches, so these bounds also fail if no report came.
        // Requiring first > 0 demands a silent opening step as well, while the ball is still
        // outside.
        Assert.True(first > 0 && exit > first, $"first {first}, exit {exit}");
        // The entering step already carries an overlap, and both enters come before either
        // overlap.
        Assert.Equal(new[] { "zone.enter:ball", "ball.enter:zone", "zone.overlap:ball", "ball.overlap:zone" }, perStep[first]);
        for (int s = first + 1; s < exit; s++)
            Assert.Equal(new[] { "zone.overlap:ball", "ball.overlap:zone" }, perStep[s]);
        Assert.Equal(new[] { "zone.exit:ball", "ball.exit:zone" }, perStep[exit]);
        Assert.All(perStep.Skip(exit + 1), s => Assert.Empty(s));
        // 3 m of overlap at 0.1 m a step.
        Assert.InRange(exit - first, 29, 31);
        // The zone pushed nothing.
        var ball = host.Engine.Scenes.Active!.Find("ball")!.GetComponent<RigidBody>()!;
        Assert.Equal(5f, ball.Velocity.X, 3);
        Assert.Equal(0f, ball.Velocity.Y, 5);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void Reports_run_inside_the_step_with_the_scaled_step_as_frame_time(float timeScale)
    {
        var (host, _) = FlyThrough();
        host.Engine.Time.TimeScale = timeScale;
        var zone = host.Engine.Scenes.Active!.Find("zone")!.GetComponent<OverlapLog>()!;
        host.Step(60);
        // Assert.All passes on an empty list, so there must be reports before their times mean
        // anything.
        Assert.NotEmpty(zone.Times);
        // The same 0.02 is expected at both time scales: the delta seen in a report does not
        // shrink with TimeScale.
        Assert.All(zone.Times, t => { Assert.Equal(0.02f, t.Delta); Assert.True(t.InStep); });
    }

    /// <summary>
    /// Pairings whose shapes do overlap and must still stay silent: neither collider on a body,
    /// both colliders triggers, or both belonging to one body.
    /// </summary>
    public enum NoPair { StaticZoneOnStaticWall, TwoTriggers, TriggerOnBodyOfSameBody }

    [Theory]
    [InlineData(NoPair.StaticZoneOnStaticWall)]
    [InlineData(NoPair.TwoTriggers)]
    [InlineData(NoPair.TriggerOnBodyOfSameBody)]
    public void Pairs_that_never_report(NoPair pairing)
    {
        var log = new List<string>();
        using var host = Host(scene =>
        {
            var zone = StaticBox(scene, "zone", Vector3.Zero, new Vector3(4f), trigger: true);
            zone.AddComponent(new OverlapLog { Lines = log });
            switch (pairing)
            {
                case NoPair.StaticZoneOnStaticWall:
                    // The wall spans x = 0.5 to 1.5, well inside the zone's -2 to 2, so the
                    // silence is not for want of contact.
                    StaticBox(scene, "wall", new Vector3(1f, 0f, 0f), new Vector3(1f)).AddComponent(new OverlapLog { Lines = log });
                    break;
                case NoPair.TwoTriggers:
                    Body(scene, "sensor", Vector3.Zero, Sphere(1f, trigger: true), gravity: false).GameObject.AddComponent(new OverlapLog { Lines = log });
                    break;
                case NoPair.TriggerOnBodyOfSameBody:
                    // An active zone would overlap the truck and log lines of its own. Switched
                    // off, it leaves the sensor and the truck's box as the pair under test.
                    zone.SetActive(false);
                    var truck = Body(scene, "truck", Vector3.Zero, Box(new Vector3(2f)), gravity: false);
                    var sensor = scene.Create("sensor", truck.GameObject);
                    // The sensor is given no body of its own, so its collider belongs to the body
                    // of its parent, the truck.
                    sensor.AddComponent(Sphere(1f, trigger: true));
                    sensor.AddComponent(new OverlapLog { Lines = log });
                    truck.GameObject.AddComponent(new OverlapLog { Lines = log });
                    break;
            }
        });
        host.Step(10);
        Assert.Empty(log);
    }

    [Fact]
    public void A_collider_on_a_child_of_a_body_reports_to_its_object_and_to_the_body()
    {
        var log = new List<string>();
        using var host = Host(scene =>
        {
            StaticBox(scene, "zone", new Vector3(0f, 0f, 3f), new Vector3(2f), trigger: true).AddComponent(new OverlapLog { Lines = log });
            var truck = Body(scene, "truck", Vector3.Zero, Box(new Vector3(1f)), gravity: false);
            truck.GameObject.AddComponent(new OverlapLog { Lines = log });
            // The bumper sits 3 m ahead of the truck: inside the zone while the truck is not.
            var bumper = scene.Create("bumper", truck.GameObject);
            bumper.Transform.LocalPosition = new Vector3(0f, 0f, 3f);
            bumper.AddComponent(Box(new Vector3(0.5f)));
            bumper.AddComponent(new OverlapLog { Lines = log });
        });
        host.Step();
        // The zone hears of one contact, named after the collider's object and not its body, while
        // both bumper and truck hear of the zone. The truck's own box ends at z = 0.5 and the zone
        // begins at z = 2, so the truck's lines come from the bumper.
        Assert.Equal(new[]
        {
            "zone.enter:bumper", "bumper.enter:zone", "truck.enter:zone",
            "zone.overlap:bumper", "bumper.overlap:zone", "truck.overlap:zone",
        }, log);
    }

    [Theory]
    [InlineData("zone", false)]
    [InlineData("zone", true)]
    [InlineData("ball", false)]
    [InlineData("ball", true)]
    public void Deactivating_or_destroying_one_side_sends_the_exit_to_the_other(string side, bool destroy)
    {
        var log = new List<string>();
        using var host = Host(scene =>
        {
            StaticBox(scene, "zone", Vector3.Zero, new Vector3(4f), trigger: true).AddComponent(new OverlapLog { Lines = log });
            Body(scene, "ball", Vector3.Zero, Sphere(0.5f), gravity: false).GameObject.AddComponent(new OverlapLog { Lines = log });
        });
        host.Step(3);
        var gone = host.Engine.Scenes.Active!.Find(side)!;
        string other = side == "zone" ? "ball" : "zone";
        if (destroy) gone.DestroyImmediate(); else gone.SetActive(false);
        // Clearing after the change drops the earlier enter and overlap lines, so the exit must
        // come from the steps that follow, once in three steps, with nothing sent to the side that
        // is gone.
        log.Clear();
        host.Step(3);
        Assert.Equal(new[] { $"{other}.exit:{side}" }, log);

        if (destroy) return;
        // Back again: a new pair begins.
        log.Clear();
        gone.SetActive(true);
        host.Step();
        // Looks for single lines because the same step also reports overlaps.
        Assert.Contains($"{other}.enter:{side}", log);
        Assert.Contains($"{side}.enter:{other}", log);
    }

    [Fact]
    public void A_zone_moved_by_game_code_follows_its_transform()
    {
        var log = new List<string>();
        using var host = Host(scene =>
        {
            StaticBox(scene, "zone", new Vector3(0f, 0f, 50f), new Vector3(2f), trigger: true).AddComponent(new OverlapLog { Lines = log });
            // The ball has no log, so the list holds the zone's side only.
            Body(scene, "ball", Vector3.Zero, Sphere(0.5f), gravity: false);
        });
        host.Step(2);
        Assert.Empty(log);
        // The zone has no body to move it; writing its transform must be enough for the very next
        // step to find the ball.
        host.Engine.Scenes.Active!.Find("zone")!.Transform.Position = Vector3.Zero;
        host.Step();
        Assert.Equal(new[] { "zone.enter:ball", "zone.overlap:ball" }, log);
    }
}
