/*
 * Draws the HUD and its panels in a real window and checks that a picture of each was written. The
 * test starts WindowHost with HudGame, whose Build sets up the scene and UI and adds a Director
 * component. The Director counts frames, switches the panels according to the Shots list and
 * requests a screenshot of each. When the frame limit ends the run, the test looks for one file
 * per name in the folder it passed down.
 */
using System.Numerics;
using TroopRun.Platform;
using TroopRun.Platform.Hosting;
using TroopRun.Platform.Rendering;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Vehicles;
using TroopRun.Scenes;

namespace TroopRun.Tests.Frontend;

/// <summary>
/// Draws the in-level UI in the real window over a night scene (light 0.25, night sky) and saves
/// the HUD, the pause, completion and failure panels and the message. Runs only where a display is
/// there (xvfb-run); set TROOPRUN_SHOT_DIR to keep the pictures.
/// </summary>
public class PlayHudWindowTests
{
    /// <summary>
    /// The order sets the Director's schedule, and each name serves both as the key in Show and as
    /// the file name. A new name also needs a panel in Show, or its picture has no panel and no
    /// HUD.
    /// </summary>
    private static readonly string[] Shots = ["hud", "pause", "complete", "failed", "notice"];

    [SkippableFact]
    [Trait("Category", "Window")]
    public void The_hud_and_panels_draw_over_a_night_scene()
    {
        var problem = WindowHost.DisplayProblem(Environment.GetEnvironmentVariable);
        Skip.If(problem != null, $"no display to open the window on: {problem}");
        GameState.ResetProcessWide();
        string? keep = Environment.GetEnvironmentVariable("TROOPRUN_SHOT_DIR");
        // Without the variable the pictures go to a uniquely named temporary folder, so runs at
        // the same time do not share files. Only that folder is deleted at the end; a folder
        // chosen by the caller is left alone.
        string folder = keep ?? Path.Combine(Path.GetTempPath(), "trooprun-hud-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Five shots of 12 frames plus 4 give 64 frames. The last screenshot is requested in
            // frame 58, which leaves a few frames for it to be written.
            var options = new HostOptions { MaxFrames = 12 * Shots.Length + 4, ConsoleLog = false };
            using var session = HostSession.InMemory();
            int code = WindowHost.Run(new HudGame(folder), options, session);
            Assert.Equal(0, code);
            Assert.Equal(0, session.Log.ErrorCount);
            foreach (var shot in Shots)
                Assert.True(new FileInfo(Path.Combine(folder, shot + ".png")).Length > 10_000, shot + " holds a drawn frame");
        }
        finally
        {
            if (keep == null && Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    private sealed class HudGame(string folder) : IGame
    {
        public void Configure(Engine engine)
        {
            engine.Options["sky"] = "night";
            engine.Scenes.Register(0, "hud", Build);
        }

        private void Build(Scene scene)
        {
            DemoGame.Build(scene);
            var truck = scene.Create("Truck");
            truck.Transform.Position = new Vector3(0, 2, 8);
            truck.Transform.EulerAngles = new Vector3(0, 30, 0);
            var controller = truck.AddComponent<VehicleController>();
            var lights = scene.Create("HeadLights", truck);
            var pickUp = scene.Create("PickUp");
            pickUp.Transform.Position = new Vector3(-120, 0, 90);
            var destination = scene.Create("Destination");
            destination.Transform.Position = new Vector3(150, 0, -200);
            var ui = GameplayUi.Build(scene, new GameplayUiInputs
            {
                Truck = controller,
                HeadLights = lights,
                PickUp = pickUp.Transform,
                Destination = destination.Transform,
                Map = TroopRun.Frontend.Hud.Map.MapPicture.Plain(TopView()),
                MinimapWorldMin = new Vector2(-350, -350),
                MinimapWorldSize = new Vector2(700, 700),
                LevelLabel = () => "LEVEL 12",
            });
            // No level is completed in this run, so the amount is filled in by hand to give the
            // completion panel something to draw.
            ui.LevelCompleteCashText.Value = "12496";
            scene.Create("Director").AddComponent(new Director(ui, folder));
        }
    }

    /// <summary>A made-up top view: grass and dirt with a road across.</summary>
    private static Texture TopView()
    {
        const int n = 128;
        var px = new Color32[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float v = Noise.Fractal(x / (float)n, y / (float)n, 4, 4, 9);
                var c = v > 0.55f ? new Color32(128, 108, 70) : new Color32((byte)(60 + v * 60), (byte)(100 + v * 50), 50);
                // The road replaces the ground colour where the row is within one pixel of a sine
                // curve around row 64. It is three pixels thick and swings up to 12 rows either
                // way.
                if (Math.Abs(y - (n / 2 + (int)(12 * MathF.Sin(x / 14f)))) < 2) c = new Color32(70, 70, 70);
                px[y * n + x] = c;
            }
        return Texture.FromPixels(n, n, px, "test top view");
    }

    private sealed class Director(GameplayUi ui, string folder) : Component
    {
        private int frame;

        protected override void OnLateFrame()
        {
            frame++;
            // Each shot has 12 frames: its panel is switched on at the first and captured at the
            // tenth, giving the layout time to settle. Frame 13 gives step 1, at 1 and shows
            // "pause"; frame 22 captures it. From frame 60 on there is nothing left to do.
            int step = frame / 12, at = frame % 12;
            if (step >= Shots.Length) return;
            if (at == 1) Show(Shots[step]);
            if (at == 10) Platform.Rendering.Graphics.For(Engine).RequestScreenshot(Path.Combine(folder, Shots[step] + ".png"));
        }

        private void Show(string what)
        {
            // Every panel is set on each call, so showing one also closes the one before. The HUD
            // stays on under the notice, which appears during play, and is off behind the other
            // panels.
            ui.PauseCanvas.SetActive(what == "pause");
            ui.LevelComplete.SetActive(what == "complete");
            ui.LevelFailed.SetActive(what == "failed");
            ui.MassageNotification.SetActive(what == "notice");
            ui.PlayUi.SetActive(what is "hud" or "notice");
        }
    }
}
