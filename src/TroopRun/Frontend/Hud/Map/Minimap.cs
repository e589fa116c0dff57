using System.Numerics;
using TroopRun.Platform.Rendering;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Ui;
using TroopRun.Progress;

namespace TroopRun.Frontend.Hud.Map;

/// <summary>
/// The round map in the HUD's corner: the ground around the truck with the route to the current
/// target, the pickup point and the destination. It turns with the truck (heading up) unless the
/// player keeps north up (M, saved); it shows more ground the faster the truck goes. The truck
/// stays at its centre; a target beyond the rim sits on the rim with a pointer toward it. The
/// ground takes the level's colours (the terrain's layers) and dims with the light.
/// </summary>
public sealed class Minimap : Component
{
    /// <summary>Metres across the map at a standstill and at full speed.</summary>
    public const float NearSpan = 180f, FarSpan = 420f;

    /// <summary>Speed (m/s) at which the map shows the most ground.</summary>
    public const float FarSpeed = 14f;

    /// <summary>How far from the centre (in map units, the rim at 0.5) a marker may sit.</summary>
    public const float MarkerRim = 0.42f;

    private const int RimSegments = 40;
    private const float Rim = 0.5f;

    private readonly Vector2[] line = new Vector2[1024];
    private Vector2 up = MapView.North;
    private bool northUp;
    private float span = NearSpan;
    private bool painted;
    private Vector3 lastPosition;
    private bool measured;
    private float groundSpeed;

    public Transform? Truck;
    public MissionTargets? Targets;
    public RouteGuide? Route;
    public MapPicture? Picture;

    /// <summary>The world's (x, z) at the picture's corner of least x and z, and the extent it covers.</summary>
    public Vector2 WorldMin;
    public Vector2 WorldSize = new(700f, 700f);

    /// <summary>The terrain whose layers give the ground its colours, and the sun that dims it.</summary>
    public Terrain? Ground;
    public Light? Sun;

    /// <summary>The image the map is painted in; its picture is set at creation.</summary>
    public Image? Canvas;

    /// <summary>The "N" on the rim; it goes round the rim while the map turns.</summary>
    public UiRect? NorthLabel;

    public bool NorthUp => northUp;

    /// <summary>What the map shows this frame.</summary>
    public MapView View => new(Truck is { } t ? new Vector2(t.Position.X, t.Position.Z) : WorldMin + WorldSize * 0.5f, span, up);

    /// <summary>Metres across the map now.</summary>
    public float Span => span;

    /// <summary>How bright the ground is drawn: 1 by day, down to 0.55 in the dark.</summary>
    public float Brightness { get; private set; } = 1f;

    protected override void OnCreate()
    {
        if (Canvas != null) Canvas.Sprite = Sprite.Icon("minimap", Paint);
        northUp = PlayerSettings.For(Engine).MinimapNorthUp;
    }

    protected override void OnFrame()
    {
        if (!painted)
        {
            // After the level's row has set the terrain and the light.
            painted = true;
            PaintGround(Picture, Ground);
            Brightness = Sun == null ? 1f : 0.55f + 0.45f * Math.Clamp(Sun.Intensity / 0.7f, 0f, 1f);
        }
        float dt = Time.DeltaTime;
        if (Truck != null && dt > 1e-4f)
        {
            // The ground speed, measured here so any truck (or a placed one) reads the same.
            var position = Truck.Position;
            float speed = measured ? Vector2.Distance(new(position.X, position.Z), new(lastPosition.X, lastPosition.Z)) / dt : 0f;
            lastPosition = position;
            measured = true;
            if (speed > 80f) speed = 0f; // a placement, not a drive
            // Frames see a varying number of physics steps: smooth the speed before it sets the zoom.
            groundSpeed += (speed - groundSpeed) * (1f - MathF.Exp(-4f * dt));
            float wanted = NearSpan + (FarSpan - NearSpan) * Math.Clamp(groundSpeed / FarSpeed, 0f, 1f);
            span += (wanted - span) * (1f - MathF.Exp(-1.5f * dt));
        }
        up = northUp ? MapView.North : Heading();
        if (NorthLabel != null)
        {
            var n = Rim * 0.86f * View.Direction(MapView.North) + new Vector2(0.5f, 0.5f);
            NorthLabel.AnchorMin = n;
            NorthLabel.AnchorMax = n;
        }
    }

    /// <summary>Switches between heading up and north up, and saves the choice.</summary>
    public void ToggleNorthUp()
    {
        northUp = !northUp;
        PlayerSettings.For(Engine).MinimapNorthUp = northUp;
    }

    /// <summary>Where a marker for a world point sits: on the map, or on the rim toward it.</summary>
    public Vector2 MarkerPoint(Vector3 world, out bool onRim)
    {
        var p = View.ToMap(world) - new Vector2(0.5f, 0.5f);
        onRim = p.Length() > MarkerRim;
        if (onRim) p = Vector2.Normalize(p) * MarkerRim;
        return p + new Vector2(0.5f, 0.5f);
    }

    /// <summary>Paints <paramref name="picture"/> in the colours of the terrain's layers: open
    /// ground in the valleys, the high ground's layer blended with the slopes' on the tops.</summary>
    public static void PaintGround(MapPicture? picture, Terrain? ground)
    {
        if (picture == null || ground?.Data?.SplatLayers is not { Count: >= 4 } layers) return;
        if (layers[0].Texture is not { } low || layers[2].Texture is not { } slope || layers[3].Texture is not { } high) return;
        picture.Paint(low.AverageColor, Color32.Lerp(high.AverageColor, slope.AverageColor, 0.4f));
    }

    private Vector2 Heading()
    {
        if (Truck == null) return up;
        var f = Truck.Forward;
        var flat = new Vector2(f.X, f.Z);
        return flat.LengthSquared() > 1e-6f ? Vector2.Normalize(flat) : up;
    }

    private void Paint(IconPainter p)
    {
        var view = View;
        var centre = new Vector2(0.5f, 0.5f);
        p.Circle(0.5f, 0.5f, Rim, UiColor.Hex("#1E2416"));
        if (Picture != null) DrawGround(p, Picture.Texture, view, new UiColor((byte)(255 * Brightness), (byte)(255 * Brightness), (byte)(255 * MathF.Min(1f, Brightness + 0.08f))));

        if (Route is { HasRoute: true } route) DrawRoute(p, route, view);

        if (Targets != null)
        {
            bool towardPickUp = Targets.TowardPickUp;
            var other = towardPickUp ? Targets.Destination() : Targets.PickUp();
            var target = towardPickUp ? Targets.PickUp() : Targets.Destination();
            Place(p, other, !towardPickUp, current: false);
            Place(p, target, towardPickUp, current: true);
        }

        // The truck at the centre, pointing the way it faces.
        var d = view.Direction(Heading());
        d = d.LengthSquared() > 1e-6f ? Vector2.Normalize(d) : new Vector2(0f, -1f);
        MapMarkers.Truck(p, centre, d, 0.075f);
    }

    /// <summary>The ground as a textured disc: each rim point takes the texel under it.</summary>
    private void DrawGround(IconPainter p, Texture texture, MapView view, UiColor tint)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var uvCentre = Uv(view.ToWorld(centre));
        var last = centre + new Vector2(Rim, 0f);
        var uvLast = Uv(view.ToWorld(last));
        for (int i = 1; i <= RimSegments; i++)
        {
            float a = i * MathF.Tau / RimSegments;
            var next = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * Rim;
            var uvNext = Uv(view.ToWorld(next));
            p.TexturedTriangle(texture, centre, uvCentre, last, uvLast, next, uvNext, tint);
            last = next;
            uvLast = uvNext;
        }
    }

    private Vector2 Uv(Vector2 world) => MapView.TexelCoordinates(world, WorldMin, WorldSize);

    /// <summary>The route from the truck on: the stretches inside the rim, outlined.</summary>
    private void DrawRoute(IconPainter p, RouteGuide route, MapView view)
    {
        var path = route.Path;
        int n = 0;
        var centre = new Vector2(0.5f, 0.5f);
        float limit = Rim * 0.97f;
        for (int i = 0; i < path.Count; i++)
        {
            if (path.AlongAt(i) < route.TruckAlong - 2f && i + 1 < path.Count && path.AlongAt(i + 1) < route.TruckAlong) continue;
            var q = view.ToMap(path[i]);
            bool inside = Vector2.Distance(q, centre) <= limit;
            if (!inside)
            {
                // Leaving the disc ends this stretch at the rim; the route may come back in later.
                if (n > 0)
                {
                    var exit = Clip(line[n - 1], q, centre, limit);
                    line[n++] = exit;
                    Flush(p, n);
                    n = 0;
                }
                else if (i + 1 < path.Count && Vector2.Distance(view.ToMap(path[i + 1]), centre) <= limit) line[n++] = Clip(view.ToMap(path[i + 1]), q, centre, limit);
                continue;
            }
            if (n > 0 && Vector2.DistanceSquared(line[n - 1], q) < 0.008f * 0.008f && i + 1 < path.Count) continue;
            line[n++] = q;
            if (n == line.Length) { Flush(p, n); line[0] = q; n = 1; }
        }
        Flush(p, n);
    }

    private static Vector2 Clip(Vector2 inside, Vector2 outside, Vector2 centre, float radius)
    {
        // The point where the segment crosses the circle.
        var d = outside - inside;
        var f = inside - centre;
        float a = Vector2.Dot(d, d), b = 2f * Vector2.Dot(f, d), c = Vector2.Dot(f, f) - radius * radius;
        float disc = MathF.Max(0f, b * b - 4f * a * c);
        float t = a > 1e-9f ? (-b + MathF.Sqrt(disc)) / (2f * a) : 0f;
        return inside + d * Math.Clamp(t, 0f, 1f);
    }

    private void Flush(IconPainter p, int count)
    {
        if (count < 2) return;
        var points = new ReadOnlySpan<Vector2>(line, 0, count);
        p.Polyline(points, 0.05f, MapMarkers.RouteEdge);
        p.Polyline(points, 0.03f, MapMarkers.RouteColour);
    }

    private void Place(IconPainter p, Vector3 world, bool pickUp, bool current)
    {
        var at = MarkerPoint(world, out bool onRim);
        float size = current ? 0.085f : 0.06f;
        var tint = current ? UiColor.White : UiColor.White.WithAlpha(0.55f);
        if (onRim && current)
        {
            var outward = Vector2.Normalize(at - new Vector2(0.5f, 0.5f));
            MapMarkers.Pointer(p, at + outward * (size * 0.9f), outward, size * 0.55f, tint);
        }
        if (pickUp) MapMarkers.PickUp(p, at, size, tint);
        else MapMarkers.Destination(p, at, size, tint);
    }
}
