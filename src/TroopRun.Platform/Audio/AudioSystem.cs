using System.Runtime.InteropServices;
using Raylib_cs;

namespace TroopRun.Platform.Audio;

/// <summary>
/// The sound device of one engine (<see cref="Engine.Audio"/>) and the global audio pause. Made
/// without a device (the headless host, tests, a machine without sound) every call still tracks
/// its state and nothing is heard. The window host opens the device with <see cref="OpenDevice"/>.
/// Main thread only.
/// </summary>
public class AudioSystem
{
    private readonly List<AudioSource> playing = new();
    private readonly Dictionary<AudioClip, ClipOnDevice> clips = new();
    private bool paused;
    private float masterVolume = 1f;
    private Log? log;

    /// <summary>A silent system: no device, state only.</summary>
    public AudioSystem() { }

    /// <summary>
    /// Opens the sound device. When raylib does not report it ready, the system stays silent and
    /// says so in one warning.
    /// </summary>
    public static AudioSystem OpenDevice(Log log)
    {
        var system = new AudioSystem { log = log };
        // Raylib reports its own failure as a warning; ours below is the one line the player sees.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        QuietAlsa();
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        if (Raylib.IsAudioDeviceReady())
        {
            system.DeviceReady = true;
            Raylib.SetMasterVolume(system.masterVolume);
        }
        else
        {
            log.Warning("no sound device is available: the game runs silent");
        }
        return system;
    }

    /// <summary>
    /// ALSA prints its own lines on standard error while the sound backend probes for a card (a
    /// dozen on a machine without one); give it a handler that drops them. Linux only, and only when
    /// the library is there.
    /// </summary>
    private static unsafe void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var setter)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setter)(&IgnoreAlsa);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static unsafe void IgnoreAlsa(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }

    /// <summary>True when sound reaches a device.</summary>
    public bool DeviceReady { get; private set; }

    /// <summary>
    /// Silences every source at once while true. One-shot sounds that were playing stop; looping
    /// sources keep their place and resume when the pause is lifted. A one-shot started during the
    /// pause is not heard; a loop started during it begins when the pause ends.
    /// </summary>
    public bool Paused
    {
        get => paused;
        set
        {
            if (paused == value) return;
            paused = value;
            for (int i = playing.Count - 1; i >= 0; i--)
            {
                var s = playing[i];
                if (paused)
                {
                    if (s.Loop) PauseVoice(s);
                    else s.StopFromSystem();
                }
                else if (s.Loop)
                {
                    ResumeVoice(s);
                }
            }
        }
    }

    /// <summary>Scales every source, 0..1.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            if (DeviceReady) Raylib.SetMasterVolume(masterVolume);
        }
    }

    /// <summary>Sources playing now (paused loops included), for tools and tests.</summary>
    public IReadOnlyList<AudioSource> Playing => playing;

    /// <summary>Feeds the looping streams; the window host calls it once per frame.</summary>
    public void Update()
    {
        if (!DeviceReady || paused) return;
        for (int i = 0; i < playing.Count; i++)
        {
            var v = playing[i].Voice;
            if (v is { IsMusic: true }) Raylib.UpdateMusicStream(v.Music);
        }
    }

    /// <summary>Stops everything and closes the device (the window host, at exit).</summary>
    public void Close()
    {
        for (int i = playing.Count - 1; i >= 0; i--) playing[i].StopFromSystem();
        if (!DeviceReady) return;
        foreach (var c in clips.Values) c.Release();
        clips.Clear();
        Raylib.CloseAudioDevice();
        DeviceReady = false;
    }

    internal void Started(AudioSource source)
    {
        if (!playing.Contains(source)) playing.Add(source);
        if (!DeviceReady) return;
        var voice = source.Voice ??= MakeVoice(source.Clip!, source.Loop);
        if (voice == null) return;
        if (voice.IsMusic != source.Loop || voice.Clip != source.Clip)
        {
            voice.Release();
            voice = source.Voice = MakeVoice(source.Clip!, source.Loop);
            if (voice == null) return;
        }
        ApplyLevels(source);
        if (paused) return;
        if (voice.IsMusic) { Raylib.StopMusicStream(voice.Music); Raylib.PlayMusicStream(voice.Music); }
        else Raylib.PlaySound(voice.Sound);
    }

    internal void Stopped(AudioSource source)
    {
        playing.Remove(source);
        var voice = source.Voice;
        if (voice == null || !DeviceReady) return;
        if (voice.IsMusic) Raylib.StopMusicStream(voice.Music);
        else Raylib.StopSound(voice.Sound);
    }

    internal void Released(AudioSource source)
    {
        Stopped(source);
        if (DeviceReady) source.Voice?.Release();
        source.Voice = null;
    }

    internal void ApplyLevels(AudioSource source)
    {
        var voice = source.Voice;
        if (voice == null || !DeviceReady) return;
        if (voice.IsMusic)
        {
            Raylib.SetMusicVolume(voice.Music, source.Volume);
            Raylib.SetMusicPitch(voice.Music, source.Pitch);
        }
        else
        {
            Raylib.SetSoundVolume(voice.Sound, source.Volume);
            Raylib.SetSoundPitch(voice.Sound, source.Pitch);
        }
    }

    private void PauseVoice(AudioSource s)
    {
        if (DeviceReady && s.Voice is { IsMusic: true } v) Raylib.PauseMusicStream(v.Music);
    }

    private void ResumeVoice(AudioSource s)
    {
        if (!DeviceReady || s.Voice is not { IsMusic: true } v) return;
        if (Raylib.IsMusicStreamPlaying(v.Music)) return;
        // A loop started during the pause has not begun yet; one paused mid-way carries on.
        if (Raylib.GetMusicTimePlayed(v.Music) > 0f) Raylib.ResumeMusicStream(v.Music);
        else Raylib.PlayMusicStream(v.Music);
    }

    private unsafe Voice? MakeVoice(AudioClip clip, bool loop)
    {
        if (!clips.TryGetValue(clip, out var onDevice))
        {
            onDevice = new ClipOnDevice(clip);
            clips[clip] = onDevice;
        }
        if (loop)
        {
            var music = Raylib.LoadMusicStreamFromMemory(ClipOnDevice.WavType, onDevice.Wav, onDevice.WavLength);
            if (!Raylib.IsMusicValid(music))
            {
                log?.Warning($"the sound '{clip.Name}' could not be prepared for looping");
                return null;
            }
            music.Looping = true;
            return new Voice(clip, music);
        }
        var sound = Raylib.LoadSoundAlias(onDevice.Sound);
        return new Voice(clip, sound);
    }

    /// <summary>A clip's data on the device: one sound all one-shot voices alias, and the WAV bytes
    /// looping streams decode from (kept in native memory for as long as a stream may read them).</summary>
    private sealed unsafe class ClipOnDevice
    {
        public static readonly sbyte* WavType = (sbyte*)Marshal.StringToHGlobalAnsi(".wav");
        public readonly Sound Sound;
        public readonly byte* Wav;
        public readonly int WavLength;

        public ClipOnDevice(AudioClip clip)
        {
            var pcm = clip.ToPcm16();
            fixed (short* p = pcm)
            {
                var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p };
                Sound = Raylib.LoadSoundFromWave(wave);
            }
            var wav = clip.ToWav();
            WavLength = wav.Length;
            Wav = (byte*)NativeMemory.Alloc((nuint)wav.Length);
            wav.CopyTo(new Span<byte>(Wav, wav.Length));
        }

        public void Release()
        {
            Raylib.UnloadSound(Sound);
            NativeMemory.Free(Wav);
        }
    }
}

/// <summary>What one source plays through on the device: a sound alias, or a looping stream.</summary>
internal sealed class Voice
{
    public readonly AudioClip Clip;
    public readonly bool IsMusic;
    public readonly Sound Sound;
    public readonly Music Music;

    public Voice(AudioClip clip, Sound sound) { Clip = clip; Sound = sound; }
    public Voice(AudioClip clip, Music music) { Clip = clip; Music = music; IsMusic = true; }

    public void Release()
    {
        if (IsMusic) Raylib.UnloadMusicStream(Music);
        else Raylib.UnloadSoundAlias(Sound);
    }
}
