namespace TroopRun.Platform.Audio;

/// <summary>
/// The game's own mixer: voices (a clip or a <see cref="SoundGenerator"/>) summed into stereo
/// through the buses of <see cref="AudioBus"/>, rendered block by block. Nothing in it steps: a
/// voice starts and stops through a short envelope, and every change of gain, pan and pitch is a
/// straight ramp across one block (<see cref="BlockFrames"/> samples, under 6 ms). A peak limiter
/// keeps the sum inside -1..1 without hard clipping.
///
/// The main thread starts, changes and releases voices under <see cref="Gate"/>; the sound device's
/// thread calls <see cref="Render"/>, which takes the same lock for one block at a time. Rendering
/// allocates nothing. Without a device, tests and tools call <see cref="Render"/> themselves.
/// </summary>
public sealed class Mixer
{
    public const int DefaultSampleRate = 44100;
    public const int MaxVoices = 64;
    public const int BlockFrames = 256;

    /// <summary>Seconds of a voice's fade in and fade out.</summary>
    public const float AttackSeconds = 0.005f, ReleaseSeconds = 0.025f;

    private readonly MixVoice[] voices = new MixVoice[MaxVoices];
    private readonly float[] busTarget = [1f, 1f, 1f, 1f];
    private readonly float[] busGain = [1f, 1f, 1f, 1f];
    private readonly float[] mono = new float[BlockFrames];
    private readonly float[] left = new float[BlockFrames];
    private readonly float[] right = new float[BlockFrames];
    private readonly float attackStep, releaseStep;
    private float muteGain = 1f, limiter = 1f;
    private bool muted;
    private int generation;

    public Mixer(int sampleRate = DefaultSampleRate)
    {
        if (sampleRate is < 8000 or > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
        attackStep = 1f / (AttackSeconds * sampleRate);
        releaseStep = 1f / (ReleaseSeconds * sampleRate);
        for (int i = 0; i < voices.Length; i++) voices[i] = new MixVoice { Index = i };
    }

    public int SampleRate { get; }

    /// <summary>Held by whoever changes voices, and by <see cref="Render"/> for each block.</summary>
    public object Gate { get; } = new();

    /// <summary>Samples rendered so far (per channel).</summary>
    public long FramesRendered { get; private set; }

    /// <summary>Voices sounding or fading out now.</summary>
    public int ActiveVoices
    {
        get
        {
            lock (Gate)
            {
                int n = 0;
                for (int i = 0; i < voices.Length; i++) if (voices[i].State != VoiceState.Free) n++;
                return n;
            }
        }
    }

    /// <summary>A bus's volume, 0..1 (ramped, like everything else). The master bus scales all.</summary>
    public void SetBusVolume(AudioBus bus, float volume)
    {
        lock (Gate)
        {
            busTarget[(int)bus] = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f;
            // Before the first sample there is nothing to ramp from.
            if (FramesRendered == 0) busGain[(int)bus] = busTarget[(int)bus];
        }
    }

    public float GetBusVolume(AudioBus bus)
    {
        lock (Gate) return busTarget[(int)bus];
    }

    /// <summary>Silences the whole output (the global audio pause): the sum fades out over one
    /// block and no voice advances until it is lifted.</summary>
    public bool Muted
    {
        get { lock (Gate) return muted; }
        set { lock (Gate) muted = value; }
    }

    /// <summary>Starts a voice; returns its handle (never 0). Call under <see cref="Gate"/>.</summary>
    internal int StartLocked(AudioClip? clip, SoundGenerator? generator, bool loop, AudioBus bus, float gain, float pitch, float pan, bool held)
    {
        var v = FreeVoice();
        v.Clip = clip;
        v.Generator = generator;
        v.Loop = loop || generator != null;
        v.Bus = bus == AudioBus.Master ? AudioBus.Effects : bus;
        v.Position = 0.0;
        v.Gain = v.TargetGain = Level(gain);
        v.Pitch = v.TargetPitch = Math.Clamp(pitch, 0.05f, 8f);
        PanGains(pan, out v.Left, out v.Right);
        v.TargetLeft = v.Left;
        v.TargetRight = v.Right;
        v.Envelope = 0f;
        v.State = held ? VoiceState.Held : VoiceState.Attack;
        v.Fresh = true;
        generation = generation % 0xFFFFFF + 1;
        v.Generation = generation;
        return v.Handle = (generation << 6) | v.Index;
    }

    /// <summary>New targets for a voice; it reaches them over the next block.</summary>
    internal void SetLocked(int handle, float gain, float pitch, float pan)
    {
        if (Find(handle) is not { } v) return;
        v.TargetGain = Level(gain);
        v.TargetPitch = Math.Clamp(float.IsFinite(pitch) ? pitch : 1f, 0.05f, 8f);
        PanGains(pan, out v.TargetLeft, out v.TargetRight);
    }

    /// <summary>Fades the voice out and frees it.</summary>
    internal void ReleaseLocked(int handle)
    {
        if (Find(handle) is not { } v) return;
        if (v.State == VoiceState.Held) v.State = VoiceState.Free;
        else v.State = VoiceState.Release;
        v.Handle = 0;
    }

    /// <summary>Fades the voice out and keeps its place (a looping sound paused).</summary>
    internal void HoldLocked(int handle)
    {
        if (Find(handle) is not { } v || v.State == VoiceState.Held) return;
        v.State = VoiceState.Holding;
    }

    /// <summary>A held voice fades in again from where it stopped.</summary>
    internal void ResumeLocked(int handle)
    {
        if (Find(handle) is not { } v) return;
        if (v.State is VoiceState.Held or VoiceState.Holding) v.State = VoiceState.Attack;
    }

    internal bool IsHeld(int handle) => Find(handle) is { State: VoiceState.Held or VoiceState.Holding };

    /// <summary>Seconds into its clip where a voice is (tests).</summary>
    internal double PositionOf(int handle) => Find(handle) is { } v && v.Clip != null ? v.Position / v.Clip.SampleRate : 0.0;

    /// <summary>
    /// Renders interleaved stereo (left, right, left, ...) into <paramref name="output"/>, which it
    /// replaces. Any length; rendered in blocks of at most <see cref="BlockFrames"/>.
    /// </summary>
    public void Render(Span<float> output)
    {
        int frames = output.Length / 2;
        int done = 0;
        while (done < frames)
        {
            int n = Math.Min(BlockFrames, frames - done);
            lock (Gate) RenderBlock(n);
            var o = output.Slice(done * 2, n * 2);
            for (int i = 0; i < n; i++)
            {
                o[2 * i] = left[i];
                o[2 * i + 1] = right[i];
            }
            done += n;
        }
        if ((output.Length & 1) == 1) output[^1] = 0f;
        FramesRendered += frames;
    }

    private void RenderBlock(int n)
    {
        Array.Clear(left, 0, n);
        Array.Clear(right, 0, n);
        float mute0 = muteGain, mute1 = muted ? 0f : 1f;
        muteGain = mute1;
        if (mute0 == 0f && mute1 == 0f) return;   // paused: nothing moves

        Span<float> bus0 = stackalloc float[4];
        Span<float> bus1 = stackalloc float[4];
        for (int b = 0; b < 4; b++)
        {
            bus0[b] = busGain[b];
            bus1[b] = busTarget[b];
            busGain[b] = busTarget[b];
        }

        var m = mono.AsSpan(0, n);
        for (int vi = 0; vi < voices.Length; vi++)
        {
            var v = voices[vi];
            if (v.State is VoiceState.Free or VoiceState.Held) continue;
            int bus = (int)v.Bus;
            float g0 = v.Gain * bus0[bus] * bus0[0], g1 = v.TargetGain * bus1[bus] * bus1[0];
            // A generator nobody can hear (far away, its bus at zero) is not made: it takes up where
            // it was when it is heard again, and its gain ramps up from nothing then.
            if (g0 == 0f && g1 == 0f && v.Generator != null && v.State is VoiceState.Attack or VoiceState.Sustain)
            {
                v.Left = v.TargetLeft;
                v.Right = v.TargetRight;
                continue;
            }
            bool ended = Fill(v, m);

            // Gain and pan ramp over the block; the envelope moves per sample.
            float l0 = g0 * v.Left, l1 = g1 * v.TargetLeft, r0 = g0 * v.Right, r1 = g1 * v.TargetRight;
            v.Gain = v.TargetGain;
            v.Left = v.TargetLeft;
            v.Right = v.TargetRight;
            float inv = 1f / n;
            float env = v.Envelope;
            var state = v.State;
            for (int i = 0; i < n; i++)
            {
                switch (state)
                {
                    case VoiceState.Attack:
                        env += attackStep;
                        if (env >= 1f) { env = 1f; state = VoiceState.Sustain; }
                        break;
                    case VoiceState.Release:
                    case VoiceState.Holding:
                        env -= releaseStep;
                        if (env < 0f) env = 0f;
                        break;
                }
                float t = i * inv;
                float s = m[i] * env;
                left[i] += s * (l0 + (l1 - l0) * t);
                right[i] += s * (r0 + (r1 - r0) * t);
            }
            v.Envelope = env;
            if (env <= 0f && state == VoiceState.Release) state = VoiceState.Free;
            else if (env <= 0f && state == VoiceState.Holding) state = VoiceState.Held;
            if (ended && state != VoiceState.Held) state = VoiceState.Free;
            if (state == VoiceState.Free) { v.Clip = null; v.Generator = null; v.Handle = 0; }
            v.State = state;
        }

        // The whole output's pause fade, then the limiter: instant down, slow back up.
        float minv = 1f / n;
        float release = 1f - MathF.Exp(-1f / (0.25f * SampleRate));
        for (int i = 0; i < n; i++)
        {
            float mg = mute0 + (mute1 - mute0) * (i * minv);
            float l = left[i] * mg, r = right[i] * mg;
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r)) * limiter;
            if (peak > 0.97f) limiter *= 0.97f / peak;
            else limiter += (1f - limiter) * release;
            left[i] = Math.Clamp(l * limiter, -1f, 1f);
            right[i] = Math.Clamp(r * limiter, -1f, 1f);
        }

        // The pause has faded the output out: what was on its way out is gone, and held loops wait
        // at silence, so nothing left over from before the pause is heard when it is lifted.
        if (mute1 == 0f)
        {
            for (int vi = 0; vi < voices.Length; vi++)
            {
                var v = voices[vi];
                if (v.State == VoiceState.Release) { v.State = VoiceState.Free; v.Clip = null; v.Generator = null; v.Handle = 0; }
                else if (v.State == VoiceState.Holding) { v.State = VoiceState.Held; v.Envelope = 0f; }
            }
        }
    }

    /// <summary>The voice's next <paramref name="m"/>.Length mono samples; true when a one-shot
    /// clip ran out (it then fades through the release first).</summary>
    private bool Fill(MixVoice v, Span<float> m)
    {
        if (v.Generator is { } g)
        {
            if (v.Fresh) { g.Restart(); v.Fresh = false; }
            g.Render(m, SampleRate);
            return false;
        }
        var clip = v.Clip;
        if (clip == null) { m.Clear(); return true; }
        v.Fresh = false;
        var s = clip.Samples;
        int len = s.Length;
        double rateRatio = (double)clip.SampleRate / SampleRate;
        float p0 = v.Pitch, p1 = v.TargetPitch;
        v.Pitch = p1;
        double pos = v.Position;
        int n = m.Length;
        float inv = 1f / n;
        for (int i = 0; i < n; i++)
        {
            if (pos >= len)
            {
                if (v.Loop) pos -= len * Math.Floor(pos / len);
                else { m[i..].Clear(); v.Position = pos; return true; }
            }
            int a = (int)pos;
            float f = (float)(pos - a);
            int b = a + 1;
            float sb = b < len ? s[b] : v.Loop ? s[0] : 0f;
            m[i] = s[a] + (sb - s[a]) * f;
            pos += rateRatio * (p0 + (p1 - p0) * (i * inv));
        }
        v.Position = pos;
        // A one-shot fades out over its last release time, so a clip that stops loud does not click.
        if (!v.Loop && v.State is VoiceState.Attack or VoiceState.Sustain)
        {
            double left = (len - pos) / (rateRatio * Math.Max(0.05f, p1));
            if (left < ReleaseSeconds * SampleRate) v.State = VoiceState.Release;
        }
        return false;
    }

    private MixVoice FreeVoice()
    {
        MixVoice? quietest = null;
        for (int i = 0; i < voices.Length; i++)
        {
            var v = voices[i];
            if (v.State == VoiceState.Free) return v;
            // Steal a voice that is already on its way out, else the quietest.
            if (quietest == null || Rank(v) < Rank(quietest)) quietest = v;
        }
        quietest!.Handle = 0;
        return quietest;
    }

    private static float Rank(MixVoice v) => v.State == VoiceState.Release ? -1f : v.TargetGain * v.Envelope;

    private MixVoice? Find(int handle)
    {
        if (handle == 0) return null;
        var v = voices[handle & 63];
        return v.Handle == handle && v.State != VoiceState.Free ? v : null;
    }

    private static float Level(float gain) => float.IsFinite(gain) ? Math.Clamp(gain, 0f, 4f) : 0f;

    /// <summary>Constant-power pan, scaled so the centre plays at full level in both ears:
    /// -1 all left, 0 centre, 1 all right.</summary>
    internal static void PanGains(float pan, out float left, out float right)
    {
        if (!float.IsFinite(pan)) pan = 0f;
        float angle = (Math.Clamp(pan, -1f, 1f) + 1f) * (MathF.PI / 4f);
        left = MathF.Cos(angle) * MathF.Sqrt(2f);
        right = MathF.Sin(angle) * MathF.Sqrt(2f);
    }

    private enum VoiceState { Free, Attack, Sustain, Release, Holding, Held }

    private sealed class MixVoice
    {
        public int Index, Handle, Generation;
        public VoiceState State;
        public AudioClip? Clip;
        public SoundGenerator? Generator;
        public bool Loop, Fresh;
        public AudioBus Bus;
        public double Position;
        public float Gain, TargetGain, Pitch, TargetPitch, Left, Right, TargetLeft, TargetRight, Envelope;
    }
}
