using System.Numerics;
using Raylib = Raylib_cs.Raylib;
using TroopRun.Platform.Hosting;
using TroopRun.Platform.Rendering;
using TroopRun.Platform.Scenes;

namespace TroopRun.Platform.Tests.RenderingTests;

/// <summary>
/// A texture used for the first time in the middle of a frame (a material given a new texture
/// during play, as a level's road look is) is uploaded while the frame's textures are bound. The
/// upload must leave them bound: the shadow map's unit emptied by it had every lit surface of that
/// frame read "in shadow" everywhere (and on a software renderer, built a program variant for the
/// empty unit). A sunlit floor with a post's shadow on it is saved on the frame before the new
/// texture and on the frame of it; away from the post and the changed box, the floor must look the same.
/// </summary>
[Collection(WindowCollection.Name)]
public class MidFrameUploadWindowTests
{
    private const int SwapFrame = 12;

    [SkippableFact]
    [Trait("Category", "Window")]
    public void A_texture_first_used_mid_frame_leaves_the_shadow_map_bound()
    {
        using var run = WindowRun.Open("upload");
        string before = run.File("before.png"), during = run.File("during.png");
        run.Play(new SunlitFloor(before, during), SwapFrame + 3);
        var a = Raylib.LoadImage(before);
        var b = Raylib.LoadImage(during);
        try
        {
            Assert.True(a.Width > 0 && b.Width == a.Width && b.Height == a.Height, "both frames were saved");
            // The left third of the view: floor only (the post and the box stand right of it).
            int brightest = 0, darkest = 255, worst = 0;
            for (int y = a.Height / 2; y < a.Height - 4; y += 4)
                for (int x = 4; x < a.Width / 3; x += 4)
                {
                    int ca = Raylib.GetImageColor(a, x, y).G, cb = Raylib.GetImageColor(b, x, y).G;
                    brightest = Math.Max(brightest, ca);
                    darkest = Math.Min(darkest, ca);
                    worst = Math.Max(worst, Math.Abs(ca - cb));
                }
            Assert.True(brightest > 150, $"the floor is sunlit before the new texture (brightest {brightest})");
            Assert.True(worst < 12, $"the floor looks the same on the frame that uploads the new texture (largest change {worst}, floor {darkest}-{brightest})");
        }
        finally
        {
            Raylib.UnloadImage(a);
            Raylib.UnloadImage(b);
        }
    }

    private sealed class SunlitFloor(string before, string during) : IGame
    {
        public void Configure(Engine engine)
        {
            var graphics = Graphics.For(engine);
            graphics.Shadows = ShadowQuality.Map;
            graphics.RenderScale = 1f;
            engine.Scenes.Register(0, "sunlit floor", scene =>
            {
                var camera = scene.Create("camera");
                camera.AddComponent(new Camera { Clear = CameraClear.SolidColor, BackgroundColor = new Color32(0, 0, 0), FieldOfView = 60f });
                camera.Transform.Position = new Vector3(0f, 6f, -8f);
                camera.Transform.LookAt(new Vector3(0f, 0f, 2f));
                var sun = scene.Create("sun");
                sun.AddComponent(new Light { Intensity = 1f });
                sun.Transform.Position = new Vector3(0f, 10f, -4f);
                sun.Transform.LookAt(Vector3.Zero);
                // Too wide to cast (it only receives), white so the sun shows in full.
                scene.Create("floor").AddComponent(new MeshRenderer(Mesh.Box(new Vector3(80f, 0.2f, 80f)), new Material(Color32.White)));
                var post = scene.Create("post");
                post.Transform.Position = new Vector3(1.5f, 1.5f, 1f);
                post.AddComponent(new MeshRenderer(Mesh.Box(new Vector3(0.6f, 3f, 0.6f)), new Material(new Color32(120, 120, 120))));
                var box = scene.Create("box");
                box.Transform.Position = new Vector3(3f, 0.5f, 3f);
                var boxRenderer = box.AddComponent(new MeshRenderer(Mesh.Box(1f), new Material(Color32.White)));
                camera.AddComponent(new TextureSwap { Box = boxRenderer, Before = before, During = during });
            });
        }
    }

    private sealed class TextureSwap : Component
    {
        public MeshRenderer Box = null!;
        public string Before = "", During = "";
        private int frame;

        protected override void OnFrame()
        {
            frame++;
            if (frame == SwapFrame - 1) Graphics.For(Engine).RequestScreenshot(Before);
            if (frame != SwapFrame) return;
            // Made now, so nothing has uploaded it: the frame's drawing does, between its binds.
            Box.Material.MainTexture = Texture.Solid(new Color32(200, 40, 40), "made in play");
            Graphics.For(Engine).RequestScreenshot(During);
        }
    }
}
