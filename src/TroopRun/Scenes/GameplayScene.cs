using System.Numerics;
using TroopRun.Frontend;
using TroopRun.Frontend.Hud;
using TroopRun.Mission;
using TroopRun.Mission.Autoplay;
using TroopRun.Mission.Squad;
using TroopRun.Platform.Mathematics;
using TroopRun.Platform.Physics;
using TroopRun.Platform.Rendering;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Ui;
using TroopRun.Platform.Vehicles;
using TroopRun.Replays;
using TroopRun.Scenes.GameplayWorld;
using TroopRun.Scenes.Landscape;
using TroopRun.Scenes.Models;
using TroopRun.World;

namespace TroopRun.Scenes;

/// <summary>
/// The gameplay scene: the landscape with its roads, water and switchable objects, the truck with
/// its cameras and squad, the pickup point, the destination camp carrying the level flow, the
/// HUD and panels, and the ambient movers. Placements are the scene's own mission; the level
/// row moves them at scene start.
/// </summary>
public static class GameplayScene
{
    /// <summary>Walking speed of the squad, metres per second: the walk to the tailgate takes a few seconds.</summary>
    public const float SquadSpeed = 4.5f;

    /// <param name="watch">A replay to play instead of the player, or null to play.</param>
    public static void Build(Scene scene, GameSettings settings, Replay? watch = null)
    {
        // The game can start straight into a level: the sound setting holds from its first frame.
        SoundAndQuit.AddSoundManager(scene);
        // A player back from a level is not interrupted by the promotion panel (a stand-in drawn
        // out of sight on the boot screen is no level played).
        if (!scene.IsDetached) Boot.PromotionPanel.NotThisRun();

        var world = WorldLayout.Shared;
        var assets = WorldAssets.Shared;

        // Look: sky, fog and the sun.
        var look = scene.Create("SceneLook").AddComponent(new SceneLook { Sky = assets.SkyGreen });
        var sun = scene.Create("dirct");
        sun.Transform.EulerAngles = new Vector3(48f, 35f, 0f);
        var light = sun.AddComponent<Light>();

        // Ground, roads, water.
        var terrainObject = scene.Create("Terrain");
        var terrainData = new TerrainData(world.Resolution, world.Size, world.Heights)
        {
            ControlMap = world.ControlMap,
            SplatLayers = Layers(assets.TextureSets[0]),
        };
        var terrain = terrainObject.AddComponent(new Terrain { Data = terrainData });
        terrainObject.AddComponent(new MeshCollider { Layer = ColliderLayers.Ground }).SetMesh(world.Collision);

        // Beyond the edge: the land goes on to the horizon, and walls keep the truck in.
        var edge = scene.Create("WorldEdge");
        var outerMaterial = new Material(Color32.White, assets.TextureSets[0][0]) { Name = "outer land" };
        for (int i = 0; i < world.OuterLand.Count; i++)
            scene.Create("OuterLand" + i, edge).AddComponent(new MeshRenderer(world.OuterLand[i], outerMaterial));
        edge.AddComponent(new OuterLandTexture { Ground = terrain, Material = outerMaterial });
        foreach (var (centre, size) in world.EdgeWalls)
        {
            var wall = scene.Create("EdgeWall", edge);
            wall.Transform.Position = centre;
            wall.AddComponent(new BoxCollider { Size = size });
        }

        var roads = scene.Create("Road");
        var roadMaterial = new Material(Color32.White, assets.RoadGreen) { Name = "road" };
        for (int i = 0; i < world.RoadMeshes.Count; i++)
        {
            var piece = i == 0 ? roads : scene.Create("Road" + i, roads);
            piece.AddComponent(new MeshRenderer(world.RoadMeshes[i], roadMaterial));
            piece.AddComponent(new roadTexture { green = assets.RoadGreen, OffRoad = assets.RoadOffRoad, Snow = assets.RoadSnow, Cliff = assets.RoadCliff });
        }

        var ui = default(GameplayUi);
        var water = BuildWater(scene, world);
        var shoreWall = scene.Create("WAterHAndlerCollider");
        foreach (var wall in world.ShoreWalls)
        {
            var w = scene.Create(wall.Name, shoreWall);
            w.Transform.Position = wall.Position;
            w.Transform.EulerAngles = new Vector3(0, wall.Yaw, 0);
            w.AddComponent(new BoxCollider { Size = wall.Size, Center = new Vector3(0, wall.Size.Y / 2, 0), Layer = ColliderLayers.Prop });
            ModelKit.Part(scene, w, "Fence", ModelKit.Box(wall.Size.X, 1.1f, 0.15f), ModelKit.Paint(new Color32(120, 96, 64)), new Vector3(0, 0.55f, 0));
        }

        var switchables = new Dictionary<string, GameObject>();
        foreach (var (name, p) in world.Switchables)
        {
            var go = scene.Create(name);
            go.Transform.Position = p.Position;
            go.Transform.EulerAngles = new Vector3(0, p.Yaw, 0);
            switch (p.Kind)
            {
                case PropKind.Roadblock: PropModels.Roadblock(scene, go, p.Size.X); break;
                case PropKind.Checkpoint: PropModels.Checkpoint(scene, go); break;
                default: PropModels.House(scene, go, p.Size); break;
            }
            switchables[name] = go;
        }

        var rain = scene.Create("Rain");
        rain.AddComponent(new ParticleWeather { Kind = WeatherKind.Rain, Count = 1400 });
        var snow = scene.Create("Snow");
        snow.AddComponent(new ParticleWeather { Kind = WeatherKind.Snow, Count = 2000 });

        // The truck.
        var a = world.Authored;
        var truckObject = scene.Create("PlayerTruck");
        truckObject.Tag = Tags.ArmyTruck;
        truckObject.Transform.SetPositionAndRotation(a.TruckStart, Vec.Euler(0, a.TruckYaw, 0));
        var body = truckObject.AddComponent(new RigidBody
        {
            Mass = 7000f, CenterOfMass = TruckModel.CenterOfMass, KeepAwake = true, AngularDamping = 0.3f,
        });
        truckObject.AddComponent(new BoxCollider { Size = TruckModel.BodySize, Center = TruckModel.BodyCentre, Layer = ColliderLayers.Vehicle });
        var vehicle = truckObject.AddComponent<VehicleController>();
        foreach (var c in TruckModel.WheelCentres)
            vehicle.AddWheel(new Vector3(c.X, TruckModel.MountHeight, c.Z), TruckModel.WheelRadius,
                steers: c.Z > 0, driven: c.Z < 0, handbrake: c.Z < 0);
        var parts = TruckModel.Build(scene, truckObject);
        truckObject.AddComponent(new ReversingLamps { Truck = vehicle, Lamps = parts.ReversingLamps });
        var spray = new List<Transform>();
        var foam = ModelKit.Paint(new Color32(226, 238, 246), emissive: true);
        foreach (var (x, z) in new[] { (1.5f, 2.6f), (-1.5f, 2.6f), (1.5f, 0.2f), (-1.5f, 0.2f), (1.5f, -2.2f), (-1.5f, -2.2f), (0.6f, 3.9f), (-0.6f, 3.9f) })
            spray.Add(ModelKit.Part(scene, truckObject, "Spray", ModelKit.Box(1f, 1f, 1f), foam, new Vector3(x, 0.2f, z)).Transform);
        truckObject.AddComponent(new WaterDrag
        {
            Truck = vehicle, Water = water, Surface = world.WaterLevel, Area = world.WaterArea, Spray = spray.ToArray(),
        });
        vehicle.WheelVisuals = Array.ConvertAll(parts.Wheels, w => (Transform?)w.Transform);

        var target = scene.Create("Target", truckObject);
        target.Transform.LocalPosition = new Vector3(0f, 0f, -5.4f);
        var boarding = scene.Create("ArmyPickUp", truckObject);
        boarding.Transform.LocalPosition = new Vector3(0f, 1.3f, -4.6f);
        boarding.AddComponent(new BoxCollider { Size = new Vector3(3.4f, 2.6f, 2.2f), IsTrigger = true });
        boarding.AddComponent<ArmyPickup>();

        var arrow = scene.Create("ArrowIndicator", truckObject);
        arrow.Transform.LocalPosition = new Vector3(0f, 4.9f, 0.8f);
        MarkerModels.Arrow(scene, arrow).AddComponent<MarkerBob>();

        var driving = scene.Create("RccCam");
        driving.AddComponent(new Camera { Priority = 10, FieldOfView = 62f, Far = 900f });
        // The ground and buildings pull the camera in; traffic and props it passes through. The
        // chase view stands high enough to see over the 3.1 m canopy to the road from about 27 m
        // ahead (at 3.5 m the canopy hid it out to 75 m, and with it the headlamps' band at night),
        // and below the arrow over the cab, which stays against the sky.
        var chase = driving.AddComponent(new ChaseCamera
        {
            Target = vehicle, Obstacles = ColliderLayers.Ground | ColliderLayers.Structure | ColliderLayers.Default,
            ChaseRig = new CameraRig(10f, 4.4f, 1.6f, 62f),
        });
        driving.AddComponent(new DrivingCameraView { Camera = chase });

        // The pickup point with its zone, and the squad waiting there.
        var pickUp = scene.Create("PickUpPoint");
        pickUp.Transform.Position = a.PickUp;
        PropModels.PickupMarker(scene, scene.Create("Decor", pickUp));
        var stop = scene.Create("Stop", pickUp);
        stop.Tag = Tags.Stop;
        stop.AddComponent(new BoxCollider { Size = new Vector3(11f, 8f, 11f), Center = new Vector3(0f, 2f, 0f), IsTrigger = true });
        pickUp.AddComponent(new SettleOnGround { Height = world.GroundHeight });
        MarkerModels.Ring(scene, stop, "ZoneRing", 5f, MarkerModels.PickUpColour);
        var pickUpColumn = MarkerModels.Column(scene, stop, "Beacon", MarkerModels.PickUpColour);
        var pickUpBeacon = stop.AddComponent(new ZoneBeacon { IsPickUp = true, Column = pickUpColumn, Truck = truckObject.Transform });

        var troops = scene.Create("MTroops");
        troops.Transform.Position = a.Troops;
        var waiting = scene.Create("WaitingSquad", troops);
        for (int i = 0; i < 5; i++)
            SoldierModel.BuildStanding(scene, waiting, "Waiting" + i, new Vector3(-2f + i, 0f, (i % 2) * 0.6f), 180f, out _);
        PropModels.SquadBeacon(scene, scene.Create("Beacon", waiting));
        var onFoot = scene.Create("MTroop4", troops);
        onFoot.Tag = Tags.Troop4;
        onFoot.AddComponent(new BoxCollider { Size = new Vector3(2.6f, 1.8f, 1.6f), Center = new Vector3(0f, 0.9f, 0f), Collides = false });
        var walkers = scene.Create("Walkers", onFoot);
        for (int i = 0; i < 5; i++)
        {
            var soldier = SoldierModel.BuildStanding(scene, walkers, "Soldier" + i, new Vector3(-1.1f + (i % 3) * 1.1f, 0f, -(i / 3) * 1.0f), 0f, out var gait);
            soldier.AddComponent(new WalkCycle { Mover = onFoot.Transform, Gait = gait, Phase = i * 1.3f });
        }
        troops.AddComponent(new SquadOnGround { Height = world.GroundHeight, Waiting = waiting, Walkers = walkers, OnFoot = onFoot, Seated = parts.SeatedSquad });

        var squadCamera = scene.Create("Cameraa");
        squadCamera.AddComponent(new Camera { Priority = 20, FieldOfView = 55f, Far = 900f });
        squadCamera.AddComponent(new SquadCamera { Truck = truckObject.Transform, Squad = onFoot.Transform, Height = world.GroundHeight });

        // The destination camp, which carries the level flow.
        var destination = scene.Create("Destination");
        destination.Tag = Tags.Destination;
        destination.Transform.Position = a.Destination;
        destination.AddComponent(new BoxCollider { Size = new Vector3(14f, 8f, 14f), Center = new Vector3(0f, 2f, 0f), IsTrigger = true });
        var decor = scene.Create("Decor", destination);
        var parade = PropModels.Camp(scene, decor);
        AmbientProps.Radar(scene, decor, "CampRadar", new Vector3(-11f, 0f, 11.5f));
        parade.AddComponent(new TerrainTexture { err = assets.Parade });
        var walkOff = scene.Create("DestinationTarget", destination);
        walkOff.Transform.LocalPosition = new Vector3(-8f, 0f, 12f);
        destination.AddComponent(new SettleOnGround { Height = world.GroundHeight });
        MarkerModels.Ring(scene, destination, "ZoneRing", 6.5f, MarkerModels.DestinationColour);
        var destinationColumn = MarkerModels.Column(scene, destination, "Beacon", MarkerModels.DestinationColour);
        var destinationBeacon = destination.AddComponent(new ZoneBeacon { IsPickUp = false, Column = destinationColumn, Truck = truckObject.Transform });

        // Failure: deep water (it goes with the water).
        var deep = scene.Create("DeepWater", water);
        deep.Transform.Position = world.DeepWater.Centre;
        deep.AddComponent(new BoxCollider { Size = world.DeepWater.Size, IsTrigger = true });
        var failure = deep.AddComponent<LevelFailedScript>();

        var waterOn = scene.Create("WaterOnTrigger");
        waterOn.Tag = Tags.WaterOn;
        waterOn.Transform.Position = world.WaterOnTrigger;
        waterOn.AddComponent(new BoxCollider { Size = new Vector3(12f, 8f, 3f), Center = new Vector3(0, 2f, 0), IsTrigger = true });
        var waterOff = scene.Create("WaterOffTrigger");
        waterOff.Tag = Tags.WaterOff;
        waterOff.Transform.Position = world.WaterOffTrigger;
        waterOff.AddComponent(new BoxCollider { Size = new Vector3(12f, 8f, 3f), Center = new Vector3(0, 2f, 0), IsTrigger = true });

        var cargo = truckObject.AddComponent(new CargoController
        {
            rb = body, Stop = stop, Troop1 = parts.SeatedSquad, MTroop4 = onFoot, Cameraa = squadCamera, RccCam = driving,
            Target = target.Transform, DestinationTarget = walkOff.Transform, Speed = SquadSpeed,
            ArmyPickUp = boarding, Water = water,
        });

        var levels = destination.AddComponent(new LevelsHandler
        {
            PlayerTruck = truckObject, PickUpPoint = pickUp, MTroops = troops, ArrowIndicator = arrow,
            dirct = light, Terrainn = terrain, SceneSky = look,
            SkyBoxGreen = assets.SkyGreen, SkyBoxOffRoad = assets.SkyOffRoad, skyBoxSnow = assets.SkySnow, skyBoxNight = assets.SkyNight,
        });
        LevelFlowWiring.Switchables(levels, s => s switch
        {
            Switchable.WAterHAndlerCollider => shoreWall,
            Switchable.Rain => rain,
            Switchable.Snow => snow,
            Switchable.Water => water,
            _ => switchables[s.ToString()],
        });
        LevelFlowWiring.TextureSets(levels, assets.TextureSets);
        // After the row: night mode lays its look over it.
        destination.AddComponent(new NightLook { Levels = levels, HeadLights = parts.HeadLights });

        // HUD and panels.
        ui = GameplayUi.Build(scene, new GameplayUiInputs
        {
            Truck = vehicle, HeadLights = parts.HeadLights, Levels = levels,
            Map = world.Map, Ground = terrain, Sun = light, MinimapWorldMin = Vector2.Zero, MinimapWorldSize = new Vector2(world.Size, world.Size),
            PickUp = pickUp.Transform, Destination = destination.Transform, Rain = rain, Routes = world.Routes,
            Cargo = cargo, Walkers = onFoot.Transform, BoardingPoint = target.Transform,
            NearestRoad = world.NearestRoad, GroundHeight = world.GroundHeight, InsideMap = static p => WorldEdge.Inside(p, -1f),
            Snow = snow, Surface = TyreGround(world, scene), InWater = WaterAt(world, water),
            Roadblocks = world.Switchables.Values.Where(p => p.Kind == PropKind.Roadblock).Select(p => (switchables[p.Name], p.Yaw)).ToList(),
        });
        pickUpBeacon.Targets = ui.Targets;
        destinationBeacon.Targets = ui.Targets;
        levels.LevelComplete = ui.LevelComplete;
        levels.PlayUi = ui.PlayUi;
        levels.LevelCompleteCashText = ui.LevelCompleteCashText;
        levels.MassageNotification = ui.MassageNotification;
        failure.LevelFailed = ui.LevelFailed;
        failure.PlayUi = ui.PlayUi;

        // The level clock and the run's recording (a replay being watched records nothing).
        var recorder = watch == null ? truckObject.AddComponent(new ReplayRecorder { Truck = vehicle, SaveLabel = ui.Complete?.SaveReplayLabel }) : null;
        var clock = destination.AddComponent(new LevelClock
        {
            Levels = levels, Recorder = recorder, Watching = watch != null, HudTime = ui.Hud?.Clock,
            PanelTime = ui.Complete?.Time, PanelBest = ui.Complete?.Best, NewBestBadge = ui.Complete?.NewBest,
        });
        if (recorder != null) ui.Complete?.SaveReplay?.OnClick.Add(recorder.SaveLastRun);
        else ui.Complete?.SaveReplay?.GameObject.SetActive(false);
        if (watch != null)
        {
            // The replay drives: the resets it made are in it, so the truck is not put back by itself.
            truckObject.AddComponent(new ReplayPlayer { Truck = vehicle, Replay = watch, Clock = clock });
            ui.Reset.Truck = null;
            // The bar with the speed; the pedals and the steering have nothing to do, and the next
            // level is the player's own to start.
            if (ui.Hud is { } hud)
            {
                ReplayControls.Build(hud.Screen, watch, ui.Controller, chase);
                hud.Steering.GameObject.SetActive(false);
                if (hud.Screen.GetComponent<ArrowControls>() is { } arrows) { arrows.Truck = null; arrows.Controls?.SetActive(false); }
                if (hud.Screen.GetComponent<TiltMeter>() is { } tilt) { tilt.Truck = null; tilt.Meter?.SetActive(false); }
            }
            if (ui.Complete is { } done)
            {
                // No next level from a replay: home and watch-again share the row, and watch-again
                // is the one the keys land on.
                done.Next.GameObject.SetActive(false);
                // What the completion pays goes to the replay's sandbox, not to the player: not shown.
                done.Cash.GameObject.Parent?.SetActive(false);
                done.Home.Rect().Place(UiAnchor.Bottom, new Vector2(-106f, -34f), new Vector2(180f, 76f));
                done.Replay.Rect().Place(UiAnchor.Bottom, new Vector2(100f, -34f), new Vector2(190f, 76f));
                if (done.Screen.GetComponent<Platform.Ui.Modal>() is { } modal) modal.DefaultFocus = done.Replay;
            }
        }
        else if (ReplayFolder.LoadBest(scene.Engine, scene.Engine.Preferences.GetInt(Progress.SavedKeys.CurrentLevel)) is { } best)
        {
            // The level's best run drives beside the player, seen through and touching nothing.
            var ghost = GhostTruck.Build(scene, best, body);
            ghost.Recorder = recorder;
            ghost.Clock = clock;
            ghost.Gap = ui.Hud?.GhostGap;
        }

        // The headlights light the road ahead at night.
        parts.HeadLights.AddComponent(new Headlamp { Sun = light });

        // Traffic, the helicopter, the barrier and the spinning props.
        AmbientProps.Build(scene, new AmbientPlaces
        {
            TrafficLoops = world.TrafficLoops,
            HelicopterTriggerPosition = world.HelicopterTrigger, HelicopterTriggerSize = new Vector3(20f, 10f, 20f),
            HelicopterStart = world.HelicopterStart, HelicopterTarget = world.HelicopterTarget, MoreHelicopters = world.MoreHelicopters,
            Truck = truckObject.Transform,
            BarrierPosition = world.BarrierPosition, BarrierYaw = world.BarrierYaw,
            Spinners = world.Spinners, GroundHeight = world.GroundHeight,
        });
        AmbientProps.BindWheelSpinner(ui.ThrottleButton, ui.BrakeButton, parts.Spares[0], parts.Spares[1]);

        if (settings.Autoplay && watch == null)
        {
            var driver = truckObject.AddComponent(new PathDriver { Vehicle = vehicle });
            scene.Create("Autoplay").AddComponent(new MissionAutoplay
            {
                Driver = driver, Truck = truckObject.Transform, PickupZone = stop.Transform, DestinationZone = destination.Transform,
                LevelComplete = ui.LevelComplete, LevelFailed = ui.LevelFailed,
                Route = ui.Route!.Plan,
            });
        }
    }

    /// <summary>Asks the physics to build the ground's collider ahead (between frames, or at once
    /// when the scene is built), at the pose <see cref="Build"/> gives the terrain: the origin.</summary>
    public static void PrepareGround(PhysicsWorld physics) =>
        physics.PrepareStaticMesh(LandscapeAssets.Collision, Vector3.Zero, Quaternion.Identity);

    /// <summary>The same, built at once on a worker for a game that starts straight into a level:
    /// it needs only the collision mesh, so it goes on beside the window opening, the rest of the
    /// landscape and the uploads, and the scene's collider takes it when the scene is built.</summary>
    public static void PrepareGroundInBackground(PhysicsWorld physics) =>
        physics.PrepareStaticMeshInBackground(static () => LandscapeAssets.Collision, Vector3.Zero, Quaternion.Identity);

    private static List<SplatLayer> Layers(Texture[] set)
    {
        var list = new List<SplatLayer>(set.Length);
        foreach (var t in set) list.Add(new SplatLayer { Texture = t });
        return list;
    }

    /// <summary>The ground the tyres roll on: snow on the snow levels, else asphalt on the road and
    /// dirt beside it (and everywhere on the off-road levels).</summary>
    private static Func<Vector3, TyreSurface> TyreGround(WorldLayout world, Scene scene) => position =>
    {
        var theme = LevelTable.Row(scene.Engine.Preferences.GetInt(Progress.SavedKeys.CurrentLevel))?.Theme;
        if (theme == ThemeFlag.SnowR) return TyreSurface.Snow;
        if (theme == ThemeFlag.OffRoad) return TyreSurface.Dirt;
        return world.RoadDistance(position.X, position.Z) <= RoadProfiles.OnRoad ? TyreSurface.Asphalt : TyreSurface.Dirt;
    };

    /// <summary>A point in the water while it is switched on: inside its area, below its surface.</summary>
    private static Func<Vector3, bool> WaterAt(WorldLayout world, GameObject water) => p =>
    {
        var a = world.WaterArea;
        return water.ActiveInHierarchy && p.X >= a.X && p.X <= a.Z && p.Z >= a.Y && p.Z <= a.W && p.Y < world.WaterLevel + 0.05f;
    };

    private static GameObject BuildWater(Scene scene, WorldLayout world)
    {
        var water = scene.Create("Water");
        var area = world.WaterArea;
        float w = area.Z - area.X, d = area.W - area.Y;
        water.Transform.Position = new Vector3((area.X + area.Z) / 2, world.WaterLevel, (area.Y + area.W) / 2);
        var surface = ModelKit.Shared($"water{w}:{d}", () => Mesh.Plane(w, d, 8, 8));
        water.AddComponent(new MeshRenderer(surface, Material.WaterSurface()));
        return water;
    }
}
