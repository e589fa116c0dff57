/*
 * Drives the helicopter reveal and the barrier through physics triggers instead of calling their
 * handlers. Each test builds a trigger box at the origin, teleports a tagged truck into and out of
 * it, and steps the host so that the enter and exit reports arrive. Barrier prepares the pole's
 * two-state animator and a truck with two colliders for the barrier tests. The bool parameter
 * shows the controller's decision after a frame, while the animator state needs further frames to
 * follow.
 */
using System.Numerics;
using TroopRun.Mission;
using TroopRun.Platform.Animation;
using TroopRun.Platform.Physics;
using TroopRun.Platform.Scenes;
using TroopRun.World;

namespace TroopRun.Tests.World;

/// <summary>The trigger-driven movers with real trigger reports: a floating body is teleported in
/// and out of a trigger box at the origin; frames of 0.02 s run one physics step each.</summary>
public class TriggerMoverTests
{
    private static readonly Vector3 TruckSize = new(2f, 2f, 4f);

    /// <summary>
    /// The tag must match exactly, so the lower-case spelling leaves the helicopter hidden.
    /// </summary>
    [Theory]
    [InlineData(Tags.ArmyTruck, true)]
    [InlineData("Untagged", false)]
    [InlineData("armytruck", false)]
    [InlineData("Destination", false)]
    public void The_helicopter_stays_hidden_until_the_army_truck_enters_and_then_flies(string tag, bool revealed)
    {
        GameObject heli = null!;
        RigidBody truck = null!;
        var start = new Vector3(50, 30, 0);
        using var f = new WorldFixture(scene =>
        {
            var target = scene.Create("Target");
            target.Transform.Position = new Vector3(50, 30, 100);
            heli = scene.Create("Helicopter");
            heli.Transform.Position = start;
            heli.AddComponent(new HelicopterMove { Target = target.Transform });
            // The zone reaches 5 units from the origin along x and z, so the truck at Far starts
            // well outside it.
            WorldFixture.TriggerBox(scene, "Zone", Vector3.Zero, new Vector3(10, 6, 10)).AddComponent(new heliiii { Heli = heli });
            truck = WorldFixture.Truck(scene, tag, TruckSize);
        });
        f.Host.Step(5);
        Assert.False(heli.ActiveSelf);
        Assert.Equal(start, heli.Transform.Position); // hidden: no frame steps

        truck.Teleport(Vector3.Zero, Quaternion.Identity);
        f.Host.Step(2);
        Assert.Equal(revealed, heli.ActiveSelf);
        truck.Teleport(WorldFixture.Far, Quaternion.Identity);
        f.Host.Step(5);
        Assert.Equal(revealed, heli.ActiveSelf); // nothing hides it again
        Assert.Equal(revealed, heli.Transform.Position != start);
    }

    private static (WorldFixture F, RigidBody Truck, Animator Pole) Barrier(string tag)
    {
        RigidBody truck = null!;
        Animator pole = null!;
        var f = new WorldFixture(scene =>
        {
            var poleObject = scene.Create("BarrierPole");
            // The controller sets the bool and the two transitions turn it into movement. Waiting
            // 50 frames, one second, leaves room for the 0.8 given to each transition.
            pole = poleObject.AddComponent<Animator>()
                .AddState("Down", AnimatorPose.Of(poleObject.Transform))
                .AddState("Up", AnimatorPose.FromEuler(Vector3.Zero, new Vector3(0, 0, 80)))
                .AddTransition("Down", "Up", BarrierController.BarrierUp, true, 0.8f)
                .AddTransition("Up", "Down", BarrierController.BarrierUp, false, 0.8f);
            WorldFixture.TriggerBox(scene, "Zone", Vector3.Zero, new Vector3(10, 6, 10)).AddComponent(new BarrierController { BarrierPole = poleObject });

            // The truck's cab collider on the truck itself, its cargo bed's on a child 6 units behind.
            truck = WorldFixture.Truck(scene, tag, TruckSize);
            var bed = scene.Create("Bed", truck.GameObject);
            // The bed needs the truck's tag as well, so that its collider counts as army truck
            // when the cab leaves.
            bed.Tag = tag;
            bed.Transform.LocalPosition = new Vector3(0, 0, -6);
            bed.AddComponent(new BoxCollider { Size = TruckSize });
        });
        return (f, truck, pole);
    }

    [Fact]
    public void Each_army_truck_exit_lowers_the_barrier_even_while_another_collider_of_the_truck_is_inside()
    {
        var (f, truck, pole) = Barrier(Tags.ArmyTruck);
        using var _ = f;
        f.Host.Step();
        Assert.False(pole.GetBool(BarrierController.BarrierUp));

        // The cab spans z 1 to 5 and the bed -5 to -1, both within the zone's -5 to 5.
        truck.Teleport(new Vector3(0, 0, 3), Quaternion.Identity); // cab and bed both inside
        f.Host.Step();
        Assert.True(pole.GetBool(BarrierController.BarrierUp));
        f.Host.Step(50);
        Assert.Equal("Up", pole.CurrentState);
        Assert.False(pole.IsInTransition);

        // The cab now spans z 7 to 11 and the bed 1 to 5. The cab's exit lowers the barrier
        // although the bed is still inside, so the controller keeps no count of colliders.
        truck.Teleport(new Vector3(0, 0, 9), Quaternion.Identity); // the cab drives out, the bed stays
        f.Host.Step();
        Assert.False(pole.GetBool(BarrierController.BarrierUp));
        f.Host.Step(50);
        Assert.Equal("Down", pole.CurrentState);

        // The bed never left, so it is the cab's new entry that raises the barrier again.
        truck.Teleport(new Vector3(0, 0, 3), Quaternion.Identity); // the cab comes back in
        f.Host.Step();
        Assert.True(pole.GetBool(BarrierController.BarrierUp));
        truck.Teleport(WorldFixture.Far, Quaternion.Identity);
        f.Host.Step();
        Assert.False(pole.GetBool(BarrierController.BarrierUp));
    }

    /// <summary>
    /// One case differs from the army truck's tag by just a trailing space, so tags are compared
    /// without trimming.
    /// </summary>
    [Theory]
    [InlineData("Untagged")]
    [InlineData("ArmyTruck ")]
    [InlineData("Troop4")]
    public void Other_tags_neither_raise_nor_lower_the_barrier(string tag)
    {
        var (f, truck, pole) = Barrier(tag);
        using var _ = f;
        truck.Teleport(new Vector3(0, 0, 3), Quaternion.Identity);
        f.Host.Step(3);
        Assert.False(pole.GetBool(BarrierController.BarrierUp));

        // Raised by hand, because an exit that wrongly lowers the barrier could not be seen while
        // it is already down.
        pole.SetBool(BarrierController.BarrierUp, true);
        truck.Teleport(WorldFixture.Far, Quaternion.Identity);
        f.Host.Step(3);
        Assert.True(pole.GetBool(BarrierController.BarrierUp));
    }
}
