/*
 * Drives a truck body through trigger zones in a headless scene and checks when the squad is
 * called, boards and gets off. Tests build their own MissionFixture, put the truck in a zone with
 * Visit or MoveTruck, and advance it with Steps. The stages are linked by static flags: the 46th
 * pickup report raises CargoController.DestinationOn, and ArmyPickup.Troop4 reports boarding.
 * Since the scene start lowers DestinationOn, a test that jumps to a later stage must run one
 * frame before raising it.
 */
using System.Numerics;
using TroopRun.Mission;
using TroopRun.Platform.Physics;
using static TroopRun.Tests.Mission.MissionFixture;

namespace TroopRun.Tests.Mission;

public class CargoControllerTests
{
    [Fact]
    public void Scene_start_hides_the_squads_and_the_squad_camera_and_lowers_the_call()
    {
        using var f = new MissionFixture(level: 1);
        // Raised before the first frame, so the last assertion shows that the scene start lowers a
        // static flag left up by an earlier scene.
        CargoController.DestinationOn = true;
        f.Steps(1);
        Assert.False(f.Troop1.ActiveSelf);
        Assert.False(f.MTroop4.ActiveSelf);
        Assert.False(f.Cameraa.ActiveSelf);
        Assert.True(f.ArmyPickUpObject.ActiveSelf);
        Assert.False(CargoController.DestinationOn);
    }

    /// <summary>
    /// Leaving the zone keeps the count: 30 + 15 = 45 reports are one short, 30 + 16 = 46 call the
    /// squad. The frame with which Visit ends runs outside the zone and adds no report.
    /// </summary>
    [Theory]
    [InlineData(new[] { 45 }, false)]
    [InlineData(new[] { 46 }, true)]
    [InlineData(new[] { 30, 15 }, false)]
    [InlineData(new[] { 30, 16 }, true)]
    [InlineData(new[] { 10, 10, 10, 16 }, true)]
    public void The_squad_is_called_on_the_46th_pickup_report_counted_over_visits(int[] visits, bool called)
    {
        using var f = new MissionFixture(level: 1);
        foreach (var reports in visits) f.Visit(PickupZone, reports);
        Assert.Equal(called, CargoController.DestinationOn);
        Assert.Equal(called, f.MTroop4.ActiveSelf);
        Assert.Equal(called, f.Cameraa.ActiveSelf);
        Assert.Equal(!called, f.RccCam.ActiveSelf);
    }

    [Fact]
    public void Once_called_the_truck_is_frozen_from_the_next_frame_and_the_squad_walks_to_the_target()
    {
        using var f = new MissionFixture(level: 1);
        f.MoveTruck(PickupZone);
        var start = f.MTroop4.Transform.Position;
        f.Steps(45);
        Assert.Equal(AllowedMotion.All, f.TruckBody.AllowedMotion);
        f.Steps(1);
        // The 46th report asked for the freeze; the frame step after it applied it.
        Assert.Equal(AllowedMotion.Rotation, f.TruckBody.AllowedMotion);
        f.Steps(1);
        // Two moves of Speed (2) x 0.02 s toward the target, one per report.
        var moved = Vector3.Distance(start, f.MTroop4.Transform.Position);
        Assert.InRange(moved, 0.079f, 0.081f);
        // A force of 1e6 on a mass of 5000 is an acceleration of 200, so a truck still free along
        // x would clearly leave its place.
        f.TruckBody.AddForce(new Vector3(1e6f, 0, 0));
        var frozenAt = f.TruckBody.Position;
        f.Steps(50);
        Assert.True(Vector3.Distance(frozenAt, f.TruckBody.Position) < 0.01f);
    }

    [Fact]
    public void A_soldier_on_his_target_stays_there()
    {
        using var f = new MissionFixture(level: 1);
        // The gap of 0.01 is smaller than one move of 0.04, so the moves of reports 46 to 60 must
        // stop on the target and not swing past it.
        f.MTroop4.Transform.Position = f.TargetObject.Transform.Position + new Vector3(0.01f, 0, 0);
        f.MoveTruck(PickupZone);
        f.Steps(60);
        Assert.Equal(f.TargetObject.Transform.Position, f.MTroop4.Transform.Position);
    }

    [Fact]
    public void Boarding_seats_the_squad_frees_the_truck_and_turns_the_arrow_to_the_destination()
    {
        using var f = new MissionFixture(level: 1);
        f.MoveTruck(PickupZone);
        f.Steps(47);
        // Raised by hand, because the fixture keeps the boarding trigger far from the zones. Frame
        // 46 called the squad and frame 47 froze the truck, so boarding starts from a frozen
        // truck.
        ArmyPickup.Troop4 = true;
        f.Steps(1);
        Assert.True(CargoController.LookTowardDestination);
        Assert.False(LevelsHandler.TowardPickUpPoint);
        Assert.False(f.MTroop4.ActiveSelf);
        Assert.True(f.Troop1.ActiveSelf);
        Assert.False(f.Cameraa.ActiveSelf);
        Assert.True(f.RccCam.ActiveSelf);
        // Stop is the pickup zone itself, so switching it off ends the pickup reports that would
        // ask for a new freeze.
        Assert.False(f.Stop.ActiveSelf);
        Assert.False(ArmyPickup.Troop4);
        Assert.Equal(AllowedMotion.All, f.TruckBody.AllowedMotion);
    }

    [Fact]
    public void A_freeze_request_and_a_boarding_pending_in_one_frame_leave_the_truck_free()
    {
        using var f = new MissionFixture(level: 1);
        f.MoveTruck(PickupZone);
        f.Steps(50);
        Assert.Equal(AllowedMotion.Rotation, f.TruckBody.AllowedMotion);
        ArmyPickup.Troop4 = true; // boarding reported during this frame's step, which also asks to freeze
        f.Steps(1);
        // Boarding has to win over the freeze; otherwise the truck would be held with its squad
        // already seated.
        Assert.Equal(AllowedMotion.All, f.TruckBody.AllowedMotion);
    }

    [Fact]
    public void Only_a_collider_tagged_Troop4_registers_boarding()
    {
        using var f = new MissionFixture(level: 1);
        f.Steps(1);
        var stranger = f.Host.Engine.Scenes.Active!.Create("Stranger");
        stranger.Tag = "Troop3";
        stranger.Transform.Position = f.ArmyPickUpObject.Transform.Position;
        stranger.AddComponent(new BoxCollider { Size = Vector3.One });
        var body = f.ArmyPickUpObject.AddComponent(new RigidBody { UseGravity = false });
        f.ArmyPickUpObject.AddComponent(new BoxCollider { Size = new Vector3(3, 3, 3), IsTrigger = true });
        f.Steps(3);
        Assert.False(ArmyPickup.Troop4);

        var squad = f.Host.Engine.Scenes.Active!.Create("Squad");
        squad.Tag = Tags.Troop4;
        squad.Transform.Position = f.ArmyPickUpObject.Transform.Position + new Vector3(0, 0, 0.5f);
        squad.AddComponent(new BoxCollider { Size = Vector3.One });
        f.Steps(1);
        // Read from the log and not from the flag, since the boarding test shows the flag lowered
        // again by the end of the frame that handles it.
        Assert.Contains("Troop4", f.LogLines);
        _ = body;
    }

    [Theory]
    [InlineData(250, false)]
    [InlineData(251, true)]
    public void The_squad_gets_off_on_the_251st_destination_report(int reports, bool off)
    {
        using var f = new MissionFixture(level: 1);
        CargoController.DestinationOn = true;
        f.Steps(1);
        CargoController.DestinationOn = true; // scene start lowered it; called as if the pickup happened
        // Boarding is skipped here, so the seated squad is switched on by hand to make its
        // switching off visible.
        f.Troop1.SetActive(true);
        f.Visit(f.DestinationZone, reports);
        Assert.False(f.ArmyPickUpObject.ActiveSelf);
        Assert.Equal(off, f.MTroop4.ActiveSelf);
        Assert.Equal(!off, f.Troop1.ActiveSelf);
        Assert.Equal(off, f.Cameraa.ActiveSelf);
    }

    [Fact]
    public void The_drop_point_is_applied_once_per_scene_then_the_squad_walks_off()
    {
        using var f = new MissionFixture(level: 6);
        f.Steps(1);
        CargoController.DestinationOn = true;
        f.Visit(f.DestinationZone, 1);
        Assert.Equal(LevelTable.DropPoint(6), f.MTroop4.Transform.Position);
        // Moving the squad by hand shows whether a later report puts it back on the drop point.
        // After 1 + 5 reports the count is far below 251, so the squad does not walk yet.
        f.MTroop4.Transform.Position = new Vector3(1, 2, 3);
        f.Visit(f.DestinationZone, 5);
        Assert.Equal(new Vector3(1, 2, 3), f.MTroop4.Transform.Position);
        Assert.False(f.Cargo.DropPointPending);
        // Delivered: the truck stays frozen and both cameras are on.
        f.MoveTruck(f.DestinationZone);
        f.Steps(260);
        Assert.Equal(AllowedMotion.Rotation, f.TruckBody.AllowedMotion);
        Assert.True(f.Cameraa.ActiveSelf);
        Assert.True(f.RccCam.ActiveSelf);
    }

    [Fact]
    public void With_no_level_number_no_drop_point_is_applied()
    {
        using var f = new MissionFixture(level: null);
        f.Steps(1);
        CargoController.DestinationOn = true;
        var before = f.MTroop4.Transform.Position;
        f.Visit(f.DestinationZone, 3);
        Assert.Equal(before, f.MTroop4.Transform.Position);
        Assert.True(f.Cargo.DropPointPending);
    }

    [Fact]
    public void The_destination_counts_nothing_before_the_squad_was_called()
    {
        using var f = new MissionFixture(level: 1);
        // 300 reports would be enough to unload a called squad, so the zero count comes from the
        // missing call and not from a short stay.
        f.Visit(f.DestinationZone, 300);
        Assert.Equal(0f, f.Cargo.DestinationCount);
        Assert.True(f.ArmyPickUpObject.ActiveSelf);
    }

    [Fact]
    public void Water_triggers_show_and_hide_the_water()
    {
        using var f = new MissionFixture(level: 1);
        f.Steps(1);
        // This is the cargo controller's water, a different object from the Water switch that the
        // row of level 1 turns on.
        f.Water.SetActive(false);
        f.Visit(WaterOnZone, 2);
        f.Visit(WaterOnZone, 2);
        Assert.True(f.Water.ActiveSelf);
        f.Visit(PickupZone, 1);
        Assert.True(f.Water.ActiveSelf);
        f.Visit(WaterOffZone, 2);
        Assert.False(f.Water.ActiveSelf);
    }
}
