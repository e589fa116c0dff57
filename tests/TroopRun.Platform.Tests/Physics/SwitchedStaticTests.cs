using System.Numerics;
using TroopRun.Platform.Physics;
using TroopRun.Platform.Scenes;
using TroopRun.TestSupport;
using static TroopRun.Platform.Tests.Physics.PhysicsFixtures;

namespace TroopRun.Platform.Tests.Physics;

/// <summary>A static trigger or ghost switched off and on again (a squad's box at every pickup)
/// keeps its physics body meanwhile: switching it makes nothing new, and it is found where and as
/// it is when it comes back.</summary>
public class SwitchedStaticTests
{
    public enum Kind { Trigger, Ghost }

    private static (Hosting.HeadlessHost Host, GameObject Zone, List<string> Log) ZoneAndBall(Kind kind, bool logged = true)
    {
        var log = new List<string>();
        GameObject zone = null!;
        var host = Host(scene =>
        {
            zone = StaticBox(scene, "zone", Vector3.Zero, new Vector3(2f), trigger: kind == Kind.Trigger);
            zone.GetComponent<BoxCollider>()!.Collides = kind == Kind.Trigger;
            // A ghost is seen by a trigger on the body: the ball carries one.
            var ball = Body(scene, "ball", Vector3.Zero, Sphere(0.5f, trigger: kind == Kind.Ghost), gravity: false);
            if (logged) ball.GameObject.AddComponent(new OverlapLog { Lines = log });
            else ball.GameObject.AddComponent<OverlapCounter>();
        });
        host.Step(2);
        return (host, zone, log);
    }

    [Theory]
    [InlineData(Kind.Trigger)]
    [InlineData(Kind.Ghost)]
    public void Switching_it_off_and_on_allocates_nothing_and_it_reports_again(Kind kind)
    {
        // Counted here, not logged (the log's lines are new strings).
        var (host, zone, _) = ZoneAndBall(kind, logged: false);
        using var __ = host;
        var counter = zone.Scene.Find("ball")!.GetComponent<OverlapCounter>()!;
        void Switch()
        {
            zone.SetActive(false);
            host.Step();
            zone.SetActive(true);
            host.Step();
        }
        Assert.Equal(0, Allocations.OfSteady(Switch));
        // Switched off, the ball leaves it; on again, it enters it.
        int enters = counter.Enters, exits = counter.Exits;
        zone.SetActive(false);
        host.Step();
        Assert.Equal((enters, exits + 1), (counter.Enters, counter.Exits));
        zone.SetActive(true);
        host.Step();
        Assert.Equal((enters + 1, exits + 1), (counter.Enters, counter.Exits));
    }

    [Theory]
    [InlineData(Kind.Trigger, "moved")]
    [InlineData(Kind.Trigger, "resized")]
    [InlineData(Kind.Trigger, "scaled")]
    [InlineData(Kind.Ghost, "moved")]
    [InlineData(Kind.Ghost, "resized")]
    [InlineData(Kind.Ghost, "made solid")]
    public void What_changed_while_it_was_off_holds_when_it_is_back(Kind kind, string change)
    {
        var (host, zone, log) = ZoneAndBall(kind);
        using var _ = host;
        var box = zone.GetComponent<BoxCollider>()!;
        zone.SetActive(false);
        host.Step();
        switch (change)
        {
            case "moved": zone.Transform.Position = new Vector3(0f, 0f, 40f); break;
            case "resized": box.Size = new Vector3(0.2f); zone.Transform.Position = new Vector3(1.2f, 0f, 0f); break;
            case "scaled": zone.Transform.LocalScale = new Vector3(0.1f); zone.Transform.Position = new Vector3(1.2f, 0f, 0f); break;
            case "made solid": box.Collides = true; break;
        }
        log.Clear();
        zone.SetActive(true);
        host.Step();
        // Moved away, or shrunk clear of the ball: no overlap. Made solid, the ghost is seen as before.
        if (change == "made solid") Assert.Contains("ball.enter:zone", log);
        else Assert.Empty(log);
        var (min, max) = box.WorldBounds;
        if (change == "moved") Assert.InRange((min.Z + max.Z) / 2f, 39.9f, 40.1f);
        if (change is "resized" or "scaled") Assert.InRange(max.X - min.X, 0.19f, 0.21f);
    }

    [Fact]
    public void A_collider_destroyed_while_off_takes_its_kept_body_with_it()
    {
        var (host, zone, _) = ZoneAndBall(Kind.Trigger);
        using var __ = host;
        var jitter = host.Engine.Physics.Jitter;
        int before = jitter.RigidBodies.Count;
        zone.SetActive(false);
        host.Step();
        zone.DestroyImmediate();
        host.Step();
        Assert.Equal(before - 1, jitter.RigidBodies.Count);
    }

    [Fact]
    public void A_solid_static_collider_is_not_kept_while_off()
    {
        // Its shapes take part in contacts, whose order in the solver follows the shapes' ids:
        // it gets new ones when it comes back, as it always has.
        GameObject wall = null!;
        using var host = Host(scene => wall = StaticBox(scene, "wall", Vector3.Zero, new Vector3(2f)));
        host.Step();
        var jitter = host.Engine.Physics.Jitter;
        int before = jitter.RigidBodies.Count;
        wall.SetActive(false);
        host.Step();
        Assert.Equal(before - 1, jitter.RigidBodies.Count);
        wall.SetActive(true);
        host.Step();
        Assert.Equal(before, jitter.RigidBodies.Count);
    }
}
