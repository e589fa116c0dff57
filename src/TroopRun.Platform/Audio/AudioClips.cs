namespace TroopRun.Platform.Audio;

/// <summary>
/// Sounds generated in code, each made once per process on first use. The loopable ones (engine
/// hum, rain) join end to start without a click.
/// </summary>
public static class AudioClips
{
    public const int SampleRate = 22050;

    private static readonly Lazy<AudioClip> engineHum = new(MakeEngineHum);
    private static readonly Lazy<AudioClip> horn = new(MakeHorn);
    private static readonly Lazy<AudioClip> click = new(MakeClick);
    private static readonly Lazy<AudioClip> rain = new(MakeRain);
    private static readonly Lazy<AudioClip> fanfare = new(MakeFanfare);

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

    private static AudioClip MakeEngineHum()
    {
        // Whole numbers of cycles per second at every frequency, so one second loops seamlessly.
        int n = SampleRate;
        var s = new float[n];
        var random = new Random(7);
        Span<float> phases = stackalloc float[8];
        for (int i = 0; i < phases.Length; i++) phases[i] = (float)random.NextDouble() * MathF.Tau;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float firing = 0.75f + 0.25f * MathF.Sin(MathF.Tau * 30f * t);
            float v = 0.55f * MathF.Sin(MathF.Tau * 60f * t + phases[0])
                    + 0.30f * MathF.Sin(MathF.Tau * 120f * t + phases[1])
                    + 0.18f * MathF.Sin(MathF.Tau * 180f * t + phases[2])
                    + 0.10f * MathF.Sin(MathF.Tau * 240f * t + phases[3])
                    + 0.05f * MathF.Sin(MathF.Tau * 390f * t + phases[4])
                    + 0.04f * MathF.Sin(MathF.Tau * 17f * t + phases[5]);
            s[i] = v * firing * 0.45f;
        }
        return AudioClip.FromSamples(s, SampleRate, "engine hum");
    }

    private static AudioClip MakeHorn()
    {
        int n = (int)(SampleRate * 0.7f);
        var s = new float[n];
        float[] tones = [370f, 466f];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float env = Envelope(t, 0.7f, 0.015f, 0.08f);
            float v = 0f;
            foreach (float f in tones)
                for (int h = 1; h <= 7; h += 2)
                    v += MathF.Sin(MathF.Tau * f * h * t) / h;
            s[i] = v * env * 0.28f;
        }
        return AudioClip.FromSamples(s, SampleRate, "horn");
    }

    private static AudioClip MakeClick()
    {
        int n = (int)(SampleRate * 0.04f);
        var s = new float[n];
        var random = new Random(3);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float decay = MathF.Exp(-t * 140f);
            s[i] = (0.7f * MathF.Sin(MathF.Tau * 1900f * t) + 0.3f * ((float)random.NextDouble() * 2f - 1f)) * decay * 0.6f;
        }
        return AudioClip.FromSamples(s, SampleRate, "click");
    }

    private static AudioClip MakeRain()
    {
        int n = SampleRate * 2;
        int fade = SampleRate / 5;
        var raw = new float[n + fade];
        var random = new Random(11);
        float low = 0f, band = 0f;
        for (int i = 0; i < raw.Length; i++)
        {
            float white = (float)random.NextDouble() * 2f - 1f;
            low += (white - low) * 0.35f;
            band += (low - band) * 0.08f;
            float hiss = low - band;
            // Now and then a drop close by.
            float drop = random.NextDouble() < 0.0009 ? ((float)random.NextDouble() * 0.6f + 0.2f) : 0f;
            raw[i] = hiss * 0.55f + drop;
        }
        // Cross-fade the extra tail into the start so the end meets the beginning.
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = raw[i];
        for (int i = 0; i < fade; i++)
        {
            float k = i / (float)fade;
            s[i] = raw[i] * k + raw[n + i] * (1f - k);
        }
        return AudioClip.FromSamples(s, SampleRate, "rain");
    }

    private static AudioClip MakeFanfare()
    {
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        float[] starts = [0f, 0.18f, 0.36f, 0.54f];
        float[] lengths = [0.2f, 0.2f, 0.2f, 1.0f];
        int n = (int)(SampleRate * 1.6f);
        var s = new float[n];
        for (int k = 0; k < notes.Length; k++)
        {
            int first = (int)(starts[k] * SampleRate);
            int count = Math.Min(n - first, (int)(lengths[k] * SampleRate));
            for (int i = 0; i < count; i++)
            {
                float t = i / (float)SampleRate;
                float env = Envelope(t, lengths[k], 0.02f, 0.12f);
                float vibrato = 1f + 0.004f * MathF.Sin(MathF.Tau * 5.5f * t);
                float f = notes[k] * vibrato;
                float v = MathF.Sin(MathF.Tau * f * t) + 0.5f * MathF.Sin(MathF.Tau * 2 * f * t) + 0.25f * MathF.Sin(MathF.Tau * 3 * f * t);
                s[first + i] += v * env * 0.3f;
            }
        }
        return AudioClip.FromSamples(s, SampleRate, "fanfare");
    }

    /// <summary>Rises over <paramref name="attack"/>, holds, falls over <paramref name="release"/> before <paramref name="length"/>.</summary>
    private static float Envelope(float t, float length, float attack, float release)
    {
        if (t < attack) return t / attack;
        if (t > length - release) return Math.Max(0f, (length - t) / release);
        return 1f;
    }
}
