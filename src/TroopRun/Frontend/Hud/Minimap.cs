using System.Numerics;
using TroopRun.Platform.Rendering;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Ui;

namespace TroopRun.Frontend.Hud;

/// <summary>
/// A small north-up map of the landscape with markers for the truck (turned to its heading), the
/// pickup point and the destination; the current target's marker is bright, the other dim. The
/// map is drawn as seen from above with +z at the top, so +x runs to the left (the world is
/// right-handed). Markers are anchored at their place on the map, which keeps them right at any
/// window size; a place off the map pins its marker to the edge.
/// </summary>
public sealed class Minimap : Component
{
    private Vector2 heading = new(0f, -1f);

    public Transform? Truck;

    /// <summary>Where the pickup point and the destination are, and which is current.</summary>
    public MissionTargets? Targets;

    /// <summary>The world's (x, z) at the map's corner of least x and z.</summary>
    public Vector2 WorldMin;

    /// <summary>The world extent (x, z) the map covers.</summary>
    public Vector2 WorldSize = new(700f, 700f);

    public UiRect? TruckMarker;
    public UiRect? PickUpMarker;
    public UiRect? DestinationMarker;

    /// <summary>The truck marker's picture; set at creation, turned with the truck.</summary>
    public Image? TruckIcon;
    public Image? PickUpIcon;
    public Image? DestinationIcon;

    /// <summary>The truck's heading on the map (x right, y down), unit length.</summary>
    public Vector2 Heading => heading;

    protected override void OnCreate()
    {
        if (TruckIcon != null) TruckIcon.Sprite = Sprite.Icon("map truck", PaintTruck);
        if (PickUpIcon != null) PickUpIcon.Sprite = Sprite.Icon("map pickup", PaintPickUp);
        if (DestinationIcon != null) DestinationIcon.Sprite = Sprite.Icon("map destination", PaintDestination);
    }

    protected override void OnSceneStart() => Refresh();

    protected override void OnFrame() => Refresh();

    /// <summary>Where a world position falls on the map, 0..1 from the top-left corner.</summary>
    public Vector2 MapPoint(Vector3 world)
    {
        float sx = MathF.Max(1e-3f, WorldSize.X), sz = MathF.Max(1e-3f, WorldSize.Y);
        float u = 1f - (world.X - WorldMin.X) / sx;
        float v = 1f - (world.Z - WorldMin.Y) / sz;
        if (!float.IsFinite(u)) u = 0.5f;
        if (!float.IsFinite(v)) v = 0.5f;
        return new Vector2(Math.Clamp(u, 0f, 1f), Math.Clamp(v, 0f, 1f));
    }

    private void Refresh()
    {
        if (Truck != null)
        {
            Pin(TruckMarker, Truck.Position);
            var f = Truck.Forward;
            var flat = new Vector2(-f.X, -f.Z);
            if (flat.LengthSquared() > 1e-6f) heading = Vector2.Normalize(flat);
        }
        if (Targets == null) return;
        Pin(PickUpMarker, Targets.PickUp());
        Pin(DestinationMarker, Targets.Destination());

        bool towardPickUp = Targets.TowardPickUp;
        if (PickUpIcon != null) PickUpIcon.Color = towardPickUp ? UiColor.White : UiColor.White.WithAlpha(0.45f);
        if (DestinationIcon != null) DestinationIcon.Color = towardPickUp ? UiColor.White.WithAlpha(0.55f) : UiColor.White;
    }

    private void Pin(UiRect? marker, Vector3 world)
    {
        if (marker == null) return;
        var p = MapPoint(world);
        marker.AnchorMin = p;
        marker.AnchorMax = p;
        marker.Pivot = new Vector2(0.5f, 0.5f);
        marker.Position = Vector2.Zero;
    }

    /// <summary>The map texture turned to the way the map shows it: the texture's rows run along
    /// +z from its first row and its columns along +x, as the terrain's control map does; on a map
    /// seen from above with +z at the top both run the other way.</summary>
    public static Texture ForDisplay(Texture topView)
    {
        var src = topView.Pixels;
        int w = topView.Width, h = topView.Height;
        var px = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                px[y * w + x] = src[(h - 1 - y) * w + (w - 1 - x)];
        var t = Texture.FromPixels(w, h, px, topView.Name + " (map)");
        t.Repeat = false;
        t.Mipmaps = false;
        return t;
    }

    private void PaintTruck(IconPainter p)
    {
        var c = new Vector2(0.5f, 0.5f);
        var d = heading;
        var n = new Vector2(-d.Y, d.X);
        p.Circle(0.5f, 0.5f, 0.3f, UiColor.Hex("#00000060"));
        p.Triangle(c + d * 0.46f, c - d * 0.3f + n * 0.3f, c - d * 0.12f, UiColor.White);
        p.Triangle(c + d * 0.46f, c - d * 0.12f, c - d * 0.3f - n * 0.3f, UiColor.Hex("#E0E0E0"));
        p.Line(c + d * 0.46f, c - d * 0.3f + n * 0.3f, 0.05f, UiPalette.Accent);
        p.Line(c + d * 0.46f, c - d * 0.3f - n * 0.3f, 0.05f, UiPalette.Accent);
    }

    private static void PaintPickUp(IconPainter p)
    {
        p.Circle(0.5f, 0.5f, 0.42f, UiColor.Hex("#101408C0"));
        p.Circle(0.5f, 0.5f, 0.32f, UiPalette.Gold);
        p.Circle(0.5f, 0.34f, 0.09f, UiPalette.TextDark);
        p.RoundRect(0.39f, 0.45f, 0.22f, 0.24f, 0.06f, UiPalette.TextDark);
    }

    private static void PaintDestination(IconPainter p)
    {
        p.Circle(0.5f, 0.5f, 0.42f, UiColor.Hex("#101408C0"));
        p.Line(new Vector2(0.36f, 0.18f), new Vector2(0.36f, 0.84f), 0.07f, UiPalette.TextLight);
        p.Triangle(new Vector2(0.38f, 0.18f), new Vector2(0.78f, 0.31f), new Vector2(0.38f, 0.46f), UiPalette.Success);
    }
}
