using Image = Raylib_cs.Image;
using Raylib = Raylib_cs.Raylib;
using TroopRun.Platform.Hosting;
using TroopRun.Platform.Rendering;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Ui;

namespace TroopRun.Platform.Tests.RenderingTests;

/// <summary>
/// A 3D view drawn into a texture reaches the window under the UI: the UI is drawn first, onto a
/// cleared window, and the view is put under it. The picture must be the one the UI laid over the
/// view gives: a half-covering translucent red panel blends with the green view, an opaque blue
/// one hides it, and the uncovered view keeps its own colour. With a sun the UI is drawn between
/// the shadow map and the view; without one, after the view.
/// </summary>
[Collection(WindowCollection.Name)]
public class UiOverViewWindowTests
{
    private const int ShotFrame = 8;
    private static readonly Color32 ViewColour = new(0, 160, 0);

    [SkippableTheory]
    [Trait("Category", "Window")]
    [InlineData(0.5f, false, false)]   // drawn smaller and scaled up
    [InlineData(1f, true, false)]      // drawn full size and smoothed on its way
    [InlineData(0.5f, false, true)]    // with a shadow map
    public void The_ui_lies_over_a_view_drawn_into_a_texture_as_if_drawn_after_it(float scale, bool smoothed, bool sun)
    {
        using var run = WindowRun.Open("ui-over-view");
        var shot = run.File("ui-over-view.png");
        var game = new PanelsGame(shot, scale, smoothed, sun);
        run.Play(game, ShotFrame + 3);

        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.True(image.Width > 0, "the frame was saved");
            string how = game.UnderUi ? "the view under the UI" : "the view first (the window keeps no alpha)";
            int w = image.Width, h = image.Height;
            // Red at 128 of 255 over the view.
            AssertNear(Raylib.GetImageColor(image, w / 4, h * 3 / 4), 128, 80, 0, how, "the translucent panel over the view");
            AssertNear(Raylib.GetImageColor(image, w * 7 / 8, h / 8), 0, 0, 255, how, "the opaque panel");
            AssertNear(Raylib.GetImageColor(image, w * 3 / 4, h * 3 / 4), ViewColour.R, ViewColour.G, ViewColour.B, how, "the uncovered view");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static void AssertNear(Raylib_cs.Color c, int r, int g, int b, string how, string what)
    {
        const int Tolerance = 3;
        bool near = Math.Abs(c.R - r) <= Tolerance && Math.Abs(c.G - g) <= Tolerance && Math.Abs(c.B - b) <= Tolerance;
        Assert.True(near, $"{what} ({how}): ({c.R}, {c.G}, {c.B}) where ({r}, {g}, {b}) was expected");
    }

    private sealed class PanelsGame(string shot, float scale, bool smoothed, bool sun) : IGame
    {
        public bool UnderUi;

        public void Configure(Engine engine)
        {
            Graphics.For(engine).RenderScale = scale;
            Graphics.For(engine).AntiAliasing = smoothed;
            engine.Scenes.Register(0, "panels", scene =>
            {
                var camera = scene.Create("camera");
                camera.AddComponent(new Camera { Clear = CameraClear.SolidColor, BackgroundColor = ViewColour, FieldOfView = 60f });
                camera.AddComponent(new Shot { Path = shot, Game = this });
                if (sun) scene.Create("sun").AddComponent(new Light());
                var canvas = UiBuilder.Canvas(scene, "canvas");
                var red = UiBuilder.Panel(canvas.GameObject, "red", new UiColor(255, 0, 0, 128), cornerRadius: 0f);
                red.Rect().Fill(right: Canvas.DefaultReferenceWidth / 2f);
                var blue = UiBuilder.Panel(canvas.GameObject, "blue", new UiColor(0, 0, 255, 255), cornerRadius: 0f);
                blue.Rect().Fill(left: Canvas.DefaultReferenceWidth * 3f / 4f, bottom: Canvas.DefaultReferenceHeight * 3f / 4f);
            });
        }
    }

    private sealed class Shot : Component
    {
        public string Path = "";
        public PanelsGame Game = null!;
        private int frame;

        protected override void OnFrame()
        {
            if (++frame != ShotFrame) return;
            Game.UnderUi = WindowSurface.HasAlpha;
            Graphics.For(Engine).RequestScreenshot(Path);
        }
    }
}
