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

    public MenuFixture(Action<IPreferenceStore>? seed = null, bool debug = false, bool noAds = false)
    {
        GameState.ResetProcessWide();
        seed?.Invoke(Store);
        var game = new TroopRunGame(new GameSettings { Debug = debug, NoAds = noAds });
        Host = new HeadlessHost(new StandInGameplay(game), Store, Input, startScene: TroopRunGame.MenuScene);
        Host.Log.AddListener((level, text) => Lines.Add((level, text)));
        Host.Step();
        KeepPromotionAway();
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

    public MemoryPreferenceStore Store { get; } = new();
    public ScriptedInput Input { get; } = new();
    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public List<(LogLevel Level, string Text)> Lines { get; } = new();

    public Scene Scene => Engine.Scenes.Active!;
    public bool InGameplay => Scene.Index == TroopRunGame.GameplayScene;
    public GameObject Find(string name) => Scene.Find(name) ?? throw new InvalidOperationException($"no object '{name}'");
    public T One<T>() where T : class => Assert.Single(Scene.FindAll<T>());
    public MainUIController Ui => One<MainUIController>();
    public LevelSelect Select => One<LevelSelect>();
    public LevelHandlerLock Lock => One<LevelHandlerLock>();
    public VideoAdService Ads => VideoAdService.Of(Engine);

    public Button Button(string name) => Find(name).GetComponent<Button>()!;
    public Button Level(int number) => Button("Level" + number);
    public string Balance => Select.TotalCoins!.Value;

    public void Steps(int frames) => Host.Step(frames, Frame);
    public void Seconds(double seconds) => Host.Step((int)Math.Round(seconds / Frame), Frame);

    /// <summary>A pointer click at the centre of the control, as the player makes it.</summary>
    public void Click(Selectable control)
    {
        Steps(1); // lay out what was just shown
        var r = control.ScreenRect;
        Input.MousePosition = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        Input.PressMouse(MouseButton.Left);
        Steps(1);
        Input.ReleaseMouse(MouseButton.Left);
        Steps(2); // the click lands in the UI pass; what it shows starts in the next frame
    }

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

    public IEnumerable<string> LinesAt(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text);

    public void Dispose() => Host.Dispose();

    private sealed class StandInGameplay(TroopRunGame game) : IGame
    {
        public void Configure(Engine engine)
        {
            game.Configure(engine);
            engine.Scenes.Register(TroopRunGame.GameplayScene, "Gameplay", s => s.Create("GameplayStandIn"));
        }
    }
}
