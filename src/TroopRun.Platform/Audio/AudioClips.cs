namespace TroopRun.Platform.Audio;

/// <summary>
/// Sounds generated in code, each made once per process on first use. The loopable ones (engine
/// hum, rain) join end to start without a click. Each is made at half the mixer's rate and then
/// doubled through a windowed-sinc interpolator, so the mixer plays it at pitch 1 without
/// resampling: played at half rate, its linear interpolation would mirror every tone below
/// 11 kHz into an image above it (the horn's top harmonic at 3.3 kHz showed again at 18.8 kHz).
/// </summary>
public static class AudioClips
{
    /// <summary>The rate the clips are stored at: the mixer's.</summary>
    public const int SampleRate = Mixer.DefaultSampleRate;

    /// <summary>The rate they are made at (their content stays well under its 11 kHz limit).</summary>
    private const int MakeRate = SampleRate / 2;

    private static readonly Lazy<AudioClip> engineHum = new(MakeEngineHum);
    private static readonly Lazy<AudioClip> horn = new(MakeHorn);
    private static readonly Lazy<AudioClip> click = new(MakeClick);
    private static readonly Lazy<AudioClip> rain = new(MakeRain);
    private static readonly Lazy<AudioClip> fanfare = new(MakeFanfare);
    private static readonly Lazy<AudioClip> thud = new(() => MakeHit("thud", 0.22f, 70f, 0.9f, 18f, 500f, 5));
    private static readonly Lazy<AudioClip> step = new(() => MakeHit("step", 0.09f, 110f, 0.35f, 60f, 1800f, 9));
    private static readonly Lazy<AudioClip> tailgate = new(MakeTailgate);
    private static readonly Lazy<AudioClip> airHiss = new(MakeAirHiss);
    private static readonly Lazy<AudioClip> splash = new(MakeSplash);
    private static readonly Lazy<AudioClip> clunk = new(() => MakeHit("clunk", 0.18f, 180f, 0.6f, 30f, 2500f, 13));

    /// <summary>Makes every clip now (any thread: a start-up worker makes them while the window
    /// opens, so a level's build does not synthesise them on the main thread).</summary>
    public static void MakeAll()
    {
        foreach (var clip in new[] { engineHum, horn, click, rain, fanfare, thud, step, tailgate, airHiss, splash, clunk })
            _ = clip.Value;
    }

    /// <summary>A diesel idle: one second, loopable; raise the source's pitch with the revs.</summary>
    public static AudioClip EngineHum => engineHum.Value;

    /// <summary>A two-tone truck horn, 0.7 s.</summary>
    public static AudioClip Horn => horn.Value;

    /// <summary>A short UI click, 40 ms.</summary>
    public static AudioClip Click => click.Value;

    /// <summary>Steady rain, two seconds, loopable.</summary>
    public static AudioClip RainNoise => rain.Value;

    /// <summary>A rising four-note fanfare for a level won, 1.6 s.</summary>
    public static AudioClip Fanfare => fanfare.Value;

    /// <summary>A suspension knock: a dull low thump, 0.22 s.</summary>
    public static AudioClip Thud => thud.Value;

    /// <summary>One boot on gravel, 0.09 s (vary its pitch from step to step).</summary>
    public static AudioClip Step => step.Value;

    /// <summary>The truck's tailgate dropped or shut: a metal clank with a ring, 0.6 s.</summary>
    public static AudioClip Tailgate => tailgate.Value;

    /// <summary>Air brakes letting go: a hiss that swells and fades, 0.7 s.</summary>
    public static AudioClip AirHiss => airHiss.Value;

    /// <summary>Wheels through water: a wash of noise with a quick attack, 0.8 s.</summary>
    public static AudioClip Splash => splash.Value;

    /// <summary>The barrier's pole meeting its stop, 0.18 s.</summary>
    public static AudioClip Clunk => clunk.Value;

    /// <summary>A struck thing: a decaying low tone (<paramref name="toneHz"/> falling a little)
    /// under a burst of noise low-passed at <paramref name="noiseHz"/>; starts from zero.</summary>
    private static AudioClip MakeHit(string name, float length, float toneHz, float toneGain, float decay, float noiseHz, int seed)
    {
        int n = (int)(MakeRate * length);
        var s = new float[n];
        var random = new Random(seed);
        float low = 0f, phase = 0f;
        float k = 1f - MathF.Exp(-MathF.Tau * noiseHz / MakeRate);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)MakeRate;
            float env = Envelope(t, length, 0.002f, length * 0.4f) * MathF.Exp(-t * decay);
            phase += MathF.Tau * toneHz * (1f - 0.3f * t / length) / MakeRate;
            low += ((float)random.NextDouble() * 2f - 1f - low) * k;
            s[i] = (toneGain * MathF.Sin(phase) + (1f - toneGain) * 2.5f * low) * env * 0.8f;
        }
        return Finish(s, name, loop: false);
    }

    private static AudioClip MakeTailgate()
    {
        int n = (int)(MakeRate * 0.6f);
        var s = new float[n];
        var random = new Random(17);
        float[] modes = [412f, 1033f, 1687f, 2390f];
        float[] gains = [0.5f, 0.3f, 0.2f, 0.12f];
        float low = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)MakeRate;
            float env = Envelope(t, 0.6f, 0.002f, 0.15f);
            float ring = 0f;
            for (int m = 0; m < modes.Length; m++) ring += gains[m] * MathF.Sin(MathF.Tau * modes[m] * t) * MathF.Exp(-t * (9f + 6f * m));
            low += ((float)random.NextDouble() * 2f - 1f - low) * 0.3f;
            float bang = low * MathF.Exp(-t * 60f) * 1.5f;
            float thump = MathF.Sin(MathF.Tau * 90f * t) * MathF.Exp(-t * 25f) * 0.6f;
            s[i] = (ring + bang + thump) * env * 0.55f;
        }
        return Finish(s, "tailgate", loop: false);
    }

    private static AudioClip MakeAirHiss()
    {
        int n = (int)(MakeRate * 0.7f);
        var s = new float[n];
        var random = new Random(23);
        float a = 0f, b = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)MakeRate;
            float env = Envelope(t, 0.7f, 0.03f, 0.45f);
            float w = (float)random.NextDouble() * 2f - 1f;
            a += (w - a) * 0.7f;
            b += (a - b) * 0.12f;
            s[i] = (a - b) * env * 0.5f;
        }
        return Finish(s, "air hiss", loop: false);
    }

    private static AudioClip MakeSplash()
    {
        int n = (int)(MakeRate * 0.8f);
        var s = new float[n];
        var random = new Random(29);
        float low = 0f, band = 0f;
        var drops = new Drops();
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)MakeRate;
            float env = Envelope(t, 0.8f, 0.01f, 0.5f) * MathF.Exp(-t * 3f);
            float w = (float)random.NextDouble() * 2f - 1f;
            float k = 0.5f - 0.35f * t / 0.8f;   // the wash darkens as it falls back
            low += (w - low) * k;
            band += (low - band) * 0.05f;
            if (random.NextDouble() < 0.004) drops.Strike(random, (float)random.NextDouble() * 0.6f);
            s[i] = ((low - band) * 0.8f + drops.Next()) * env * 0.6f;
        }
        return Finish(s, "splash", loop: false);
    }

    private static AudioClip MakeEngineHum()
    {
        // Whole numbers of cycles per second at every frequency, so one second loops seamlessly.
        int n = MakeRate;
        var s = new float[n];
        var random = new Random(7);
        Span<float> phases = stackalloc float[8];
        for (int i = 0; i < phases.Length; i++) phases[i] = (float)random.NextDouble() * MathF.Tau;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)MakeRate;
            float firing = 0.75f + 0.25f * MathF.Sin(MathF.Tau * 30f * t);
            float v = 0.55f * MathF.Sin(MathF.Tau * 60f * t + phases[0])
                    + 0.30f * MathF.Sin(MathF.Tau * 120f * t + phases[1])
                    + 0.18f * MathF.Sin(MathF.Tau * 180f * t + phases[2])
                    + 0.10f * MathF.Sin(MathF.Tau * 240f * t + phases[3])
                    + 0.05f * MathF.Sin(MathF.Tau * 390f * t + phases[4])
                    + 0.04f * MathF.Sin(MathF.Tau * 17f * t + phases[5]);
            s[i] = v * firing * 0.45f;
        }
        return Finish(s, "engine hum", loop: true);
    }

    private static AudioClip MakeHorn()
    {
        int n = (int)(MakeRate * 0.7f);
        var s = new float[n];
        float[] tones = [370f, 466f];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)MakeRate;
            float env = Envelope(t, 0.7f, 0.015f, 0.08f);
            float v = 0f;
            foreach (float f in tones)
                for (int h = 1; h <= 7; h += 2)
                    v += MathF.Sin(MathF.Tau * f * h * t) / h;
            s[i] = v * env * 0.28f;
        }
        return Finish(s, "horn", loop: false);
    }

    private static AudioClip MakeClick()
    {
        int n = (int)(MakeRate * 0.04f);
        var s = new float[n];
        var random = new Random(3);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)MakeRate;
            float decay = MathF.Exp(-t * 140f);
            s[i] = (0.7f * MathF.Sin(MathF.Tau * 1900f * t) + 0.3f * ((float)random.NextDouble() * 2f - 1f)) * decay * 0.6f;
        }
        return Finish(s, "click", loop: false);
    }

    private static AudioClip MakeRain()
    {
        int n = MakeRate * 2;
        int fade = MakeRate / 5;
        var raw = new float[n + fade];
        var random = new Random(11);
        float low = 0f, band = 0f;
        var drops = new Drops();
        for (int i = 0; i < raw.Length; i++)
        {
            float white = (float)random.NextDouble() * 2f - 1f;
            low += (white - low) * 0.35f;
            band += (low - band) * 0.08f;
            float hiss = low - band;
            // Now and then a drop close by.
            if (random.NextDouble() < 0.0009) drops.Strike(random, (float)random.NextDouble() * 0.6f + 0.2f);
            raw[i] = hiss * 0.55f + drops.Next();
        }
        // Cross-fade the extra tail into the start so the end meets the beginning.
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = raw[i];
        for (int i = 0; i < fade; i++)
        {
            float k = i / (float)fade;
            s[i] = raw[i] * k + raw[n + i] * (1f - k);
        }
        return Finish(s, "rain", loop: true);
    }

    private static AudioClip MakeFanfare()
    {
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        float[] starts = [0f, 0.18f, 0.36f, 0.54f];
        float[] lengths = [0.2f, 0.2f, 0.2f, 1.0f];
        int n = (int)(MakeRate * 1.6f);
        var s = new float[n];
        for (int k = 0; k < notes.Length; k++)
        {
            int first = (int)(starts[k] * MakeRate);
            int count = Math.Min(n - first, (int)(lengths[k] * MakeRate));
            for (int i = 0; i < count; i++)
            {
                float t = i / (float)MakeRate;
                float env = Envelope(t, lengths[k], 0.02f, 0.12f);
                float vibrato = 1f + 0.004f * MathF.Sin(MathF.Tau * 5.5f * t);
                float f = notes[k] * vibrato;
                float v = MathF.Sin(MathF.Tau * f * t) + 0.5f * MathF.Sin(MathF.Tau * 2 * f * t) + 0.25f * MathF.Sin(MathF.Tau * 3 * f * t);
                s[first + i] += v * env * 0.3f;
            }
        }
        return Finish(s, "fanfare", loop: false);
    }

    /// <summary>
    /// Drops of water landing close by: each a tiny ringing tick (1.5 to 4 kHz, gone in about 5 ms)
    /// that starts from zero and rises over a third of a millisecond, so it is crisp without being
    /// a one-sample spike, which would click. One that lands while another still rings is lost in it.
    /// </summary>
    private struct Drops
    {
        private float amp, phase, step, age;

        public void Strike(Random random, float size)
        {
            if (amp > 0f && age < 0.006f * MakeRate) return;
            amp = size;
            phase = 0f;
            step = MathF.Tau * (1500f + 2500f * (float)random.NextDouble()) / MakeRate;
            age = 0f;
        }

        public float Next()
        {
            if (amp <= 0f) return 0f;
            float rise = MathF.Min(1f, age / (0.0003f * MakeRate));
            float v = amp * rise * MathF.Exp(-age / (0.0015f * MakeRate)) * MathF.Sin(phase);
            phase += step;
            if (phase > MathF.Tau) phase -= MathF.Tau;
            age++;
            if (age > 0.01f * MakeRate) amp = 0f;
            return v;
        }
    }

    /// <summary>Taps on each side of the half-sample point: 16 (32 in all) put the interpolator's
    /// images 70 dB down.</summary>
    private const int HalfTaps = 16;

    private static readonly float[] halfSample = MakeHalfSample();

    /// <summary>The interpolator's weights for the point halfway between two samples: a sinc under a
    /// Blackman window, scaled so a constant stays constant.</summary>
    private static float[] MakeHalfSample()
    {
        var h = new float[HalfTaps];
        double sum = 0;
        for (int k = 0; k < HalfTaps; k++)
        {
            double t = k + 0.5;
            double sinc = Math.Sin(Math.PI * t) / (Math.PI * t);
            double w = (t + HalfTaps) / (2.0 * HalfTaps);   // 0..1 across the window
            double blackman = 0.42 - 0.5 * Math.Cos(2 * Math.PI * w) + 0.08 * Math.Cos(4 * Math.PI * w);
            h[k] = (float)(sinc * blackman);
            sum += 2 * h[k];
        }
        for (int k = 0; k < HalfTaps; k++) h[k] = (float)(h[k] / sum);
        return h;
    }

    /// <summary>The clip at <see cref="SampleRate"/> from samples made at <see cref="MakeRate"/>:
    /// every made sample kept, a new one between each two. A loop is read round its end, so its
    /// joint stays as smooth as the rest; a one-shot is silent beyond its ends.</summary>
    private static AudioClip Finish(float[] made, string name, bool loop)
    {
        int n = made.Length;
        var s = new float[n * 2];
        float At(int i) => loop ? made[((i % n) + n) % n] : i >= 0 && i < n ? made[i] : 0f;
        for (int i = 0; i < n; i++)
        {
            s[2 * i] = made[i];
            float mid = 0f;
            for (int k = 0; k < HalfTaps; k++) mid += halfSample[k] * (At(i - k) + At(i + 1 + k));
            s[2 * i + 1] = mid;
        }
        return AudioClip.FromSamples(s, SampleRate, name);
    }

    /// <summary>Rises over <paramref name="attack"/>, holds, falls over <paramref name="release"/> before <paramref name="length"/>.</summary>
    private static float Envelope(float t, float length, float attack, float release)
    {
        if (t < attack) return t / attack;
        if (t > length - release) return Math.Max(0f, (length - t) / release);
        return 1f;
    }
}
