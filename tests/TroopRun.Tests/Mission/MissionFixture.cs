using System.Numerics;
using TroopRun.Mission;
using TroopRun.Platform;
using TroopRun.Platform.Hosting;
using TroopRun.Platform.Physics;
using TroopRun.Platform.Rendering;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Storage;
using TroopRun.Platform.Ui;
using TroopRun.Scenes;

namespace TroopRun.Tests.Mission;

/// <summary>
/// A small mission scene: a hovering truck body with one solid collider, the zones it can be
/// moved into (pickup, destination, failure, water triggers), the boarding trigger on the truck
/// and the objects the mission components switch. Frames of 0.02 s run one physics step each,
/// so one frame is one overlap report per zone the truck stands in.
/// </summary>
public sealed class MissionFixture : IDisposable
{
    public static readonly Vector3 Away = new(0, 50, 0);
    public static readonly Vector3 PickupZone = new(100, 50, 0);
    public static readonly Vector3 DestinationStart = new(200, 50, 0);

    /// <summary>Where the destination volume stands once the level row has placed it.</summary>
    public Vector3 DestinationZone => Destination.Transform.Position;
    public static readonly Vector3 FailureZone = new(300, 50, 0);
    public static readonly Vector3 WaterOnZone = new(400, 50, 0);
    public static readonly Vector3 WaterOffZone = new(500, 50, 0);

    public GameTestHost Game { get; }
    public HeadlessHost Host => Game.Host;
    public MemoryPreferenceStore Store => Game.Store;
    /// <summary>The log's texts so far, in order.</summary>
    public List<string> LogLines => Game.Lines.ConvertAll(l => l.Text);

    public GameObject Truck = null!, Stop = null!, Troop1 = null!, MTroop4 = null!, Cameraa = null!, RccCam = null!;
    public GameObject ArmyPickUpObject = null!, Water = null!, TargetObject = null!, DestinationTargetObject = null!;
    public GameObject LevelComplete = null!, PlayUi = null!, LevelFailed = null!, Notification = null!, PickUpPoint = null!, MTroops = null!;
    public GameObject Arrow = null!, Destination = null!;
    public RigidBody TruckBody = null!;
    public CargoController Cargo = null!;
    public LevelsHandler Levels = null!;
    public LevelFailedScript Failure = null!;
    public Text CashText = null!;
    public readonly Dictionary<string, GameObject> Switchables = new();

    public MissionFixture(int? level = null, Action<MissionFixture>? beforeStart = null, int? coins = null)
    {
        Game = GameTestHost.OfScenes([Build], 0.02, store =>
        {
            if (level is int n) store.SetInt(Progress.SavedKeys.CurrentLevel, n);
            if (coins is int c) store.SetInt(Progress.SavedKeys.TotalCoins, c);
        });
        beforeStart?.Invoke(this);
    }

    private static GameObject Zone(Scene scene, string name, string tag, Vector3 at)
    {
        var go = scene.Create(name);
        go.Tag = tag;
        go.Transform.Position = at;
        go.AddComponent(new BoxCollider { Size = new Vector3(10, 10, 10), IsTrigger = true });
        return go;
    }

    private void Build(Scene scene)
    {
        GameObject Plain(string name) => scene.Create(name);

        Truck = scene.Create("Truck");
        Truck.Tag = Tags.ArmyTruck;
        Truck.Transform.Position = Away;
        TruckBody = Truck.AddComponent(new RigidBody { Mass = 5000f, UseGravity = false, KeepAwake = true });
        Truck.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 4) });

        Stop = Zone(scene, "PickupZone", Tags.Stop, PickupZone);
        var dest = Zone(scene, "Destination", Tags.Destination, DestinationStart);
        Destination = dest;
        var fail = Zone(scene, "Failure", "Untagged", FailureZone);
        Zone(scene, "WaterOn", Tags.WaterOn, WaterOnZone);
        Zone(scene, "WaterOff", Tags.WaterOff, WaterOffZone);

        Troop1 = Plain("Troop1");
        MTroops = Plain("MTroops");
        MTroop4 = Plain("MTroop4");
        MTroop4.Transform.Position = PickupZone + new Vector3(20, 0, 0);
        Cameraa = Plain("Cameraa");
        RccCam = Plain("RccCam");
        Water = Plain("Water");
        TargetObject = Plain("Target");
        TargetObject.Transform.Position = PickupZone + new Vector3(0, 0, -3);
        DestinationTargetObject = Plain("DestinationTarget");
        DestinationTargetObject.Transform.Position = DestinationStart + new Vector3(30, 0, 0);

        // The boarding trigger: far from the zones, so tests raise boarding by hand unless they move it.
        ArmyPickUpObject = scene.Create("ArmyPickUp");
        ArmyPickUpObject.Transform.Position = new Vector3(-500, 0, 0);
        ArmyPickUpObject.AddComponent<ArmyPickup>();

        Cargo = Truck.AddComponent(new CargoController
        {
            Stop = Stop, Troop1 = Troop1, MTroop4 = MTroop4, Cameraa = Cameraa, RccCam = RccCam,
            Target = TargetObject.Transform, DestinationTarget = DestinationTargetObject.Transform,
            ArmyPickUp = ArmyPickUpObject, Water = Water, Speed = 2f,
        });
        Cargo.rb = TruckBody;

        LevelComplete = Plain("LevelComplete");
        PlayUi = Plain("PlayUi");
        LevelFailed = Plain("LevelFailed");
        Notification = Plain("MassageNotification");
        PickUpPoint = Plain("PickUpPoint");
        PickUpPoint.Transform.Position = new Vector3(7, 0, 7);
        Arrow = Plain("Arrow");
        CashText = Plain("CashText").AddComponent<Text>();
        foreach (var s in Enum.GetValues<Switchable>()) Switchables[s.ToString()] = Plain(s.ToString());
        var lightObject = Plain("dirct");
        var light = lightObject.AddComponent<Light>();
        var terrain = Plain("Terrain").AddComponent(new Terrain { Data = TerrainData.Flat(9, 64f) });
        var look = Plain("Look").AddComponent<SceneLook>();

        Levels = dest.AddComponent(new LevelsHandler
        {
            LevelCompleteCashText = CashText, LevelComplete = LevelComplete, PlayUi = PlayUi, PlayerTruck = Truck,
            PickUpPoint = PickUpPoint, MTroops = MTroops, ArrowIndicator = Arrow, MassageNotification = Notification,
            dirct = light, Terrainn = terrain, SceneSky = look,
            SkyBoxGreen = SkyMaterial.Day(), SkyBoxOffRoad = SkyMaterial.DustyOffRoad(), skyBoxSnow = SkyMaterial.OvercastSnow(), skyBoxNight = SkyMaterial.NightWithStars(),
        });
        LevelFlowWiring.Switchables(Levels, s => Switchables[s.ToString()]);
        var sets = new Texture[LevelFlowWiring.TextureSetCount][];
        for (int i = 0; i < sets.Length; i++) sets[i] = [Texture.Solid(new Color32((byte)((i + 1) * 20), 100, 50), $"set{i + 1}a")];
        LevelFlowWiring.TextureSets(Levels, sets);
        Failure = fail.AddComponent(new LevelFailedScript { LevelFailed = LevelFailed, PlayUi = PlayUi });
    }

    /// <summary>Moves the truck (teleports its body), after the scene start if it has not run.</summary>
    public void MoveTruck(Vector3 to)
    {
        // The scene start places the truck for the level: let it run before moving it.
        if (Host.Engine.Time.FrameCount == 0) Steps(1);
        TruckBody.Teleport(to, Quaternion.Identity);
    }

    /// <summary>Runs <paramref name="frames"/> frames of 0.02 s: as many physics steps.</summary>
    public void Steps(int frames) => Host.Step(frames, 0.02);

    /// <summary>Stands in a zone for <paramref name="reports"/> physics steps, then leaves it.</summary>
    public void Visit(Vector3 zone, int reports)
    {
        MoveTruck(zone);
        Steps(reports);
        MoveTruck(Away);
        Steps(1);
    }

    public void Dispose() => Host.Dispose();
}
