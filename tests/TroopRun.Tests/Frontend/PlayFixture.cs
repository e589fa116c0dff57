using System.Numerics;
using TroopRun.Platform;
using TroopRun.Platform.Hosting;
using TroopRun.Platform.Input;
using TroopRun.Platform.Physics;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Storage;
using TroopRun.Platform.Ui;
using TroopRun.Platform.Vehicles;
using TroopRun.Scenes;

namespace TroopRun.Tests.Frontend;

/// <summary>
/// A small gameplay scene with the real in-level UI: a truck (body, vehicle controller and
/// headlights), a pickup point and a destination, and <see cref="GameplayUi"/> built over them.
/// The menu scene is the real one; the boot scene is an empty stand-in. Frames are 0.05 s, so
/// twenty frames make one second of time at scale 1.
/// </summary>
public sealed class PlayFixture : IDisposable
{
    public const double Frame = 0.05;

    public PlayFixture(Action<IPreferenceStore>? seed = null, Action<VehicleController>? truckSetup = null,
        Func<int, TroopRun.Scenes.Landscape.RouteFinder>? routes = null)
    {
        this.routes = routes;
        this.truckSetup = truckSetup;
        // The menu scene is the real one; the boot scene is an empty stand-in.
        Game = new GameTestHost(TroopRunGame.GameplayScene, frame: Frame, seed: seed, standIns: new Dictionary<int, Action<Scene>>
        {
            [TroopRunGame.BootScene] = s => s.Create("BootStandIn"),
            [TroopRunGame.GameplayScene] = BuildGameplay,
        });
    }

    private readonly Action<VehicleController>? truckSetup;
    private readonly Func<int, TroopRun.Scenes.Landscape.RouteFinder>? routes;

    public GameTestHost Game { get; }
    public MemoryPreferenceStore Store => Game.Store;
    public ScriptedInput Input => Game.Input;
    public HeadlessHost Host => Game.Host;
    public Engine Engine => Host.Engine;
    public Scene Scene => Engine.Scenes.Active!;

    /// <summary>The UI of the gameplay scene loaded last.</summary>
    public GameplayUi Ui { get; private set; } = null!;
    public VehicleController Truck { get; private set; } = null!;
    public GameObject HeadLights { get; private set; } = null!;
    public GameObject PickUp { get; private set; } = null!;
    public GameObject Destination { get; private set; } = null!;

    public float TimeScale => Engine.Time.TimeScale;

    public void Steps(int frames) => Game.Steps(frames);

    /// <summary>Runs the bound operations of a button, as a click does.</summary>
    public void Press(Button button) => GameTestHost.RunClick(button);

    /// <summary>A key that goes down in the next frame; the frame is stepped.</summary>
    public void Tap(Key key) => Game.Tap(key);

    /// <summary>Holds the pointer on the control (after a layout pass) and steps a frame.</summary>
    public void PointerDown(Selectable control) => Game.PointerDown(control);

    public void PointerUp() => Game.PointerUp();

    public void Dispose() => Game.Dispose();

    private void BuildGameplay(Scene scene)
    {
        var truck = scene.Create("Truck");
        truck.Tag = TroopRun.Mission.Tags.ArmyTruck;
        truck.Transform.Position = new Vector3(0, 50, 0);
        truck.AddComponent(new RigidBody { Mass = 5000f, UseGravity = false, KeepAwake = true });
        truck.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 4) });
        Truck = truck.AddComponent<VehicleController>();
        truckSetup?.Invoke(Truck);
        HeadLights = scene.Create("HeadLights", truck);
        PickUp = scene.Create("PickUpPoint");
        PickUp.Transform.Position = new Vector3(100, 50, 0);
        Destination = scene.Create("Destination");
        Destination.Transform.Position = new Vector3(0, 50, 300);

        Ui = GameplayUi.Build(scene, new GameplayUiInputs
        {
            Truck = Truck,
            HeadLights = HeadLights,
            PickUp = PickUp.Transform,
            Destination = Destination.Transform,
            MinimapWorldMin = new Vector2(-350, -350),
            MinimapWorldSize = new Vector2(700, 700),
            Routes = routes,
        });
    }
}
