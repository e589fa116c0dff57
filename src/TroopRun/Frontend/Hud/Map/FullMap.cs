using System.Numerics;
using TroopRun.Platform.Rendering;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Ui;

namespace TroopRun.Frontend.Hud.Map;

/// <summary>
/// The whole landscape, north up: the roads, the roadblocks standing this level, the route to
/// the current target, the truck, the pickup point and the destination. It shows while Tab is
/// held during play, or from the pause panel until it is closed (its close button, Tab or the
/// back key). It sits on an object that stays active; <see cref="Screen"/> is what shows.
/// </summary>
public sealed class FullMap : Component
{
    private readonly Vector2[] line = new Vector2[2048];
    private bool held, pinned;

    public GameObject? Screen;

    /// <summary>The layer that takes input while the map is opened from the pause panel (a modal
    /// holding the close button); hidden while the map is only held.</summary>
    public GameObject? PinnedLayer;

    /// <summary>The image the map is painted in; its picture is set at creation.</summary>
    public Image? Canvas;

    public Transform? Truck;
    public MissionTargets? Targets;
    public RouteGuide? Route;
    public MapPicture? Picture;
    public Vector2 WorldMin;
    public Vector2 WorldSize = new(700f, 700f);

    /// <summary>The roadblocks of the scene and the way each faces (drawn while active).</summary>
    public IReadOnlyList<(GameObject Block, float Yaw)> Roadblocks = [];

    public bool IsShown => Screen != null && Screen.ActiveSelf;
    public bool IsPinned => pinned;

    /// <summary>North up over the whole picture.</summary>
    public MapView View => new(WorldMin + WorldSize * 0.5f, MathF.Max(WorldSize.X, WorldSize.Y), MapView.North);

    protected override void OnCreate()
    {
        if (Canvas != null) Canvas.Sprite = Sprite.Icon("full map", Paint);
        Refresh();
    }

    /// <summary>Shows the map while <paramref name="down"/> (the Tab key during play).</summary>
    public void Hold(bool down)
    {
        if (held == down) return;
        held = down;
        Refresh();
    }

    /// <summary>Opens the map over the pause panel, until <see cref="Close"/>.</summary>
    public void Open()
    {
        pinned = true;
        Refresh();
    }

    public void Close()
    {
        pinned = false;
        Refresh();
    }

    private void Refresh()
    {
        if (PinnedLayer != null && PinnedLayer.ActiveSelf != pinned) PinnedLayer.SetActive(pinned);
        bool show = held || pinned;
        if (Screen != null && Screen.ActiveSelf != show) Screen.SetActive(show);
    }

    private void Paint(IconPainter p)
    {
        var view = View;
        p.Rect(0f, 0f, 1f, 1f, UiColor.Hex("#1E2416"));
        if (Picture != null)
        {
            // Two triangles over the square, each corner taking the texel under it.
            Vector2 a = new(0f, 0f), b = new(1f, 0f), c = new(1f, 1f), d = new(0f, 1f);
            var tint = UiColor.White;
            p.TexturedTriangle(Picture.Texture, a, Uv(view, a), b, Uv(view, b), c, Uv(view, c), tint);
            p.TexturedTriangle(Picture.Texture, a, Uv(view, a), c, Uv(view, c), d, Uv(view, d), tint);
        }

        for (int i = 0; i < Roadblocks.Count; i++)
        {
            var (block, yaw) = Roadblocks[i];
            if (!block.ActiveInHierarchy) continue;
            float r = yaw * MathF.PI / 180f;
            var across = view.Direction(new Vector2(MathF.Cos(r), -MathF.Sin(r)));
            MapMarkers.Roadblock(p, view.ToMap(block.Transform.Position), Vector2.Normalize(across), 0.016f);
        }

        if (Route is { HasRoute: true } route)
        {
            var path = route.Path;
            int n = 0;
            for (int i = 0; i < path.Count && n < line.Length; i++)
            {
                if (i + 1 < path.Count && path.AlongAt(i + 1) < route.TruckAlong) continue;
                var q = view.ToMap(path[i]);
                if (n > 0 && Vector2.DistanceSquared(line[n - 1], q) < 0.004f * 0.004f && i + 1 < path.Count) continue;
                line[n++] = q;
            }
            if (n >= 2)
            {
                var points = new ReadOnlySpan<Vector2>(line, 0, n);
                p.Polyline(points, 0.014f, MapMarkers.RouteEdge);
                p.Polyline(points, 0.008f, MapMarkers.RouteColour);
            }
        }

        if (Targets != null)
        {
            bool towardPickUp = Targets.TowardPickUp;
            MapMarkers.Destination(p, view.ToMap(Targets.Destination()), towardPickUp ? 0.022f : 0.03f, towardPickUp ? UiColor.White.WithAlpha(0.6f) : UiColor.White);
            if (towardPickUp) MapMarkers.PickUp(p, view.ToMap(Targets.PickUp()), 0.03f, UiColor.White);
        }
        if (Truck != null)
        {
            var f = Truck.Forward;
            var d = view.Direction(new Vector2(f.X, f.Z));
            d = d.LengthSquared() > 1e-6f ? Vector2.Normalize(d) : new Vector2(0f, -1f);
            MapMarkers.Truck(p, view.ToMap(Truck.Position), d, 0.03f);
        }
    }

    private Vector2 Uv(MapView view, Vector2 map) => MapView.TexelCoordinates(view.ToWorld(map), WorldMin, WorldSize);
}
