/*
 * Wraps the real game in a second IGame that adds a Tour component to each scene as it loads. Each
 * Tour counts its own scene's frames, while the stage, the shot count and the chosen level live on
 * the wrapper and last across scenes. On a set frame the Tour requests a screenshot, then stores
 * the next level in the CurrentLevel preference and loads the gameplay scene, or quits. With one
 * level and autoplay, the gameplay scene instead follows events of the mission and its props, and
 * ends shortly after completion.
 */
using TroopRun.Mission;
using TroopRun.Platform;
using TroopRun.Platform.Hosting;
using TroopRun.Platform.Rendering;
using TroopRun.Platform.Scenes;
using TroopRun.Progress;

namespace TroopRun.Tools;

/// <summary>
/// Tours the game in its window and saves screenshots: the boot scene, the menu, then the start
/// of each of the twenty levels (or the levels given), each a few seconds in; on the full tour,
/// the settings screen's pages too.
/// </summary>
internal static class Smoke
{
    public static int Run(GameSettings settings, HostOptions options, string folder, TextWriter output)
    {
        Directory.CreateDirectory(folder);
        var game = new TourGame(new TroopRunGame(settings), folder, settings.Level);
        // Applies only when the caller set no limit: 18000 frames, five minutes at 60 a second. It
        // also ends an autoplay run whose level does not complete.
        options.MaxFrames ??= 60 * 60 * 5;
        int code = WindowHost.Run(game, options);
        output.WriteLine($"smoke: {game.Shots} screenshots in {folder}");
        return code;
    }

    private sealed class TourGame(TroopRunGame inner, string shotFolder, int? level) : IGame
    {
        public int Shots;
        private readonly string folder = shotFolder;
        private readonly int? onlyLevel = level;
        private readonly bool autoplay = inner.Settings.Autoplay;
        /// <summary>
        /// Counts the plain tour's shots of boot, menu and levels: boot makes it 1, the menu 2.
        /// Next uses it to tell the first visit to the menu.
        /// </summary>
        private int stage;

        public void BeforeWindow(Engine engine) => inner.BeforeWindow(engine);

        public void Configure(Engine engine)
        {
            inner.Configure(engine);
            engine.Scenes.Loaded += scene => scene.Create("SmokeTour").AddComponent(new Tour { Game = this });
        }

        private sealed class Tour : Component
        {
            public TourGame Game = null!;
            private int frames;

            /// <summary>
            /// Frame numbers at which the squad was first seen walking and the level first seen
            /// complete; -1 until then. Later shots are timed from them.
            /// </summary>
            private int walking = -1, completeAt = -1;

            /// <summary>With one level and autoplay, the moments of the mission instead of its start.</summary>
            private bool Moments()
            {
                // False hands the frame back to the plain tour. Past this line the method returns
                // true, so OnFrame's fixed-frame shot and Next are not reached.
                if (Game.onlyLevel == null || !Game.autoplay || GameObject.Scene.Index != TroopRunGame.GameplayScene) return false;
                var scene = GameObject.Scene;
                var squad = scene.Find("MTroop4");
                var complete = scene.FindAll<Mission.LevelsHandler>().FirstOrDefault()?.LevelComplete;
                if (frames == 150) Shot("driving");
                Props(scene);
                if (walking < 0 && squad is { ActiveSelf: true } && !Mission.CargoController.LookTowardDestination) walking = frames;
                if (walking >= 0 && frames == walking + 40) Shot("squad-walking");
                Guides(scene);
                if (completeAt < 0 && complete is { ActiveSelf: true }) completeAt = frames;
                if (completeAt >= 0 && frames == completeAt + 30) { Shot("complete"); Engine.Quit(); }
                return true;
            }

            private bool stopShot, unloadShot, mapShot;

            /// <summary>Shots of the way-finding: the waiting ring in the pickup zone and at the camp,
            /// and the full map a while after the squad boarded.</summary>
            private void Guides(Scene scene)
            {
                var ring = scene.FindAll<Frontend.Hud.ZoneProgress>().FirstOrDefault();
                // The ring must also be present for the minimap and full-map shots, which are
                // tested on exact frames: with walking at 1000, those are 1360 and 1400.
                if (ring == null) return;
                if (!stopShot && ring.Current == Frontend.Hud.ZoneProgress.Stage.StopHere && ring.Value > 0.5f) { stopShot = true; Shot("stop-here"); }
                if (!unloadShot && ring.Current == Frontend.Hud.ZoneProgress.Stage.Unloading && ring.SecondsLeft <= 6) { unloadShot = true; Shot("unloading"); }
                if (!mapShot && walking >= 0 && frames == walking + 400 && scene.FindAll<Frontend.Hud.Map.FullMap>().FirstOrDefault() is { } map)
                {
                    mapShot = true;
                    map.Hold(true); // the HUD's keys let go of it on the next frame
                    Shot("full-map");
                }
                if (walking >= 0 && frames == walking + 360) Shot("minimap-route");
            }

            private GameObject? tourCamera;
            private int cameraFrames, heliSeen = -1;
            private bool trafficShot, barrierShot, heliShot;

            /// <summary>Shots of the ambient props through a camera of the tour's own: a vehicle of the
            /// traffic, the barrier as the truck passes it, the helicopter once it shows.</summary>
            private void Props(Scene scene)
            {
                // Counts down only while the camera is on. Look sets 2, so after a shot on frame
                // 200 the count is 1 on 201 and 0 on 202, where the camera goes off.
                if (tourCamera is { ActiveSelf: true } && --cameraFrames <= 0) tourCamera.SetActive(false);
                var truck = scene.Find("PlayerTruck")!.Transform;
                // Tried on frame 200 alone: with no such vehicle in the scene then, the run has no
                // traffic shot.
                if (!trafficShot && frames == 200 && scene.Objects.FirstOrDefault(o => o.Name.StartsWith("Jeep") || o.Name.StartsWith("Bus")) is { } car)
                {
                    trafficShot = true;
                    Look(scene, car.Transform.Position, 14f, "traffic");
                }
                if (!barrierShot && scene.Find("Barrier") is { } barrier && System.Numerics.Vector3.Distance(barrier.Transform.Position, truck.Position) < 9f)
                {
                    barrierShot = true;
                    Look(scene, barrier.Transform.Position, 16f, "barrier");
                }
                // Keeps only the first sighting; the shot follows 120 frames later, aimed at where
                // the helicopter is by then.
                if (heliSeen < 0 && scene.Find("Helicopter") is { ActiveSelf: true }) heliSeen = frames;
                if (!heliShot && heliSeen >= 0 && frames == heliSeen + 120)
                {
                    heliShot = true;
                    Look(scene, scene.Find("Helicopter")!.Transform.Position, 30f, "helicopter");
                }
            }

            private void Look(Scene scene, System.Numerics.Vector3 at, float distance, string name)
            {
                if (tourCamera == null)
                {
                    tourCamera = scene.Create("TourCamera");
                    tourCamera.AddComponent(new Camera { Priority = 100, FieldOfView = 55f });
                }
                tourCamera.SetActive(true);
                // The offset follows the world's axes, whichever way the target faces: for
                // distance 14 it is (8.4, 6.3, -9.8), about 14.4 units away.
                tourCamera.Transform.Position = at + new System.Numerics.Vector3(distance * 0.6f, distance * 0.45f, -distance * 0.7f);
                tourCamera.Transform.LookAt(at + new System.Numerics.Vector3(0f, 1.5f, 0f));
                cameraFrames = 2;
                Shot(name);
            }

            private void Shot(string name)
            {
                Graphics.For(Engine).RequestScreenshot(Path.Combine(Game.folder, name + ".png"));
                Game.Shots++;
            }

            protected override void OnFrame()
            {
                frames++;
                if (Moments()) return;
                var g = Game;
                int index = GameObject.Scene.Index;
                int wait = index == TroopRunGame.GameplayScene ? 150 : 60;
                // Strictly greater, so frame 60 falls through to the menu's own shot and the
                // settings pages start on frame 61 with a count of 1.
                if (index == TroopRunGame.MenuScene && frames > wait)
                {
                    if (SettingsPages(frames - wait)) Next();
                    return;
                }
                if (frames != wait) return;

                string name = index switch
                {
                    TroopRunGame.BootScene => "boot",
                    TroopRunGame.MenuScene => "menu",
                    _ => $"level-{Engine.Preferences.GetInt(SavedKeys.CurrentLevel):00}",
                };
                Shot(name);
                g.stage++;
                if (index == TroopRunGame.BootScene) return; // the boot scene goes on to the menu by itself
                if (index != TroopRunGame.MenuScene) Next();
            }

            /// <summary>The settings screen's pages, one shot each, a few frames apart; true when done.</summary>
            private bool SettingsPages(int frame)
            {
                if (Game.onlyLevel != null) return true;
                var menu = GameObject.Scene.FindAll<Frontend.Settings.SettingsMenu>().FirstOrDefault();
                if (menu == null) return true;
                // Six frames a page: count 1 opens page 0, 3 shoots it, 7 opens page 1. With three
                // pages, count 18 gives page 3, which closes the menu.
                int page = frame / 6, step = frame % 6;
                if (page >= menu.Pages.Length)
                {
                    menu.Close();
                    return true;
                }
                if (step == 1)
                {
                    menu.Open();
                    menu.ShowPage(page);
                }
                // PageNames is indexed by the same number, so it needs an entry for each of the
                // menu's pages.
                if (step == 3) Shot("settings-" + Frontend.Settings.SettingsScreen.PageNames[page].ToLowerInvariant());
                return false;
            }

            private void Next()
            {
                var g = Game;
                var scenes = Engine.Scenes;
                // Leaves the menu for the first level. After any level shot the stage is above 2,
                // so a later visit to the menu would go on below instead of starting over.
                if (GameObject.Scene.Index != TroopRunGame.GameplayScene && g.stage <= 2)
                {
                    Engine.Preferences.SetInt(SavedKeys.CurrentLevel, g.onlyLevel ?? 1);
                    scenes.Load(TroopRunGame.GameplayScene);
                    return;
                }
                int level = Engine.Preferences.GetInt(SavedKeys.CurrentLevel);
                // A single-level run ends here after its one shot, the full tour once the stored
                // level reaches LevelCount. Otherwise the next level is stored before the load,
                // since the shot's name and this step both read it back.
                if (g.onlyLevel != null || level >= LevelTable.LevelCount) { Engine.Quit(); return; }
                Engine.Preferences.SetInt(SavedKeys.CurrentLevel, level + 1);
                scenes.Load(TroopRunGame.GameplayScene);
            }
        }
    }
}
