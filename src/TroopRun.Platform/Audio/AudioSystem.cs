using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace TroopRun.Platform.Audio;

/// <summary>
/// The sound of one engine (<see cref="Engine.Audio"/>): the global audio pause, the bus volumes,
/// and the <see cref="Mixer"/> that every playing source is a voice of. The window host opens the
/// device with <see cref="OpenDevice"/>: one raylib audio stream that the mixer fills from the
/// device's own thread. Made without a device (the headless host, tests, a machine without sound)
/// every call still tracks its state; tests render the mixer themselves. Once a frame
/// <see cref="Update"/> hands the mixer each source's level, pitch and place relative to the
/// listener (the camera that draws). Main thread only, except the mixer's rendering.
/// </summary>
public class AudioSystem
{
    private readonly List<AudioSource> playing = new();
    private readonly List<Rendering.Camera> cameras = new();
    private readonly float[] busVolumes = [1f, 1f, 1f, 1f];
    private readonly bool[] busHushed = new bool[4];
    private bool paused;
    private AudioStream stream;

    /// <summary>The mixer the device (when open) pulls from.</summary>
    private static Mixer? deviceMixer;

    /// <summary>A system with no device: state and an offline mixer only.</summary>
    public AudioSystem(int sampleRate = Mixer.DefaultSampleRate) { Mixer = new Mixer(sampleRate); }

    public Mixer Mixer { get; }

    /// <summary>Where sounds are heard from: the drawing camera's position and its right, kept
    /// by <see cref="Update"/>; (0,0,0) facing +z with no camera.</summary>
    public Vector3 ListenerPosition { get; private set; }
    public Vector3 ListenerRight { get; private set; } = -Vector3.UnitX;

    /// <summary>
    /// Opens the sound device. When raylib does not report it ready, the system stays silent and
    /// says so in one warning.
    /// </summary>
    public static unsafe AudioSystem OpenDevice(Log log)
    {
        var system = new AudioSystem();
        // Raylib reports its own failure as a warning; ours below is the one line the player sees.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        QuietAlsa();
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Warning("no sound device is available: the game runs silent");
            return system;
        }
        // Small buffers: the horn answers within a few tens of milliseconds.
        Raylib.SetAudioStreamBufferSizeDefault(1024);
        var stream = Raylib.LoadAudioStream((uint)system.Mixer.SampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            log.Warning("the sound output stream could not be opened: the game runs silent");
            Raylib.CloseAudioDevice();
            return system;
        }
        system.stream = stream;
        deviceMixer = system.Mixer;
        Raylib.SetAudioStreamCallback(stream, &FillFromMixer);
        Raylib.PlayAudioStream(stream);
        system.DeviceReady = true;
        return system;
    }

    /// <summary>The device's thread asks for <paramref name="frames"/> stereo float frames.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static unsafe void FillFromMixer(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        try
        {
            if (deviceMixer is { } m) m.Render(output);
            else output.Clear();
        }
        catch
        {
            // Nothing may escape into the device's thread: play silence for this buffer.
            output.Clear();
        }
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
                    if (s.Looping) PauseVoice(s);
                    else s.StopFromSystem();
                }
                else if (s.Looping)
                {
                    ResumeVoice(s);
                }
            }
            Mixer.Muted = paused;
        }
    }

    /// <summary>Scales every source, 0..1 (the master bus).</summary>
    public float MasterVolume
    {
        get => GetBusVolume(AudioBus.Master);
        set => SetBusVolume(AudioBus.Master, value);
    }

    /// <summary>A bus's volume, 0..1 (default 1); the settings' sliders set these.</summary>
    public void SetBusVolume(AudioBus bus, float volume)
    {
        busVolumes[(int)bus] = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f;
        PushBus(bus);
    }

    public float GetBusVolume(AudioBus bus) => busVolumes[(int)bus];

    /// <summary>
    /// Quiets a bus for a while and brings it back, without touching its volume setting (the
    /// world's sound while the game is paused). It fades like any bus change. Nothing to do with
    /// <see cref="Paused"/>, which silences everything.
    /// </summary>
    public void SetBusHushed(AudioBus bus, bool hushed)
    {
        busHushed[(int)bus] = hushed;
        PushBus(bus);
    }

    public bool IsBusHushed(AudioBus bus) => busHushed[(int)bus];

    private void PushBus(AudioBus bus) => Mixer.SetBusVolume(bus, busHushed[(int)bus] ? 0f : busVolumes[(int)bus]);

    /// <summary>Sources playing now (paused loops included), for tools and tests.</summary>
    public IReadOnlyList<AudioSource> Playing => playing;

    /// <summary>
    /// Hands the mixer every playing source's level, pitch and pan: spatial sources fall off with
    /// their distance from the listener and pan to their side of it. The engine calls it at the end
    /// of every frame, after the cameras moved.
    /// </summary>
    public void Update()
    {
        var camera = Rendering.Camera.Pick(cameras);
        if (camera != null)
        {
            var t = camera.Transform;
            ListenerPosition = t.Position;
            ListenerRight = t.Right;
        }
        lock (Mixer.Gate)
        {
            for (int i = 0; i < playing.Count; i++)
            {
                var s = playing[i];
                if (s.Handle == 0) continue;
                Levels(s, out float gain, out float pan);
                Mixer.SetLocked(s.Handle, gain, s.Pitch, pan);
            }
        }
    }

    /// <summary>Stops everything and closes the device (the window host, at exit).</summary>
    public void Close()
    {
        for (int i = playing.Count - 1; i >= 0; i--) playing[i].StopFromSystem();
        if (!DeviceReady) return;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        deviceMixer = null;
        Raylib.CloseAudioDevice();
        DeviceReady = false;
    }

    /// <summary>A camera came or went: the listener is the one that draws.</summary>
    internal void AddCamera(Rendering.Camera camera) { if (!cameras.Contains(camera)) cameras.Add(camera); }
    internal void RemoveCamera(Rendering.Camera camera) => cameras.Remove(camera);

    /// <summary>The level and pan a source plays at now.</summary>
    public void Levels(AudioSource s, out float gain, out float pan)
    {
        gain = s.Volume;
        pan = s.Pan;
        if (!s.Spatial || !s.IsActive) return;
        var offset = s.Transform.Position - ListenerPosition;
        float distance = offset.Length();
        gain *= DistanceGain(distance, s.MinDistance, s.MaxDistance);
        if (distance > 1e-3f)
        {
            // Full to the side beyond the near distance; toward the middle when right by the ear.
            float side = Vector3.Dot(offset / distance, ListenerRight);
            float near = Math.Clamp(distance / MathF.Max(0.1f, s.MinDistance), 0f, 1f);
            pan = Math.Clamp(pan + side * near * s.PanWidth, -1f, 1f);
        }
    }

    /// <summary>Inverse-distance falloff (6 dB per doubling beyond <paramref name="min"/>) that
    /// fades to nothing over the last quarter before <paramref name="max"/>.</summary>
    public static float DistanceGain(float distance, float min, float max)
    {
        if (!float.IsFinite(distance)) return 0f;
        min = MathF.Max(0.1f, min);
        max = MathF.Max(min * 1.01f, max);
        if (distance >= max) return 0f;
        float g = min / MathF.Max(min, distance);
        float fadeFrom = max * 0.75f;
        if (distance > fadeFrom) g *= 1f - (distance - fadeFrom) / (max - fadeFrom);
        return g;
    }

    internal void Started(AudioSource source)
    {
        if (!playing.Contains(source)) playing.Add(source);
        Levels(source, out float gain, out float pan);
        lock (Mixer.Gate)
        {
            if (source.Handle != 0) Mixer.ReleaseLocked(source.Handle);
            source.Handle = Mixer.StartLocked(source.Clip, source.Generator, source.Looping, source.Bus, gain, source.Pitch, pan, held: paused);
        }
    }

    internal void Stopped(AudioSource source)
    {
        playing.Remove(source);
        if (source.Handle == 0) return;
        lock (Mixer.Gate) Mixer.ReleaseLocked(source.Handle);
        source.Handle = 0;
    }

    internal void Released(AudioSource source) => Stopped(source);

    internal void ApplyLevels(AudioSource source)
    {
        if (source.Handle == 0) return;
        Levels(source, out float gain, out float pan);
        lock (Mixer.Gate) Mixer.SetLocked(source.Handle, gain, source.Pitch, pan);
    }

    private void PauseVoice(AudioSource s)
    {
        if (s.Handle == 0) return;
        lock (Mixer.Gate) Mixer.HoldLocked(s.Handle);
    }

    private void ResumeVoice(AudioSource s)
    {
        if (s.Handle == 0) return;
        lock (Mixer.Gate) Mixer.ResumeLocked(s.Handle);
    }
}
