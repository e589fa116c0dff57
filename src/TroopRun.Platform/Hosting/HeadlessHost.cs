using TroopRun.Platform.Input;
using TroopRun.Platform.Storage;

namespace TroopRun.Platform.Hosting;

/// <summary>
/// The host without devices: no window, no sound, a clock that advances a chosen amount per
/// frame. Tests and command-line tools step it frame by frame; it runs the same frame loop as the
/// window host.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(IGame game, IPreferenceStore? store = null, ScriptedInput? input = null, Log? log = null, int startScene = 0,
        IReadOnlyDictionary<string, string>? gameOptions = null)
    {
        Input = input ?? new ScriptedInput();
        Log = log ?? new Log { Console = false };
        Store = store ?? new MemoryPreferenceStore();
        Engine = new Engine(Input, Store, Log);
        if (gameOptions != null)
            foreach (var (k, v) in gameOptions) Engine.Options[k] = v;
        game.Configure(Engine);
        Engine.Start(startScene);
    }

    public Engine Engine { get; }
    public ScriptedInput Input { get; }
    public IPreferenceStore Store { get; }
    public Log Log { get; }

    /// <summary>Seconds of real time each <see cref="Step()"/> hands the frame loop.</summary>
    public double FrameTime { get; set; } = 1.0 / 60.0;

    public void Step() => Engine.RunFrame(FrameTime);

    public void Step(int frames)
    {
        for (int i = 0; i < frames && !Engine.QuitRequested; i++) Engine.RunFrame(FrameTime);
    }

    public void Step(int frames, double frameTime)
    {
        for (int i = 0; i < frames && !Engine.QuitRequested; i++) Engine.RunFrame(frameTime);
    }

    /// <summary>Steps until <paramref name="condition"/> holds or <paramref name="maxFrames"/> ran;
    /// true when the condition held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (Engine.QuitRequested) return false;
            Engine.RunFrame(FrameTime);
        }
        return condition();
    }

    public void Dispose()
    {
        Store.Commit();
        (Store as IDisposable)?.Dispose();
    }
}
