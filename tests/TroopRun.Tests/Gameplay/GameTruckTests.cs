using System.Numerics;
using TroopRun.Platform.Physics;
using TroopRun.Platform.Vehicles;
using TroopRun.Replays;

namespace TroopRun.Tests.Gameplay;

/// <summary>The coasting, parking, braking and reverse figures are measured on a test ground with
/// the vehicle tests' truck: it must be the game's truck, part for part, or those figures say
/// nothing about the game.</summary>
public class GameTruckTests
{
    [Fact]
    public void The_test_grounds_truck_is_the_game_truck()
    {
        using var run = new GameplayRun(level: 1, autoplay: false);
        var scene = run.Host.Engine.Scenes.Active!;
        var game = scene.FindAll<VehicleController>().Single();
        var preset = TruckPreset.Build(scene, new Vector3(-500f, 50f, -500f), name: "PresetTruck");

        var gameBox = game.GameObject.GetComponent<BoxCollider>()!;
        var presetBox = preset.GameObject.GetComponent<BoxCollider>()!;
        // The game's truck has its origin on the ground, the preset's at the middle of its box.
        var offset = gameBox.Center - presetBox.Center;
        Assert.Equal(presetBox.Size, gameBox.Size);
        Assert.Equal(preset.Body!.Mass, game.Body!.Mass);
        Assert.Equal(preset.Body.AngularDamping, game.Body.AngularDamping);
        AssertNear(preset.Body.CenterOfMass, game.Body.CenterOfMass - offset);

        Assert.Equal(preset.Wheels.Count, game.Wheels.Count);
        var byMount = preset.Wheels.ToList();
        foreach (var w in game.Wheels)
        {
            var twin = byMount.Single(p => Vector3.Distance(p.Mount, w.Mount - offset) < 1e-3f);
            Assert.Equal((twin.Radius, twin.Steers, twin.Driven, twin.Handbrake), (w.Radius, w.Steers, w.Driven, w.Handbrake));
        }

        Assert.Equal(ReplayRecorder.Fingerprint(preset), ReplayRecorder.Fingerprint(game));
        Assert.Equal(preset.Gearbox.Ratios, game.Gearbox.Ratios);
        Assert.Equal((preset.Gearbox.ReverseRatio, preset.Gearbox.FinalDrive, preset.Gearbox.DirectionChangeDelay),
            (game.Gearbox.ReverseRatio, game.Gearbox.FinalDrive, game.Gearbox.DirectionChangeDelay));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
