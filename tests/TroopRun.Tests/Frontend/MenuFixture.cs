using System.Numerics;
using TroopRun.Frontend;
using TroopRun.Platform;
using TroopRun.Platform.Ads;
using TroopRun.Platform.Hosting;
using TroopRun.Platform.Input;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Storage;
using TroopRun.Platform.Ui;

namespace TroopRun.Tests.Frontend;

/// <summary>
/// The real menu scene on a headless host, with a stand-in for the gameplay scene so that a
/// level start shows as a load of scene 2 and nothing more. Presses go through the UI: the
/// pointer is put on a control, pressed and released.
/// </summary>
public sealed class MenuFixture : IDisposable
{
    public const double Frame = 1.0 / 60;

    public MenuFixture(Action<IPreferenceStore>? seed = null, bool debug = false, bool noAds = false, bool promotion = false)
    {
        Game = new GameTestHost(TroopRunGame.MenuScene, new GameSettings { Debug = debug, NoAds = noAds }, Frame, seed,
            standIns: new Dictionary<int, Action<Scene>> { [TroopRunGame.GameplayScene] = s => s.Create("GameplayStandIn") });
        Host.Step();
        if (!promotion) KeepPromotionAway();
    }

    /// <summary>The promotion panel opens by itself a few seconds into each menu start; these
    /// tests are about the screens under it, so it counts as seen already.</summary>
    private void KeepPromotionAway()
    {
        foreach (var promotion in Scene.FindAll<TroopRun.Boot.PromotionPanel>())
        {
            promotion.Open();
            promotion.Panel?.SetActive(false);
        }
    }

    public GameTestHost Game { get; }
    public MemoryPreferenceStore Store => Game.Store;
    public ScriptedInput Input => Game.Input;
    public HeadlessHost Host => Game.Host;
    public Engine Engine => Host.Engine;
    public List<(LogLevel Level, string Text)> Lines => Game.Lines;

    public Scene Scene => Engine.Scenes.Active!;
    public bool InGameplay => Scene.Index == TroopRunGame.GameplayScene;
    public GameObject Find(string name) => Game.Find(name);
    public T One<T>() where T : class => Game.One<T>();
    public MainUIController Ui => One<MainUIController>();
    public LevelSelect Select => One<LevelSelect>();
    public LevelHandlerLock Lock => One<LevelHandlerLock>();
    public VideoAdService Ads => VideoAdService.Of(Engine);

    public Button Button(string name) => Find(name).GetComponent<Button>()!;
    public Button Level(int number) => Button("Level" + number);
    public string Balance => Select.TotalCoins!.Value;

    public void Steps(int frames) => Game.Steps(frames);
    public void Seconds(double seconds) => Game.Seconds(seconds);

    /// <summary>A pointer click at the centre of the control, as the player makes it.</summary>
    public void Click(Selectable control) => Game.Click(control);

    public void Click(string name) => Click(Button(name));

    public void OpenLevelSelect()
    {
        Click("PlayButton");
        Assert.True(Find("LevelScreen").ActiveInHierarchy);
    }

    public void Reload()
    {
        Engine.Scenes.Load(TroopRunGame.MenuScene);
        Steps(1);
        KeepPromotionAway();
    }

    public IEnumerable<string> LinesAt(LogLevel level) => Game.LinesAt(level);

    public void Dispose() => Game.Dispose();
}
