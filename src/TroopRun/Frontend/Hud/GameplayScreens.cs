/*
 * Builds the object trees for a level's HUD, pause, completion and failure panels, full map,
 * notices and fade, and returns records of the pieces the caller must drive. The class is static
 * and holds only constants, so a second call builds a second set. Screens other than the HUD start
 * hidden, and no click handler is attached here. Live readouts are components that the builders
 * add and wire with references. BuildZoneProgress and BuildHints need an existing HUD object as
 * parent, and the two Add methods need the PauseParts from BuildPause, so those builders run
 * first.
 */
using System.Numerics;
using TroopRun.Frontend.Hud.Map;
using TroopRun.Platform.Rendering;
using TroopRun.Platform.Input;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Ui;
using TroopRun.Platform.Vehicles;

namespace TroopRun.Frontend.Hud;

/// <summary>The in-level HUD as laid out.</summary>
public sealed record HudParts(GameObject Screen, Button Pause, Button Steering, Image SteeringIcon, Button Lights,
    Button Left, Button Right, Button Throttle, Button Brake, Speedometer Speedometer, DistanceReadout Distance,
    Minimap Minimap, Text LevelText)
{
    /// <summary>The level time, under the level label.</summary>
    public Text? Clock { get; init; }

    /// <summary>The ghost's lead at the last checkpoint ("+1.4 s"), under the clock; hidden until then.</summary>
    public Text? GhostGap { get; init; }
}

/// <summary>What the maps draw: the top view, the world square it covers, and the terrain and
/// sun that colour and dim it (null: as painted).</summary>
public sealed record HudMap(MapPicture? Picture, Vector2 WorldMin, Vector2 WorldSize, Terrain? Ground, Light? Sun);

/// <summary>
/// Handles to the pause panel, which is inactive when BuildPause returns it. AddMapButton and
/// AddSettingsButton take this record and hang their buttons on the card; those buttons come back
/// as return values and are not kept here.
/// </summary>
public sealed record PauseParts(GameObject Screen, Button Resume, Button Replay, Button Home, Text LevelText, Button ResetTruck)
{
    /// <summary>The panel's card, for buttons added beside the panel's own.</summary>
    public GameObject? Card { get; init; }
}

/// <summary>The truck reset's notice (a message and an offer button) and its fade veil.</summary>
public sealed record ResetParts(GameObject Notice, Text Message, Button Offer, GameObject FadeScreen, Panel Veil);

/// <summary>The full map's screen: the picture it paints in, and the layer with the close button
/// that shows while it is opened from the pause panel.</summary>
public sealed record FullMapParts(GameObject Screen, Image Canvas, GameObject PinnedLayer, Button Close);

/// <summary>
/// Handles the caller fills in when a level is won. The init-only members are nullable and need a
/// check before use: BuildComplete sets them, but the save button's label can still come out null.
/// </summary>
public sealed record CompleteParts(GameObject Screen, Text Cash, Button Next, Button Replay, Button Home)
{
    /// <summary>The level time, the best time (or "New best!"), the badge shown for a new best, and
    /// the button that keeps this run as a replay file.</summary>
    public Text? Time { get; init; }
    public Text? Best { get; init; }
    /// <summary>
    /// Inactive when built. It carries its own fixed text, so a new best needs only SetActive(true)
    /// on it.
    /// </summary>
    public GameObject? NewBest { get; init; }
    public Button? SaveReplay { get; init; }
    /// <summary>
    /// The text inside the save button, found by a search after the button is built, so that its
    /// wording can change later. Null if the search finds no text.
    /// </summary>
    public Text? SaveReplayLabel { get; init; }
}

/// <summary>
/// The replay button reads RETRY on this panel and holds the default focus.
/// </summary>
public sealed record FailedParts(GameObject Screen, Button Replay, Button Home);

/// <summary>
/// Layout of the gameplay scene's screens on a 1280 x 720 canvas that grows with the window: the
/// HUD over the 3D view, the pause, completion and failure panels, the message notification and
/// the fade. Every screen is its own root canvas, so hiding one hides all of it.
/// </summary>
public static class GameplayScreens
{
    /// <summary>
    /// Both halves are constants, so this joins them at compile time, and an edit to either half
    /// changes this one-line form and the pause card together.
    /// </summary>
    public const string KeysHelp = KeysHelpDriving + "     " + KeysHelpMore;

    // The pause card shows the keys on two lines: on one they ran past its edges.
    private const string KeysHelpDriving = "P / Start  pause     L  lights     C  steering     V  camera     H  horn";
    private const string KeysHelpMore = "M  map turns     Tab  full map     R  reset truck     Esc  title screen";

    /// <summary>
    /// Lays the HUD out corner by corner and attaches the components that keep it up to date. Place
    /// measures from the named anchor with x to the right and y down, so items on the right have
    /// negative x and items at the bottom negative y. The screen starts active, and a null route is
    /// allowed and passed on to the distance readout and the minimap.
    /// </summary>
    public static HudParts BuildHud(Scene scene, VehicleController truck, MissionTargets targets, RouteGuide? route, HudMap map)
    {
        // Arrow keys steer the truck here, so they must not move a focus ring between buttons.
        var screen = PanelKit.Screen(scene, "PlayUi", 0, active: true, keyboardNavigation: false);
        // Set on the HUD's canvas and on no other screen built here, so the HUD's offsets have to
        // leave room for growth when the player picks a larger HUD size.
        screen.GetComponent<Canvas>()!.FollowsUiScale = true;

        // Top left: pause and the level label.
        var pause = UiBuilder.IconButton(screen, "PauseButton", Sprite.Named("pause"), ButtonStyle.Hud, 84f);
        // The button covers 24 to 108 across and down, so its middle is 66 from the top. The level
        // plate starts 14 further right, at 122, and its 64 units from y = 34 share that middle.
        pause.Rect().Place(UiAnchor.TopLeft, 24f, 24f, 84f, 84f);
        var levelPlate = PanelKit.HudPlate(screen, "LevelPlate", 14f);
        levelPlate.Rect().Place(UiAnchor.TopLeft, 122f, 34f, 180f, 64f);
        var levelText = PanelKit.HudText(levelPlate.GameObject, "LevelText", "LEVEL", 34f, UiPalette.AccentLight);
        // The caller replaces the placeholder with the real level label, which must still fit a
        // plate 180 wide.
        levelText.ShrinkToFit = true;

        // Top centre: where to go and how far.
        var targetPlate = PanelKit.HudPlate(screen, "TargetPlate", 40f);
        targetPlate.Rect().Place(UiAnchor.Top, 0f, 22f, 300f, 84f);
        var arrow = UiBuilder.Picture(targetPlate.GameObject, "TargetArrow", null);
        arrow.Rect().Place(UiAnchor.Left, 8f, 0f, 70f, 70f);
        var distanceText = PanelKit.HudText(targetPlate.GameObject, "DistanceText", "0 m", 40f);
        // Fill takes insets in the order left, top, right, bottom. In the plate's 84 units of
        // height the distance gets 4 to 54 and the caption below gets 50 to 78; the left inset of
        // 86 clears the arrow, which ends at 8 + 70 = 78.
        distanceText.Rect().Fill(86f, 4f, 14f, 30f);
        distanceText.Align = TextAlign.Left;
        var caption = PanelKit.HudText(targetPlate.GameObject, "TargetCaption", "PICKUP", 20f, UiPalette.Sand);
        caption.Rect().Fill(88f, 50f, 14f, 6f);
        caption.Align = TextAlign.Left;
        caption.Bold = false;
        // The component sits on the plate it updates and learns its truck, targets and widgets
        // through the assignments below, which are finished before this method returns.
        var distance = targetPlate.GameObject.AddComponent<DistanceReadout>();
        distance.Truck = truck.Transform;
        distance.Targets = targets;
        distance.Route = route;
        distance.Readout = distanceText;
        distance.Caption = caption;
        distance.Arrow = arrow;

        // Top right: the map, and under it the steering and lights buttons.
        var minimap = BuildMinimap(screen, truck, targets, route, map);
        var steering = UiBuilder.IconButton(screen, "SteeringButton", Sprite.Named("arrows"), ButtonStyle.Hud, 84f);
        steering.Rect().Place(UiAnchor.TopRight, -24f, 268f, 84f, 84f);
        // Relies on IconButton making the icon its first child. The null-forgiving mark checks
        // nothing at run time, so if another child came first, a null could travel on in HudParts
        // and fail only when the icon is used.
        var steeringIcon = steering.GameObject.Transform.GetChild(0).GameObject.GetComponent<Image>()!;
        var lightsButton = UiBuilder.IconButton(screen, "LightsButton", Sprite.Named("headlights"), ButtonStyle.Hud, 84f);
        // Left of the steering button: 24 margin + 84 button + 14 gap = 122. Both sit at y = 268,
        // 12 below the minimap, which ends at 20 + 236 = 256.
        lightsButton.Rect().Place(UiAnchor.TopRight, -122f, 268f, 84f, 84f);
        Caption(steering.GameObject, InputAction.SteeringMode);
        Caption(lightsButton.GameObject, InputAction.Lights);
        Caption(pause.GameObject, InputAction.Pause);

        // Bottom: the arrows left, the pedals right, shown only while the arrows steer.
        var controls = UiBuilder.Group(screen, "ArrowControls");
        var left = UiBuilder.IconButton(controls, "LeftButton", Sprite.Named("arrowleft"), ButtonStyle.Hud, 132f, 0.22f);
        left.Rect().Place(UiAnchor.BottomLeft, 30f, -30f, 132f, 132f);
        var right = UiBuilder.IconButton(controls, "RightButton", Sprite.Named("arrowright"), ButtonStyle.Hud, 132f, 0.22f);
        right.Rect().Place(UiAnchor.BottomLeft, 180f, -30f, 132f, 132f);
        var brake = UiBuilder.IconButton(controls, "BrakeButton", Sprite.Named("brake"), ButtonStyle.Hud, 120f, 0.18f);
        brake.Rect().Place(UiAnchor.BottomRight, -184f, -30f, 120f, 120f);
        var throttle = UiBuilder.IconButton(controls, "ThrottleButton", Sprite.Named("pedal"), ButtonStyle.Hud, 150f, 0.16f);
        throttle.Rect().Place(UiAnchor.BottomRight, -24f, -24f, 140f, 170f);
        // Takes the driving buttons out of focus navigation, since they are held down to drive and
        // are not menu choices.
        foreach (var b in new[] { left, right, brake, throttle }) b.Navigable = false;
        // Goes on the screen and not on the group it shows and hides: a component on the hidden
        // group would be switched off with it and could not bring it back.
        var arrowControls = screen.AddComponent<ArrowControls>();
        arrowControls.Truck = truck;
        arrowControls.Controls = controls;
        arrowControls.Left = left;
        arrowControls.Right = right;
        arrowControls.Throttle = throttle;
        arrowControls.Brake = brake;

        // In their place while tilt steers: how far the tilt steers.
        var meter = UiBuilder.Panel(screen, "TiltMeter", UiColor.Hex("#1E2416B0"), 30f);
        // Fills the place of the two arrows: they run from 30 to 180 + 132 = 312 across, and so
        // does this plate with its 282 units. Its middle, 66 + 30 = 96 above the bottom edge, is
        // also the middle of the arrows. A change to the arrows' size or place should be matched
        // here.
        meter.Rect().Place(UiAnchor.BottomLeft, 30f, -66f, 282f, 60f);
        meter.BorderWidth = 2f;
        meter.BorderColor = UiPalette.Sand.WithAlpha(0.6f);
        meter.BlocksInput = false;
        var track = UiBuilder.Panel(meter.GameObject, "Track", UiColor.Hex("#00000070"), 6f);
        track.Rect().Place(UiAnchor.Center, 0f, 0f, 236f, 12f);
        track.BlocksInput = false;
        var mark = UiBuilder.Panel(meter.GameObject, "Centre", UiPalette.Sand, 2f);
        mark.Rect().Place(UiAnchor.Center, 0f, 0f, 4f, 34f);
        mark.BlocksInput = false;
        // Added after the track and the centre mark so that it is drawn over them. It starts in
        // the middle, and TiltMeter receives its rect below.
        var knob = UiBuilder.Panel(meter.GameObject, "Knob", UiPalette.AccentLight, 13f);
        knob.Rect().Place(UiAnchor.Center, 0f, 0f, 26f, 26f);
        knob.BlocksInput = false;
        var tiltCaption = PanelKit.HudText(meter.GameObject, "TiltCaption", "TILT", 18f, UiPalette.Sand);
        tiltCaption.Rect().Place(UiAnchor.Top, 0f, -22f, 120f, 22f);
        tiltCaption.Bold = false;
        var tiltMeter = screen.AddComponent<TiltMeter>();
        tiltMeter.Truck = truck;
        tiltMeter.Meter = meter.GameObject;
        tiltMeter.Knob = knob.Rect();
        // Matches the first frame to the steering mode in force now, so the meter does not flash
        // up while the arrows steer.
        meter.GameObject.SetActive(truck.TiltSteering);

        // Bottom centre: the speedometer.
        var dial = UiBuilder.Picture(screen, "SpeedDial", null);
        dial.Rect().Place(UiAnchor.Bottom, 0f, -14f, 190f, 190f);
        var speedText = PanelKit.HudText(dial.GameObject, "SpeedText", "0", 58f);
        speedText.Rect().Place(UiAnchor.Center, 0f, -4f, 150f, 64f);
        var unit = PanelKit.HudText(dial.GameObject, "SpeedUnit", "km/h", 22f, UiPalette.Sand);
        unit.Rect().Place(UiAnchor.Center, 0f, 40f, 120f, 26f);
        unit.Bold = false;
        var gearText = PanelKit.HudText(dial.GameObject, "GearText", "N", 24f, UiPalette.AccentLight);
        gearText.Rect().Place(UiAnchor.Center, 0f, -50f, 80f, 28f);
        // The dial picture was made without a sprite; it is handed to this component along with
        // the speed, gear and unit texts, whose contents so far are placeholders.
        var speedometer = dial.GameObject.AddComponent<Speedometer>();
        speedometer.Truck = truck;
        speedometer.Readout = speedText;
        speedometer.GearReadout = gearText;
        speedometer.UnitReadout = unit;
        speedometer.Dial = dial;

        // Under the level label: the level time, and the ghost's lead at the last checkpoint.
        var clockPlate = UiBuilder.Panel(screen, "ClockPlate", UiColor.Hex("#1E2416B0"), 14f);
        // Lines up with the level plate at x = 122 and starts 6 below it, since that plate ends at
        // 34 + 64 = 98. The ghost's gap text follows 4 below this one, which ends at 152.
        clockPlate.Rect().Place(UiAnchor.TopLeft, 122f, 104f, 180f, 48f);
        clockPlate.BorderWidth = 2f;
        clockPlate.BorderColor = UiPalette.Sand.WithAlpha(0.6f);
        clockPlate.BlocksInput = false;
        var clock = PanelKit.HudText(clockPlate.GameObject, "ClockText", "0:00", 30f);
        clock.ShrinkToFit = true;
        var gap = PanelKit.HudText(screen, "GhostGap", "", 26f);
        gap.Rect().Place(UiAnchor.TopLeft, 122f, 156f, 180f, 34f);
        // Hidden as a whole object, so the caller must activate it as well as set its text.
        gap.GameObject.SetActive(false);

        return new HudParts(screen, pause, steering, steeringIcon, lightsButton, left, right, throttle, brake,
            speedometer, distance, minimap, levelText) { Clock = clock, GhostGap = gap };
    }

    /// <summary>
    /// Builds the round map in the top right corner and copies the parts of HudMap into its
    /// component one by one. Picture, Ground and Sun may be null and are passed on as they are.
    /// </summary>
    private static Minimap BuildMinimap(GameObject screen, VehicleController truck, MissionTargets targets, RouteGuide? route, HudMap map)
    {
        const float size = 236f;
        // A corner radius of half the side, 118 for 236, turns the square panel into a circle.
        var frame = UiBuilder.Panel(screen, "Minimap", UiPalette.OliveDeep.WithAlpha(0.9f), size / 2f);
        frame.Rect().Place(UiAnchor.TopRight, -22f, 20f, size, size);
        frame.BorderWidth = 4f;
        frame.BorderColor = UiPalette.Sand;
        frame.BlocksInput = false;
        var picture = UiBuilder.Picture(frame.GameObject, "MapArea", null);
        // The inset of 6 is wider than the frame's border of 4, so the picture leaves the ring
        // uncovered and measures 236 - 12 = 224 across.
        picture.Rect().Fill(6f, 6f, 6f, 6f);
        var north = PanelKit.HudText(picture.GameObject, "North", "N", 20f, UiPalette.Sand);
        north.Rect().Place(UiAnchor.Center, 0f, 0f, 28f, 24f);
        var keyHint = UiBuilder.Label(frame.GameObject, "Key", "M", 18f, UiPalette.Sand);
        keyHint.Rect().Place(UiAnchor.BottomRight, -4f, -4f, 24f, 22f);
        keyHint.Outline = 1.5f;

        var minimap = frame.GameObject.AddComponent<Minimap>();
        minimap.Truck = truck.Transform;
        minimap.Targets = targets;
        minimap.Route = route;
        minimap.Picture = map.Picture;
        minimap.WorldMin = map.WorldMin;
        minimap.WorldSize = map.WorldSize;
        minimap.Ground = map.Ground;
        minimap.Sun = map.Sun;
        minimap.Canvas = picture;
        // The label was placed in the middle only as a start; the component gets its rect, and so
        // can position it.
        minimap.NorthLabel = north.Rect();
        return minimap;
    }

    /// <summary>The waiting ring under the target plate: a ring with the seconds in it, and a line
    /// of text. Its component goes on <paramref name="host"/>, which stays active while the HUD hides.</summary>
    public static ZoneProgress BuildZoneProgress(GameObject hud, GameObject host)
    {
        var plate = PanelKit.HudPlate(hud, "ZoneProgress", 48f);
        // Lies between its neighbours on the top centre line: the target plate ends at 22 + 84 =
        // 106, and this one runs from 196 to 292, leaving 8 before the hint plate at 300.
        plate.Rect().Place(UiAnchor.Top, 0f, 196f, 400f, 96f);
        var ring = UiBuilder.Picture(plate.GameObject, "Ring", null);
        ring.Rect().Place(UiAnchor.Left, 4f, 0f, 88f, 88f);
        var seconds = PanelKit.HudText(ring.GameObject, "Seconds", "", 26f);
        seconds.Rect().Fill(0f, 0f, 0f, 0f);
        var line = PanelKit.HudText(plate.GameObject, "Line", "", 38f);
        line.Rect().Fill(100f, 0f, 20f, 0f);
        line.Align = TextAlign.Left;
        line.ShrinkToFit = true;
        // The plate can be hidden without stopping this component, because the two are on
        // different objects. Anything else it needs beyond these four widgets is for the caller to
        // set.
        var progress = host.AddComponent<ZoneProgress>();
        progress.Plate = plate.GameObject;
        progress.Ring = ring;
        progress.Line = line;
        progress.Seconds = seconds;
        return progress;
    }

    /// <summary>The first level's hint line under the waiting ring; its component goes on <paramref name="host"/>.</summary>
    public static FirstRunHints BuildHints(GameObject hud, GameObject host)
    {
        // On a canvas 1280 wide the plate spans 330 to 950, and the lights button, level with it
        // on the right, begins at 1280 - 122 - 84 = 1074. Widening the plate uses up that gap of
        // 124, which also has to absorb a larger HUD size.
        var plate = PanelKit.HudPlate(hud, "Hint", 26f, UiPalette.AccentLight);
        // Narrow enough to pass between the steering buttons at the largest HUD size.
        plate.Rect().Place(UiAnchor.Top, 0f, 300f, 620f, 56f);
        var line = PanelKit.HudText(plate.GameObject, "Text", "", 28f);
        line.Rect().Fill(18f, 0f, 18f, 0f);
        line.ShrinkToFit = true;
        // Starts hidden so that nothing shows before the component's scene start, which turns the
        // plate on only when the hints are to be taught.
        plate.GameObject.SetActive(false);
        // Only the plate and the line are wired here. The caller must also set Targets and
        // Progress: while either is null the component returns early each frame and the first hint
        // never moves on.
        var hints = host.AddComponent<FirstRunHints>();
        hints.Plate = plate.GameObject;
        hints.Line = line;
        return hints;
    }

    /// <summary>A small key letter in a button's corner.</summary>
    private static void Caption(GameObject button, InputAction action)
    {
        // Reads the key's name from the bindings at build time, so the caption is right from the
        // first frame.
        var text = UiBuilder.Label(button, "Key", InputBindings.For(button.Engine).FirstKeyText(action), 18f, UiPalette.Sand);
        text.Rect().Place(UiAnchor.BottomRight, -5f, -2f, 22f, 22f);
        text.Outline = 1.5f;
        text.ShrinkToFit = true;
        // The initializer fills the fields before the component is attached. Single-key captions
        // give KeyCaption an Action; whole lines of help give it a Compose function instead.
        text.GameObject.AddComponent(new KeyCaption { Label = text, Action = action });
    }

    public static PauseParts BuildPause(Scene scene)
    {
        // The third argument sets the stacking: 0 for the HUD, 5 and 6 for notices, 10 for the
        // panels, 12 for the full map, so that it opens above the pause panel, and 19 and 20 for
        // the veils.
        var screen = PanelKit.Screen(scene, "PauseCanvas", 10, active: false);
        var card = PanelKit.Dialog(screen, "PAUSED", UiPalette.Olive, new Vector2(600f, 560f), Sprite.Named("pause"));
        var level = PanelKit.Line(card, "LevelText", "LEVEL", 108f, 28f, UiPalette.AccentLight);
        // These offsets count up from the bottom of the 560-unit card. Resume occupies 276 to 360,
        // the replay and home row 172 to 244, and the reset button 88 to 148, which leaves the
        // lowest strip for the two lines of key help.
        var resume = PanelKit.Action(card, "ResumeButton", "RESUME", Sprite.Named("play"), ButtonStyle.Primary, new Vector2(0f, -276f), new Vector2(360f, 84f));
        var replay = PanelKit.Action(card, "ReplayButton", "REPLAY", Sprite.Named("replay"), ButtonStyle.Secondary, new Vector2(-100f, -172f), new Vector2(190f, 72f));
        var home = PanelKit.Action(card, "HomeButton", "HOME", Sprite.Named("home"), ButtonStyle.Secondary, new Vector2(100f, -172f), new Vector2(190f, 72f));
        var reset = PanelKit.Action(card, "ResetTruckButton", "RESET TRUCK", Sprite.Named("truck"), ButtonStyle.Secondary, new Vector2(0f, -88f), new Vector2(300f, 60f));
        var help = PanelKit.Line(card, "KeysHelp", KeysHelpDriving, 500f, 18f, UiPalette.TextMuted);
        // Each half has to stay on its one line: the second starts only 26 below the first, so a
        // wrapped line would run into it.
        help.WordWrap = false;
        var moreHelp = PanelKit.Line(card, "KeysHelpMore", KeysHelpMore, 526f, 18f, UiPalette.TextMuted);
        moreHelp.WordWrap = false;
        // The constants are only the starting text; KeyCaption composes the line through the
        // function it is given here.
        help.GameObject.AddComponent(new KeyCaption { Label = help, Compose = KeyCaption.KeysHelpDriving });
        moreHelp.GameObject.AddComponent(new KeyCaption { Label = moreHelp, Compose = KeyCaption.KeysHelpMore });
        // Needs the Modal that the shared screen or dialog helper has put on this screen, so it
        // must come after both calls. Resume gets the focus, which makes the harmless choice the
        // one a confirm key triggers.
        screen.GetComponent<Modal>()!.DefaultFocus = resume;
        return new PauseParts(screen, resume, replay, home, level, reset) { Card = card };
    }

    /// <summary>A button on the pause card's upper right that opens the full map.</summary>
    public static Button AddMapButton(PauseParts pause)
    {
        // Card is optional in the record. Without it the button goes on the screen itself, and its
        // offset then counts from the screen's corner.
        var parent = pause.Card ?? pause.Screen;
        return PanelKit.Action(parent, "MapButton", "MAP", Sprite.Icon("map", MapIcon), ButtonStyle.Secondary, new Vector2(-24f, 100f), new Vector2(150f, 56f), UiAnchor.TopRight);
    }

    /// <summary>A button on the pause card's upper left, across from the map's, that opens the settings.</summary>
    public static Button AddSettingsButton(PauseParts pause)
    {
        // Same fallback as for the map button. On the 600-wide card this button covers 24 to 204
        // and the map button 426 to 576, so the level text has the middle between them.
        var parent = pause.Card ?? pause.Screen;
        return PanelKit.Action(parent, "SettingsButton", "SETTINGS", Settings.SettingsScreen.GearIcon, ButtonStyle.Secondary, new Vector2(24f, 100f), new Vector2(180f, 56f), UiAnchor.TopLeft);
    }

    /// <summary>The full map: the landscape in a square on a dimmed screen, a key to its marks, and
    /// (while opened from the pause panel) a close button on a layer that takes input.</summary>
    public static FullMapParts BuildFullMap(Scene scene)
    {
        var screen = PanelKit.Screen(scene, "FullMap", 12, active: false);
        UiBuilder.Scrim(screen, "Backdrop");
        var frame = UiBuilder.Panel(screen, "MapFrame", UiPalette.OliveDeep, 12f);
        // Offsets here count from the middle of the canvas. The frame spans -480 to 180 and the
        // legend 210 to 510, a gap of 30, and 660 of the 720 units of height leave 30 above and
        // below.
        frame.Rect().Place(UiAnchor.Center, -150f, 0f, 660f, 660f);
        frame.BorderWidth = 4f;
        frame.BorderColor = UiPalette.Sand;
        var canvas = UiBuilder.Picture(frame.GameObject, "MapPicture", null);
        canvas.Rect().Fill(10f, 10f, 10f, 10f);
        canvas.PreserveAspect = true;

        var legend = UiBuilder.Panel(screen, "Legend", UiPalette.PanelDark, 18f);
        legend.Rect().Place(UiAnchor.Center, 360f, -120f, 300f, 300f);
        legend.BorderWidth = 2f;
        legend.BorderColor = UiPalette.Sand.WithAlpha(0.7f);
        var title = PanelKit.HudText(legend.GameObject, "Title", "MAP", 40f, UiPalette.AccentLight);
        title.Rect().Place(UiAnchor.Top, 0f, 14f, 260f, 48f);
        string[] words = ["Your truck", "Pickup point", "Camp", "Route", "Closed road"];
        for (int i = 0; i < words.Length; i++)
        {
            // A copy for the lambda to capture. The loop variable is shared by all turns, so a
            // painter run after the loop would see i = 5 and draw the closed road in every row.
            int row = i;
            var icon = UiBuilder.Picture(legend.GameObject, "KeyIcon" + i, Sprite.Icon("map key " + i, p => Key(p, row)));
            // Rows are 40 apart: the last, i = 4, starts at 78 + 160 = 238 and ends at 274, inside
            // the 300-unit legend. A sixth row would need a taller panel.
            icon.Rect().Place(UiAnchor.TopLeft, 30f, 78f + i * 40f, 36f, 36f);
            var w = UiBuilder.Label(legend.GameObject, "Key" + i, words[i], 24f, UiPalette.TextLight, bold: false);
            w.Rect().Place(UiAnchor.TopLeft, 90f, 76f + i * 40f, 200f, 40f);
            w.Align = TextAlign.Left;
        }

        var pinned = UiBuilder.Group(screen, "PinnedLayer");
        pinned.Rect().Fill(0f, 0f, 0f, 0f);
        // The Modal sits on this layer and not on the screen, so the map can be shown with the
        // layer off while driving, without taking the input away from the truck.
        var modal = pinned.AddComponent<Modal>();
        var close = PanelKit.Action(pinned, "CloseButton", "CLOSE", Sprite.Named("close"), ButtonStyle.Primary, new Vector2(360f, 160f), new Vector2(260f, 80f), UiAnchor.Center);
        modal.DefaultFocus = close;
        var hint = PanelKit.HudText(screen, "Hint", "Hold Tab for the map while you drive", 22f, UiPalette.Sand);
        hint.Rect().Place(UiAnchor.Center, 360f, 60f, 300f, 30f);
        hint.ShrinkToFit = true;
        hint.GameObject.AddComponent(new KeyCaption { Label = hint, Compose = KeyCaption.MapHint });
        return new FullMapParts(screen, canvas, pinned, close);
    }

    /// <summary>A folded map with a pin.</summary>
    private static void MapIcon(IconPainter p)
    {
        // Coordinates run from 0 to 1 across the icon with y down. The three strips share their
        // edges at x = 0.37 and 0.63, and the middle one slants the other way and is fainter,
        // which reads as folds.
        p.Quad(new Vector2(0.1f, 0.25f), new Vector2(0.37f, 0.15f), new Vector2(0.37f, 0.85f), new Vector2(0.1f, 0.95f), IconPainter.Ink);
        p.Quad(new Vector2(0.37f, 0.15f), new Vector2(0.63f, 0.25f), new Vector2(0.63f, 0.95f), new Vector2(0.37f, 0.85f), IconPainter.Ink.WithAlpha(0.75f));
        p.Quad(new Vector2(0.63f, 0.25f), new Vector2(0.9f, 0.15f), new Vector2(0.9f, 0.85f), new Vector2(0.63f, 0.95f), IconPainter.Ink);
        // The pin comes last, on top of the strips. The circle reaches down to 0.53 and the
        // triangle starts at 0.45, so they overlap and leave no seam above the tip at 0.64.
        p.Circle(0.63f, 0.4f, 0.13f, IconPainter.Cut);
        p.Triangle(new Vector2(0.53f, 0.45f), new Vector2(0.73f, 0.45f), new Vector2(0.63f, 0.64f), IconPainter.Cut);
    }

    /// <summary>The legend's pictures, one per row, in the order of its words.</summary>
    private static void Key(IconPainter p, int row)
    {
        var c = new Vector2(0.5f, 0.5f);
        // The row numbers must follow the words array in BuildFullMap; a word inserted there
        // without a case here would shift the pictures against their labels.
        switch (row)
        {
            case 0: MapMarkers.Truck(p, c, new Vector2(0f, -1f), 0.42f); break;
            case 1: MapMarkers.PickUp(p, c, 0.42f, UiColor.White); break;
            case 2: MapMarkers.Destination(p, c, 0.42f, UiColor.White); break;
            case 3:
                // The wide line goes first and the narrow one over it, leaving an edge of (0.24 -
                // 0.14) / 2 = 0.05 on each side. In the other order the edge colour would cover
                // the route colour.
                p.Line(new Vector2(0.1f, 0.5f), new Vector2(0.9f, 0.5f), 0.24f, MapMarkers.RouteEdge);
                p.Line(new Vector2(0.1f, 0.5f), new Vector2(0.9f, 0.5f), 0.14f, MapMarkers.RouteColour);
                break;
            // Row 4, the closed road, and also the picture any further row would get.
            default: MapMarkers.Roadblock(p, c, new Vector2(1f, 0f), 0.38f); break;
        }
    }

    /// <summary>
    /// Builds the win panel with placeholder values for coins and times. The three stars are
    /// decoration: they are always drawn and are not returned, so the caller cannot change them by
    /// score.
    /// </summary>
    public static CompleteParts BuildComplete(Scene scene)
    {
        var screen = PanelKit.Screen(scene, "LevelComplete", 10, active: false);
        var card = PanelKit.Dialog(screen, "LEVEL COMPLETE", UiPalette.Accent, new Vector2(660f, 640f), Sprite.Named("star"));
        PanelKit.Line(card, "Subtitle", "Squad delivered. Good driving, soldier!", 108f, 28f, UiPalette.TextLight);

        for (int i = 0; i < 3; i++)
        {
            var star = UiBuilder.Picture(card, "Star" + (i + 1), Sprite.Named("star"));
            float size = i == 1 ? 96f : 76f;
            // The middle star is larger and set higher: it covers 150 to 246, the outer ones 166
            // to 242, with centres 104 apart. The coin plate follows at 268.
            star.Rect().Place(UiAnchor.Top, (i - 1) * 104f, i == 1 ? 150f : 166f, size, size);
            star.Shadow = true;
        }

        var coins = UiBuilder.Panel(card, "CoinPlate", UiPalette.OliveDeep, 30f);
        coins.Rect().Place(UiAnchor.Top, 0f, 268f, 340f, 60f);
        coins.BorderWidth = 2f;
        coins.BorderColor = UiPalette.Gold.WithAlpha(0.8f);
        var coin = UiBuilder.Picture(coins.GameObject, "Coin", Sprite.Named("coin"));
        coin.Rect().Place(UiAnchor.Left, 10f, 0f, 44f, 44f);
        var caption = UiBuilder.Label(coins.GameObject, "CoinCaption", "COINS", 22f, UiPalette.TextMuted, bold: false);
        caption.Rect().Fill(62f, 0f, 0f, 0f);
        caption.Align = TextAlign.Left;
        var cash = UiBuilder.Label(coins.GameObject, "LevelCompleteCashText", "0", 36f, UiPalette.Gold);
        // Leaves 340 - 130 - 20 = 190 units for the amount, right-aligned and shrinking, so a
        // large sum does not run into the caption.
        cash.Rect().Fill(130f, 0f, 20f, 0f);
        cash.Align = TextAlign.Right;
        cash.ShrinkToFit = true;

        // The time of this run and the best, with a badge over the stars for a new best.
        var time = PanelKit.Line(card, "LevelTime", "TIME", 338f, 32f, UiPalette.TextLight, bold: true);
        var best = PanelKit.Line(card, "BestTime", "", 380f, 26f, UiPalette.Gold);
        var badge = UiBuilder.Panel(card, "NewBest", UiPalette.Gold, 18f);
        // Level with the stars and to their right: on the 660-wide card it spans 484 to 634, and
        // the last star ends at 330 + 104 + 38 = 472.
        badge.Rect().Place(UiAnchor.TopRight, -26f, 150f, 150f, 40f);
        badge.BlocksInput = false;
        var badgeText = UiBuilder.Label(badge.GameObject, "NewBestText", Mission.LevelClock.NewBestText.ToUpperInvariant(), 22f, UiPalette.OliveDeep);
        badgeText.Rect().Fill(0f, 0f, 0f, 0f);
        badge.GameObject.SetActive(false);
        var save = PanelKit.Action(card, "SaveReplayButton", "SAVE REPLAY", Sprite.Named("replay"), ButtonStyle.Secondary, new Vector2(0f, -128f), new Vector2(250f, 56f));
        var labels = new List<Text>(1);
        save.GameObject.GetComponentsInChildren(labels);
        // PanelKit.Action returns only the button, so its text has to be searched for. The first
        // one found is taken, and an empty list gives null instead of an index error.
        var saveLabel = labels.Count > 0 ? labels[0] : null;

        // Offsets are to each button's middle. Home spans -302 to -122, replay -109 to 81 and next
        // 96 to 296, so the gaps are 13 and 15; a wider button needs its neighbours moved.
        var home = PanelKit.Action(card, "HomeButton", "HOME", Sprite.Named("home"), ButtonStyle.Secondary, new Vector2(-212f, -34f), new Vector2(180f, 76f));
        var replay = PanelKit.Action(card, "ReplayButton", "REPLAY", Sprite.Named("replay"), ButtonStyle.Secondary, new Vector2(-14f, -34f), new Vector2(190f, 76f));
        var next = PanelKit.Action(card, "NextButton", "NEXT", Sprite.Named("next"), ButtonStyle.Primary, new Vector2(196f, -34f), new Vector2(200f, 76f));
        screen.GetComponent<Modal>()!.DefaultFocus = next;
        return new CompleteParts(screen, cash, next, replay, home)
        {
            Time = time, Best = best, NewBest = badge.GameObject, SaveReplay = save, SaveReplayLabel = saveLabel,
        };
    }

    /// <summary>
    /// Builds the failure panel. Its texts are fixed and nothing on it is filled in later, so the
    /// record holds just the screen and the two buttons.
    /// </summary>
    public static FailedParts BuildFailed(Scene scene)
    {
        var screen = PanelKit.Screen(scene, "LevelFailed", 10, active: false);
        var card = PanelKit.Dialog(screen, "MISSION FAILED", UiPalette.Danger, new Vector2(600f, 400f), Sprite.Named("close"));
        PanelKit.Line(card, "Subtitle", "The truck went off course.", 112f, 30f, UiPalette.TextLight);
        PanelKit.Line(card, "Hint", "Keep to the road and try again.", 160f, 24f, UiPalette.TextMuted);
        var truck = UiBuilder.Picture(card, "Truck", Sprite.Named("truck"), UiPalette.Sand);
        truck.Rect().Place(UiAnchor.Top, 0f, 200f, 88f, 66f);
        var home = PanelKit.Action(card, "HomeButton", "HOME", Sprite.Named("home"), ButtonStyle.Secondary, new Vector2(-110f, -34f), new Vector2(190f, 76f));
        var replay = PanelKit.Action(card, "ReplayButton", "RETRY", Sprite.Named("replay"), ButtonStyle.Primary, new Vector2(110f, -34f), new Vector2(210f, 76f));
        // Retry is the focused choice, matching its primary style.
        screen.GetComponent<Modal>()!.DefaultFocus = replay;
        return new FailedParts(screen, replay, home);
    }

    /// <summary>The message shown while the squad gets off at the destination.</summary>
    public static GameObject BuildNotification(Scene scene)
    {
        // Only the screen is returned, because the text never changes: the caller just shows and
        // hides it.
        var screen = PanelKit.Screen(scene, "MassageNotification", 5, active: false);
        var plate = PanelKit.NoticePlate(screen, 130f, 620f, UiPalette.AccentLight);
        var icon = UiBuilder.Picture(plate.GameObject, "Icon", Sprite.Named("truck"), UiPalette.AccentLight);
        icon.Rect().Place(UiAnchor.Left, 16f, 0f, 48f, 40f);
        var text = PanelKit.HudText(plate.GameObject, "Text", "The squad is getting off \u2014 hold still", 30f);
        text.Rect().Fill(72f, 0f, 20f, 0f);
        text.ShrinkToFit = true;
        return screen;
    }

    /// <summary>The truck reset's notice under the top plate (a message, and a button offering the
    /// reset) and the veil its fade darkens the screen with.</summary>
    public static ResetParts BuildReset(Scene scene)
    {
        // Notice and fade are separate screens so that each can be shown without the other, and
        // the fade's 19 puts it above the panels and just under the exit veil at 20.
        var notice = PanelKit.Screen(scene, "ResetNotice", 6, active: false);
        var plate = PanelKit.NoticePlate(notice, 214f, 760f, UiPalette.Danger);
        var text = PanelKit.HudText(plate.GameObject, "Text", "", 26f);
        // The right inset of 200 keeps the message off the button, which takes 10 + 170 = 180,
        // with 20 to spare.
        text.Rect().Fill(24f, 0f, 200f, 0f);
        text.ShrinkToFit = true;
        var offer = PanelKit.Action(plate.GameObject, "ResetOfferButton", "RESET", Sprite.Named("truck"), ButtonStyle.Primary, new Vector2(-10f, 0f), new Vector2(170f, 54f), UiAnchor.Right);

        var fade = PanelKit.Screen(scene, "ResetFade", 19, active: false, keyboardNavigation: false);
        // Starts fully transparent, so activating the screen alone darkens nothing; the caller
        // fades by changing this panel's colour. It lets input through, unlike the veil on the way
        // out of the level.
        var veil = UiBuilder.Panel(fade, "Veil", UiColor.Transparent, 0f);
        veil.BlocksInput = false;
        return new ResetParts(notice, text, offer, fade, veil);
    }

    /// <summary>A dark veil over everything, shown on the way out of the level.</summary>
    public static GameObject BuildFade(Scene scene)
    {
        var screen = PanelKit.Screen(scene, "Fade", 20, active: false);
        var veil = UiBuilder.Panel(screen, "Veil", UiColor.Hex("#0A0D06E8"), 0f);
        veil.BlocksInput = true;
        // The blocking veil stops clicks and this Modal claims the focus, so the buttons
        // underneath cannot be used while the level is being left.
        screen.AddComponent<Modal>();
        var text = PanelKit.HudText(screen, "Loading", "LOADING\u2026", 40f, UiPalette.Sand);
        text.Rect().Place(UiAnchor.Center, 0f, 0f, 400f, 60f);
        return screen;
    }
}
