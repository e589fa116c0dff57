using TroopRun.Frontend;
using TroopRun.Platform;
using TroopRun.Platform.Hosting;
using TroopRun.Platform.Input;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Storage;
using TroopRun.Platform.Ui;
using TroopRun.Scenes;

namespace TroopRun.Tests.Frontend;

/// <summary>
/// A menu-like fixture scene (index 1) with the sound button, the quit button and dialog and a
/// main panel, bound through <see cref="SoundAndQuit"/>, and the sound object made before or after
/// them; scene 0 holds only a sound object, as the boot scene does.
/// </summary>
public sealed class SoundFixture : IDisposable
{
    public SoundFixture(Action<IPreferenceStore>? seed = null, bool soundObjectFirst = true, int startScene = 1)
    {
        this.soundObjectFirst = soundObjectFirst;
        Game = GameTestHost.OfScenes(
        [
            s => SoundObjects.Add(SoundAndQuit.AddSoundManager(s)),   // boot-like: only the sound object
            BuildMenu,                                                 // menu-like
            s => s.Create("Elsewhere"),
        ], 1.0 / 60, seed, startScene);
        Host.Step();
    }

    private readonly bool soundObjectFirst;

    public GameTestHost Game { get; }
    public MemoryPreferenceStore Store => Game.Store;
    public ScriptedInput Input => Game.Input;
    public HeadlessHost Host => Game.Host;
    public Engine Engine => Host.Engine;
    public Scene Scene => Engine.Scenes.Active!;
    public bool AudioPaused => Engine.Audio.Paused;

    public Button SoundButton = null!, QuitButton = null!, Yes = null!, No = null!;
    public Image SoundPicture = null!;
    public Text SoundLabel = null!;
    public GameObject QuitDialog = null!, Main = null!, Other = null!;

    /// <summary>Every sound object made so far, in order, the removed ones included.</summary>
    public List<GameObject> SoundObjects { get; } = new();

    public int? SoundSetting => Store.HasKey(Progress.SavedKeys.Sound) ? Store.GetInt(Progress.SavedKeys.Sound) : null;

    public void Steps(int frames) => Host.Step(frames);

    /// <summary>Loads the scene after this frame and runs its first frame.</summary>
    public void Load(int scene)
    {
        Engine.Scenes.Load(scene);
        Steps(2);
    }

    public void Press(Button button) => GameTestHost.RunClick(button);

    public void Dispose() => Game.Dispose();

    private void BuildMenu(Scene scene)
    {
        if (soundObjectFirst) SoundObjects.Add(SoundAndQuit.AddSoundManager(scene));
        var canvas = UiBuilder.Canvas(scene, "MenuCanvas").GameObject;
        Main = UiBuilder.Group(canvas, "Main");
        Other = UiBuilder.Group(canvas, "OtherScreen");
        SoundButton = UiBuilder.IconButton(Main, "SoundButton", null);
        SoundPicture = SoundButton.GameObject.Transform.GetChild(0).GameObject.GetComponent<Image>()!;
        SoundLabel = UiBuilder.Label(Main, "SoundLabel", "");
        QuitButton = UiBuilder.Button(Main, "QuitButton", "QUIT");
        QuitDialog = UiBuilder.Group(canvas, "QuitDialog");
        Yes = UiBuilder.Button(QuitDialog, "Yes", "YES");
        No = UiBuilder.Button(QuitDialog, "No", "NO");
        SoundAndQuit.BindMenu(scene, new MenuSoundQuitParts
        {
            SoundButton = SoundButton.GameObject,
            SoundLabel = SoundLabel,
            QuitButton = QuitButton,
            QuitDialog = QuitDialog,
            YesButton = Yes,
            NoButton = No,
            MainPanel = Main,
        });
        if (!soundObjectFirst) SoundObjects.Add(SoundAndQuit.AddSoundManager(scene));
    }
}
