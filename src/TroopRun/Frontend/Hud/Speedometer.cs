using System.Numerics;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Ui;
using TroopRun.Platform.Vehicles;
using TroopRun.Progress;

namespace TroopRun.Frontend.Hud;

/// <summary>
/// The truck's speed (along its nose over the ground) in the player's units, km/h or mph, and its
/// gear: a big number with its unit, the
/// selector (D and the gear, N while parked, R in reverse), and a dial whose arc follows it. The dial is
/// a procedural picture drawn from this component's current reading, so nothing is rebuilt per
/// frame.
/// </summary>
public sealed class Speedometer : Component
{
    /// <summary>Where the dial's arc starts and how far it sweeps (degrees, clockwise from +x).</summary>
    private const float ArcStart = 135f, ArcSweep = 270f;

    private static readonly UiColor Track = UiColor.Hex("#00000070");
    private static readonly UiColor Tick = UiColor.Hex("#F3EEDCB0");
    private static readonly UiColor Needle = UiPalette.Danger.Lighten(0.15f);

    private static readonly string[] DriveGears = ["D", "D1", "D2", "D3", "D4", "D5", "D6", "D7", "D8", "D9"];

    private float fraction;
    private int shown = -1;
    private string? shownGear;

    public VehicleController? Truck;

    /// <summary>The number (whole km/h or mph).</summary>
    public Text? Readout;

    /// <summary>"km/h" or "mph" under the number.</summary>
    public Text? UnitReadout;

    /// <summary>The gear selector: D with the gear, N, R.</summary>
    public Text? GearReadout;

    /// <summary>The dial; its picture is set at creation.</summary>
    public Image? Dial;

    /// <summary>The speed at the end of the dial.</summary>
    public float MaxKmh = 100f;

    /// <summary>Kilometres in a mile.</summary>
    public const float KmPerMile = 1.609344f;

    /// <summary>The speed shown, whole km/h or mph (<see cref="ShownUnits"/>).</summary>
    public int ShownSpeed => Math.Max(shown, 0);

    public SpeedUnits ShownUnits => units;

    private SpeedUnits units;
    private bool unitShown;
    private PlayerSettings? settings;

    /// <summary>The gear shown ("D3", "N", "R").</summary>
    public string ShownGear => shownGear ?? "N";

    /// <summary>What the selector shows for a vehicle.</summary>
    public static string GearLabel(VehicleController truck) => truck.Selector switch
    {
        'R' => "R",
        'N' => "N",
        _ => truck.Gear is >= 1 and < 10 ? DriveGears[truck.Gear] : "D",
    };

    protected override void OnCreate()
    {
        settings = PlayerSettings.For(Engine);
        if (Dial != null) Dial.Sprite = Sprite.Icon("speedometer dial", PaintDial);
        Refresh();
    }

    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        string gear = Truck != null ? GearLabel(Truck) : "N";
        if (!ReferenceEquals(gear, shownGear))
        {
            shownGear = gear;
            if (GearReadout != null) GearReadout.Value = gear;
        }

        var now = settings?.Units ?? SpeedUnits.Kmh;
        if (now != units || !unitShown)
        {
            units = now;
            unitShown = true;
            shown = -1;
            if (UnitReadout != null) UnitReadout.Value = now == SpeedUnits.Mph ? "mph" : "km/h";
        }

        float kmh = Truck != null && float.IsFinite(Truck.SpeedKmh) ? Truck.SpeedKmh : 0f;
        fraction = Math.Clamp(kmh / MathF.Max(1f, MaxKmh), 0f, 1f);
        int whole = (int)MathF.Round(units == SpeedUnits.Mph ? kmh / KmPerMile : kmh);
        if (whole == shown) return;
        shown = whole;
        if (Readout != null) Readout.Value = HudNumbers.Of(whole);
    }

    private void PaintDial(IconPainter p)
    {
        p.Circle(0.5f, 0.5f, 0.48f, UiColor.Hex("#1E2416C0"));
        p.Ring(0.5f, 0.5f, 0.38f, 0.45f, ArcStart, ArcStart + ArcSweep, Track);
        float end = ArcStart + ArcSweep * fraction;
        var fill = fraction < 0.8f ? UiPalette.Accent : UiPalette.Danger;
        if (fraction > 0.002f) p.Ring(0.5f, 0.5f, 0.38f, 0.45f, ArcStart, end, fill);
        for (int i = 0; i <= 10; i++)
        {
            float a = (ArcStart + ArcSweep * i / 10f) * MathF.PI / 180f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            float inner = i % 5 == 0 ? 0.29f : 0.33f;
            p.Line(new Vector2(0.5f, 0.5f) + d * inner, new Vector2(0.5f, 0.5f) + d * 0.36f, 0.018f, Tick);
        }
        // A bright tip where the arc ends: the needle, without covering the number in the middle.
        float ta = end * MathF.PI / 180f;
        var tip = new Vector2(0.5f, 0.5f) + new Vector2(MathF.Cos(ta), MathF.Sin(ta)) * 0.415f;
        p.Circle(tip.X, tip.Y, 0.05f, UiPalette.TextLight);
        p.Circle(tip.X, tip.Y, 0.03f, Needle);
    }
}
