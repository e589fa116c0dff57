using System.Drawing;
using System.Numerics;
using Raylib_cs;
using RlRect = Raylib_cs.Rectangle;

namespace TroopRun.Platform.Ui;

/// <summary>
/// The raylib side of the UI: shapes, text, icons and textures in window pixels. Made by the
/// first <see cref="UiSystem.Draw"/>, so only with a window; fonts load at the pixel sizes asked
/// for, in a few steps, the first time each is needed.
/// </summary>
internal sealed unsafe class UiRenderer
{
    public const string BoldFontFile = "Assets/Fonts/RobotoCondensed-Bold.ttf";
    public const string RegularFontFile = "Assets/Fonts/Roboto-Regular.ttf";

    private static readonly int[] sizeSteps = { 16, 20, 24, 32, 40, 48, 64, 80, 96, 128, 160 };
    private static readonly int[] codepoints = BuildCodepoints();

    private readonly Log log;
    private readonly Dictionary<int, Font> fonts = new();
    private readonly bool[] fontMissing = new bool[2];
    private readonly Painter painter;

    public UiRenderer(Log log)
    {
        this.log = log;
        painter = new Painter();
    }

    /// <summary>Unscaled seconds, for the focus ring's pulse.</summary>
    public float Time { get; set; }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x00D7 });
        return list.Distinct().ToArray();
    }

    private static Raylib_cs.Color C(UiColor c) => new(c.R, c.G, c.B, c.A);

    private static RlRect R(RectangleF r) => new(r.X, r.Y, r.Width, r.Height);

    // ---- shapes ----

    public void RoundedRect(RectangleF rect, float radius, UiColor color, UiColor? bottom)
    {
        if (rect.Width <= 0f || rect.Height <= 0f) return;
        float r = MathF.Min(radius, MathF.Min(rect.Width, rect.Height) * 0.5f);
        if (bottom is not { } b || b == color)
        {
            if (color.A == 0) return;
            if (r < 0.5f) Raylib.DrawRectangleRec(R(rect), C(color));
            else Raylib.DrawRectangleRounded(R(rect), 2f * r / MathF.Min(rect.Width, rect.Height), 0, C(color));
            return;
        }
        GradientRounded(rect, r, color, b);
    }

    /// <summary>A rounded rectangle whose colour runs from <paramref name="top"/> to
    /// <paramref name="bottom"/>: a fan of triangles with a colour at every corner point.</summary>
    private static void GradientRounded(RectangleF rect, float r, UiColor top, UiColor bottom)
    {
        int segments = r < 0.5f ? 0 : Math.Clamp((int)(r * 0.5f), 3, 16);
        int count = 4 * (segments + 1);
        Span<Vector2> points = stackalloc Vector2[count];
        var centers = new Vector4(rect.X + r, rect.Right - r, rect.Y + r, rect.Bottom - r);
        int n = 0;
        for (int corner = 0; corner < 4; corner++)
        {
            // Clockwise on screen from the top-right corner: TR, BR, BL, TL.
            float cx = corner is 0 or 1 ? centers.Y : centers.X;
            float cy = corner is 1 or 2 ? centers.W : centers.Z;
            float start = -90f + corner * 90f;
            for (int i = 0; i <= segments; i++)
            {
                float a = (start + 90f * (segments == 0 ? 0 : (float)i / segments)) * MathF.PI / 180f;
                points[n++] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
            }
        }
        var center = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
        Rlgl.CheckRenderBatchLimit(3 * count);
        Rlgl.Begin((int)DrawMode.Triangles);
        for (int i = 0; i < count; i++)
        {
            // Clockwise points make counter-clockwise triangles when taken in reverse.
            Vertex(center, rect, top, bottom);
            Vertex(points[(i + 1) % count], rect, top, bottom);
            Vertex(points[i], rect, top, bottom);
        }
        Rlgl.End();
    }

    private static void Vertex(Vector2 p, RectangleF rect, UiColor top, UiColor bottom)
    {
        var c = UiColor.Lerp(top, bottom, (p.Y - rect.Y) / rect.Height);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>A border drawn inside <paramref name="rect"/>.</summary>
    public void RoundedBorder(RectangleF rect, float radius, float thickness, UiColor color)
    {
        if (color.A == 0 || rect.Width <= 2f * thickness || rect.Height <= 2f * thickness) return;
        var inner = RectangleF.Inflate(rect, -thickness, -thickness);
        float r = MathF.Max(0f, MathF.Min(radius - thickness, MathF.Min(inner.Width, inner.Height) * 0.5f));
        float roundness = r < 0.5f ? 0f : 2f * r / MathF.Min(inner.Width, inner.Height);
        Raylib.DrawRectangleRoundedLinesEx(R(inner), roundness, 0, thickness, C(color));
    }

    /// <summary>The keyboard focus around a control; <paramref name="dim"/> for one that ignores presses.</summary>
    public void FocusRing(RectangleF rect, float radius, float scale, bool dim)
    {
        float pulse = (0.75f + 0.25f * MathF.Sin(Time * 6f)) * (dim ? 0.5f : 1f);
        float grow = 6f * scale, glow = 4f * scale;
        var outer = RectangleF.Inflate(rect, grow, grow);
        RoundedBorder(RectangleF.Inflate(outer, glow, glow), radius + grow + glow, glow + 1f, UiPalette.Accent.WithAlpha(0.3f * pulse));
        RoundedBorder(outer, radius + grow, MathF.Max(2f, 4f * scale), UiPalette.AccentLight.WithAlpha(pulse));
    }

    // ---- pictures ----

    public void Sprite(Sprite sprite, RectangleF rect, UiColor tint, bool preserveAspect, float shadow)
    {
        if (rect.Width <= 0f || rect.Height <= 0f) return;
        if (sprite.Paint is { } paint)
        {
            var box = preserveAspect ? FitSquare(rect) : rect;
            if (shadow > 0f)
            {
                painter.Set(new RectangleF(box.X + shadow, box.Y + shadow, box.Width, box.Height), new UiColor(0, 0, 0, (byte)(tint.A * 0.45f)), silhouette: true);
                paint(painter);
            }
            painter.Set(box, tint, silhouette: false);
            paint(painter);
            return;
        }
        if (!TryTexture(sprite, out var texture)) return;
        var src = sprite.Region is { } region
            ? new RlRect(region.X, region.Y, region.Width, region.Height)
            : new RlRect(0, 0, texture.Width, texture.Height);
        var dst = rect;
        if (preserveAspect && src.Height > 0)
        {
            float aspect = src.Width / src.Height;
            float w = MathF.Min(rect.Width, rect.Height * aspect), h = w / aspect;
            dst = new RectangleF(rect.X + (rect.Width - w) * 0.5f, rect.Y + (rect.Height - h) * 0.5f, w, h);
        }
        Raylib.DrawTexturePro(texture, src, R(dst), Vector2.Zero, 0f, C(tint));
    }

    private static RectangleF FitSquare(RectangleF r)
    {
        float s = MathF.Min(r.Width, r.Height);
        return new RectangleF(r.X + (r.Width - s) * 0.5f, r.Y + (r.Height - s) * 0.5f, s, s);
    }

    private bool TryTexture(Sprite sprite, out Texture2D texture)
    {
        texture = default;
        if (sprite.Texture == null)
        {
            if (sprite.LoadFailed || sprite.TexturePath is not { } path) return false;
            try
            {
                sprite.Texture = Rendering.Texture.Load(path);
                sprite.Texture.Repeat = false;
                sprite.Texture.Mipmaps = false;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                sprite.LoadFailed = true;
                log.Warning($"UI: cannot load the picture '{path}': {e.Message}");
                return false;
            }
        }
        texture = sprite.Texture.Gpu();
        return texture.Id != 0;
    }

    // ---- text ----

    private Font FontFor(bool bold, float pixelSize, out bool real)
    {
        int step = sizeSteps[^1];
        foreach (int s in sizeSteps) if (s >= pixelSize) { step = s; break; }
        int key = step * 2 + (bold ? 1 : 0);
        if (fonts.TryGetValue(key, out var font)) { real = font.GlyphCount > 0 && font.BaseSize == step; return font; }
        string path = Path.Combine(AppContext.BaseDirectory, bold ? BoldFontFile : RegularFontFile);
        if (File.Exists(path))
        {
            font = Raylib.LoadFontEx(path, step, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(font) && font.GlyphCount > 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                fonts[key] = font;
                real = true;
                return font;
            }
        }
        if (!fontMissing[bold ? 1 : 0])
        {
            fontMissing[bold ? 1 : 0] = true;
            log.Warning($"UI: cannot load the font '{path}'; drawing with raylib's built-in font");
        }
        font = Raylib.GetFontDefault();
        fonts[key] = font;
        real = false;
        return font;
    }

    private static readonly Vector2[] outlineDirections =
    {
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    };

    public void Text(Text text, RectangleF rect, in UiLook look, float scale)
    {
        var lines = text.CachedLines;
        if (lines.Count == 0) return;
        float size = text.CachedSize;
        var font = FontFor(text.Bold, size, out bool real);
        float spacing = real ? 0f : size / 10f;
        float lineHeight = size * TextMetrics.LineSpacing;
        float block = size + (lines.Count - 1) * lineHeight;
        float y = text.VerticalAlign switch
        {
            TextVerticalAlign.Top => rect.Y,
            TextVerticalAlign.Bottom => rect.Bottom - block,
            _ => rect.Y + (rect.Height - block) * 0.5f,
        };
        var color = C(look.Foreground(text.Color));
        var shadow = C(look.Foreground(text.ShadowColor));
        var outline = C(look.Foreground(text.OutlineColor));
        float outlinePx = text.Outline > 0f ? MathF.Max(1f, text.Outline * scale) : 0f;
        var shadowOffset = text.ShadowOffset * scale;
        for (int i = 0; i < lines.Count; i++, y += lineHeight)
        {
            var (bytes, _) = lines[i];
            fixed (byte* p = bytes)
            {
                var s = (sbyte*)p;
                float width = Raylib.MeasureTextEx(font, s, size, spacing).X;
                float x = text.Align switch
                {
                    TextAlign.Left => rect.X,
                    TextAlign.Right => rect.Right - width,
                    _ => rect.X + (rect.Width - width) * 0.5f,
                };
                // Whole pixels keep the glyphs sharp.
                var at = new Vector2(MathF.Round(x), MathF.Round(y));
                if (!real)
                {
                    if (text.Shadow) Raylib.DrawTextEx(font, s, at + shadowOffset, size, spacing, shadow);
                    if (outlinePx > 0f)
                        foreach (var d in outlineDirections) Raylib.DrawTextEx(font, s, at + d * outlinePx, size, spacing, outline);
                    Raylib.DrawTextEx(font, s, at, size, spacing, color);
                    continue;
                }
                // The line's glyphs are placed once and drawn for each layer (shadow, outline, face).
                int glyphs = PlaceGlyphs(font, bytes, size, spacing);
                if (text.Shadow) DrawGlyphs(font, glyphs, at + shadowOffset, shadow);
                if (outlinePx > 0f)
                    foreach (var d in outlineDirections) DrawGlyphs(font, glyphs, at + d * outlinePx, outline);
                DrawGlyphs(font, glyphs, at, color);
            }
        }
    }

    // ---- glyphs ----
    //
    // Drawn as raylib draws a font's glyphs (the same positions, atlas texels and texture
    // filtering), but each glyph's quad reaches one texel past the glyph's box instead of the
    // atlas's whole padding (four texels). Bilinear filtering reads at most one texel past the box,
    // and the padding beyond is clear, so the quad's outer ring only ever blended nothing: the
    // picture is the same, with about half the pixels filled for text, ten times over for the HUD's
    // outlined and shadowed lines.

    /// <summary>Atlas texels of each glyph's padding that its quad still covers.</summary>
    internal const float GlyphMargin = 1f;

    /// <summary>raylib's default gap between lines of one string (its <c>textLineSpacing</c>).</summary>
    private const float RaylibLineSpacing = 2f;

    private RlRect[] glyphSource = new RlRect[64], glyphPlace = new RlRect[64];
    private readonly Dictionary<(uint Texture, int Size, int Glyphs), Dictionary<int, int>> glyphIndices = new();

    /// <summary>Lays out one line (UTF-8, up to its first zero byte) from its origin, as raylib's
    /// <c>DrawTextEx</c> does: each visible glyph's atlas rectangle and its place; returns how many.</summary>
    private int PlaceGlyphs(Font font, ReadOnlySpan<byte> utf8, float size, float spacing)
    {
        float scale = size / font.BaseSize;
        float margin = MathF.Min(GlyphMargin, font.GlyphPadding);
        var indices = GlyphIndices(font);
        float x = 0f, y = 0f;
        int n = 0;
        while (!utf8.IsEmpty && utf8[0] != 0)
        {
            int codepoint = System.Text.Rune.DecodeFromUtf8(utf8, out var rune, out int used) == System.Buffers.OperationStatus.Done ? rune.Value : '?';
            utf8 = utf8[Math.Max(1, used)..];
            if (codepoint == '\n')
            {
                y += size + RaylibLineSpacing;
                x = 0f;
                continue;
            }
            if (!indices.TryGetValue(codepoint, out int index) && !indices.TryGetValue('?', out index)) index = 0;
            var glyph = font.Glyphs[index];
            var box = font.Recs[index];
            if (codepoint != ' ' && codepoint != '\t')
            {
                if (n == glyphSource.Length)
                {
                    Array.Resize(ref glyphSource, n * 2);
                    Array.Resize(ref glyphPlace, n * 2);
                }
                glyphSource[n] = new RlRect(box.X - margin, box.Y - margin, box.Width + 2f * margin, box.Height + 2f * margin);
                glyphPlace[n] = new RlRect(x + glyph.OffsetX * scale - margin * scale, y + glyph.OffsetY * scale - margin * scale,
                    (box.Width + 2f * margin) * scale, (box.Height + 2f * margin) * scale);
                n++;
            }
            x += (glyph.AdvanceX == 0 ? box.Width * scale : glyph.AdvanceX * scale) + spacing;
        }
        return n;
    }

    /// <summary>One line of a loaded font at <paramref name="at"/>: the pixels raylib's
    /// <c>DrawTextEx</c> draws, from smaller quads.</summary>
    internal void DrawLine(Font font, ReadOnlySpan<byte> utf8, Vector2 at, float size, float spacing, Raylib_cs.Color tint) =>
        DrawGlyphs(font, PlaceGlyphs(font, utf8, size, spacing), at, tint);

    private void DrawGlyphs(Font font, int count, Vector2 at, Raylib_cs.Color tint)
    {
        for (int i = 0; i < count; i++)
        {
            var p = glyphPlace[i];
            Raylib.DrawTexturePro(font.Texture, glyphSource[i], new RlRect(at.X + p.X, at.Y + p.Y, p.Width, p.Height), Vector2.Zero, 0f, tint);
        }
    }

    /// <summary>Codepoint to glyph slot of a loaded font, made the first time the font draws.</summary>
    private Dictionary<int, int> GlyphIndices(Font font)
    {
        var key = (font.Texture.Id, font.BaseSize, font.GlyphCount);
        if (glyphIndices.TryGetValue(key, out var map)) return map;
        map = new Dictionary<int, int>(font.GlyphCount);
        for (int i = 0; i < font.GlyphCount; i++) map.TryAdd(font.Glyphs[i].Value, i);
        glyphIndices[key] = map;
        return map;
    }

    /// <summary>Icon shapes mapped from the unit square onto a box, tinted.</summary>
    private sealed class Painter : IconPainter
    {
        private RectangleF box;
        private UiColor tint;
        private bool silhouette;

        public void Set(RectangleF target, UiColor color, bool silhouette)
        {
            box = target;
            tint = color;
            this.silhouette = silhouette;
        }

        private Vector2 P(float x, float y) => new(box.X + x * box.Width, box.Y + y * box.Height);
        private Vector2 P(Vector2 v) => P(v.X, v.Y);
        private float S(float v) => v * MathF.Min(box.Width, box.Height);

        private Raylib_cs.Color Tint(UiColor c)
        {
            // The shadow pass draws every shape in the shadow colour, cut-outs excluded.
            if (silhouette) return c.A < 200 ? new Raylib_cs.Color(0, 0, 0, 0) : C(tint);
            return C(c.Multiply(tint));
        }

        public override void Rect(float x, float y, float width, float height, UiColor color)
        {
            var a = P(x, y);
            Raylib.DrawRectangleRec(new RlRect(a.X, a.Y, width * box.Width, height * box.Height), Tint(color));
        }

        public override void RoundRect(float x, float y, float width, float height, float radius, UiColor color)
        {
            var a = P(x, y);
            float w = width * box.Width, h = height * box.Height, r = S(radius);
            float roundness = Math.Clamp(2f * r / MathF.Max(0.001f, MathF.Min(w, h)), 0f, 1f);
            Raylib.DrawRectangleRounded(new RlRect(a.X, a.Y, w, h), roundness, 0, Tint(color));
        }

        public override void Circle(float cx, float cy, float radius, UiColor color) =>
            Raylib.DrawCircleV(P(cx, cy), S(radius), Tint(color));

        public override void Ring(float cx, float cy, float innerRadius, float outerRadius, float startAngle, float endAngle, UiColor color) =>
            Raylib.DrawRing(P(cx, cy), S(innerRadius), S(outerRadius), startAngle, endAngle, 0, Tint(color));

        public override void Sector(float cx, float cy, float radius, float startAngle, float endAngle, UiColor color) =>
            Raylib.DrawCircleSector(P(cx, cy), S(radius), startAngle, endAngle, 0, Tint(color));

        public override void Triangle(Vector2 a, Vector2 b, Vector2 c, UiColor color)
        {
            Vector2 pa = P(a), pb = P(b), pc = P(c);
            // raylib fills counter-clockwise triangles only (as seen on screen, y down).
            float cross = (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
            if (cross > 0f) (pb, pc) = (pc, pb);
            Raylib.DrawTriangle(pa, pb, pc, Tint(color));
        }

        // Window positions of a polyline's points and the ones kept; grown, never shrunk.
        private Vector2[] pixels = new Vector2[256];
        private int[] kept = new int[256];

        /// <summary>How far (window pixels) a left-out point may lie from the line drawn.</summary>
        internal const float PolylineTolerance = 0.25f;

        public override void Polyline(ReadOnlySpan<Vector2> points, float thickness, UiColor color)
        {
            if (points.Length < 2) return;
            var col = Tint(color);
            float t = S(thickness);
            if (pixels.Length < points.Length)
            {
                pixels = new Vector2[Math.Max(points.Length, pixels.Length * 2)];
                kept = new int[pixels.Length];
            }
            for (int i = 0; i < points.Length; i++) pixels[i] = P(points[i]);
            // Through the points the shape needs only: a route sampled every pixel or two is
            // mostly straight runs, and each joint is a disc of many thin triangles, all in the
            // few tiles of the screen the line crosses.
            int n = PolylineCorners.Find(pixels.AsSpan(0, points.Length), PolylineTolerance, kept);
            // Segments, with a small disc at each joint and round ends.
            for (int k = 0; k + 1 < n; k++) Raylib.DrawLineEx(pixels[kept[k]], pixels[kept[k + 1]], t, col);
            int sides = Math.Clamp((int)t, 6, 16);
            for (int k = 0; k < n; k++) Raylib.DrawCircleSector(pixels[kept[k]], t * 0.5f, 0f, 360f, sides, col);
        }

        public override void TexturedTriangle(Rendering.Texture texture, Vector2 a, Vector2 uvA, Vector2 b, Vector2 uvB, Vector2 c, Vector2 uvC, UiColor color)
        {
            Vector2 pa = P(a), pb = P(b), pc = P(c);
            // Counter-clockwise on screen, as raylib's own triangles.
            float cross = (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
            if (cross > 0f) { (pb, pc) = (pc, pb); (uvB, uvC) = (uvC, uvB); }
            var col = Tint(color);
            var gpu = texture.Gpu();
            // As raylib draws its own textured shapes: a quad whose last corner repeats the third.
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(gpu.Id);
            Rlgl.Begin((int)DrawMode.Quads);
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            Rlgl.TexCoord2f(uvA.X, uvA.Y); Rlgl.Vertex2f(pa.X, pa.Y);
            Rlgl.TexCoord2f(uvB.X, uvB.Y); Rlgl.Vertex2f(pb.X, pb.Y);
            Rlgl.TexCoord2f(uvC.X, uvC.Y); Rlgl.Vertex2f(pc.X, pc.Y);
            Rlgl.TexCoord2f(uvC.X, uvC.Y); Rlgl.Vertex2f(pc.X, pc.Y);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }

        public override void Line(Vector2 a, Vector2 b, float thickness, UiColor color)
        {
            var col = Tint(color);
            float t = S(thickness);
            Vector2 pa = P(a), pb = P(b);
            Raylib.DrawLineEx(pa, pb, t, col);
            if (col.A == 255)
            {
                Raylib.DrawCircleV(pa, t * 0.5f, col);
                Raylib.DrawCircleV(pb, t * 0.5f, col);
            }
        }
    }
}
