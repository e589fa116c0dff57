/*
 * Builds the menu's object tree in one pass and wires its controls to the components that act on
 * them. Build makes the backdrop first, then a canvas root whose MainUIController and BestRuns
 * must exist before the screens, because the screen builders hook buttons to them. BuildMainScreen
 * and BuildLevelScreen return the parts that Build passes on to the controller, the sound and quit
 * binding and the loading screens. Dialogs, loading screens and the level screen are built
 * complete and then switched off, so a later press only has to activate them. LevelPrices drives
 * both the look of a level button and where its press goes.
 */
using System.Globalization;
using System.Numerics;
using TroopRun.Boot;
using TroopRun.Frontend;
using TroopRun.Frontend.Menu;
using TroopRun.Mission;
using TroopRun.Platform.Ads;
using TroopRun.Platform.Rendering;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Ui;
using TroopRun.Scenes.Models;
using static TroopRun.Frontend.Menu.MenuWidgets;

namespace TroopRun.Scenes;

/// <summary>
/// The menu scene (1): a slowly circling view of the truck in the hills behind two screens, the
/// main screen and the level-select screen, with the shop and video panels, the coin reward
/// animation and two loading screens. Laid out for 1280 x 720 and scaled with the window.
/// </summary>
public static class MenuScene
{
    /// <summary>
    /// Also the index of the first priced level, since indexes start at 0.
    /// </summary>
    public const int FreeLevels = 5;
    /// <summary>
    /// Five columns of 190 with four gaps of 27.5 fill the grid's width of 1060 exactly, so a
    /// change here needs new tile sizes in BuildLevelScreen.
    /// </summary>
    public const int GridColumns = 5;

    /// <summary>Coin price of each level by level index: the first five are free, then 500
    /// rising by 50. Finishing every level once, in order, at 833 coins a level always pays
    /// for the next one.</summary>
    public static readonly int[] LevelPrices = MakePrices();

    private static int[] MakePrices()
    {
        var prices = new int[LevelTable.LevelCount];
        // The free levels keep the zero that a new array starts with. Index 5 costs 500, index 6
        // costs 550 and index 19 costs 1200.
        for (int i = FreeLevels; i < LevelTable.LevelCount; i++) prices[i] = 500 + 50 * (i - FreeLevels);
        return prices;
    }

    public static void Build(Scene scene, GameSettings settings)
    {
        SoundAndQuit.AddSoundManager(scene);
        GameplayWorld.WorldWarmup.Begin();
        scene.Create("WorldPreload").AddComponent<GameplayWorld.WorldPreload>();
        // The boot screen's out-of-sight stand-in of a level is not carried on here: each of its
        // steps can take 35-100 ms, too long for a menu frame. What it did not do, the load does.
        Graphics.For(scene.Engine).CancelOutOfSight();
        BuildBackdrop(scene);

        var root = scene.Create("MenuCanvas");
        // These components go on before any screen is built: the main screen takes its click
        // handlers from ui, and BuildLevelScreen looks BestRuns up on this root.
        root.AddComponent<Canvas>();
        var ui = root.AddComponent<MainUIController>();
        root.AddComponent<BestRuns>();

        var (mainScreen, mainContent, soundButton, soundLabel, quitButton) = BuildMainScreen(scene, root, ui);
        ui.MainScreen = mainScreen;
        var (levelScreen, select) = BuildLevelScreen(scene, root, ui, settings);
        ui.LevelScreen = levelScreen;
        // The cover hides the inner content object and not mainScreen itself, which stays the
        // object that the controller and the sound and quit binding hold. The advertising extras
        // are parented to the same content, so they disappear with it.
        root.AddComponent(new CoveredScreen { Content = mainContent, Cover = levelScreen });
        MenuExtras.Build(scene, root, mainContent, advertsOff: settings.NoAds);
        BestRuns.BuildMessage(scene, root, root.GetComponent<BestRuns>()!);
        var (quitDialog, yes, no) = BuildQuitDialog(scene, root);
        // Two separate instances: the controller owns the first, and the level select owns the
        // second, which BestRuns shares. That sharing is why the level screen must be built before
        // these lines.
        ui.Loading = BuildLoadingScreen(scene, root, "Loading");
        select.LoadingScreen = BuildLoadingScreen(scene, root, "LoadingScreen");
        root.GetComponent<BestRuns>()!.LoadingScreen = select.LoadingScreen;

        // The sound, quit, yes and no buttons get no click handler in their own builders; they are
        // only handed over here, so leaving one out of this set leaves it without wiring from this
        // class.
        SoundAndQuit.BindMenu(scene, new MenuSoundQuitParts
        {
            SoundButton = soundButton,
            SoundLabel = soundLabel,
            QuitButton = quitButton,
            QuitDialog = quitDialog,
            YesButton = yes,
            NoButton = no,
            MainPanel = mainScreen,
        });
    }

    /// <summary>The 3D view behind the menus: a patch of hills, a dirt track and the truck under a
    /// camera that circles it.</summary>
    public static GameObject BuildBackdrop(Scene scene)
    {
        // Everything in the view hangs under this one object, which is returned so that a caller
        // can move, hide or remove the whole backdrop together.
        var world = scene.Create("Backdrop");
        world.AddComponent(new SceneLook { Sky = SkyMaterial.Day(), FogDensity = 0.0045f });

        var sun = scene.Create("Sun", world);
        sun.Transform.LocalEulerAngles = new Vector3(38f, 130f, 0f);
        sun.AddComponent(new Light { Intensity = 1.05f });

        // 97 samples a side make 96 steps, so one step covers 320 / 96, about 3.33 units.
        const int resolution = 97;
        const float size = 320f;
        var heights = new float[resolution * resolution];
        for (int z = 0; z < resolution; z++)
            for (int x = 0; x < resolution; x++)
            {
                float u = x / (resolution - 1f), v = z / (resolution - 1f);
                float dx = (u - 0.5f) * size, dz = (v - 0.5f) * size;
                // A flat disc for the truck: the factor is 0 within 22 units of the centre and
                // reaches 1 at 82. Squaring it below softens the rim, so at 52 units the factor is
                // 0.5 and the hills stand at a quarter of their height.
                float flat = Math.Clamp((MathF.Sqrt(dx * dx + dz * dz) - 22f) / 60f, 0f, 1f);
                // Subtracting 0.35 lets the noise dip below zero, giving hollows as well as hills.
                heights[z * resolution + x] = (Noise.Fractal(u, v, 4, 4, 17) - 0.35f) * 38f * flat * flat;
            }
        var data = new TerrainData(resolution, size, heights)
        {
            SplatLayers = [new SplatLayer(ProceduralTextures.Grass, 40f)],
            FallbackColor = new Color32(104, 122, 70),
        };
        var ground = scene.Create("Ground", world);
        // The height data starts at its corner, so half the size is taken off to bring the flat
        // centre to the world origin, where the truck and the camera pivot are.
        ground.Transform.Position = new Vector3(-size / 2f, 0f, -size / 2f);
        ground.AddComponent(new Terrain { Data = data, ChunksPerSide = 4 });

        var track = scene.Create("Track", world);
        // Lifted a little so that the track does not lie in the same plane as the flat ground and
        // flicker against it.
        track.Transform.Position = new Vector3(0f, 0.03f, 0f);
        // The truck below uses the same 30 degrees so that it stands along the track, and the test
        // that keeps trees off the track has this angle built in. Change all three together.
        track.Transform.LocalEulerAngles = new Vector3(0f, 30f, 0f);
        track.AddComponent(new MeshRenderer(Mesh.Plane(7f, 60f), new Material(Color32.White, ProceduralTextures.DirtTrack) { TextureScale = new Vector2(1f, 8f) }));

        var truck = scene.Create("Truck", world);
        truck.Transform.LocalEulerAngles = new Vector3(0f, 30f, 0f);
        TruckModel.Build(scene, truck);

        // One pair of materials serves all the trees.
        var trunk = new Material(new Color32(92, 70, 48));
        var leaves = new Material(new Color32(74, 118, 52));
        for (int i = 0; i < 26; i++)
        {
            // Each step turns about 137.5 degrees, so neighbouring indexes land on different sides
            // and the trees do not form rows.
            float angle = i * 2.399f;
            float r = 16f + 34f * Noise.Hash(i, 3, 5);
            var at = new Vector3(MathF.Sin(angle) * r, 0f, MathF.Cos(angle) * r);
            // The fixed vector is the sideways direction of a track turned by 30 degrees, so the
            // product is the distance from its centre line. A point at (0, 0, 20) scores 10 and
            // stays; one at (10, 0, 17.3) scores about 0 and is skipped. The limit of 6 leaves 2.5
            // units beyond the half width of 3.5. Skipped indexes leave gaps in the tree names.
            if (MathF.Abs(Vector3.Dot(at, new Vector3(-0.866f, 0f, 0.5f))) < 6f) continue; // off the track
            // GetHeight counts from the terrain's corner, so the shift that placed the ground is
            // added back before the lookup.
            at.Y = data.GetHeight(at.X + size / 2f, at.Z + size / 2f);
            float s = 0.8f + 0.6f * Noise.Hash(i, 7, 5);
            var tree = scene.Create("Tree" + i.ToString(CultureInfo.InvariantCulture), world);
            tree.Transform.Position = at;
            tree.Transform.LocalScale = new Vector3(s);
            var t = scene.Create("Trunk", tree);
            // Raised by half of its length of 3, so the foot of the trunk meets the ground.
            t.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
            t.AddComponent(new MeshRenderer(ModelKit.Cylinder(0.25f, 3f, 8), trunk));
            var c = scene.Create("Crown", tree);
            c.Transform.LocalPosition = new Vector3(0f, 4.2f, 0f);
            c.Transform.LocalScale = new Vector3(1f, 1.35f, 1f);
            c.AddComponent(new MeshRenderer(ModelKit.Sphere(1.9f), leaves));
        }

        var camera = scene.Create("MenuCamera", world);
        camera.AddComponent(new Camera { FieldOfView = 48f, Far = 600f, Priority = 0 });
        // A distance of 14 keeps the camera inside the flat disc of 22 units, so the hills cannot
        // rise into its path.
        camera.AddComponent(new MenuCameraOrbit { Pivot = new Vector3(0f, 0.6f, 0f), Distance = 14f, Height = 3.6f, Angle = 50f, YawBias = 16f });
        return world;
    }

    /// <summary>
    /// Returns both the outer screen and its inner content, because Build hands them to different
    /// owners. The sound control comes back as a bare object, since its button and its image sit on
    /// the same one.
    /// </summary>
    private static (GameObject Screen, GameObject Content, GameObject Sound, Text SoundLabel, Button Quit) BuildMainScreen(Scene scene, GameObject root, MainUIController ui)
    {
        var mainScreen = Rect(scene, root, "MainScreen").Fill().GameObject;
        // Everything the screen draws, in one child that the level-select screen can keep hidden.
        var screen = Rect(scene, mainScreen, "MainContent").Fill().GameObject;

        // Anchored to the left edge over the full height, 560 wide, and kept from blocking input
        // because it is only a background for the text and buttons.
        var side = Rect(scene, screen, "Shade").Stretch(new(0f, 0f), new(0f, 1f), new(0f, 0.5f), Vector2.Zero, new(560f, 0f)).GameObject;
        side.AddComponent(new Panel { Color = UiColor.Hex("#10140AB0"), BottomColor = UiColor.Hex("#10140AE0"), CornerRadius = 0f, BlocksInput = false });
        // A soft edge: strips fading into the view.
        const int strips = 24;
        for (int i = 0; i < strips; i++)
        {
            // Dividing by strips + 1 keeps the last strip faintly visible: alpha falls from about
            // 0.634 at the first to 0.026 at the last. The bottom colour, 1.25 times stronger,
            // peaks near 0.79 and so stays below 1. Strips of 6 carry the fade from x 560 to 704.
            float a = 0.66f * (1f - (i + 1) / (strips + 1f));
            var strip = Rect(scene, screen, "ShadeEdge" + i.ToString(CultureInfo.InvariantCulture))
                .Stretch(new(0f, 0f), new(0f, 1f), new(0f, 0.5f), new(560f + i * 6f, 0f), new(6f, 0f)).GameObject;
            strip.AddComponent(new Panel { Color = UiColor.Hex("#10140A").WithAlpha(a), BottomColor = UiColor.Hex("#10140A").WithAlpha(a * 1.25f), CornerRadius = 0f, BlocksInput = false });
        }

        var title = Label(scene, screen, "Title", "TroopRun", 112f, UiPalette.Sand, align: TextAlign.Left, shadow: true);
        title.GameObject.GetComponent<UiRect>()!.Place(UiAnchor.TopLeft, 64f, 58f, 480f, 120f);
        title.ShadowOffset = new Vector2(4f, 4f);
        var sub = Label(scene, screen, "Subtitle", "Army cargo truck missions", 30f, UiPalette.TextMuted, bold: false, align: TextAlign.Left);
        sub.GameObject.GetComponent<UiRect>()!.Place(UiAnchor.TopLeft, 70f, 170f, 460f, 40f);

        var play = TextButton(scene, screen, "PlayButton", "Play", "play", Style.Primary, 46f);
        play.GameObject.GetComponent<UiRect>()!.Place(UiAnchor.TopLeft, 64f, 236f, 420f, 92f);
        play.OnClick.Add(ui.OnPlayClick);
        play.FocusPriority = 1; // the keyboard's first stop

        var rate = TextButton(scene, screen, "RateButton", "Rate us", "star");
        rate.GameObject.GetComponent<UiRect>()!.Place(UiAnchor.TopLeft, 64f, 346f, 420f, 58f);
        rate.OnClick.Add(ui.RateUs);
        var more = TextButton(scene, screen, "MoreGamesButton", "More games", "menu");
        more.GameObject.GetComponent<UiRect>()!.Place(UiAnchor.TopLeft, 64f, 414f, 420f, 58f);
        more.OnClick.Add(ui.AddClickEuro);
        var settings = TextButton(scene, screen, "SettingsButton", "Settings", "gear");
        settings.GameObject.GetComponent<UiRect>()!.Place(UiAnchor.TopLeft, 64f, 482f, 420f, 58f);
        // The settings screen is built now, together with the menu; the press only opens the one
        // that already exists.
        settings.OnClick.Add(Frontend.Settings.SettingsScreen.Build(scene).Open);
        var privacy = TextButton(scene, screen, "PrivacyButton", "Privacy policy", "shield", Style.Quiet, 26f);
        privacy.GameObject.GetComponent<UiRect>()!.Place(UiAnchor.TopLeft, 64f, 552f, 420f, 50f);
        privacy.OnClick.Add(ui.PrivacyPolicy);

        // Top right: the sound setting (label, then its button) and quit.
        var sound = Rect(scene, screen, "SoundButton").Place(UiAnchor.TopRight, -108f, 28f, 64f, 64f).GameObject;
        sound.AddComponent(new Panel { Color = UiPalette.OliveLight, BottomColor = UiPalette.Olive, CornerRadius = 32f });
        sound.AddComponent<Button>();
        sound.AddComponent(new Image { Sprite = SoundAndQuit.SoundOnSprite, Color = UiPalette.TextLight });
        var soundLabel = Label(scene, sound, "Label", "Sound Off", 26f, UiPalette.TextLight, align: TextAlign.Right, shadow: true);
        // Measured from the button's right edge: 78 less the button's width of 64 leaves a gap of
        // 14 between the text and the button.
        soundLabel.GameObject.GetComponent<UiRect>()!.Place(UiAnchor.Right, -78f, 0f, 200f, 40f);

        var quit = IconButton(scene, screen, "QuitButton", "close", Style.Quiet);
        quit.GameObject.GetComponent<UiRect>()!.Place(UiAnchor.TopRight, -28f, 28f, 64f, 64f);
        return (mainScreen, screen, sound, soundLabel, quit);
    }

    /// <summary>
    /// Needs BestRuns on the root already. The order inside matters too: select exists before any
    /// control that calls it, and the whole screen is switched off only when everything is in
    /// place.
    /// </summary>
    private static (GameObject Screen, LevelSelect Select) BuildLevelScreen(Scene scene, GameObject root, MainUIController ui, GameSettings settings)
    {
        var screen = Rect(scene, root, "LevelScreen").Fill().GameObject;
        var select = screen.AddComponent<LevelSelect>();
        var locks = screen.AddComponent(new LevelHandlerLock { DebugKeys = settings.Debug });
        // A copy, so that nothing done to the values in select can change the shared prices that
        // the buttons below are built from.
        select.levelValues = (int[])LevelPrices.Clone();

        // The shop, the video notice and the coin reward are parented to the screen and not to
        // this menu, so hiding the menu alone does not hide them.
        var menu = Rect(scene, screen, "LevelSelectMenu").Fill().GameObject;
        menu.AddComponent(new Panel { Color = UiColor.Hex("#0E120ACC"), BottomColor = UiColor.Hex("#0E120AEE"), CornerRadius = 0f });
        select.LevelSelectMenu = menu;

        var back = IconButton(scene, menu, "BackButton", "back", Style.Quiet);
        back.GameObject.GetComponent<UiRect>()!.Place(UiAnchor.TopLeft, 28f, 24f, 72f, 72f);
        back.OnClick.Add(ui.BackClick);
        Label(scene, menu, "Title", "Select level", 50f, UiPalette.Sand, align: TextAlign.Left, shadow: true)
            .GameObject.GetComponent<UiRect>()!.Place(UiAnchor.TopLeft, 124f, 26f, 420f, 68f);

        // Coin balance; a press on it opens the shop.
        var wallet = Rect(scene, menu, "Wallet").Place(UiAnchor.TopRight, -300f, 28f, 210f, 64f).GameObject;
        wallet.AddComponent(new Panel { Color = UiColor.Hex("#1E2416E8"), CornerRadius = 32f, BorderColor = UiPalette.Gold, BorderWidth = 2f });
        var walletButton = wallet.AddComponent<Button>();
        Icon(scene, wallet, "CoinIcon", "coin").GameObject.GetComponent<UiRect>()!.Place(UiAnchor.Left, 10f, 0f, 46f, 46f);
        select.TotalCoins = Label(scene, wallet, "TotalCoins", "0", 34f, UiPalette.Gold, align: TextAlign.Right);
        select.TotalCoins.GameObject.GetComponent<UiRect>()!.Fill(left: 62f, right: 22f);
        // After the icon and the margins only 126 units are left for the number, so a long balance
        // has to shrink.
        select.TotalCoins.ShrinkToFit = true;

        var video = TextButton(scene, menu, "VideoButton", "+1000", "video", Style.Primary, 32f);
        video.GameObject.GetComponent<UiRect>()!.Place(UiAnchor.TopRight, -28f, 28f, 252f, 64f);
        video.OnClick.Add(select.AdVidShow);

        // The grid of level buttons.
        var grid = Rect(scene, menu, "Levels").Place(UiAnchor.Center, 0f, 8f, 1060f, 500f).GameObject;
        // Four rows of 108 with three gaps of 22 take 498 of the grid's height of 500, so 20
        // levels fit and a fifth row would run over.
        const float w = 190f, h = 108f, gapX = 27.5f, gapY = 22f;
        // All of these arrays are indexed by level number minus one, the same order as the prices.
        var buttons = new Button?[LevelTable.LevelCount];
        var overlays = new GameObject?[LevelTable.LevelCount];
        var times = new Text?[LevelTable.LevelCount];
        var runs = root.GetComponent<BestRuns>()!;
        var watch = new Button?[LevelTable.LevelCount];
        for (int i = 0; i < LevelTable.LevelCount; i++)
        {
            // Declared inside the loop so that each click handler captures its own number; the
            // handlers run long after the loop has ended.
            int number = i + 1;
            int col = i % GridColumns, row = i / GridColumns;
            var (button, overlay, time) = LevelButton(scene, grid, number, LevelPrices[i]);
            // Level 7 has index 6, so column 1 and row 1, and lands at x 217.5, y 130.
            button.GameObject.GetComponent<UiRect>()!.Place(UiAnchor.TopLeft, col * (w + gapX), row * (h + gapY), w, h);
            // A free level goes straight to the controller, while a priced one goes through the
            // level select, which holds the prices and the coin locks.
            if (LevelPrices[i] == 0) button.OnClick.Add(() => ui.OnLevelClick(number));
            else button.OnClick.Add(() => select.SelectLevel(number));
            overlay.SetActive(LevelPrices[i] > 0);
            if (i == 0) button.FocusPriority = 1;
            buttons[i] = button;
            overlays[i] = overlay;
            times[i] = time;
        }
        // Over the tiles, so each takes the press on its corner.
        for (int i = 0; i < LevelTable.LevelCount; i++)
            watch[i] = BestRuns.BuildWatch(scene, grid, runs, i + 1, (i % GridColumns) * (w + gapX), (i / GridColumns) * (h + gapY));
        runs.Watch = watch;
        BestRuns.BuildLegend(scene, menu, runs);
        // The lock component takes the buttons both as an array and as fields named by level
        // number, where level2 is buttons[1]. The fields need at least 20 entries; with fewer, the
        // indexing throws while the menu is being built.
        locks.level = buttons;
        (locks.level2, locks.level3, locks.level4, locks.level5, locks.level6, locks.level7, locks.level8) =
            (buttons[1], buttons[2], buttons[3], buttons[4], buttons[5], buttons[6], buttons[7]);
        (locks.level9, locks.level10, locks.level11, locks.level12, locks.level13, locks.level14) =
            (buttons[8], buttons[9], buttons[10], buttons[11], buttons[12], buttons[13]);
        (locks.level15, locks.level16, locks.level17, locks.level18, locks.level19, locks.level20) =
            (buttons[14], buttons[15], buttons[16], buttons[17], buttons[18], buttons[19]);
        select.Locks = overlays;
        select.bestTime = times;

        // Night mode and a reminder of how coins are earned.
        var night = Rect(scene, menu, "NightMode").Place(UiAnchor.BottomRight, -32f, -26f, 250f, 52f).GameObject;
        var toggle = night.AddComponent(new Toggle { Style = ToggleStyle.Switch, BoxSize = 40f });
        Label(scene, night, "Label", "Night mode", 28f, UiPalette.TextLight, align: TextAlign.Left)
            .GameObject.GetComponent<UiRect>()!.Fill(right: 90f);
        // The toggle starts as the player left it.
        toggle.SetIsOnWithoutNotify(Progress.PlayerSettings.For(scene.Engine).NightMode);
        // The new value is dropped because SetNightMode takes no argument; select is given the
        // toggle itself on the next line.
        toggle.OnValueChanged.Add(_ => select.SetNightMode());
        select.nightMode = toggle;
        Label(scene, menu, "CoinHint", "Finish a level: +833 coins", 24f, UiPalette.TextMuted, bold: false)
            .GameObject.GetComponent<UiRect>()!.Place(UiAnchor.Bottom, 0f, -32f, 420f, 40f);

        select.Shop = BuildShop(scene, screen, select);
        // The wallet button was made before the shop existed, so it is wired here and reads
        // select.Shop when pressed.
        walletButton.OnClick.Add(() => select.Shop!.SetActive(true));
        select.VideoNotAvailablePenal = BuildVideoNotAvailable(scene, screen, select, settings.NoAds);
        select.GetCoinsAnim = BuildCoinReward(scene, screen);

        screen.SetActive(false);
        return (screen, select);
    }

    /// <summary>One level button: its padlock (first child: the progression lock's marker), its
    /// number, its best-time line and the coin-lock overlay with the price.</summary>
    private static (Button Button, GameObject Overlay, Text Time) LevelButton(Scene scene, GameObject grid, int number, int price)
    {
        string n = number.ToString(CultureInfo.InvariantCulture);
        var rect = Rect(scene, grid, "Level" + n);
        rect.GameObject.AddComponent(new Panel { Color = UiPalette.OliveLight, BottomColor = UiPalette.Olive, CornerRadius = 16f, BorderColor = UiPalette.Sand.WithAlpha(0.7f), BorderWidth = 2f });
        var button = rect.GameObject.AddComponent<Button>();

        // Must be created before the other children of the button, because the progression lock
        // relies on it being the first.
        var marker = Rect(scene, rect.GameObject, "Padlock").Place(UiAnchor.TopRight, -8f, 8f, 38f, 38f).GameObject;
        marker.AddComponent(new Panel { Color = UiColor.Hex("#14180EE0"), CornerRadius = 19f });
        Icon(scene, marker, "Icon", "lock", UiPalette.Sand).GameObject.GetComponent<UiRect>()!.Fill(6f, 5f, 6f, 7f);

        Label(scene, rect.GameObject, "Number", n, 56f, UiPalette.TextLight, shadow: true)
            .GameObject.GetComponent<UiRect>()!.Fill(top: 4f, bottom: 30f);
        var time = Label(scene, rect.GameObject, "BestTime", "", 22f, UiPalette.Sand, bold: false);
        time.GameObject.GetComponent<UiRect>()!.Stretch(new(0f, 1f), new(1f, 1f), new(0.5f, 1f), new(0f, -6f), new(-20f, 26f));

        // Covers 4 to 40 units above the tile's lower edge, and the best time sits at 6 to 32, so
        // the price hides the time while the coin lock shows.
        var overlay = Rect(scene, rect.GameObject, "CoinLock").Stretch(new(0f, 1f), new(1f, 1f), new(0.5f, 1f), new(0f, -4f), new(-8f, 36f)).GameObject;
        overlay.AddComponent(new Panel { Color = UiColor.Hex("#14180EE8"), CornerRadius = 12f });
        Icon(scene, overlay, "Coin", "coin").GameObject.GetComponent<UiRect>()!.Place(UiAnchor.Left, 38f, 0f, 28f, 28f);
        // At price 0 the caller switches the overlay off, so "Free" shows only if something turns
        // it on again.
        Label(scene, overlay, "Price", price > 0 ? price.ToString(CultureInfo.InvariantCulture) : "Free", 26f, UiPalette.Gold)
            .GameObject.GetComponent<UiRect>()!.Fill(left: 58f, right: 20f);
        return (button, overlay, time);
    }

    /// <summary>
    /// Uses only methods of select, so it can be built before select.Shop is set. The amounts in
    /// the rows are plain text: the same 1000 and 833 are written again on the video button, the
    /// coin hint and the reward animation, and have to be changed together.
    /// </summary>
    private static GameObject BuildShop(Scene scene, GameObject parent, LevelSelect select)
    {
        var (shop, card) = Dialog(scene, parent, "Shop", "Need more coins?", 680f, 420f);
        EarnRow(scene, card, "FinishRow", "truck", "Finish a level", "+833", 110f);
        EarnRow(scene, card, "VideoRow", "video", "Watch a short video", "+1000", 178f);
        var watch = TextButton(scene, card, "WatchVideo", "Watch video", "video", Style.Primary, 32f);
        watch.GameObject.GetComponent<UiRect>()!.Place(UiAnchor.Bottom, -130f, -30f, 300f, 72f);
        watch.OnClick.Add(select.AdVidShow);
        var close = TextButton(scene, card, "Close", "Close", null, Style.Secondary, 30f);
        close.GameObject.GetComponent<UiRect>()!.Place(UiAnchor.Bottom, 170f, -30f, 220f, 72f);
        close.OnClick.Add(() => select.GotoShop(shop));
        // Gives the keyboard a starting point on the video button when the dialog opens.
        shop.GetComponent<Modal>()!.DefaultFocus = watch;
        shop.SetActive(false);
        return shop;
    }

    /// <summary>
    /// The y value counts down from the top of the card. Rows are 56 high, so 110 and 178 leave a
    /// gap of 12 between them.
    /// </summary>
    private static void EarnRow(Scene scene, GameObject card, string name, string icon, string what, string amount, float y)
    {
        var row = Rect(scene, card, name).Stretch(new(0f, 0f), new(1f, 0f), new(0.5f, 0f), new(0f, y), new(-80f, 56f)).GameObject;
        row.AddComponent(new Panel { Color = UiColor.Hex("#00000050"), CornerRadius = 12f });
        Icon(scene, row, "Icon", icon, UiPalette.Sand).GameObject.GetComponent<UiRect>()!.Place(UiAnchor.Left, 14f, 0f, 38f, 38f);
        Label(scene, row, "What", what, 28f, UiPalette.TextLight, bold: false, align: TextAlign.Left)
            .GameObject.GetComponent<UiRect>()!.Fill(left: 66f, right: 150f);
        Icon(scene, row, "Coin", "coin").GameObject.GetComponent<UiRect>()!.Place(UiAnchor.Right, -110f, 0f, 34f, 34f);
        // The left inset of 480 assumes the shop card's width of 680: less 40 on each side the row
        // is 600 wide, which leaves 104 for the amount. A narrower card would squeeze it out.
        Label(scene, row, "Amount", amount, 30f, UiPalette.Gold, align: TextAlign.Right)
            .GameObject.GetComponent<UiRect>()!.Fill(right: 16f, left: 480f);
    }

    private static GameObject BuildVideoNotAvailable(Scene scene, GameObject parent, LevelSelect select, bool advertsOff)
    {
        var (panel, card) = Dialog(scene, parent, "VideoNotAvailablePenal", "No video right now", 600f, 330f);
        // With adverts off, trying again cannot help, so the text says so instead. The notice is
        // shared with the bonus toast, which shows it without a full stop, so one is added here.
        Label(scene, card, "Body", advertsOff ? BonusCoinsButton.AdvertsOffNotice + "." : "The video could not be shown.\nPlease try again in a moment.", 28f, UiPalette.TextLight, bold: false)
            .GameObject.GetComponent<UiRect>()!.Stretch(new(0f, 0f), new(1f, 0f), new(0.5f, 0f), new(0f, 100f), new(-80f, 90f));
        var ok = TextButton(scene, card, "Ok", "OK", null, Style.Primary, 32f);
        ok.GameObject.GetComponent<UiRect>()!.Place(UiAnchor.Bottom, 0f, -28f, 220f, 70f);
        ok.OnClick.Add(select.enablefalseVideoNotAvailableAfter);
        panel.GetComponent<Modal>()!.DefaultFocus = ok;
        // The corner close leaves the shop behind it too.
        var close = IconButton(scene, card, "Close", "close", Style.Quiet);
        close.GameObject.GetComponent<UiRect>()!.Place(UiAnchor.TopRight, -16f, 16f, 52f, 52f);
        // Reads select.Shop at the press, so it follows whatever the field holds then.
        close.OnClick.Add(() => select.CloseGameObject(select.Shop!));
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// The holder is a small square in the middle that only serves as an anchor. All seven coins
    /// start on the same spot at its centre and are handed to CoinRewardAnim with the amount text.
    /// </summary>
    private static GameObject BuildCoinReward(Scene scene, GameObject parent)
    {
        var anim = Rect(scene, parent, "GetCoinsAnim").Place(UiAnchor.Center, 0f, 0f, 10f, 10f).GameObject;
        var coins = new UiRect?[7];
        for (int i = 0; i < coins.Length; i++)
        {
            var c = Rect(scene, anim, "Coin" + i.ToString(CultureInfo.InvariantCulture)).Place(UiAnchor.Center, 0f, 0f, 56f, 56f);
            c.GameObject.AddComponent(new Image { Sprite = Sprite.Named("coin"), Shadow = true });
            coins[i] = c;
        }
        var amount = scene.Create("Amount", anim);
        amount.AddComponent<UiRect>().Place(UiAnchor.Center, 0f, 40f, 360f, 90f);
        var text = amount.AddComponent(new Text { Value = "+1000", FontSize = 78f, Color = UiPalette.Gold, Outline = 3f });
        anim.AddComponent(new CoinRewardAnim { Coins = coins, Amount = text });
        anim.SetActive(false);
        return anim;
    }

    /// <summary>
    /// Both buttons are returned without handlers, for Build to pass on to the sound and quit
    /// binding.
    /// </summary>
    private static (GameObject Dialog, Button Yes, Button No) BuildQuitDialog(Scene scene, GameObject root)
    {
        var (dialog, card) = Dialog(scene, root, "QuitDialog", "Quit the game?", 560f, 300f);
        Label(scene, card, "Body", "Your progress is saved.", 28f, UiPalette.TextLight, bold: false)
            .GameObject.GetComponent<UiRect>()!.Stretch(new(0f, 0f), new(1f, 0f), new(0.5f, 0f), new(0f, 100f), new(-60f, 50f));
        var yes = TextButton(scene, card, "Yes", "Yes", null, Style.Secondary, 32f);
        yes.GameObject.GetComponent<UiRect>()!.Place(UiAnchor.Bottom, -120f, -30f, 200f, 70f);
        var no = TextButton(scene, card, "No", "No", null, Style.Primary, 32f);
        no.GameObject.GetComponent<UiRect>()!.Place(UiAnchor.Bottom, 120f, -30f, 200f, 70f);
        // Focus starts on No, so a hasty confirm key does not quit the game.
        dialog.GetComponent<Modal>()!.DefaultFocus = no;
        dialog.SetActive(false);
        return (dialog, yes, no);
    }

    /// <summary>
    /// Called once for each owner, with only the object name differing, so both loading screens
    /// look and time alike.
    /// </summary>
    private static GameObject BuildLoadingScreen(Scene scene, GameObject root, string name)
    {
        var screen = Rect(scene, root, name).Fill().GameObject;
        // Blocks input over the full window, so the menu underneath cannot be pressed during a
        // load.
        screen.AddComponent(new Panel { Color = UiColor.Hex("#2A3320"), BottomColor = UiColor.Hex("#0B0E07"), CornerRadius = 0f, BlocksInput = true });
        screen.AddComponent<Modal>();
        Icon(scene, screen, "Truck", "truck", UiPalette.Sand).GameObject.GetComponent<UiRect>()!.Place(UiAnchor.Center, 0f, -130f, 190f, 190f);
        var level = Label(scene, screen, "Level", "", 56f, UiPalette.TextLight, shadow: true);
        level.GameObject.GetComponent<UiRect>()!.Place(UiAnchor.Center, 0f, 10f, 600f, 70f);
        Label(scene, screen, "Caption", "Loading", 30f, UiPalette.TextMuted, bold: false)
            .GameObject.GetComponent<UiRect>()!.Place(UiAnchor.Center, 0f, 66f, 600f, 40f);
        var barGo = Rect(scene, screen, "Bar").Place(UiAnchor.Center, 0f, 120f, 620f, 28f).GameObject;
        var bar = barGo.AddComponent(new ProgressBar());
        Label(scene, screen, "Tip", "Tip: stop inside the pickup zone and wait for the squad to climb aboard.", 24f, UiPalette.TextMuted, bold: false)
            .GameObject.GetComponent<UiRect>()!.Place(UiAnchor.Bottom, 0f, -48f, 1000f, 40f);
        // The level label starts empty and is passed on together with the bar, and the duration
        // comes from the controller's constant so that it is set in one place.
        screen.AddComponent(new LoadingBar { Bar = bar, LevelText = level, Seconds = MainUIController.LoadingSeconds });
        screen.SetActive(false);
        return screen;
    }
}
