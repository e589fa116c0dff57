using System.Numerics;
using TroopRun.Platform;
using TroopRun.Platform.Hosting;
using TroopRun.Platform.Input;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Storage;
using TroopRun.Platform.Ui;

namespace TroopRun.Tests;

/// <summary>
/// The game as a test drives it: headless, on a memory store, with scripted input and the log
/// kept line by line. The scenes are the real ones (<see cref="TroopRunGame"/>) except those a test
/// stands in by index; <see cref="OfScenes"/> makes a host of the test's own scenes alone. Time is
/// stepped in frames of <see cref="Frame"/> seconds or in seconds of them, never on the wall clock.
/// The game's process-wide fields are reset first, so each test starts as a fresh process would.
/// </summary>
public sealed class GameTestHost : IDisposable
{
    public const double DefaultFrame = 1.0 / 60;

    /// <param name="startScene">The scene the engine starts with.</param>
    /// <param name="settings">What the command line would ask of the run (autoplay, debug keys, no adverts).</param>
    /// <param name="frame">Seconds of real time per stepped frame.</param>
    /// <param name="seed">Writes into the store before the game is configured.</param>
    /// <param name="configure">Runs on the engine before the game's scenes are registered.</param>
    /// <param name="standIns">Scenes the test builds itself, by index, in place of the game's.</param>
    public GameTestHost(int startScene = TroopRunGame.BootScene, GameSettings? settings = null, double frame = DefaultFrame,
        Action<MemoryPreferenceStore>? seed = null, Action<Engine>? configure = null,
        IReadOnlyDictionary<int, Action<Scene>>? standIns = null)
        : this(startScene, settings ?? new GameSettings(), frame, seed, configure, standIns, realScenes: true)
    {
    }

    private GameTestHost(int startScene, GameSettings? settings, double frame, Action<MemoryPreferenceStore>? seed,
        Action<Engine>? configure, IReadOnlyDictionary<int, Action<Scene>>? standIns, bool realScenes)
    {
        GameState.ResetProcessWide();
        Frame = frame;
        seed?.Invoke(Store);
        var log = new Log { Console = false };
        capture = (level, text) => Lines.Add((level, text));
        log.AddListener(capture);
        Game = realScenes ? new TroopRunGame(settings) : null;
        Host = new HeadlessHost(new Scenes(Game, configure, standIns), Store, Input, log, startScene) { FrameTime = frame };
    }

    /// <summary>A host of the test's own scenes only, scene i built by <paramref name="scenes"/>[i].</summary>
    public static GameTestHost OfScenes(IReadOnlyList<Action<Scene>> scenes, double frame = DefaultFrame,
        Action<MemoryPreferenceStore>? seed = null, int startScene = 0)
    {
        var byIndex = new Dictionary<int, Action<Scene>>();
        for (int i = 0; i < scenes.Count; i++) byIndex[i] = scenes[i];
        return new GameTestHost(startScene, null, frame, seed, null, byIndex, realScenes: false);
    }

    /// <summary>The real game, or null for a host of the test's own scenes.</summary>
    public TroopRunGame? Game { get; }
    public HeadlessHost Host { get; }
    public MemoryPreferenceStore Store { get; } = new();
    public ScriptedInput Input { get; } = new();
    public double Frame { get; }
    public List<(LogLevel Level, string Text)> Lines { get; } = new();

    public Engine Engine => Host.Engine;
    public Scene Scene => Engine.Scenes.Active!;

    public IEnumerable<string> LinesAt(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text);

    public void Steps(int frames) => Host.Step(frames, Frame);

    /// <summary>Steps whole frames covering <paramref name="seconds"/> of real time.</summary>
    public void Seconds(double seconds) => Steps((int)Math.Round(seconds / Frame));

    /// <summary>Steps until <paramref name="condition"/> holds, for at most <paramref name="maxSeconds"/>;
    /// true when it held.</summary>
    public bool StepUntil(Func<bool> condition, double maxSeconds) =>
        Host.StepUntil(condition, (int)Math.Ceiling(maxSeconds / Frame));

    public GameObject Find(string name) => Scene.Find(name) ?? throw new InvalidOperationException($"no object '{name}' in {Scene.Name}");
    public T One<T>() where T : class => Assert.Single(Scene.FindAll<T>());

    /// <summary>A key that goes down in the next frame and is let go after it; the frame is stepped.</summary>
    public void Tap(Key key)
    {
        Input.Tap(key);
        Steps(1);
    }

    /// <summary>Puts the pointer on the centre of <paramref name="control"/> (after a layout pass)
    /// and presses it; one frame is stepped with it down.</summary>
    public void PointerDown(Selectable control)
    {
        Steps(1);
        var r = control.ScreenRect;
        Input.MousePosition = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        Input.PressMouse(MouseButton.Left);
        Steps(1);
    }

    public void PointerUp()
    {
        Input.ReleaseMouse(MouseButton.Left);
        Steps(1);
    }

    /// <summary>A pointer click on <paramref name="control"/> as the player makes it; what the click
    /// shows has had its first frame when this returns.</summary>
    public void Click(Selectable control)
    {
        PointerDown(control);
        PointerUp();
        Steps(1);
    }

    /// <summary>Runs what a click on <paramref name="button"/> runs, without the pointer.</summary>
    public static void RunClick(Button button)
    {
        foreach (var action in button.OnClick.ToArray()) action();
    }

    private readonly Action<LogLevel, string> capture;

    /// <summary>Stops copying the log's lines into <see cref="Lines"/>: a listener takes each line
    /// as a string of its own, which a test of what play allocates must not count.</summary>
    public void StopCapturingLog() => Host.Log.RemoveListener(capture);

    public void Dispose() => Host.Dispose();

    private sealed class Scenes(TroopRunGame? game, Action<Engine>? configure, IReadOnlyDictionary<int, Action<Scene>>? standIns) : IGame
    {
        public void Configure(Engine engine)
        {
            configure?.Invoke(engine);
            game?.Configure(engine);
            if (standIns == null) return;
            foreach (var (index, build) in standIns) engine.Scenes.Register(index, "StandIn" + index, build);
        }
    }
}
