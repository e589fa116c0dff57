using System.Numerics;
using Raylib = Raylib_cs.Raylib;
using TroopRun.Platform.Hosting;
using TroopRun.Platform.Rendering;
using TroopRun.Platform.Scenes;

namespace TroopRun.Platform.Tests.RenderingTests;

/// <summary>
/// A detached stand-in of a later scene, drawn out of sight a few draws between frames
/// (<see cref="Graphics.DrawOutOfSight"/>): every mesh of it must be drawn (uploaded), those on
/// switched-off objects too, while the frames shown meanwhile keep their own picture and figures.
/// </summary>
[Collection(WindowCollection.Name)]
public class OutOfSightWindowTests
{
    private const int AskFrame = 3, Frames = 40;

    [SkippableFact]
    [Trait("Category", "Window")]
    public void A_stand_in_is_drawn_whole_between_frames_and_never_shows()
    {
        using var run = WindowRun.Open("outofsight");
        string before = run.File("before.png"), during = run.File("during.png");
        var watch = new Watch { Before = before, During = during };
        run.Play(new Floor(watch), Frames);

        Assert.True(watch.Finished > AskFrame, $"the stand-in was drawn to its end (still pending at frame {Frames})");
        Assert.All(watch.StandMeshes, m => Assert.True(m.IsUploaded, $"{m.Name} was drawn"));
        Assert.Equal([watch.PlainDrawCalls], watch.DrawCallsMeanwhile.Distinct());

        var a = Raylib.LoadImage(before);
        var b = Raylib.LoadImage(during);
        try
        {
            Assert.True(a.Width > 0 && b.Width == a.Width && b.Height == a.Height, "both frames were saved");
            int worst = 0;
            for (int y = 0; y < a.Height; y++)
                for (int x = 0; x < a.Width; x++)
                {
                    var ca = Raylib.GetImageColor(a, x, y);
                    var cb = Raylib.GetImageColor(b, x, y);
                    worst = Math.Max(worst, Math.Max(Math.Abs(ca.R - cb.R), Math.Max(Math.Abs(ca.G - cb.G), Math.Abs(ca.B - cb.B))));
                }
            Assert.True(worst < 3, $"the frame after a step of the stand-in looks as the one before it (largest change {worst})");
        }
        finally
        {
            Raylib.UnloadImage(a);
            Raylib.UnloadImage(b);
        }
    }

    private sealed class Floor(Watch watch) : IGame
    {
        public void Configure(Engine engine)
        {
            Graphics.For(engine).Shadows = ShadowQuality.Map;
            engine.Scenes.Register(0, "floor", scene =>
            {
                var camera = scene.Create("camera");
                camera.AddComponent(new Camera { Clear = CameraClear.SolidColor, BackgroundColor = new Color32(0, 0, 0), FieldOfView = 60f });
                camera.Transform.Position = new Vector3(0f, 6f, -8f);
                camera.Transform.LookAt(Vector3.Zero);
                var sun = scene.Create("sun");
                sun.AddComponent(new Light { Intensity = 1f });
                sun.Transform.Position = new Vector3(0f, 10f, -4f);
                sun.Transform.LookAt(Vector3.Zero);
                scene.Create("floor").AddComponent(new MeshRenderer(Mesh.Box(new Vector3(20f, 0.2f, 20f)), new Material(new Color32(200, 200, 200))));
                camera.AddComponent(watch);
            });
        }
    }

    private sealed class Watch : Component
    {
        public string Before = "", During = "";
        public readonly List<Mesh> StandMeshes = new();
        public readonly List<int> DrawCallsMeanwhile = new();
        public int PlainDrawCalls = -1, Finished;
        private int frame;

        protected override void OnFrame()
        {
            frame++;
            var graphics = Graphics.For(Engine);
            // The figures read here are the last drawn frame's.
            if (frame == AskFrame) PlainDrawCalls = graphics.Stats.DrawCalls;
            if (frame == AskFrame - 1) graphics.RequestScreenshot(Before);
            if (frame == AskFrame)
            {
                graphics.DrawOutOfSight(BuildStandIn());
                return;
            }
            if (frame < AskFrame) return;
            // A frame drawn after the stand-in's first step, whether or not that step was its last
            // (a small stand-in on a warm shader cache is drawn whole in one).
            if (frame == AskFrame + 2) graphics.RequestScreenshot(During);
            if (Finished > 0) return;
            DrawCallsMeanwhile.Add(graphics.Stats.DrawCalls);
            if (graphics.OutOfSight == null) Finished = frame;
        }

        /// <summary>A camera, a sun and a box of each kind of surface, the last on a switched-off
        /// object; no two share a program, texture and culling (a run of those would be drawn as
        /// one batch, and its meshes never uploaded on their own).</summary>
        private Scene BuildStandIn()
        {
            var stand = Engine.Scenes.CreateDetached("stand-in");
            var eye = stand.Create("eye");
            eye.Transform.Position = new Vector3(0f, 3f, -6f);
            eye.AddComponent(new Camera());
            stand.Create("sun").AddComponent(new Light { Intensity = 1f });
            var surfaces = new[]
            {
                new Material(new Color32(120, 96, 64)),
                new Material(Color32.White, Texture.Solid(new Color32(90, 140, 60), "stand-in tile")),
                new Material(Color32.White) { Unlit = true },
                new Material(new Color32(40, 42, 38, 90)) { Transparent = true, DoubleSided = true },
                new Material(new Color32(60, 90, 160)) { DoubleSided = true },
            };
            var off = stand.Create("switched off");
            off.SetActive(false);
            for (int i = 0; i < surfaces.Length; i++)
            {
                var mesh = Mesh.Box(new Vector3(1f, 1f + i, 1f));
                StandMeshes.Add(mesh);
                var part = stand.Create("part" + i, i == surfaces.Length - 1 ? off : null);
                part.Transform.Position = new Vector3(i * 2f - 4f, 1f, 0f);
                part.AddComponent(new MeshRenderer(mesh, surfaces[i]));
            }
            return stand;
        }
    }
}
