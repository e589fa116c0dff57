using TroopRun.Platform.Scenes;

namespace TroopRun.Platform.Audio;

/// <summary>
/// Plays an <see cref="AudioClip"/> from its object. A disabled source (<see cref="Enabled"/> false)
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

    internal Voice? Voice;

    private AudioSystem? Audio => IsActive ? Engine.Audio : null;

    /// <summary>Plays the clip from the start (again, if it was playing).</summary>
    public void Play()
    {
        if (!enabled || !IsActive || Clip == null) return;
        var audio = Engine.Audio;
        if (IsPlaying) audio.Stopped(this);
        Position = 0f;
        if (audio.Paused && !loop)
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
