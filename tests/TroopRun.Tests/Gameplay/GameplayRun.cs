using TroopRun.Mission;
using TroopRun.Mission.Autoplay;
using TroopRun.Platform.Hosting;
using TroopRun.Platform.Storage;
using TroopRun.Progress;

namespace TroopRun.Tests.Gameplay;

/// <summary>The real gameplay scene on the headless host, at a chosen level.</summary>
public sealed class GameplayRun : IDisposable
{
    public GameplayRun(int level, bool autoplay, double frame = GameTestHost.DefaultFrame) =>
        Game = new GameTestHost(TroopRunGame.GameplayScene, new GameSettings { Autoplay = autoplay }, frame,
            seed: store => store.SetInt(SavedKeys.CurrentLevel, level));

    public GameTestHost Game { get; }
    public HeadlessHost Host => Game.Host;
    public MemoryPreferenceStore Store => Game.Store;

    public MissionAutoplay? Autoplay => Game.Scene.FindAll<MissionAutoplay>().FirstOrDefault();
    public CargoController Cargo => Game.One<CargoController>();

    public void Dispose() => Game.Dispose();
}
