using TroopRun.Platform;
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

    public void Configure(Engine engine)
    {
        if (Settings.Debug) engine.Options["debug"] = "1";
        if (Settings.NoAds) engine.Options["no-ads"] = "1";
        if (Settings.Autoplay) engine.Options["autoplay"] = "1";
        if (Settings.Graphics != null) engine.Options["graphics"] = Settings.Graphics;
        if (Settings.Level is int level) engine.Preferences.SetInt(SavedKeys.CurrentLevel, level);
        Frontend.GraphicsPresets.Apply(engine);

        engine.Scenes.Register(BootScene, "Boot", Scenes.BootScene.Build);
        engine.Scenes.Register(MenuScene, "Menu", Scenes.MenuScene.Build);
        engine.Scenes.Register(GameplayScene, "Gameplay", Scenes.GameplayScene.Build);
    }
}
