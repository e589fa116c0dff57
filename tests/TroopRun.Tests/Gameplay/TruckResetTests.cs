using System.Numerics;
using TroopRun.Frontend;
using TroopRun.Mission;
using TroopRun.Mission.Autoplay;
using TroopRun.Platform.Input;
using TroopRun.Platform.Mathematics;
using TroopRun.Platform.Physics;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Vehicles;
using TroopRun.Scenes.Landscape;

namespace TroopRun.Tests.Gameplay;

/// <summary>The truck reset on the real landscape: a roll-over, a fall through the world, a
/// frozen truck.</summary>
public class TruckResetTests
{
    private static (float, float, float, bool, bool, bool, bool, bool, bool) Mission(GameplayRun run, LevelsHandler levels) =>
        (run.Cargo.PickupCount, run.Cargo.DestinationCount, levels.DestinationTimer, levels.RewardPaid, levels.CompletionArmed,
         CargoController.DestinationOn, CargoController.LookTowardDestination, LevelsHandler.TowardPickUpPoint, ArmyPickup.Troop4);

    private static void AssertOnARoadAtRest(VehicleController truck)
    {
        var p = truck.Transform.Position;
        float road = LandscapeData.Shared.RoadDistance(p.X, p.Z);
        Assert.True(road < RoadLayout.RoadWidth * 0.5f, $"{road} m off the road at {p}");
        Assert.True(truck.Transform.Up.Y > 0.97f, "not upright");
        Assert.True(truck.SpeedKmh < 1f);
        Assert.True(truck.Body!.Velocity.Length() < 0.5f);
    }

    [Fact]
    public void Rolled_over_it_is_offered_after_3_s_and_R_puts_it_upright_on_the_road_with_the_mission_unchanged()
    {
        using var run = new GameplayRun(level: 1, autoplay: true);
        var scene = run.Host.Engine.Scenes.Active!;
        var auto = run.Autoplay!;
        Assert.True(run.Host.StepUntil(() => auto.Current == MissionAutoplay.Phase.ToDestination, 60 * 60));
        run.Host.Step(60 * 4);
        // The player takes over: the autoplay lets go.
        scene.FindAll<PathDriver>().Single().Stop();
        auto.GameObject.SetActive(false);
        var truck = scene.FindAll<VehicleController>().Single();
        var reset = scene.FindAll<TruckReset>().Single();
        int placed = 0;
        truck.Placed += () => placed++;

        // Over on its side, a few metres off the road.
        var p = truck.Transform.Position;
        var side = truck.Transform.Right * 6f;
        truck.Place(new Vector3(p.X + side.X, LandscapeData.Shared.GetHeight(p.X + side.X, p.Z + side.Z) + 1.5f, p.Z + side.Z),
            truck.Transform.Rotation * Vec.Euler(0f, 0f, 90f));
        run.Host.Step(60 * 2);
        var before = Mission(run, scene.FindAll<LevelsHandler>().Single());
        Assert.False(reset.Notice!.ActiveSelf);
        run.Host.Step(60 * 2);
        Assert.True(reset.Notice.ActiveSelf);
        Assert.True(reset.OfferButton!.ActiveSelf);
        Assert.Equal(TruckReset.SideMessage, reset.Message!.Value);

        run.Host.Input.Press(Key.R);
        run.Host.Step(1);
        run.Host.Input.Release(Key.R);
        Assert.True(reset.Busy);
        run.Host.Step(60);
        Assert.False(reset.Busy);
        Assert.False(reset.Notice.ActiveSelf);
        Assert.Equal(2, placed);
        run.Host.Step(60);
        AssertOnARoadAtRest(truck);
        Assert.Equal(before, Mission(run, scene.FindAll<LevelsHandler>().Single()));
    }

    [Fact]
    public void Under_the_ground_it_is_put_back_by_itself_after_a_second()
    {
        using var run = new GameplayRun(level: 3, autoplay: false);
        run.Host.Step(10);
        var scene = run.Host.Engine.Scenes.Active!;
        var truck = scene.FindAll<VehicleController>().Single();
        var reset = scene.FindAll<TruckReset>().Single();
        var p = truck.Transform.Position;
        // Fallen through: kinematic for a moment so it stays down there, as if stuck.
        truck.Place(p - new Vector3(0f, 20f, 0f), truck.Transform.Rotation);
        truck.Body!.UseGravity = false;
        run.Host.Step(50);
        Assert.Equal(0, reset.Resets);
        truck.Body.UseGravity = true;
        Assert.True(run.Host.StepUntil(() => reset.Resets == 1, 60 * 3));
        Assert.Equal(TruckReset.LostMessage, reset.Message!.Value);
        run.Host.Step(120);
        AssertOnARoadAtRest(truck);
    }

    [Theory]
    [InlineData(0f, Key.W, true)]     // nose to the wall, throttle held
    [InlineData(180f, Key.S, true)]   // backing into it
    [InlineData(0f, null, false)]     // parked facing it, no pedal
    [InlineData(90f, Key.W, false)]   // driving away along the edge
    public void Pushing_against_the_edge_of_the_map_for_3_s_offers_the_reset(float yaw, Key? pedal, bool offered)
    {
        using var run = new GameplayRun(level: 1, autoplay: false);
        run.Host.Step(2);
        var scene = run.Host.Engine.Scenes.Active!;
        var truck = scene.FindAll<VehicleController>().Single();
        var reset = scene.FindAll<TruckReset>().Single();
        // Level ground a few metres short of the north edge.
        var land = LandscapeData.Shared;
        truck.Place(new Vector3(570f, land.GetHeight(570f, 712f) + 1.5f, 712f), Vec.Euler(0f, yaw, 0f));
        run.Host.Step(60);
        if (pedal is Key k) run.Host.Input.Press(k);
        int frame = 0;
        while (!reset.Notice!.ActiveSelf && frame < 60 * 10) { run.Host.Step(); frame++; }
        if (!offered)
        {
            Assert.False(reset.Notice.ActiveSelf, reset.Message!.Value);
            return;
        }
        // At the wall within a second or two, then the three seconds of pushing.
        Assert.InRange(frame / 60f, TruckReset.StuckSeconds, TruckReset.StuckSeconds + 4f);
        Assert.Equal(TruckReset.EdgeMessage, reset.Message!.Value);
        Assert.True(reset.OfferButton!.ActiveSelf);
        // Letting go of the pedal takes the notice away; R still puts the truck back.
        run.Host.Input.Release(pedal!.Value);
        run.Host.Step(2);
        Assert.False(reset.Notice.ActiveSelf);
        run.Host.Input.Press(Key.R);
        run.Host.Step(60);
        Assert.Equal(1, reset.Resets);
        run.Host.Step(60);
        AssertOnARoadAtRest(truck);
    }

    [Theory]
    [InlineData(TruckReset.SideMessage, "R", TruckReset.SideMessage)]
    [InlineData(TruckReset.RoofMessage, "F5", "The truck is on its roof. Press F5 to put it back on the road")]
    [InlineData(TruckReset.EdgeMessage, "T / Home", "The edge of the map. Back up, or press T / Home to put the truck back on the road")]
    [InlineData(TruckReset.SideMessage, "-", "The truck is on its side. Press RESET to put it back on the road")]
    [InlineData(TruckReset.LostMessage, "F5", TruckReset.LostMessage)]
    public void The_notice_names_the_keys_the_reset_is_bound_to(string message, string keys, string shown) =>
        Assert.Equal(shown, TruckReset.Worded(message, keys));

    [Fact]
    public void A_rebound_reset_key_is_the_one_the_notice_names_and_the_one_that_resets()
    {
        using var run = new GameplayRun(level: 1, autoplay: false);
        run.Host.Step(2);
        var scene = run.Host.Engine.Scenes.Active!;
        var truck = scene.FindAll<VehicleController>().Single();
        var reset = scene.FindAll<TruckReset>().Single();
        var bindings = InputBindings.For(run.Host.Engine);
        bindings.BindKey(InputAction.Reset, 0, Key.F5);
        var p = truck.Transform.Position;
        truck.Place(p + new Vector3(0f, 1.5f, 0f), truck.Transform.Rotation * Vec.Euler(0f, 0f, 180f));
        Assert.True(run.Host.StepUntil(() => reset.Notice!.ActiveSelf, 60 * 6));
        Assert.Equal("The truck is on its roof. Press F5 to put it back on the road", reset.Message!.Value);
        // With a gamepad there, its button too.
        run.Host.Input.GamepadAvailable = true;
        truck.Place(p + new Vector3(0f, 1.5f, 0f), truck.Transform.Rotation * Vec.Euler(0f, 0f, 90f));
        Assert.True(run.Host.StepUntil(() => reset.Message!.Value.Contains("side"), 60 * 6));
        Assert.Equal("The truck is on its side. Press F5 / Back to put it back on the road", reset.Message!.Value);
        run.Host.Input.Press(Key.F5);
        run.Host.Step(1);
        Assert.True(reset.Busy);
    }

    [Theory]
    [InlineData("R")]
    [InlineData("Back")]
    [InlineData("offer")]
    public void The_key_the_gamepads_Back_and_the_HUDs_offer_each_put_it_back(string ask)
    {
        using var run = new GameplayRun(level: 1, autoplay: false);
        run.Host.Step(2);
        var scene = run.Host.Engine.Scenes.Active!;
        var truck = scene.FindAll<VehicleController>().Single();
        var reset = scene.FindAll<TruckReset>().Single();
        var p = truck.Transform.Position;
        truck.Place(p + new Vector3(0f, 1.5f, 0f), truck.Transform.Rotation * Vec.Euler(0f, 0f, 90f));
        Assert.True(run.Host.StepUntil(() => reset.Notice!.ActiveSelf && reset.OfferButton!.ActiveSelf, 60 * 6));
        switch (ask)
        {
            case "R": run.Host.Input.Tap(Key.R); break;
            case "Back":
                run.Host.Input.GamepadAvailable = true;
                run.Host.Input.PressButton(GamepadButton.Select);
                break;
            case "offer": run.Game.Click(reset.OfferButton!.GetComponent<TroopRun.Platform.Ui.Button>()!); break;
        }
        run.Host.Step(1);
        if (ask == "Back") run.Host.Input.ReleaseButton(GamepadButton.Select);
        Assert.True(reset.Busy, ask);
        run.Host.Step(120);
        Assert.Equal(1, reset.Resets);
        AssertOnARoadAtRest(truck);
    }

    [Fact]
    public void While_the_position_is_frozen_the_reset_does_nothing()
    {
        using var run = new GameplayRun(level: 1, autoplay: false);
        run.Host.Step(30);
        var scene = run.Host.Engine.Scenes.Active!;
        var truck = scene.FindAll<VehicleController>().Single();
        var reset = scene.FindAll<TruckReset>().Single();
        truck.Body!.AllowedMotion = AllowedMotion.Rotation;
        var at = truck.Transform.Position;
        run.Host.Input.Press(Key.R);
        run.Host.Step(60);
        Assert.False(reset.Request());
        Assert.False(reset.Busy);
        Assert.Equal(0, reset.Resets);
        Assert.True(Vector3.Distance(at, truck.Transform.Position) < 0.05f);
    }

    [Fact]
    public void The_pause_panels_button_resumes_and_resets()
    {
        using var run = new GameplayRun(level: 1, autoplay: false);
        run.Host.Step(30);
        var scene = run.Host.Engine.Scenes.Active!;
        var reset = scene.FindAll<TruckReset>().Single();
        var controller = scene.FindAll<playuiController>().Single();
        Assert.True(TroopRun.Frontend.Hud.PlayKeys.Press(scene.Find("PauseButton")!.GetComponent<TroopRun.Platform.Ui.Button>()));
        run.Host.Step(1);
        Assert.True(controller.IsPaused);
        Assert.True(TroopRun.Frontend.Hud.PlayKeys.Press(scene.Find("ResetTruckButton")!.GetComponent<TroopRun.Platform.Ui.Button>()));
        Assert.False(controller.IsPaused);
        Assert.True(reset.Busy);
        run.Host.Step(60);
        Assert.Equal(1, reset.Resets);
    }
}
