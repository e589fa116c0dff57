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
                if (outlinePx > 0f) DrawOutline(font, glyphs, at, outlinePx, text.OutlineColor.A, outline);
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
    private int[] glyphSlot = new int[64];
    private float lineScale = 1f, lineMargin;
    private readonly Dictionary<(uint Texture, int Size, int Glyphs), Dictionary<int, int>> glyphIndices = new();

    /// <summary>Lays out one line (UTF-8, up to its first zero byte) from its origin, as raylib's
    /// <c>DrawTextEx</c> does: each visible glyph's atlas rectangle and its place; returns how many.</summary>
    private int PlaceGlyphs(Font font, ReadOnlySpan<byte> utf8, float size, float spacing)
    {
        float scale = size / font.BaseSize;
        float margin = MathF.Min(GlyphMargin, font.GlyphPadding);
        lineScale = scale;
        lineMargin = margin;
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
                    Array.Resize(ref glyphSlot, n * 2);
                }
                glyphSlot[n] = index;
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

    /// <summary>One outlined line of a loaded font: outline, then face, as <see cref="Text"/> draws it.</summary>
    internal void DrawOutlinedLine(Font font, ReadOnlySpan<byte> utf8, Vector2 at, float size, float outlinePx, Raylib_cs.Color outline, Raylib_cs.Color face)
    {
        int count = PlaceGlyphs(font, utf8, size, 0f);
        DrawOutline(font, count, at, outlinePx, outline.A, outline);
        DrawGlyphs(font, count, at, face);
    }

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

    // ---- outlines ----
    //
    // An outline was eight copies of the line offset around it in the outline's colour. It is now
    // one quad a glyph from an outline atlas: each glyph's coverage (the glyph images raylib keeps
    // with a loaded font), sampled as the eight copies sample it and blended as they blend
    // (1 - prod(1 - alpha * a_i)), in a cell grown by the outline's reach. An atlas is made per
    // font, reach (texels of the font's atlas, a sixteenth apart) and outline alpha, on a worker
    // thread the first time that outline shows; until it is ready the line draws the eight copies.

    private static readonly Vector2[] outlineDirections =
    {
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    };

    /// <summary>Outline atlases kept at most; past it a new outline draws the eight copies.</summary>
    private const int MaxOutlineAtlases = 24;

    /// <summary>One outline atlas: made on the thread pool from the glyph images raylib keeps with
    /// a loaded font (the atlas's own texels, in native memory that lives as long as the font),
    /// then uploaded by the frame that finds it done.</summary>
    private sealed class OutlineAtlas : IThreadPoolWorkItem
    {
        public Texture2D Texture;
        public OutlineCells? Cells;
        public bool Failed;
        private Font font;
        private float reach;
        private byte alpha;
        private volatile int state; // 0 idle or uploaded, 1 being made, 2 made
        private OutlineCells? made;
        public string? Error;

        public bool Made => state == 2;
        public bool Busy => state == 1;

        /// <summary>Makes the atlas on the thread pool, or here and now.</summary>
        public void Start(Font font, float reach, byte alpha, bool now)
        {
            this.font = font;
            this.reach = reach;
            this.alpha = alpha;
            state = 1;
            if (now) Execute();
            else ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        }

        public void Execute()
        {
            try
            {
                made = BuildOutline(font, reach, alpha);
            }
            catch (Exception e)
            {
                Error = e.Message;
            }
            state = 2;
        }

        /// <summary>What the worker made (null on failure), once.</summary>
        public OutlineCells? Take()
        {
            var cells = made;
            made = null;
            state = 0;
            return cells;
        }
    }

    /// <summary>The grown cell of every glyph slot and the atlas's gray-alpha texels (dropped once uploaded).</summary>
    internal sealed class OutlineCells(RlRect[] cells, int grow, int width, int height, byte[] texels)
    {
        public RlRect[] Cells { get; } = cells;
        public int Grow { get; } = grow;
        public int Width { get; } = width;
        public int Height { get; } = height;
        public byte[]? Texels { get; set; } = texels;
    }

    /// <summary>Outline texels per font atlas texel along each axis. Filtering a coarser outline
    /// rounds its edges off where the copies' diagonal offsets fall between texels (up to a fifth
    /// of the outline's alpha on a scaled line); at two it stays within a few levels.</summary>
    internal const int OutlineDensity = 2;

    /// <summary>The outline's texel centres sit this far (in font atlas texels) before the finer
    /// grid's own, on the font atlas's texel centres and halfway between: a line drawn at the
    /// atlas's size samples the outline exactly where the copies sampled the glyphs.</summary>
    private const float OutlineShift = 0.5f / OutlineDensity;

    private readonly Dictionary<(uint Texture, int Reach, byte Alpha), OutlineAtlas> outlineAtlases = new(MaxOutlineAtlases);
    private readonly Stack<OutlineAtlas> spareOutlineAtlases = MakeSpareAtlases();
    private float lastOutlineUpload = float.NaN;
    private OutlineAtlas? building;

    private static Stack<OutlineAtlas> MakeSpareAtlases()
    {
        var spare = new Stack<OutlineAtlas>(MaxOutlineAtlases);
        for (int i = 0; i < MaxOutlineAtlases; i++) spare.Push(new OutlineAtlas());
        return spare;
    }

    /// <summary>Builds outline atlases on the calling thread, for tests that look at the first frame.</summary>
    internal bool BuildOutlinesNow { get; set; }

    /// <summary>Outline atlases made and uploaded so far.</summary>
    internal int OutlineAtlasesMade { get; private set; }

    /// <summary>The line's outline, <paramref name="outlinePx"/> window pixels wide, in
    /// <paramref name="tint"/> whose alpha is <paramref name="baseAlpha"/> before any fade.</summary>
    private void DrawOutline(Font font, int count, Vector2 at, float outlinePx, byte baseAlpha, Raylib_cs.Color tint)
    {
        if (baseAlpha == 0 || tint.A == 0) return;
        var atlas = OutlineFor(font, outlinePx / lineScale, baseAlpha);
        if (atlas == null)
        {
            foreach (var d in outlineDirections) DrawGlyphs(font, count, at + d * outlinePx, tint);
            return;
        }
        // The atlas holds the outline's own alpha; a fade scales it.
        var face = new Raylib_cs.Color(tint.R, tint.G, tint.B, (byte)Math.Min(255, (tint.A * 255 + baseAlpha / 2) / baseAlpha));
        var cells = atlas.Cells!;
        float grow = (cells.Grow + OutlineShift - lineMargin) * lineScale, size = lineScale / OutlineDensity;
        for (int i = 0; i < count; i++)
        {
            var cell = cells.Cells[glyphSlot[i]];
            var p = glyphPlace[i];
            var dst = new RlRect(at.X + p.X - grow, at.Y + p.Y - grow, cell.Width * size, cell.Height * size);
            Raylib.DrawTexturePro(atlas.Texture, cell, dst, Vector2.Zero, 0f, face);
        }
    }

    /// <summary>The outline atlas for a font and reach, or null while it is being made (or
    /// cannot be): nothing allocated on the frame's thread after the renderer is made.</summary>
    private OutlineAtlas? OutlineFor(Font font, float reach, byte alpha)
    {
        var key = (font.Texture.Id, (int)MathF.Round(reach * 16f), alpha);
        if (!outlineAtlases.TryGetValue(key, out var atlas))
        {
            if (spareOutlineAtlases.Count == 0 || key.Item2 <= 0 || !HasGlyphImages(font)) return null;
            // One atlas in the making at a time: the worker takes one core from the renderer's
            // threads, not one for each outline a new screen shows at once.
            if (building is { Busy: true }) return null;
            atlas = spareOutlineAtlases.Pop();
            building = atlas;
            outlineAtlases[key] = atlas;
            atlas.Start(font, key.Item2 / 16f, alpha, now: BuildOutlinesNow);
        }
        if (atlas.Cells != null) return atlas;
        if (atlas.Failed || !atlas.Made) return null;
        // One upload a frame, so a screen with several new outlines spreads them out.
        if (Time == lastOutlineUpload && !BuildOutlinesNow) return null;
        lastOutlineUpload = Time;
        var cells = atlas.Take();
        if (cells?.Texels is not { } texels)
        {
            atlas.Failed = true;
            log.Warning($"UI: cannot make a text outline ({atlas.Error ?? "no glyphs"}); drawing it from copies");
            return null;
        }
        fixed (byte* data = texels)
        {
            var image = new Raylib_cs.Image { Data = data, Width = cells.Width, Height = cells.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            atlas.Texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(atlas.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(atlas.Texture, TextureWrap.Clamp);
        cells.Texels = null;
        atlas.Cells = cells;
        OutlineAtlasesMade++;
        return atlas;
    }

    /// <summary>Whether raylib kept the font's glyph images as pieces of its atlas (gray and
    /// alpha, each its rectangle's size), which the outline is made from.</summary>
    private static bool HasGlyphImages(Font font)
    {
        if (font.GlyphCount <= 0 || font.Glyphs == null || font.Recs == null) return false;
        var first = font.Glyphs[0].Image;
        return first.Format == PixelFormat.UncompressedGrayAlpha && first.Width == (int)font.Recs[0].Width && first.Height == (int)font.Recs[0].Height;
    }

    /// <summary>The outline atlas of a loaded font's glyphs (any thread: it reads the glyph images).</summary>
    private static OutlineCells BuildOutline(Font font, float reach, byte alpha)
    {
        int count = font.GlyphCount;
        var boxes = new RlRect[count];
        int total = 0;
        for (int i = 0; i < count; i++)
        {
            var image = font.Glyphs[i].Image;
            bool usable = image.Data != null && image.Format == PixelFormat.UncompressedGrayAlpha;
            int w = usable ? image.Width : 0, h = usable ? image.Height : 0;
            boxes[i] = new RlRect(total, 0, w, h);
            total += w * h;
        }
        // The glyphs' alpha side by side in one row of boxes: box i's texels start at its X.
        var coverage = new byte[Math.Max(1, total)];
        for (int i = 0; i < count; i++)
        {
            var image = font.Glyphs[i].Image;
            int start = (int)boxes[i].X, n = (int)boxes[i].Width * (int)boxes[i].Height;
            var texels = (byte*)image.Data;
            for (int t = 0; t < n; t++) coverage[start + t] = texels[t * 2 + 1];
        }
        return BuildOutline(coverage, boxes, reach, alpha);
    }

    /// <summary>Outline cells for the glyphs at <paramref name="boxes"/> of an atlas whose alpha is
    /// <paramref name="coverage"/>: what the eight copies at <paramref name="reach"/> texels,
    /// sampled bilinearly and drawn at <paramref name="alpha"/>, leave at each texel centre.</summary>
    internal static OutlineCells BuildOutline(byte[] coverage, RlRect[] boxes, float reach, byte alpha)
    {
        // Far enough that a cell's outer ring is clear, so its quad's filtering reads nothing more.
        int grow = (int)MathF.Ceiling(reach) + 2;
        const int gap = 1;
        var order = new int[boxes.Length];
        long area = 0;
        int widest = 1;
        for (int i = 0; i < boxes.Length; i++)
        {
            order[i] = i;
            int cw = ((int)boxes[i].Width + 2 * grow) * OutlineDensity, ch = ((int)boxes[i].Height + 2 * grow) * OutlineDensity;
            area += (long)(cw + gap) * (ch + gap);
            widest = Math.Max(widest, cw + gap);
        }
        Array.Sort(order, (a, b) => boxes[b].Height.CompareTo(boxes[a].Height));
        int atlasWidth = Math.Max(widest, (int)MathF.Ceiling(MathF.Sqrt(area) * 1.1f));
        atlasWidth = (atlasWidth + 3) & ~3;

        var cells = new RlRect[boxes.Length];
        int x = 0, y = 0, row = 0;
        foreach (int i in order)
        {
            int cw = ((int)boxes[i].Width + 2 * grow) * OutlineDensity, ch = ((int)boxes[i].Height + 2 * grow) * OutlineDensity;
            if (x + cw > atlasWidth) { x = 0; y += row + gap; row = 0; }
            cells[i] = new RlRect(x, y, cw, ch);
            x += cw + gap;
            row = Math.Max(row, ch);
        }
        int atlasHeight = Math.Max(1, y + row);
        var texels = new byte[atlasWidth * atlasHeight * 2];
        for (int t = 0; t < texels.Length; t += 2) texels[t] = 255;
        var padded = new float[64];

        float a = alpha / 255f;
        Span<Vector2> offsets = stackalloc Vector2[outlineDirections.Length];
        for (int k = 0; k < offsets.Length; k++) offsets[k] = outlineDirections[k] * reach;
        for (int i = 0; i < boxes.Length; i++)
        {
            var box = boxes[i];
            int bx = (int)box.X, bw = (int)box.Width, bh = (int)box.Height;
            if (bw <= 0 || bh <= 0) continue;
            var cell = cells[i];
            // The glyph's coverage with a clear ring around it, so a filtered read needs no bounds.
            int pw = bw + 2, ph = bh + 2;
            if (padded.Length < pw * ph) padded = new float[pw * ph * 2];
            Array.Clear(padded, 0, pw * ph);
            for (int py = 0; py < bh; py++)
                for (int px = 0; px < bw; px++)
                    padded[(py + 1) * pw + px + 1] = coverage[bx + py * bw + px] / 255f;
            for (int j = 0; j < (int)cell.Height; j++)
                for (int k = 0; k < (int)cell.Width; k++)
                {
                    // The texel's centre in the glyph box's texels.
                    float u = (k + 0.5f) / OutlineDensity - grow - OutlineShift, v = (j + 0.5f) / OutlineDensity - grow - OutlineShift;
                    float clear = 1f;
                    foreach (var o in offsets)
                        clear *= 1f - a * Sample(padded, pw, ph, u - o.X, v - o.Y);
                    int at = (((int)cell.Y + j) * atlasWidth + (int)cell.X + k) * 2 + 1;
                    texels[at] = (byte)Math.Clamp((int)MathF.Round((1f - clear) * 255f), 0, 255);
                }
        }
        return new OutlineCells(cells, grow, atlasWidth, atlasHeight, texels);
    }

    /// <summary>A glyph's coverage (0-1) at a point in its box's texels, filtered as the GPU
    /// filters it; clear outside the box. <paramref name="padded"/> holds the box's coverage with
    /// one clear texel around it, <paramref name="pw"/> by <paramref name="ph"/>.</summary>
    private static float Sample(float[] padded, int pw, int ph, float u, float v)
    {
        // Texel (x, y) of the box is padded (x + 1, y + 1); its centre is at (x + 0.5, y + 0.5).
        float fx = u + 0.5f, fy = v + 0.5f;
        if (fx <= 0f || fy <= 0f || fx >= pw - 1 || fy >= ph - 1) return 0f;
        int x0 = (int)fx, y0 = (int)fy;
        float wx = fx - x0, wy = fy - y0;
        int at = y0 * pw + x0;
        float top = padded[at] + (padded[at + 1] - padded[at]) * wx;
        float bottom = padded[at + pw] + (padded[at + pw + 1] - padded[at + pw]) * wx;
        return top + (bottom - top) * wy;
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
