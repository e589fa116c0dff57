using TroopRun.Platform;
using TroopRun.Platform.Audio;
using TroopRun.Platform.Hosting;
using TroopRun.Platform.Input;
using TroopRun.Platform.Storage;
using TroopRun.Progress;

namespace TroopRun.Tools;

/// <summary>
/// Records what the game sounds like, with no device: the real gameplay scene played headless by a
/// script of keys, the mixer rendered after every frame for exactly that frame's time. The result
/// is what the speakers would get, sample for sample (the device pulls the same mixer). Used by
/// <c>--sound-render</c> and by the sound tests.
/// </summary>
internal sealed class SoundRecorder : IDisposable
{
    public const double FrameTime = 1.0 / 60.0;

    private readonly List<float> samples = new();
    private float[] block = new float[4096];
    private double owed;

    /// <param name="seed">Writes more into the store before the game starts (stored settings).</param>
    public SoundRecorder(int level, bool soundOn = true, Action<MemoryPreferenceStore>? seed = null)
    {
        GameState.ResetProcessWide();
        var store = new MemoryPreferenceStore();
        store.SetInt(SavedKeys.CurrentLevel, level);
        store.SetInt(SavedKeys.Sound, soundOn ? 1 : 0);
        seed?.Invoke(store);
        Host = new HeadlessHost(new TroopRunGame(new GameSettings()), store, log: new Log { Console = false },
            startScene: TroopRunGame.GameplayScene) { FrameTime = FrameTime };
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public ScriptedInput Input => Host.Input;
    public Mixer Mixer => Engine.Audio.Mixer;
    public int SampleRate => Mixer.SampleRate;

    /// <summary>Interleaved stereo rendered so far.</summary>
    public List<float> Samples => samples;

    /// <summary>Seconds rendered so far.</summary>
    public double Seconds => samples.Count / 2.0 / SampleRate;

    /// <summary>Steps the game <paramref name="frames"/> frames, rendering each frame's sound.</summary>
    public void Frames(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
            owed += FrameTime * SampleRate;
            int n = (int)owed;
            owed -= n;
            if (block.Length < n * 2) block = new float[n * 2];
            Mixer.Render(block.AsSpan(0, n * 2));
            for (int k = 0; k < n * 2; k++) samples.Add(block[k]);
        }
    }

    public void Play(double seconds) => Frames((int)Math.Round(seconds / FrameTime));

    /// <summary>The drive of the sound report: 5 s idle, 4 s full throttle, then the horn and
    /// 2 s more while it rings and the truck rolls on.</summary>
    public void ReferenceDrive()
    {
        Frames(1);
        Play(5.0);
        Input.SetHeld(Key.W, true);
        Play(4.0);
        Input.SetHeld(Key.W, false);
        Input.Tap(Key.H);
        Play(2.0);
    }

    /// <summary>Writes the recording as a 16-bit stereo WAV file.</summary>
    public void WriteWav(string path)
    {
        using var w = new BinaryWriter(File.Create(path));
        int dataBytes = samples.Count * 2;
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)2);
        w.Write(SampleRate);
        w.Write(SampleRate * 4);
        w.Write((short)4);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in samples) w.Write((short)MathF.Round(Math.Clamp(s, -1f, 1f) * 32767f));
    }

    public void Dispose() => Host.Dispose();

    /// <summary><c>--sound-render PATH</c>: the reference drive on a level, written as a WAV file;
    /// a file that cannot be written is one line and exit code 1.</summary>
    public static int Run(string path, int level, TextWriter output, TextWriter error)
    {
        using var r = new SoundRecorder(level);
        r.ReferenceDrive();
        try
        {
            r.WriteWav(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"trooprun: cannot write the recording {path}: {e.Message}");
            return 1;
        }
        output.WriteLine($"wrote {r.Seconds:0.0} s of level {level}'s sound to {path}");
        return 0;
    }
}
