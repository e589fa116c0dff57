/*
 * Keeps the table that turns an icon name into a routine painting that icon on an IconPainter. A
 * caller passes a free-form name through Normalize and gives the result to TryGet, which swaps an
 * alias for its icon name and hands back the routine. Nothing is drawn until the caller runs that
 * routine with a painter. The routines hold no state, but the order of their calls matters, since
 * a cut-out or detail has to be painted after the shape it sits on. The tables are filled once,
 * when the class is first used, and only read afterwards.
 */
using System.Numerics;

namespace TroopRun.Platform.Ui;

/// <summary>The built-in icons, drawn with shapes in a unit square (y down).</summary>
internal static class Icons
{
    private static readonly UiColor Gold = UiPalette.Gold;
    private static readonly UiColor GoldDark = UiColor.Hex("#B8860B");
    private static readonly UiColor Ink = IconPainter.Ink;
    private static readonly UiColor Cut = IconPainter.Cut;

    /// <summary>
    /// Keys must be spelled as Normalize returns them (lower case, without spaces, underscores or
    /// hyphens): the comparison is ordinal, so a key such as "arrow-left" would never be found.
    /// </summary>
    private static readonly Dictionary<string, Action<IconPainter>> icons = new(StringComparer.Ordinal)
    {
        ["pause"] = Pause,
        ["play"] = Play,
        ["arrowleft"] = p => Arrow(p, new Vector2(-1, 0)),
        ["arrowright"] = p => Arrow(p, new Vector2(1, 0)),
        ["arrowup"] = p => Arrow(p, new Vector2(0, -1)),
        ["arrowdown"] = p => Arrow(p, new Vector2(0, 1)),
        ["arrows"] = Arrows,
        ["pedal"] = Pedal,
        ["brake"] = Brake,
        ["steeringwheel"] = SteeringWheel,
        ["tilt"] = Tilt,
        ["headlights"] = Headlights,
        ["headlightsoff"] = HeadlightsOff,
        ["soundon"] = p => Speaker(p, true),
        ["soundoff"] = p => Speaker(p, false),
        ["lock"] = Lock,
        ["coin"] = Coin,
        ["star"] = p => p.Star(0.5f, 0.54f, 0.44f, 0.19f, Gold),
        ["starempty"] = p => p.Star(0.5f, 0.54f, 0.44f, 0.19f, new UiColor(0, 0, 0, 120)),
        ["home"] = Home,
        ["replay"] = Replay,
        ["next"] = Next,
        ["close"] = Close,
        ["check"] = Check,
        ["menu"] = Menu,
        ["video"] = Video,
        ["truck"] = Truck,
    };

    /// <summary>
    /// Each value must be a key of the icon table, because TryGet follows one step only and an
    /// alias of an alias would not resolve. Aliases are looked up first, so one spelled like an
    /// icon would hide that icon.
    /// </summary>
    private static readonly Dictionary<string, string> aliases = new(StringComparer.Ordinal)
    {
        ["steering"] = "steeringwheel", ["wheel"] = "steeringwheel",
        ["phone"] = "tilt", ["lights"] = "headlights",
        ["sound"] = "soundon", ["mute"] = "soundoff",
        ["restart"] = "replay", ["retry"] = "replay",
        ["back"] = "arrowleft", ["left"] = "arrowleft", ["right"] = "arrowright",
        ["gas"] = "pedal", ["accelerator"] = "pedal",
        ["resume"] = "play", ["x"] = "close", ["coins"] = "coin", ["tick"] = "check",
    };

    /// <summary>
    /// Must stay below both dictionaries: static initialisers run in the order they are written,
    /// and placed higher this one would read null. Aliases are listed beside the icons they lead
    /// to.
    /// </summary>
    public static readonly IReadOnlyCollection<string> Names = icons.Keys.Concat(aliases.Keys).OrderBy(n => n, StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Makes spellings equal before the lookup: "Steering Wheel", "steering_wheel" and
    /// "steering-wheel" all give "steeringwheel".
    /// </summary>
    public static string Normalize(string name)
    {
        // The cap of 64 bounds the stack used by a long name; the loop drops whatever follows once
        // the buffer is full. Skipped separators take no room in it.
        Span<char> buffer = stackalloc char[Math.Min(name.Length, 64)];
        int n = 0;
        foreach (char c in name)
        {
            if (c is ' ' or '_' or '-') continue;
            if (n == buffer.Length) break;
            buffer[n++] = char.ToLowerInvariant(c);
        }
        return new string(buffer[..n]);
    }

    /// <summary>
    /// Expects a name from Normalize. On false, paint is null in spite of its type, so check the
    /// result before using it.
    /// </summary>
    public static bool TryGet(string normalized, out Action<IconPainter> paint)
    {
        if (aliases.TryGetValue(normalized, out var target)) normalized = target;
        return icons.TryGetValue(normalized, out paint!);
    }

    private static Vector2 V(float x, float y) => new(x, y);

    private static void Pause(IconPainter p)
    {
        p.RoundRect(0.22f, 0.17f, 0.19f, 0.66f, 0.05f, Ink);
        p.RoundRect(0.59f, 0.17f, 0.19f, 0.66f, 0.05f, Ink);
    }

    private static void Play(IconPainter p) => p.Triangle(V(0.3f, 0.15f), V(0.3f, 0.85f), V(0.86f, 0.5f), Ink);

    /// <summary>A shafted arrow pointing along <paramref name="d"/> (a unit axis).</summary>
    private static void Arrow(IconPainter p, Vector2 d)
    {
        // A quarter turn of d, so that one set of numbers serves all four directions. For up, d =
        // (0, -1) gives n = (1, 0), and the tip P(0.4, 0) lands at (0.5, 0.1).
        var n = new Vector2(-d.Y, d.X);
        var c = new Vector2(0.5f, 0.5f);
        Vector2 P(float along, float across) => c + d * along + n * across;
        // The shaft runs to 0.02 while the head starts at -0.02; the overlap keeps a gap from
        // showing between them.
        p.Quad(P(-0.38f, -0.1f), P(0.02f, -0.1f), P(0.02f, 0.1f), P(-0.38f, 0.1f), Ink);
        p.Triangle(P(0.4f, 0f), P(-0.02f, -0.34f), P(-0.02f, 0.34f), Ink);
    }

    private static void Arrows(IconPainter p)
    {
        p.Triangle(V(0.06f, 0.5f), V(0.36f, 0.22f), V(0.36f, 0.78f), Ink);
        p.Triangle(V(0.94f, 0.5f), V(0.64f, 0.22f), V(0.64f, 0.78f), Ink);
        p.Rect(0.34f, 0.42f, 0.32f, 0.16f, Ink);
    }

    private static void Pedal(IconPainter p)
    {
        p.RoundRect(0.28f, 0.08f, 0.44f, 0.84f, 0.1f, Ink);
        for (int i = 0; i < 5; i++)
        {
            // Grooves run from 0.22 to 0.78, centred on the pedal, whose body spans 0.08 to 0.92.
            float y = 0.22f + i * 0.14f;
            p.Line(V(0.38f, y), V(0.62f, y), 0.045f, Cut);
        }
    }

    private static void Brake(IconPainter p)
    {
        p.RoundRect(0.12f, 0.26f, 0.76f, 0.48f, 0.1f, Ink);
        for (int i = 0; i < 5; i++)
        {
            float x = 0.26f + i * 0.12f;
            p.Line(V(x, 0.36f), V(x, 0.64f), 0.045f, Cut);
        }
    }

    private static void SteeringWheel(IconPainter p)
    {
        p.Ring(0.5f, 0.5f, 0.33f, 0.44f, 0f, 360f, Ink);
        p.Circle(0.5f, 0.54f, 0.11f, Ink);
        // The spokes start within the ring's band (0.06 to 0.17 on the left) and meet in the hub,
        // so their round ends are hidden.
        p.Line(V(0.1f, 0.5f), V(0.5f, 0.56f), 0.1f, Ink);
        p.Line(V(0.9f, 0.5f), V(0.5f, 0.56f), 0.1f, Ink);
        p.Line(V(0.5f, 0.56f), V(0.5f, 0.9f), 0.1f, Ink);
    }

    private static void Tilt(IconPainter p)
    {
        var c = new Vector2(0.5f, 0.5f);
        // With y down, a negative angle turns the shape counter-clockwise on screen: the top
        // edge's middle, R(0, -0.32), moves to about (0.39, 0.20).
        float a = -20f * MathF.PI / 180f;
        Vector2 R(float x, float y) => c + new Vector2(x * MathF.Cos(a) - y * MathF.Sin(a), x * MathF.Sin(a) + y * MathF.Cos(a));
        p.Quad(R(-0.18f, -0.32f), R(0.18f, -0.32f), R(0.18f, 0.32f), R(-0.18f, 0.32f), Ink);
        p.Quad(R(-0.13f, -0.24f), R(0.13f, -0.24f), R(0.13f, 0.2f), R(-0.13f, 0.2f), Cut);
        p.Circle(R(0f, 0.26f).X, R(0f, 0.26f).Y, 0.025f, Cut);
        // The two arcs lie 180 degrees apart, one at the upper left and one at the lower right.
        p.Ring(0.5f, 0.5f, 0.4f, 0.46f, 195f, 245f, Ink);
        p.Ring(0.5f, 0.5f, 0.4f, 0.46f, 15f, 65f, Ink);
    }

    private static void Headlights(IconPainter p)
    {
        p.Sector(0.6f, 0.5f, 0.3f, -90f, 90f, Ink);
        // Reaches 0.01 past the half disc's flat side at x = 0.6, so the two join without a seam.
        p.Rect(0.5f, 0.2f, 0.11f, 0.6f, Ink);
        for (int i = 0; i < 4; i++)
        {
            float y = 0.26f + i * 0.16f;
            p.Line(V(0.08f, y + 0.03f), V(0.4f, y), 0.07f, Ink);
        }
    }

    /// <summary>The lamp without its beams, struck through.</summary>
    private static void HeadlightsOff(IconPainter p)
    {
        p.Sector(0.6f, 0.5f, 0.3f, -90f, 90f, Ink);
        p.Rect(0.5f, 0.2f, 0.11f, 0.6f, Ink);
        p.Line(V(0.14f, 0.14f), V(0.9f, 0.86f), 0.09f, Ink);
    }

    private static void Speaker(IconPainter p, bool on)
    {
        p.Rect(0.1f, 0.37f, 0.15f, 0.26f, Ink);
        p.Quad(V(0.24f, 0.37f), V(0.46f, 0.17f), V(0.46f, 0.83f), V(0.24f, 0.63f), Ink);
        if (on)
        {
            p.Ring(0.47f, 0.5f, 0.14f, 0.2f, -50f, 50f, Ink);
            p.Ring(0.47f, 0.5f, 0.27f, 0.33f, -55f, 55f, Ink);
        }
        else
        {
            p.Line(V(0.6f, 0.36f), V(0.86f, 0.64f), 0.08f, Ink);
            p.Line(V(0.6f, 0.64f), V(0.86f, 0.36f), 0.08f, Ink);
        }
    }

    private static void Lock(IconPainter p)
    {
        // Angles grow clockwise from +x, so 180 to 360 passes through the top and gives the upper
        // half. The two rectangles below continue the band's ends (0.26 to 0.35 and 0.65 to 0.74)
        // down into the body.
        p.Ring(0.5f, 0.42f, 0.15f, 0.24f, 180f, 360f, Ink);
        p.Rect(0.26f, 0.41f, 0.09f, 0.08f, Ink);
        p.Rect(0.65f, 0.41f, 0.09f, 0.08f, Ink);
        p.RoundRect(0.18f, 0.46f, 0.64f, 0.46f, 0.08f, Ink);
        p.Circle(0.5f, 0.63f, 0.065f, Cut);
        p.Rect(0.472f, 0.65f, 0.056f, 0.14f, Cut);
    }

    private static void Coin(IconPainter p)
    {
        p.Circle(0.5f, 0.5f, 0.44f, GoldDark);
        // Sits 0.03 higher than the dark disc, leaving a rim of 0.07 at the bottom but 0.01 at the
        // top, which reads as thickness.
        p.Circle(0.5f, 0.47f, 0.4f, Gold);
        p.Ring(0.5f, 0.47f, 0.29f, 0.33f, 0f, 360f, GoldDark);
        p.Star(0.5f, 0.49f, 0.19f, 0.085f, GoldDark);
    }

    private static void Home(IconPainter p)
    {
        p.Triangle(V(0.5f, 0.1f), V(0.06f, 0.5f), V(0.94f, 0.5f), Ink);
        p.Rect(0.2f, 0.48f, 0.6f, 0.4f, Ink);
        p.Rect(0.42f, 0.62f, 0.16f, 0.26f, Cut);
    }

    private static void Replay(IconPainter p)
    {
        const float inner = 0.23f, outer = 0.34f, end = 320f;
        p.Ring(0.5f, 0.5f, inner, outer, 40f, end, Ink);
        // The arrowhead is built from the arc's end angle, so changing end moves both together. At
        // 320 degrees the band's middle is near (0.72, 0.32), and the tangent, pointing the way
        // angles grow, puts the tip near (0.83, 0.45).
        float t = end * MathF.PI / 180f, mid = (inner + outer) * 0.5f;
        var radial = new Vector2(MathF.Cos(t), MathF.Sin(t));
        var tangent = new Vector2(-MathF.Sin(t), MathF.Cos(t));
        var at = new Vector2(0.5f, 0.5f) + radial * mid;
        p.Triangle(at + tangent * 0.17f, at + radial * 0.15f - tangent * 0.02f, at - radial * 0.15f - tangent * 0.02f, Ink);
    }

    private static void Next(IconPainter p)
    {
        p.Triangle(V(0.16f, 0.16f), V(0.16f, 0.84f), V(0.66f, 0.5f), Ink);
        p.RoundRect(0.68f, 0.16f, 0.15f, 0.68f, 0.04f, Ink);
    }

    private static void Close(IconPainter p)
    {
        p.Line(V(0.22f, 0.22f), V(0.78f, 0.78f), 0.14f, Ink);
        p.Line(V(0.22f, 0.78f), V(0.78f, 0.22f), 0.14f, Ink);
    }

    private static void Check(IconPainter p)
    {
        p.Line(V(0.16f, 0.52f), V(0.4f, 0.76f), 0.14f, Ink);
        // Starts where the first stroke ends; the round line ends fill the corner.
        p.Line(V(0.4f, 0.76f), V(0.84f, 0.26f), 0.14f, Ink);
    }

    private static void Menu(IconPainter p)
    {
        for (int i = 0; i < 3; i++) p.RoundRect(0.14f, 0.2f + i * 0.25f, 0.72f, 0.11f, 0.05f, Ink);
    }

    private static void Video(IconPainter p)
    {
        p.RoundRect(0.06f, 0.24f, 0.62f, 0.52f, 0.08f, Ink);
        p.Triangle(V(0.66f, 0.5f), V(0.94f, 0.26f), V(0.94f, 0.74f), Ink);
        p.Triangle(V(0.28f, 0.36f), V(0.28f, 0.64f), V(0.48f, 0.5f), Cut);
    }

    private static void Truck(IconPainter p)
    {
        p.RoundRect(0.04f, 0.22f, 0.58f, 0.44f, 0.04f, Ink);
        p.RoundRect(0.64f, 0.34f, 0.3f, 0.32f, 0.06f, Ink);
        p.Rect(0.72f, 0.39f, 0.14f, 0.1f, Cut);
        // Two wheels under the load box and one under the cab. Their tops, at 0.63, overlap the
        // bodies, which end at 0.66.
        foreach (float x in stackalloc float[] { 0.2f, 0.42f, 0.78f })
        {
            p.Circle(x, 0.74f, 0.11f, Ink);
            p.Circle(x, 0.74f, 0.045f, Cut);
        }
    }
}
