using TroopRun.Mission;
using TroopRun.Mission.Autoplay;
using TroopRun.Platform;
using TroopRun.Platform.Hosting;
using TroopRun.Platform.Storage;
using TroopRun.Progress;

namespace TroopRun.Tests.Gameplay;

/// <summary>The real gameplay scene on the headless host, at a chosen level.</summary>
public sealed class GameplayRun : IDisposable
{
    public HeadlessHost Host { get; }
    public MemoryPreferenceStore Store { get; } = new();
    public List<string> Lines { get; } = new();

    public GameplayRun(int level, bool autoplay)
    {
        GameState.ResetProcessWide();
        Store.SetInt(SavedKeys.CurrentLevel, level);
        var log = new Log { Console = false };
        log.AddListener((lvl, text) => Lines.Add($"{lvl}: {text}"));
        Host = new HeadlessHost(new TroopRunGame(new GameSettings { Autoplay = autoplay }), Store, log: log, startScene: TroopRunGame.GameplayScene);
    }

    public MissionAutoplay? Autoplay => Host.Engine.Scenes.Active!.FindAll<MissionAutoplay>().FirstOrDefault();
    public CargoController Cargo => Host.Engine.Scenes.Active!.FindAll<CargoController>().Single();

    public void Dispose() => Host.Dispose();
}
