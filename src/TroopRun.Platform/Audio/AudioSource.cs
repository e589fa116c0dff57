using TroopRun.Platform.Scenes;

namespace TroopRun.Platform.Audio;

/// <summary>
/// Plays an <see cref="AudioClip"/> (or a <see cref="SoundGenerator"/>, which always loops) from its
/// object, on its <see cref="Bus"/>; a <see cref="Spatial"/> source is heard from where its object
/// stands. A disabled source (<see cref="Enabled"/> false)
/// or one on an inactive object is silent and ignores <see cref="Play"/>. Without a sound device it
/// keeps the same state (<see cref="IsPlaying"/> turns false when a one-shot's length has passed),
/// so tests can follow it.
/// </summary>
public sealed class AudioSource : Component
{
    private bool enabled = true;
    private float volume = 1f;
    private float pitch = 1f;
    private bool loop;

    public AudioClip? Clip { get; set; }

    /// <summary>Made as it plays instead of a clip (takes the place of <see cref="Clip"/>); such a
    /// source plays until stopped, like a loop.</summary>
    public SoundGenerator? Generator { get; set; }

    /// <summary>The group it is mixed into (its volume setting).</summary>
    public AudioBus Bus { get; set; } = AudioBus.Effects;

    /// <summary>Heard from its object's place: quieter with distance from the listener (the
    /// drawing camera) and panned to its side. False: at <see cref="Pan"/>, at full level.</summary>
    public bool Spatial { get; set; }

    /// <summary>Metres within which a spatial source is at full level; beyond, 6 dB less each
    /// time the distance doubles.</summary>
    public float MinDistance { get; set; } = 5f;

    /// <summary>Metres beyond which a spatial source is silent (it fades over the last quarter).</summary>
    public float MaxDistance { get; set; } = 250f;

    /// <summary>How far a spatial source pans to its side, 0..1.</summary>
    public float PanWidth { get; set; } = 0.8f;

    /// <summary>Left -1 to right 1 (for a spatial source, added to its side).</summary>
    public float Pan { get; set; }

    /// <summary>Plays on after its end: <see cref="Loop"/> or a generator.</summary>
    public bool Looping => loop || Generator != null;

    /// <summary>Repeats until stopped. Change it while stopped.</summary>
    public bool Loop
    {
        get => loop;
        set
        {
            if (loop == value) return;
            bool was = IsPlaying;
            if (was) Stop();
            loop = value;
            if (was) Play();
        }
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => volume;
        set { volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f; Audio?.ApplyLevels(this); }
    }

    /// <summary>Playback speed and pitch, 0.25..4 (engine revs).</summary>
    public float Pitch
    {
        get => pitch;
        set { pitch = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 4f) : 1f; Audio?.ApplyLevels(this); }
    }

    /// <summary>Starts playing when the source comes into being or its object is activated.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>The source's own switch: false stops it and makes <see cref="Play"/> do nothing;
    /// true again restarts it if <see cref="PlayOnEnable"/>.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!value) Stop();
            else if (PlayOnEnable && IsActive) Play();
        }
    }

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/>, the end of a one-shot, or a
    /// global pause that cuts a one-shot. A paused loop still counts as playing.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the clip (at pitch 1 seconds of clip, not of wall time).</summary>
    public float Position { get; private set; }

    /// <summary>Its voice in the mixer while playing; 0 when none.</summary>
    internal int Handle;

    private AudioSystem? Audio => IsActive ? Engine.Audio : null;

    /// <summary>Plays the clip from the start (again, if it was playing).</summary>
    public void Play()
    {
        if (!enabled || !IsActive || (Clip == null && Generator == null)) return;
        var audio = Engine.Audio;
        if (IsPlaying) audio.Stopped(this);
        Position = 0f;
        if (audio.Paused && !Looping)
        {
            IsPlaying = false;
            return;
        }
        IsPlaying = true;
        audio.Started(this);
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        Position = 0f;
        Engine.Audio.Stopped(this);
    }

    /// <summary>Called by the system when a global pause cuts this one-shot.</summary>
    internal void StopFromSystem()
    {
        IsPlaying = false;
        Position = 0f;
        Engine.Audio.Stopped(this);
    }

    protected override void OnCreate()
    {
        if (PlayOnEnable) Play();
    }

    protected override void OnActiveChanged(bool active)
    {
        if (!active) Stop();
        else if (PlayOnEnable && !IsPlaying) Play();
    }

    protected override void OnFrame()
    {
        if (!IsPlaying || Clip == null) return;
        var audio = Engine.Audio;
        if (audio.Paused) return;
        Position += Time.UnscaledDeltaTime * pitch;
        if (Position < Clip.Length) return;
        if (loop)
        {
            Position %= Clip.Length;
        }
        else
        {
            IsPlaying = false;
            Position = 0f;
            audio.Stopped(this);
        }
    }

    protected override void OnDestroyed()
    {
        IsPlaying = false;
        Engine.Audio.Released(this);
    }
}
