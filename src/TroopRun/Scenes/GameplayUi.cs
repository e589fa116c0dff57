using System.Globalization;
using System.Numerics;
using TroopRun.Frontend;
using TroopRun.Frontend.Hud;
using TroopRun.Frontend.Hud.Map;
using TroopRun.Mission;
using TroopRun.Platform.Audio;
using TroopRun.Platform.Rendering;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Ui;
using TroopRun.Platform.Vehicles;
using TroopRun.Progress;

namespace TroopRun.Scenes;

/// <summary>What the gameplay scene hands the in-level UI.</summary>
public sealed record GameplayUiInputs
{
    /// <summary>The player truck's vehicle controller (its object is the truck).</summary>
    public required VehicleController Truck { get; init; }

    /// <summary>The truck's headlights, switched by the lights button.</summary>
    public required GameObject HeadLights { get; init; }

    /// <summary>The horn; null: a horn source is made on the truck.</summary>
    public AudioSource? Horn { get; init; }

    /// <summary>The level flow: the next button advances the level through it, and the HUD reads
    /// its recorded targets. Null (fixture scenes): the next button only leaves, and the targets
    /// come from <see cref="PickUp"/> and <see cref="Destination"/>.</summary>
    public LevelsHandler? Levels { get; init; }

    /// <summary>A top view of the landscape, texel row 0 at the least z and column 0 at the least x
    /// (as the terrain's control map). Null: the maps show the markers on a plain disc.</summary>
    public MapPicture? Map { get; init; }

    /// <summary>The terrain whose layers colour the maps' ground, and the sun that dims them.</summary>
    public Terrain? Ground { get; init; }
    public Light? Sun { get; init; }

    /// <summary>The world (x, z) at the map texture's first texel corner.</summary>
    public Vector2 MinimapWorldMin { get; init; }

    /// <summary>The world extent (x, z) the map texture covers.</summary>
    public Vector2 MinimapWorldSize { get; init; } = new(700f, 700f);

    public Transform? PickUp { get; init; }
    public Transform? Destination { get; init; }

    /// <summary>The rain effect: gets a looping rain sound that plays while it is active.</summary>
    public GameObject? Rain { get; init; }

    /// <summary>The snow effect: gets a soft wind of falling snow that plays while it is active.</summary>
    public GameObject? Snow { get; init; }

    /// <summary>The ground under the truck for the tyres' sound; null: asphalt.</summary>
    public Func<Vector3, TyreSurface>? Surface { get; init; }

    /// <summary>Whether a point is in water (the splash); null: no water.</summary>
    public Func<Vector3, bool>? InWater { get; init; }

    /// <summary>The truck's side of the mission, the squad on foot and the point they board at:
    /// the waiting ring reads their counts. Null (fixture scenes): no waiting ring.</summary>
    public CargoController? Cargo { get; init; }
    public Transform? Walkers { get; init; }
    public Transform? BoardingPoint { get; init; }

    /// <summary>The route finder of a level number; null (fixture scenes): no route, the HUD aims
    /// straight at the target.</summary>
    public Func<int, Scenes.Landscape.RouteFinder>? Routes { get; init; }

    /// <summary>The scene's roadblocks and their headings: the full map marks those standing.</summary>
    public IReadOnlyList<(GameObject Block, float Yaw)> Roadblocks { get; init; } = [];

    /// <summary>The level label's text, read when the scene starts; null: "LEVEL n" from the stored level number.</summary>
    public Func<string>? LevelLabel { get; init; }

    /// <summary>The truck reset's world: the nearest road point to a position with the direction
    /// along the road closest to a heading (for when the truck is off its route), the ground height
    /// and the playable area. Without <see cref="NearestRoad"/> only the route is used.</summary>
    public Func<Vector3, Vector3, (Vector3 Position, Vector3 Facing)?>? NearestRoad { get; init; }
    public Func<float, float, float>? GroundHeight { get; init; }
    public Func<Vector3, bool>? InsideMap { get; init; }
}

/// <summary>The in-level UI as built: the objects and controls the scene wires and tests press.</summary>
public sealed record GameplayUi
{
    /// <summary>The root that holds the UI's components (it stays active all level).</summary>
    public required GameObject Root { get; init; }
    public required playuiController Controller { get; init; }
    public required playuiSteering Steering { get; init; }
    public required LightsControllerr Lights { get; init; }
    public required FadePenalEnableFalse FadeControl { get; init; }

    /// <summary>The in-level control panel (HUD).</summary>
    public required GameObject PlayUi { get; init; }
    public required GameObject PauseCanvas { get; init; }
    public required GameObject LevelComplete { get; init; }
    public required Text LevelCompleteCashText { get; init; }
    public required GameObject LevelFailed { get; init; }
    public required GameObject MassageNotification { get; init; }
    public required GameObject Fade { get; init; }

    public required Button PauseButton { get; init; }
    public required Button SteeringButton { get; init; }
    public required Button LightsButton { get; init; }
    public required Button LeftButton { get; init; }
    public required Button RightButton { get; init; }
    public required Button ThrottleButton { get; init; }
    public required Button BrakeButton { get; init; }

    public required Button ResumeButton { get; init; }
    public required Button PauseReplayButton { get; init; }
    public required Button PauseHomeButton { get; init; }
    public required Button PauseResetButton { get; init; }
    public required TruckReset Reset { get; init; }
    public required Button ResetOfferButton { get; init; }
    public required Button NextButton { get; init; }
    public required Button CompleteReplayButton { get; init; }
    public required Button CompleteHomeButton { get; init; }
    public required Button FailedReplayButton { get; init; }
    public required Button FailedHomeButton { get; init; }

    public required Speedometer Speedometer { get; init; }
    public required DistanceReadout Distance { get; init; }
    public required Minimap Minimap { get; init; }
    /// <summary>Which place the player is heading for (the HUD and the zones' beacons read it).</summary>
    public required MissionTargets Targets { get; init; }
    public required ZoneProgress ZoneProgress { get; init; }
    public required FirstRunHints Hints { get; init; }

    public required FullMap FullMap { get; init; }
    public required Button MapButton { get; init; }
    public required Button MapCloseButton { get; init; }

    /// <summary>The route to the current target; null when the scene has no roads.</summary>
    public RouteGuide? Route { get; init; }

    /// <summary>The HUD's and the completion panel's parts, for what the scene adds to them (the level clock, the ghost).</summary>
    public HudParts? Hud { get; init; }
    public CompleteParts? Complete { get; init; }
    public required Text LevelText { get; init; }

    public required AudioSource Horn { get; init; }
    /// <summary>The looping engine note on the truck, and what drives its pitch.</summary>
    public required AudioSource EngineHum { get; init; }
    public required EngineSound EngineSound { get; init; }
    /// <summary>Tyres, skid, brakes, knocks, wind and splash; the squad's steps and the tailgate.</summary>
    public required TruckSounds TruckSounds { get; init; }
    public SquadSounds? SquadSounds { get; init; }
    public required AudioSource Click { get; init; }
    public required AudioSource Fanfare { get; init; }
    public AudioSource? RainSound { get; init; }

    /// <summary>
    /// Builds the HUD, the pause, completion and failure panels, the message notification and the
    /// fade panel into <paramref name="scene"/>, with the sounds on the truck, and binds every
    /// button. The panels start hidden; the HUD shows. Hand <see cref="PlayUi"/>,
    /// <see cref="LevelComplete"/>, <see cref="LevelCompleteCashText"/>, <see cref="LevelFailed"/>
    /// and <see cref="MassageNotification"/> to the level flow.
    /// </summary>
    public static GameplayUi Build(Scene scene, GameplayUiInputs inputs)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(inputs);
        var truck = inputs.Truck;
        var truckObject = truck.GameObject;

        // Sounds on the truck: the engine, the horn, and what the wheels and the air make.
        var engineSound = new EngineSound { Truck = truck };
        var engineSource = truckObject.AddComponent(new AudioSource
        {
            Generator = engineSound.Synth, Bus = AudioBus.Engine, Volume = engineSound.IdleVolume, PlayOnEnable = true,
        });
        engineSound.Source = engineSource;
        truckObject.AddComponent(engineSound);

        var horn = inputs.Horn;
        if (horn == null)
        {
            horn = truckObject.AddComponent<AudioSource>();
            horn.Clip = AudioClips.Horn;
            horn.Volume = 0.8f;
        }

        var truckSounds = new TruckSounds { Truck = truck, Surface = inputs.Surface, InWater = inputs.InWater };
        truckSounds.Tyres = truckObject.AddComponent(new AudioSource { Generator = truckSounds.TyreSynth, Volume = 0f, PlayOnEnable = true });
        truckSounds.Skid = truckObject.AddComponent(new AudioSource { Generator = truckSounds.SkidSynth, Volume = 0f, PlayOnEnable = true });
        truckSounds.Wind = truckObject.AddComponent(new AudioSource { Generator = truckSounds.WindSynth, Bus = AudioBus.Ambience, Volume = 0f, PlayOnEnable = true });
        truckSounds.Hiss = truckObject.AddComponent(new AudioSource { Clip = AudioClips.AirHiss });
        truckSounds.Knock = truckObject.AddComponent(new AudioSource { Clip = AudioClips.Thud });
        truckSounds.Splash = truckObject.AddComponent(new AudioSource { Clip = AudioClips.Splash });
        truckObject.AddComponent(truckSounds);

        AudioSource? rainSound = null;
        if (inputs.Rain != null)
        {
            rainSound = inputs.Rain.AddComponent<AudioSource>();
            rainSound.Clip = AudioClips.RainNoise;
            rainSound.Loop = true;
            rainSound.Volume = 0.45f;
            rainSound.Bus = AudioBus.Ambience;
            rainSound.PlayOnEnable = true;
        }
        if (inputs.Snow != null)
        {
            // Falling snow: a hushed, slowly breathing wind.
            var hush = new NoiseSynth { Gain = 0.3f, LowPassHz = 700f, HighPassHz = 150f, BeatHz = 0.15f, BeatDepth = 0.5f, BeatSharpness = 2f, Seed = 21 };
            inputs.Snow.AddComponent(new AudioSource { Generator = hush, Bus = AudioBus.Ambience, PlayOnEnable = true });
        }

        // The squad's boots where they walk, and the tailgate as they board and get off.
        SquadSounds? squadSounds = null;
        if (inputs.Cargo is { } cargo)
        {
            var steps = cargo.MTroop4.AddComponent(new AudioSource { Clip = AudioClips.Step, Spatial = true, MinDistance = 4f, MaxDistance = 80f });
            var tailgate = truckObject.AddComponent(new AudioSource { Clip = AudioClips.Tailgate, Volume = 0.8f });
            squadSounds = truckObject.AddComponent(new SquadSounds { Walkers = cargo.MTroop4, Seated = cargo.Troop1, Steps = steps, Tailgate = tailgate });
        }

        // The root: it stays active all level, so the fade watcher and the back key always run.
        var root = scene.Create("GameplayUi");
        var controller = root.AddComponent<playuiController>();
        var steering = root.AddComponent<playuiSteering>();
        var lights = root.AddComponent<LightsControllerr>();
        var fadeControl = root.AddComponent<FadePenalEnableFalse>();
        var keys = root.AddComponent<PlayKeys>();
        var hornKey = root.AddComponent<TruckHorn>();
        root.AddComponent<PauseHush>();
        var click = root.AddComponent<AudioSource>();
        click.Clip = AudioClips.Click;
        click.Volume = 0.7f;

        var targets = new MissionTargets
        {
            PickUp = inputs.Levels is { } lp ? () => lp.PickUpTarget : inputs.PickUp is { } p ? () => p.Position : static () => Vector3.Zero,
            Destination = inputs.Levels is { } ld ? () => ld.DestinationTarget : inputs.Destination is { } d ? () => d.Position : static () => Vector3.Zero,
            TowardPickUpFlag = static () => LevelsHandler.TowardPickUpPoint,
            TowardDestinationFlag = static () => CargoController.LookTowardDestination,
        };

        // The route comes before the HUD in scene order, so the readouts see this frame's route.
        RouteGuide? route = null;
        if (inputs.Routes is { } routes)
            route = scene.Create("RouteGuide").AddComponent(new RouteGuide { Truck = truck.Transform, Targets = targets, Finder = routes });

        var map = new HudMap(inputs.Map, inputs.MinimapWorldMin, inputs.MinimapWorldSize, inputs.Ground, inputs.Sun);
        var hud = GameplayScreens.BuildHud(scene, truck, targets, route, map);
        var progress = GameplayScreens.BuildZoneProgress(hud.Screen, root);
        progress.Cargo = inputs.Cargo;
        progress.Levels = inputs.Levels;
        progress.Targets = targets;
        progress.Walkers = inputs.Walkers;
        progress.BoardingPoint = inputs.BoardingPoint;
        var hints = GameplayScreens.BuildHints(hud.Screen, root);
        hints.Targets = targets;
        hints.Progress = progress;
        var pause = GameplayScreens.BuildPause(scene);
        var mapButton = GameplayScreens.AddMapButton(pause);
        var settingsButton = GameplayScreens.AddSettingsButton(pause);
        var settingsMenu = Frontend.Settings.SettingsScreen.Build(scene);
        var fullMapParts = GameplayScreens.BuildFullMap(scene);
        var fullMap = root.AddComponent(new FullMap
        {
            Screen = fullMapParts.Screen, PinnedLayer = fullMapParts.PinnedLayer, Canvas = fullMapParts.Canvas,
            Truck = truck.Transform, Targets = targets, Route = route, Picture = inputs.Map,
            WorldMin = inputs.MinimapWorldMin, WorldSize = inputs.MinimapWorldSize, Roadblocks = inputs.Roadblocks,
        });
        fullMapParts.PinnedLayer.GetComponent<Modal>()!.OnBack = fullMap.Close;
        var complete = GameplayScreens.BuildComplete(scene);
        var failed = GameplayScreens.BuildFailed(scene);
        var notice = GameplayScreens.BuildNotification(scene);
        var fade = GameplayScreens.BuildFade(scene);
        var resetParts = GameplayScreens.BuildReset(scene);

        var fanfare = complete.Screen.AddComponent<AudioSource>();
        fanfare.Clip = AudioClips.Fanfare;
        fanfare.Volume = 0.8f;
        fanfare.PlayOnEnable = true;

        controller.PauseCanvas = pause.Screen;
        controller.PlayUi = hud.Screen;
        steering.ChangeControlButton = hud.Steering;
        steering.Steering = Sprite.Named("steeringwheel");
        steering.Tilt = Sprite.Named("tilt");
        steering.Arrows = Sprite.Named("arrows");
        steering.Truck = truck;
        hud.SteeringIcon.Sprite = truck.TiltSteering ? steering.Tilt : steering.Arrows;
        lights.HeadLights = inputs.HeadLights;
        var lightsLook = hud.Lights.GameObject.AddComponent<LightsButtonLook>();
        lightsLook.Lights = lights;
        lightsLook.Icon = hud.Lights.GameObject.Transform.GetChild(0).GameObject.GetComponent<Image>();
        lightsLook.OnSprite = Sprite.Named("headlights");
        lightsLook.OffSprite = Sprite.Named("headlightsoff");
        lights.pOOLICE_HORN = horn;
        fadeControl.Fade = fade;
        fadeControl.click = click;
        keys.PauseButton = hud.Pause;
        keys.ResumeButton = pause.Resume;
        keys.LightsButton = hud.Lights;
        keys.SteeringButton = hud.Steering;
        var reset = root.AddComponent(new TruckReset
        {
            Truck = truck, PlayUi = hud.Screen, GroundHeight = inputs.GroundHeight, InsideMap = inputs.InsideMap,
            FindSpot = ResetSpot(route, inputs.NearestRoad),
            Notice = resetParts.Notice, Message = resetParts.Message, OfferButton = resetParts.Offer.GameObject,
            FadeScreen = resetParts.FadeScreen, Veil = resetParts.Veil,
        });
        keys.Reset = reset;
        keys.Minimap = hud.Minimap;
        keys.FullMap = fullMap;
        keys.Hud = hud.Screen;
        hornKey.Horn = horn;
        hornKey.PlayUi = hud.Screen;

        var label = hud.Screen.AddComponent<LevelLabel>();
        label.Labels.Add(hud.LevelText);
        label.Labels.Add(pause.LevelText);
        label.Source = inputs.LevelLabel ?? (() => DefaultLevelLabel(scene.Engine.Preferences.GetInt(SavedKeys.CurrentLevel)));

        // Buttons. The replay and next buttons show the fade panel on the way out; the others click.
        Action clickSound = click.Play;
        Bind(hud.Pause, clickSound, controller.OnPauseClick);
        Bind(hud.Steering, clickSound, steering.ChangeControl);
        Bind(hud.Lights, clickSound, lights.OnButtonClick);
        Bind(pause.Resume, clickSound, fullMap.Close, controller.Resume);
        Bind(mapButton, clickSound, fullMap.Open);
        Bind(settingsButton, clickSound, settingsMenu.Open);
        Bind(fullMapParts.Close, clickSound, fullMap.Close);
        Bind(pause.Replay, fadeControl.setActivetrue, controller.Restart);
        Bind(pause.Home, clickSound, controller.HomeClick);
        // From the pause panel: back to the game, then the reset (which waits for the HUD to show).
        Bind(pause.ResetTruck, clickSound, controller.Resume, () => reset.Request());
        Bind(resetParts.Offer, clickSound, () => reset.Request());
        if (inputs.Levels is { } levels) Bind(complete.Next, fadeControl.setActivetrue, levels.LevelManger, controller.NextClick);
        else Bind(complete.Next, fadeControl.setActivetrue, controller.NextClick);
        Bind(complete.Replay, fadeControl.setActivetrue, controller.Restart);
        Bind(complete.Home, clickSound, controller.HomeClick);
        Bind(failed.Replay, fadeControl.setActivetrue, controller.Restart);
        Bind(failed.Home, clickSound, controller.HomeClick);

        return new GameplayUi
        {
            Root = root,
            Hud = hud,
            Complete = complete,
            Controller = controller,
            Steering = steering,
            Lights = lights,
            FadeControl = fadeControl,
            PlayUi = hud.Screen,
            PauseCanvas = pause.Screen,
            LevelComplete = complete.Screen,
            LevelCompleteCashText = complete.Cash,
            LevelFailed = failed.Screen,
            MassageNotification = notice,
            Fade = fade,
            PauseButton = hud.Pause,
            SteeringButton = hud.Steering,
            LightsButton = hud.Lights,
            LeftButton = hud.Left,
            RightButton = hud.Right,
            ThrottleButton = hud.Throttle,
            BrakeButton = hud.Brake,
            ResumeButton = pause.Resume,
            PauseReplayButton = pause.Replay,
            PauseHomeButton = pause.Home,
            PauseResetButton = pause.ResetTruck,
            Reset = reset,
            ResetOfferButton = resetParts.Offer,
            NextButton = complete.Next,
            CompleteReplayButton = complete.Replay,
            CompleteHomeButton = complete.Home,
            FailedReplayButton = failed.Replay,
            FailedHomeButton = failed.Home,
            Speedometer = hud.Speedometer,
            Distance = hud.Distance,
            Minimap = hud.Minimap,
            Route = route,
            Targets = targets,
            ZoneProgress = progress,
            Hints = hints,
            FullMap = fullMap,
            MapButton = mapButton,
            MapCloseButton = fullMapParts.Close,
            LevelText = hud.LevelText,
            Horn = horn,
            EngineHum = engineSource,
            EngineSound = engineSound,
            TruckSounds = truckSounds,
            SquadSounds = squadSounds,
            Click = click,
            Fanfare = fanfare,
            RainSound = rainSound,
        };
    }

    /// <summary>"LEVEL 7"; a number outside the level table reads as the plain word.</summary>
    public static string DefaultLevelLabel(int level) =>
        LevelTable.Row(level) != null ? "LEVEL " + level.ToString(CultureInfo.InvariantCulture) : "LEVEL";

    private static void Bind(Button button, params Action[] operations) => button.OnClick.AddRange(operations);

    /// <summary>
    /// Where the reset puts the truck: on its route to the current target, a little behind its
    /// nearest point on it, facing along the route; when there is no route or the truck is far
    /// from it, the nearest road point, facing the way along the road nearer the truck's heading.
    /// </summary>
    private static Func<Vector3, Vector3, (Vector3 Position, Vector3 Facing)?> ResetSpot(
        RouteGuide? route, Func<Vector3, Vector3, (Vector3 Position, Vector3 Facing)?>? nearestRoad)
    {
        const float back = 8f, onRoute = RouteGuide.StrayDistance;
        return (position, nose) =>
        {
            if (route != null)
            {
                route.Refresh();
                var path = route.Path;
                if (route.HasRoute && path.Count >= 2 && route.OffRoute <= onRoute)
                {
                    float s = MathF.Max(0f, route.TruckAlong - back);
                    // Near the end the route runs off the road to the target: stay on the part before it.
                    s = MathF.Min(s, MathF.Max(0f, path.Length - 10f));
                    var at = path.PointAt(s);
                    var ahead = path.PointAt(s + 4f) - at;
                    if (ahead.LengthSquared() < 0.25f) ahead = at - path.PointAt(s - 4f);
                    return (at, ahead);
                }
            }
            return nearestRoad?.Invoke(position, nose);
        };
    }
}
