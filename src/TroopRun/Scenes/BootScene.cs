/*
 * Assembles the start-up scene in a single pass of object creation; nothing here runs per frame,
 * so movement and progress come from the attached components. Build sets up the advertising, sound
 * and warm-up objects first, then calls one helper for the 3D backdrop and another for the screen
 * canvas. The two helpers share only the scene and the Background colour, so either can be changed
 * without touching the other.
 */
using System.Numerics;
using TroopRun.Boot;
using TroopRun.Platform.Rendering;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Ui;
using TroopRun.Scenes.Models;
using TroopRun.World;
using static TroopRun.Scenes.Models.ModelKit;

namespace TroopRun.Scenes;

/// <summary>
/// The boot scene (0): the title over the truck turning on a plinth, and a loading bar that fills
/// while the advertising component waits its three seconds before opening the menu.
/// </summary>
public static class BootScene
{
    /// <summary>
    /// Used three times: as the fog colour, the camera's clear colour and the tint of the top
    /// shade. With no sky set, distant ground fades into the same colour the camera clears to, so a
    /// change here keeps all three matched.
    /// </summary>
    public static readonly Color32 Background = new(34, 40, 24);

    public static void Build(Scene scene, GameSettings settings)
    {
        var ads = scene.Create("AdsManager").AddComponent<AdsScript>();
        // The IDs are assigned after AddComponent has returned, so code that runs while the
        // component is being attached cannot see them yet.
        ads.app_ID = "trooprun-app";
        ads.BannerAD_ID = "trooprun-banner";
        ads.Interstitial_ID = "trooprun-interstitial";
        ads.RewardedAds_ID = "trooprun-rewarded";
        ads.Tarvo_AD_ID = "trooprun-video";
        // Test adverts in debug runs only.
        ads.TestAD = settings.Debug;

        // The sound setting is applied from the first scene on (the menu holds a copy too).
        SoundAndQuit.AddSoundManager(scene);
        // A static call that takes no scene, unlike the ProgramWarmup component below, which
        // belongs to an object of this scene and needs the settings.
        GameplayWorld.WorldWarmup.Begin();
        scene.Create("ProgramWarmup").AddComponent(new GameplayWorld.ProgramWarmup { Settings = settings });

        BuildBackdrop(scene);
        BuildScreen(scene);
    }

    private static void BuildBackdrop(Scene scene)
    {
        scene.Create("Look").AddComponent(new SceneLook
        {
            Sky = null, FogColor = Background, FogDensity = 0.012f, Ambient = new Color32(150, 156, 130), AmbientIntensity = 0.45f,
        });

        var sun = scene.Create("Sun");
        sun.Transform.EulerAngles = new Vector3(48f, -35f, 0f);
        sun.AddComponent(new Light { Intensity = 1.05f });

        var camera = scene.Create("BootCamera");
        camera.Transform.Position = new Vector3(0f, 3.8f, 16f);
        // LookAt aims from the current position, so the position has to be set first. The view
        // drops 1.4 over a distance of 16, about 5 degrees downwards.
        camera.Transform.LookAt(new Vector3(0f, 2.4f, 0f));
        camera.AddComponent(new Camera { Clear = CameraClear.SolidColor, BackgroundColor = Background, FieldOfView = 42f });

        var root = scene.Create("Backdrop");
        Part(scene, root, "Ground", Cylinder(40f, 0.2f, 48), Paint(new Color32(44, 52, 30)), new Vector3(0f, -0.25f, 0f));
        Part(scene, root, "Plinth", Cylinder(6.2f, 0.3f, 40), Paint(new Color32(74, 80, 58)), new Vector3(0f, -0.05f, 0f));
        Part(scene, root, "PlinthRim", Cylinder(6.4f, 0.12f, 40), Paint(Palette.Steel), new Vector3(0f, -0.14f, 0f));

        // The truck turns in place on the plinth.
        var turntable = scene.Create("Turntable", root);
        turntable.Transform.LocalEulerAngles = new Vector3(0f, 35f, 0f);
        turntable.AddComponent<CameraRotate>();
        // The truck hangs from the turntable and turns with it, while the plinth and props are
        // parented to the backdrop root and stay still.
        TruckModel.Build(scene, Pivot(scene, turntable, "Truck", new Vector3(0f, 0.1f, 0f)));

        // Crates and sandbags around the plinth.
        var crate = Paint(new Color32(120, 98, 62));
        var sand = Paint(new Color32(150, 136, 100));
        Part(scene, root, "CrateA", Box(1.2f, 1.2f, 1.2f), crate, new Vector3(-7.6f, 0.35f, 1.5f), new Vector3(0f, 20f, 0f));
        // Rests on CrateA: that crate's top is at 0.35 + 0.6 = 0.95, and this one's underside is
        // at 1.45 - 0.5 = 0.95. Resize or move them together.
        Part(scene, root, "CrateB", Box(1f, 1f, 1f), crate, new Vector3(-7.9f, 1.45f, 1.4f), new Vector3(0f, 50f, 0f));
        Part(scene, root, "CrateC", Box(1.1f, 0.9f, 1.6f), crate, new Vector3(7.7f, 0.2f, 2.2f), new Vector3(0f, -15f, 0f));
        // Each bag steps 0.9 in x and -0.5 in z, so the row runs from (5.5, -3.5) to (9.1, -5.5).
        for (int i = 0; i < 5; i++)
            Part(scene, root, "Sandbag" + i, Box(1.1f, 0.45f, 0.6f), sand, new Vector3(5.5f + i * 0.9f, 0f, -3.5f - i * 0.5f), new Vector3(0f, -28f, 0f));
    }

    private static void BuildScreen(Scene scene)
    {
        var canvasRoot = scene.Create("BootCanvas");
        canvasRoot.AddComponent<Canvas>();

        // The anchors span the full width, so the size adds 0 to the width and sets only the
        // height of 260.
        var shade = Rect(scene, canvasRoot, "TopShade").Stretch(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0f, 260f));
        shade.GameObject.AddComponent(new Panel { Color = Background.WithAlpha(235), BottomColor = UiColor.Transparent, CornerRadius = 0f, BlocksInput = false });

        Rect(scene, canvasRoot, "Title").Place(UiAnchor.Top, 0f, 36f, 1000f, 140f).GameObject
            .AddComponent(new Text { Value = "TroopRun", FontSize = 124f, Color = UiPalette.Sand, Shadow = true, ShadowOffset = new Vector2(4f, 4f) });
        Rect(scene, canvasRoot, "Subtitle").Place(UiAnchor.Top, 0f, 170f, 1000f, 48f).GameObject
            .AddComponent(new Text { Value = "Army cargo runs across one wild country — pick up the squad, bring it home", FontSize = 30f, Bold = false, Color = UiPalette.TextMuted, Shadow = true });

        Rect(scene, canvasRoot, "LoadingText").Place(UiAnchor.Bottom, 0f, -96f, 640f, 36f).GameObject
            .AddComponent(new Text { Value = "Loading…", FontSize = 26f, Color = UiPalette.TextLight, Shadow = true });
        var bar = Rect(scene, canvasRoot, "LoadingBar").Place(UiAnchor.Bottom, 0f, -56f, 640f, 26f).GameObject;
        // Kept in a variable because BootProgress must be handed this same bar; nothing here sets
        // its fill.
        var progress = bar.AddComponent(new ProgressBar());
        bar.AddComponent(new BootProgress { Bar = progress });
    }

    /// <summary>
    /// Returns the UiRect rather than the object, so callers can chain the placement and then reach
    /// GameObject to add the visual.
    /// </summary>
    private static UiRect Rect(Scene scene, GameObject parent, string name) => scene.Create(name, parent).AddComponent<UiRect>();
}
