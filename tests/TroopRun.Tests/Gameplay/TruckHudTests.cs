using TroopRun.Frontend.Hud;
using TroopRun.Platform.Input;
using TroopRun.Platform.Vehicles;

namespace TroopRun.Tests.Gameplay;

/// <summary>What the HUD and the truck's lamps show of the gearbox, in the real scene.</summary>
public class TruckHudTests
{
    [Fact]
    public void The_speedometer_shows_N_parked_R_in_reverse_with_the_lamps_lit_and_D_with_the_gear_driving()
    {
        using var run = new GameplayRun(level: 1, autoplay: false);
        var scene = run.Host.Engine.Scenes.Active!;
        var speedometer = scene.FindAll<Speedometer>().Single();
        var lamps = scene.Find("ReversingLamps")!;
        run.Host.Step(60);
        Assert.Equal("N", speedometer.ShownGear);
        Assert.False(lamps.ActiveSelf);

        run.Host.Input.Press(Key.S);
        run.Host.Step(24);
        Assert.NotEqual("R", speedometer.ShownGear);
        run.Host.Step(12);
        Assert.Equal("R", speedometer.ShownGear);
        Assert.True(lamps.ActiveSelf);
        Assert.Equal("R", scene.Find("GearText")!.GetComponent<TroopRun.Platform.Ui.Text>()!.Value);

        run.Host.Input.Release(Key.S);
        run.Host.Input.Press(Key.W);
        // Before the pickup zone, 26 m ahead.
        run.Host.Step(60 * 2);
        var truck = scene.FindAll<VehicleController>().Single();
        Assert.True(truck.Gear >= 1 && truck.SpeedKmh > 5f);
        Assert.Equal("D" + truck.Gear, speedometer.ShownGear);
        Assert.False(lamps.ActiveSelf);
    }
}
