using TroopRun.Platform.Input;
using TroopRun.Platform.Physics;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Storage;
using TroopRun.Platform.Timing;

namespace TroopRun.Platform;

/// <summary>
/// Everything a component runs on, one per host: clock, scheduler, scenes, physics, input, the
/// preference store, the log and the platform services. Nothing here is static, so two engines
/// (two tests) never share state.
/// </summary>
public sealed class Engine
{
    public Engine(IInput input, IPreferenceStore preferences, Log log, PlatformServices? services = null)
    {
        Input = input;
        Sandbox = new Storage.PreferenceSandbox(preferences);
        Preferences = Sandbox;
        Log = log;
        Services = services ?? new PlatformServices(log);
        Time = new GameTime();
        Scheduler = new Scheduler(Time);
        Registry = new ComponentRegistry();
        Lifecycle = new Lifecycle(this);
        Scenes = new SceneManager(this);
        Physics = new PhysicsWorld(this);
    }

    public GameTime Time { get; }
    public Scheduler Scheduler { get; }
    public SceneManager Scenes { get; }
    public PhysicsWorld Physics { get; }
    public IInput Input { get; }
    public IPreferenceStore Preferences { get; }

    /// <summary>What <see cref="Preferences"/> is: the durable store, through a sandbox that can keep
    /// a stretch of play (a replay being watched) from changing it.</summary>
    public Storage.PreferenceSandbox Sandbox { get; }
    public Log Log { get; }
    public PlatformServices Services { get; }

    /// <summary>The global audio pause and the audio sources' device; null-device until a host
    /// with sound sets it.</summary>
    public Audio.AudioSystem Audio { get; set; } = new();

    /// <summary>Settings the command line handed to the game (for example <c>debug</c>).</summary>
    public Dictionary<string, string> Options { get; } = new(StringComparer.Ordinal);

    internal ComponentRegistry Registry { get; }
    internal Lifecycle Lifecycle { get; }

    /// <summary>Systems that take input after the scene starts and before the frame's physics steps
    /// and <c>OnFrame</c> calls (the UI, the advert services).</summary>
    public List<Action> BeforeFrame { get; } = new();

    /// <summary>Set by <see cref="Quit"/>; the host ends after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    public int? ExitCode { get; private set; }

    /// <summary>Ends the application after the current frame; the store is written first.</summary>
    public void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    private float accumulator;
    private bool started;

    /// <summary>Loads the first scene. Call once before the first frame.</summary>
    public void Start(int sceneIndex)
    {
        if (started) throw new InvalidOperationException("the engine has already started");
        started = true;
        Scenes.LoadNow(sceneIndex);
    }

    /// <summary>
    /// One frame of the loop, without drawing. <paramref name="realDelta"/> is real seconds since
    /// the last frame; <paramref name="render"/> draws (window host only).
    /// </summary>
    public void RunFrame(double realDelta, Action? render = null)
    {
        if (!started) throw new InvalidOperationException("call Start before the first frame");

        // 1. Input.
        Input.BeginFrame();

        // 2. Frame time.
        float unscaled = double.IsFinite(realDelta) ? (float)Math.Clamp(realDelta, 0.0, GameTime.MaxFrameTime) : 0f;
        float scaled = unscaled * Time.TimeScale;
        Time.FrameCount++;
        Time.UnscaledDeltaTime = unscaled;
        Time.UnscaledTime += unscaled;

        // 3. Scene starts.
        Lifecycle.RunStarts();

        // 4. The UI's input pass and the services' queues, before the physics that reads what
        // they set (an on-screen pedal pressed in this frame drives this frame's steps).
        Time.DeltaTime = scaled;
        for (int i = 0; i < BeforeFrame.Count; i++) BeforeFrame[i]();

        // 5. Physics: whole steps of scaled time, at most MaxStepsPerFrame; the rest is dropped.
        accumulator += scaled;
        int steps = 0;
        Time.InPhysicsStep = true;
        Time.DeltaTime = GameTime.PhysicsStep;
        while (accumulator >= GameTime.PhysicsStep && steps < GameTime.MaxStepsPerFrame)
        {
            accumulator -= GameTime.PhysicsStep;
            steps++;
            Time.StepCount++;
            Registry.RunPhysicsStep();
            Physics.Step(GameTime.PhysicsStep);
        }
        Time.InPhysicsStep = false;
        LastFrameSteps = steps;
        if (accumulator >= GameTime.PhysicsStep) accumulator %= GameTime.PhysicsStep;
        Time.Interpolation = accumulator / GameTime.PhysicsStep;

        // 6. Frame calls, then due calls and routines, then late calls.
        Time.DeltaTime = scaled;
        Time.Time += scaled;
        Registry.RunFrame();
        Scheduler.RunDue();
        Registry.RunLateFrame();

        // The sound takes this frame's levels and places, after the cameras moved.
        Audio.Update();

        // 7. Draw.
        render?.Invoke();

        // 8. End-of-frame routines.
        Scheduler.RunEndOfFrame();

        // 9. A requested scene replaces the current one.
        if (Scenes.ProcessRequest()) accumulator = 0f;

        // 10. The store writes what changed.
        Preferences.Commit();
    }

    /// <summary>Physics steps that ran in the last frame.</summary>
    public int LastFrameSteps { get; private set; }
}
