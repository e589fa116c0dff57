using System.Numerics;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Ui;

namespace TroopRun.Frontend.Hud;

/// <summary>
/// The distance to the current target, in metres (kilometres past 1 km), beside an arrow that
/// shows which way to drive relative to the truck's heading: straight up is dead ahead. With a
/// route the arrow aims at the road <see cref="RouteGuide.LookAhead"/> metres ahead along it and
/// the distance is the drive along it; without one, both are straight to the target.
/// </summary>
public sealed class DistanceReadout : Component
{
    private Vector2 direction = new(0f, -1f);
    private int shownMetres = -1;
    private bool shownPickUp;
    private bool labelled;

    public Transform? Truck;
    public MissionTargets? Targets;
    public RouteGuide? Route;

    /// <summary>"123 m".</summary>
    public Text? Readout;

    /// <summary>What the target is ("PICKUP" or "DESTINATION").</summary>
    public Text? Caption;

    /// <summary>The arrow; its picture is set at creation and turns with the target.</summary>
    public Image? Arrow;

    /// <summary>Whole metres to the target as last shown.</summary>
    public int ShownMetres => shownMetres;

    /// <summary>The arrow's direction on screen (x right, y down), unit length.</summary>
    public Vector2 ScreenDirection => direction;

    protected override void OnCreate()
    {
        if (Arrow != null) Arrow.Sprite = Sprite.Icon("target arrow", PaintArrow);
    }

    protected override void OnFrame() => Refresh();

    protected override void OnSceneStart() => Refresh();

    private void Refresh()
    {
        if (Truck == null || Targets == null) return;
        bool pickUp = Targets.TowardPickUp;
        var target = pickUp ? Targets.PickUp() : Targets.Destination();
        var offset = target - Truck.Position;
        offset.Y = 0f;
        float metres = offset.Length();
        if (Route is { HasRoute: true } route)
        {
            metres = route.Remaining;
            offset = route.Ahead - Truck.Position;
            offset.Y = 0f;
        }

        // In the truck's own frame forward is +z and its right is -x; on screen up is ahead.
        var local = Truck.InverseTransformDirection(offset);
        var flat = new Vector2(-local.X, -local.Z);
        if (flat.LengthSquared() > 1e-6f) direction = Vector2.Normalize(flat);

        int whole = (int)MathF.Round(metres);
        if (whole != shownMetres && Readout != null) Readout.Value = Format(whole);
        shownMetres = whole;
        if (Caption != null && (!labelled || pickUp != shownPickUp)) Caption.Value = pickUp ? "PICKUP" : "DESTINATION";
        shownPickUp = pickUp;
        labelled = true;
    }

    /// <summary>"850 m", "1.2 km".</summary>
    public static string Format(int metres) => HudNumbers.Distance(metres);

    private void PaintArrow(IconPainter p)
    {
        var c = new Vector2(0.5f, 0.5f);
        var d = direction;
        var n = new Vector2(-d.Y, d.X);
        p.Circle(0.5f, 0.5f, 0.48f, UiColor.Hex("#1E2416C0"));
        p.Ring(0.5f, 0.5f, 0.44f, 0.48f, 0f, 360f, UiPalette.Sand.WithAlpha(0.8f));
        var tip = c + d * 0.36f;
        var back = c - d * 0.26f;
        var notch = c - d * 0.1f;
        p.Triangle(tip, back + n * 0.24f, notch, UiPalette.AccentLight);
        p.Triangle(tip, notch, back - n * 0.24f, UiPalette.Accent);
    }
}
