using System.Numerics;
using System.Text;
using Raylib_cs;
using TroopRun.Platform.Hosting;
using TroopRun.Platform.Rendering;
using TroopRun.Platform.Ui;

namespace TroopRun.Platform.Tests.Ui;

/// <summary>
/// The UI draws a font's glyphs from quads that stop one texel past each glyph's box, where raylib
/// covers the atlas's whole padding. The pixels must be raylib's own: the same lines are drawn both
/// ways, side by side, at sizes the atlas is scaled to and at the fractional offsets of an outline,
/// and the two halves of the saved frame compared.
/// </summary>
[Collection(WindowCollection.Name)]
public class GlyphWindowTests
{
    private const int Width = 960, Height = 360, Half = Width / 2;

    private static readonly (string Text, float Size, Vector2 At)[] Lines =
    [
        ("Now take the squad to the camp", 28f, new(8f, 12f)),
        ("317 m  DESTINATION  0:05", 20f, new(9.4142f, 60.4142f)),
        ("LEVEL 1 km/h Wgjy|}{", 40f, new(7f, 100.7f)),
        ("two\nlines, kerned: AV To", 24f, new(8.5f, 170f)),
        ("Unknown \u2603 glyph", 18f, new(8f, 270f)),
    ];

    [SkippableFact]
    [Trait("Category", "Window")]
    public void Glyphs_from_the_smaller_quads_are_the_pixels_raylib_draws()
    {
        var problem = WindowHost.DisplayProblem(Environment.GetEnvironmentVariable);
        Skip.If(problem != null, $"no display to open the window on: {problem}");
        var folder = Path.Combine(Path.GetTempPath(), "trooprun-glyphs-" + Guid.NewGuid().ToString("N"));
        try
        {
            var shot = Path.Combine(folder, "glyphs.png");
            var options = new HostOptions { MaxFrames = 3, ConsoleLog = false, WindowWidth = Width, WindowHeight = Height, ScreenshotPath = shot };
            using var session = HostSession.InMemory();
            Assert.Equal(0, WindowHost.Run(new SideBySide(), options, session));
            Assert.Equal(0, session.Log.ErrorCount);

            var image = Raylib.LoadImage(shot);
            try
            {
                Assert.Equal(Width, image.Width);
                int inked = 0, differing = 0;
                for (int y = 0; y < Height; y++)
                    for (int x = 0; x < Half; x++)
                    {
                        var a = Raylib.GetImageColor(image, x, y);
                        var b = Raylib.GetImageColor(image, x + Half, y);
                        if (a.R > 40) inked++;
                        if (a.R != b.R || a.G != b.G || a.B != b.B) differing++;
                    }
                Assert.True(inked > 2000, $"the lines were drawn ({inked} light pixels)");
                Assert.Equal(0, differing);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    private static readonly (string Text, float Size, Vector2 At, float Outline)[] Outlined =
    [
        ("Now take the squad to the camp", 28f, new(8f, 12f), 1.5f),
        ("317 m  DESTINATION  0:05", 20f, new(9f, 64f), 1f),
        ("LEVEL 1 km/h Wgjy|}{", 40f, new(7f, 104f), 3f),
        ("+1000 coins, kerned: AV To", 32f, new(8f, 170f), 2f),
        ("Tap to pick up the squad", 24f, new(8f, 230f), 2.25f),
        ("0:42  DRIVE  • 5/5", 30f, new(8f, 280f), 4f),
    ];

    /// <summary>The eight offsets an outline was drawn at, one copy of the line each.</summary>
    private static readonly Vector2[] OutlineCopies =
    [
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    ];

    /// <summary>
    /// An outline from one quad a glyph out of the outline atlas must look like the eight offset
    /// copies it replaces: the same lines, drawn both ways on a light ground, side by side.
    /// One filtered atlas is not eight filtered copies where a scaled line's diagonal offsets fall
    /// between texels, so a scattering of edge pixels may be some levels apart: the average stays
    /// under half a level, and the outline must be there (dark pixels).
    /// </summary>
    [SkippableFact]
    [Trait("Category", "Window")]
    public void An_outline_from_its_atlas_looks_like_the_eight_copies()
    {
        var problem = WindowHost.DisplayProblem(Environment.GetEnvironmentVariable);
        Skip.If(problem != null, $"no display to open the window on: {problem}");
        var folder = Path.Combine(Path.GetTempPath(), "trooprun-outlines-" + Guid.NewGuid().ToString("N"));
        try
        {
            var shot = Path.Combine(folder, "outlines.png");
            var options = new HostOptions { MaxFrames = 3, ConsoleLog = false, WindowWidth = Width, WindowHeight = Height, ScreenshotPath = shot };
            using var session = HostSession.InMemory();
            var warnings = new List<string>();
            session.Log.AddListener((level, line) => { if (level != LogLevel.Info && line.StartsWith("UI:")) warnings.Add(line); });
            var game = new OutlinesSideBySide();
            Assert.Equal(0, WindowHost.Run(game, options, session));
            Assert.Empty(warnings);
            // Every line's outline came from an atlas of its own (no two share a size and width).
            Assert.Equal(Outlined.Length, game.AtlasesMade);

            var image = Raylib.LoadImage(shot);
            try
            {
                int dark = 0, off = 0, worst = 0;
                long total = 0;
                for (int y = 0; y < Height; y++)
                    for (int x = 0; x < Half; x++)
                    {
                        var a = Raylib.GetImageColor(image, x, y);
                        var b = Raylib.GetImageColor(image, x + Half, y);
                        if (a.R < 100) dark++;
                        int d = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
                        worst = Math.Max(worst, d);
                        total += d;
                        if (d > 16) off++;
                    }
                Assert.True(dark > 3000, $"the outlines were drawn ({dark} dark pixels)");
                double mean = (double)total / (Half * Height);
                Assert.True(worst <= 40 && off <= 100 && mean <= 0.5, $"{off} pixels more than 16 levels apart, the worst {worst}, {mean:F2} levels on average");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The game's own UI font, from the checkout this test was built in.</summary>
    private static string GameFont()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "src", "TroopRun", UiRenderer.RegularFontFile);
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException("the game's font is not in this checkout", UiRenderer.RegularFontFile);
    }

    private sealed class SideBySide : IGame
    {
        private UiRenderer? ui;
        private Font font;

        public void Configure(Engine engine)
        {
            engine.Scenes.Register(0, "glyphs", _ => { });
            Graphics.For(engine).Overlays.Add(() => Draw(engine));
        }

        private void Draw(Engine engine)
        {
            if (ui == null)
            {
                ui = new UiRenderer(engine.Log);
                font = Raylib.LoadFontEx(GameFont(), 32, null, 0);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            }
            var colour = new Color(240, 236, 220, 230);
            foreach (var (text, size, at) in Lines)
            {
                var bytes = Encoding.UTF8.GetBytes(text + "\0");
                unsafe
                {
                    fixed (byte* p = bytes) Raylib.DrawTextEx(font, (sbyte*)p, at, size, 0f, colour);
                }
                ui.DrawLine(font, bytes, at + new Vector2(Half, 0f), size, 0f, colour);
            }
        }
    }

    private sealed class OutlinesSideBySide : IGame
    {
        private UiRenderer? ui;
        private Font font;

        public int AtlasesMade => ui?.OutlineAtlasesMade ?? 0;

        public void Configure(Engine engine)
        {
            engine.Scenes.Register(0, "outlines", _ => { });
            Graphics.For(engine).Overlays.Add(() => Draw(engine));
        }

        private void Draw(Engine engine)
        {
            if (ui == null)
            {
                ui = new UiRenderer(engine.Log) { BuildOutlinesNow = true };
                font = Raylib.LoadFontEx(GameFont(), 32, null, 0);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            }
            Raylib.DrawRectangle(0, 0, Width, Height, new Color(200, 214, 190, 255));
            var face = new Color(255, 250, 235, 255);
            var outline = new Color(16, 20, 8, 208);
            foreach (var (text, size, at, px) in Outlined)
            {
                var bytes = Encoding.UTF8.GetBytes(text + "\0");
                foreach (var d in OutlineCopies) ui.DrawLine(font, bytes, at + d * px, size, 0f, outline);
                ui.DrawLine(font, bytes, at, size, 0f, face);
                ui.DrawOutlinedLine(font, bytes, at + new Vector2(Half, 0f), size, px, outline, face);
            }
        }
    }
}
