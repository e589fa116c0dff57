using TroopRun.Boot;
using TroopRun.Platform;
using TroopRun.Platform.Ads;
using TroopRun.Platform.Hosting;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Storage;
using TroopRun.Platform.Ui;

namespace TroopRun.Tests.Boot;

/// <summary>
/// The real boot scene (0) in front of a stand-in menu (1): a canvas with the menu's advertising
/// extras. Frames of 1/60 s; the log is kept line by line.
/// </summary>
public sealed class BootFixture : IDisposable
{
    public const double Frame = 1.0 / 60;

    public GameTestHost Game { get; }
    public HeadlessHost Host => Game.Host;
    public MemoryPreferenceStore Store => Game.Store;
    /// <summary>The log's texts so far, in order.</summary>
    public List<string> LogLines => Game.Lines.ConvertAll(l => l.Text);

    public BootFixture(int startScene = 0, int? coins = null, Action<Engine>? configure = null)
    {
        Game = new GameTestHost(startScene, frame: Frame, configure: configure,
            seed: store => { if (coins is int c) store.SetInt(Progress.SavedKeys.TotalCoins, c); },
            standIns: new Dictionary<int, Action<Scene>>
            {
                [TroopRunGame.MenuScene] = scene =>
                {
                    var canvas = scene.Create("MenuCanvas");
                    canvas.AddComponent<Canvas>();
                    var main = scene.Create("MainScreen", canvas);
                    main.AddComponent<UiRect>().Fill();
                    Scenes.MenuExtras.Build(scene, canvas, main, advertsOff: false);
                },
            });
    }

    public Engine Engine => Host.Engine;
    public Scene Scene => Engine.Scenes.Active!;
    public MobileAds Ads => MobileAds.Of(Engine);
    public AdsScript Script => AdsScript.instance!;

    public void StepSeconds(double seconds) => Game.Seconds(seconds);

    public bool StepUntil(Func<bool> condition, double maxSeconds = 20) => Game.StepUntil(condition, maxSeconds);

    /// <summary>Runs the boot scene's three seconds: the stand-in menu is then the active scene.</summary>
    public void ToMenu()
    {
        Assert.True(StepUntil(() => Scene.Index == TroopRunGame.MenuScene, 4));
    }

    /// <summary>Loads a rewarded advert through the advertising component and waits until it is loaded.</summary>
    public void LoadAdvert()
    {
        Script.LoadRewardedAd();
        Assert.True(StepUntil(() => Script.CurrentRewardedAd!.IsLoaded(), 3));
    }

    /// <summary>Runs what a click on <paramref name="button"/> runs.</summary>
    public static void Click(Button button) => GameTestHost.RunClick(button);

    public Button Button(string name) => Scene.Find(name)!.GetComponent<Button>()!;

    public int Coins => Store.GetInt(Progress.SavedKeys.TotalCoins);

    public int Count(string line) => LogLines.Count(l => l == line);

    public void Dispose() => Game.Dispose();
}
