using TroopRun.Platform;
using TroopRun.Platform.Ads;
using TroopRun.Platform.Hosting;
using TroopRun.Progress;
using TroopRun.Scenes;

namespace TroopRun;

/// <summary>The game as the host sees it: three scenes by index, 0 boot, 1 menu, 2 gameplay.</summary>
public sealed class TroopRunGame : IGame
{
    public const int BootScene = 0;
    public const int MenuScene = 1;
    public const int GameplayScene = 2;

    public TroopRunGame(GameSettings? settings = null) => Settings = settings ?? new GameSettings();

    public GameSettings Settings { get; }

    public void PrepareWindow(HostOptions options, Platform.Storage.IPreferenceStore store, Log log) =>
        Frontend.SettingsApply.PrepareWindow(options, store, log);

    /// <summary>Straight into a level (or a replay): its ground's collider is built into the world
    /// on a worker from before the window opens.</summary>
    public void BeforeWindow(Engine engine) => StartGround(engine);

    private bool groundStarted;

    private void StartGround(Engine engine)
    {
        if (groundStarted || (Settings.Level == null && Settings.Replay == null)) return;
        groundStarted = true;
        Scenes.GameplayScene.PrepareGroundInBackground(engine.Physics);
    }

    public void Configure(Engine engine)
    {
        // The engine's advert services know nothing of the game: they take their switch as an option.
        if (Settings.NoAds) engine.Options[VideoAdService.NoAdsOption] = "1";
        if (Settings.Level is int level) engine.Preferences.SetInt(SavedKeys.CurrentLevel, level);
        Frontend.SettingsApply.Start(engine, Settings.Graphics);
        if (Settings.Level != null || Settings.Replay != null)
        {
            // Straight into a level: its ground's collider is built on a worker meanwhile (from
            // before the window opened, in a window), and the window uploads the ground before the
            // scene is built (nothing without a window): its chunks while the workers still make
            // the rest of the layout and the textures, then those.
            StartGround(engine);
            var graphics = Platform.Rendering.Graphics.For(engine);
            Scenes.GameplayWorld.WorldPreload.QueueGroundUploads(graphics);
            graphics.RunPreloads(double.PositiveInfinity);
            Scenes.GameplayWorld.WorldPreload.QueueTextureUploads(graphics);
        }

        // Each scene is handed the settings it uses.
        var settings = Settings;
        if (Settings.Replay != null) Replays.ReplayWatch.Next = Settings.Replay;
        if (Settings.ReplayProblem != null) Replays.ReplayWatch.Problem = Settings.ReplayProblem;
        engine.Scenes.Register(BootScene, "Boot", scene => { engine.Sandbox.Close(); Replays.ReplayWatch.Leave(); Scenes.BootScene.Build(scene, settings); });
        engine.Scenes.Register(MenuScene, "Menu", scene => { engine.Sandbox.Close(); Replays.ReplayWatch.Leave(); Scenes.MenuScene.Build(scene, settings); });
        engine.Scenes.Register(GameplayScene, "Gameplay", scene =>
        {
            // A replay is watched in a sandbox: the level it plays, the coins and marks its completion
            // would pay and any setting changed meanwhile never reach the store.
            // The level's own load draws it out of sight: a stand-in not finished yet is dropped.
            Platform.Rendering.Graphics.For(engine).CancelOutOfSight();
            var watch = Replays.ReplayWatch.Take();
            if (watch != null)
            {
                engine.Sandbox.Open();
                engine.Sandbox.SetInt(SavedKeys.CurrentLevel, watch.Level);
            }
            else engine.Sandbox.Close();
            Scenes.GameplayScene.Build(scene, settings, watch);
        });
    }
}
