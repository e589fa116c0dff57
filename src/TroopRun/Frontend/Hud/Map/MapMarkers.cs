using System.Numerics;
using TroopRun.Platform.Ui;

namespace TroopRun.Frontend.Hud.Map;

/// <summary>The pictures both maps draw: the truck, the pickup point, the destination, a
/// roadblock, the pointer toward a target off the map, and the route's colours.</summary>
public static class MapMarkers
{
    public static readonly UiColor RouteColour = UiColor.Hex("#FFC43D");
    public static readonly UiColor RouteEdge = UiColor.Hex("#3A2A08");

    /// <summary>An arrowhead at <paramref name="at"/> pointing along <paramref name="d"/> (unit, map y down).</summary>
    public static void Truck(IconPainter p, Vector2 at, Vector2 d, float size)
    {
        var n = new Vector2(-d.Y, d.X);
        var tip = at + d * size;
        var back = at - d * size * 0.65f;
        var notch = at - d * size * 0.25f;
        p.Circle(at.X, at.Y, size * 0.75f, UiColor.Hex("#00000070"));
        p.Triangle(tip, back + n * size * 0.65f, notch, UiColor.White);
        p.Triangle(tip, notch, back - n * size * 0.65f, UiColor.Hex("#E0E0E0"));
        p.Line(tip, back + n * size * 0.65f, size * 0.14f, UiPalette.Accent);
        p.Line(tip, back - n * size * 0.65f, size * 0.14f, UiPalette.Accent);
    }

    /// <summary>A gold disc with a soldier's head and shoulders.</summary>
    public static void PickUp(IconPainter p, Vector2 at, float size, UiColor tint)
    {
        p.Circle(at.X, at.Y, size, UiColor.Hex("#101408").Multiply(tint));
        p.Circle(at.X, at.Y, size * 0.78f, UiPalette.Gold.Multiply(tint));
        p.Circle(at.X, at.Y - size * 0.3f, size * 0.22f, UiPalette.TextDark.Multiply(tint));
        p.RoundRect(at.X - size * 0.28f, at.Y - size * 0.06f, size * 0.56f, size * 0.5f, size * 0.14f, UiPalette.TextDark.Multiply(tint));
    }

    /// <summary>A flag on a dark disc: the camp.</summary>
    public static void Destination(IconPainter p, Vector2 at, float size, UiColor tint)
    {
        p.Circle(at.X, at.Y, size, UiColor.Hex("#101408").Multiply(tint));
        p.Circle(at.X, at.Y, size * 0.82f, UiPalette.Success.Multiply(tint).Lighten(-0.35f));
        var pole = new Vector2(at.X - size * 0.3f, at.Y);
        p.Line(pole + new Vector2(0f, -size * 0.6f), pole + new Vector2(0f, size * 0.6f), size * 0.16f, UiPalette.TextLight.Multiply(tint));
        p.Triangle(pole + new Vector2(0f, -size * 0.6f), pole + new Vector2(size * 0.8f, -size * 0.32f), pole + new Vector2(0f, -size * 0.04f), UiPalette.TextLight.Multiply(tint));
    }

    /// <summary>A bar across a closed road, turned along the road's direction on the map.</summary>
    public static void Roadblock(IconPainter p, Vector2 at, Vector2 across, float size)
    {
        var a = at - across * size;
        var b = at + across * size;
        p.Line(a, b, size * 0.75f, UiColor.Hex("#1A0A0A"));
        p.Line(a, b, size * 0.5f, UiPalette.Danger);
    }

    /// <summary>A triangle pointing along <paramref name="outward"/> (unit).</summary>
    public static void Pointer(IconPainter p, Vector2 at, Vector2 outward, float size, UiColor tint)
    {
        var n = new Vector2(-outward.Y, outward.X);
        var tip = at + outward * size;
        var left = at - outward * size * 0.4f + n * size * 0.8f;
        var right = at - outward * size * 0.4f - n * size * 0.8f;
        p.Triangle(tip, left, right, UiPalette.AccentLight.Multiply(tint));
    }
}
