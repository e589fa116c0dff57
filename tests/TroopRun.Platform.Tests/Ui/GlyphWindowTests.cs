/*
 * Opens a real window, draws sample lines twice in each frame and compares the two halves of a
 * screenshot pixel by pixel. WindowHost.Run drives the SideBySide game, whose overlay calls raylib
 * for the left half and UiRenderer for the right; the test then loads the saved image and counts
 * the differences. The test is skipped where no window can be opened.
 */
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
    /// <summary>
    /// Half is both the shift of the second copy and the bound of the comparison, so a line wider
    /// than 480 pixels would run into the other half and spoil the result.
    /// </summary>
    private const int Width = 960, Height = 360, Half = Width / 2;

    /// <summary>
    /// The sizes lie on both sides of the 32 the font is loaded at, so the atlas is scaled down and
    /// up. The snowman is outside the default character set loaded for the font, so both ways must
    /// fall back to the same glyph.
    /// </summary>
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
            // The frame limit makes the run end by itself.
            var options = new HostOptions { MaxFrames = 3, ConsoleLog = false, WindowWidth = Width, WindowHeight = Height, ScreenshotPath = shot };
            using var session = HostSession.InMemory();
            Assert.Equal(0, WindowHost.Run(new SideBySide(), options, session));
            // Errors that are only logged would leave the exit code at 0, so the log is checked as
            // well.
            Assert.Equal(0, session.Log.ErrorCount);

            var image = Raylib.LoadImage(shot);
            // The image lives in native memory, which the garbage collector does not free, so it
            // is unloaded even when an assertion throws.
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
                // Two blank halves would also be equal, so this proves that text was drawn before
                // the count of differences means anything.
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

    /// <summary>The game's own UI font, from the checkout this test was built in.</summary>
    private static string GameFont()
    {
        // Climbs from the test's output folder towards the root until a parent holds the font
        // under src/TroopRun.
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
            // The scene stays empty, since all the drawing happens in the overlay.
            engine.Scenes.Register(0, "glyphs", _ => { });
            Graphics.For(engine).Overlays.Add(() => Draw(engine));
        }

        private void Draw(Engine engine)
        {
            // The font is loaded on the first draw because loading uploads the atlas as a texture,
            // which needs an open window.
            if (ui == null)
            {
                ui = new UiRenderer(engine.Log);
                font = Raylib.LoadFontEx(GameFont(), 32, null, 0);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            }
            var colour = new Color(240, 236, 220, 230);
            foreach (var (text, size, at) in Lines)
            {
                // DrawTextEx reads a C string, so the terminating zero has to be added by hand;
                // the same bytes then go to both renderers.
                var bytes = Encoding.UTF8.GetBytes(text + "\0");
                unsafe
                {
                    fixed (byte* p = bytes) Raylib.DrawTextEx(font, (sbyte*)p, at, size, 0f, colour);
                }
                // The shift is a whole number of pixels, so a start such as 9.4142 keeps its
                // fraction and both copies sample the atlas at the same points.
                ui.DrawLine(font, bytes, at + new Vector2(Half, 0f), size, 0f, colour);
            }
        }
    }
}
