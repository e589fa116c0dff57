using System.Numerics;
using Image = Raylib_cs.Image;
using Raylib = Raylib_cs.Raylib;
using TroopRun.Platform.Hosting;
using TroopRun.Platform.Rendering;
using TroopRun.Platform.Scenes;

namespace TroopRun.Platform.Tests.RenderingTests;

/// <summary>
/// A 3D view drawn into a texture (smaller than the window, or smoothed) is laid over the window as it is: where translucent
/// surfaces left the view's alpha under one, nothing of the window's previous frames may show
/// through. A see-through veil fills the view; it turns from red to blue on the frame that is saved,
/// and that frame must hold no red.
/// </summary>
[Collection(WindowCollection.Name)]
public class ScaledViewWindowTests
{
    private const int ChangeFrame = 12;

    [SkippableTheory]
    [Trait("Category", "Window")]
    [InlineData(0.5f, false)]   // drawn smaller and scaled up
    [InlineData(1f, true)]      // drawn full size and smoothed on its way
    public void A_view_drawn_into_a_texture_over_translucent_surfaces_keeps_nothing_of_earlier_frames(float scale, bool smoothed)
    {
        using var run = WindowRun.Open("veil");
        var shot = run.File("veil.png");
        run.Play(new VeilGame(shot, scale, smoothed), ChangeFrame + 3);

        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.True(image.Width > 0, "the frame was saved");
            int red = 0, blue = 0;
            for (int y = image.Height / 4; y < image.Height * 3 / 4; y += 8)
                for (int x = image.Width / 4; x < image.Width * 3 / 4; x += 8)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    red = Math.Max(red, c.R);
                    blue = Math.Max(blue, c.B);
                }
            Assert.True(blue > 100, $"the veil shows blue (brightest blue {blue})");
            Assert.True(red < 8, $"no red of the frames before shows through (brightest red {red})");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private sealed class VeilGame(string shot, float scale, bool smoothed) : IGame
    {
        public void Configure(Engine engine)
        {
            Graphics.For(engine).RenderScale = scale;
            Graphics.For(engine).AntiAliasing = smoothed;
            engine.Scenes.Register(0, "veil", scene =>
            {
                var camera = scene.Create("camera");
                camera.AddComponent(new Camera { Clear = CameraClear.SolidColor, BackgroundColor = new Color32(0, 0, 0), FieldOfView = 60f });
                var veil = scene.Create("veil");
                veil.Transform.Position = new Vector3(0f, 0f, 2f);
                var renderer = veil.AddComponent(new MeshRenderer(Mesh.Box(3f),
                    new Material(new Color32(255, 0, 0, 128)) { Transparent = true, Unlit = true, DoubleSided = true }));
                camera.AddComponent(new VeilSwitch { Veil = renderer, Shot = shot });
            });
        }
    }

    private sealed class VeilSwitch : Component
    {
        public MeshRenderer Veil = null!;
        public string Shot = "";
        private int frame;

        protected override void OnFrame()
        {
            if (++frame != ChangeFrame) return;
            Veil.Material.Color = new Color32(0, 0, 255, 128);
            Graphics.For(Engine).RequestScreenshot(Shot);
        }
    }
}
