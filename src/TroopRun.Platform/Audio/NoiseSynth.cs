namespace TroopRun.Platform.Audio;

/// <summary>
/// Shaped noise for what rolls, rushes and hisses: white noise through a band (a low-pass at
/// <see cref="LowPassHz"/> and a high-pass at <see cref="HighPassHz"/>), with grit (random clicks
/// of gravel, <see cref="GritPerSecond"/>, each rounded so it ticks without stepping), a tone (a squeal or a motor's whine), and a beat
/// (amplitude pulses at <see cref="BeatHz"/>, sharpened by <see cref="BeatSharpness"/>: a rotor's
/// chop, a fan's swish, the slow gusts of wind). The game sets the fields each frame; every one
/// glides, so no change steps.
/// </summary>
public sealed class NoiseSynth : SoundGenerator
{
    public float Gain;
    public float LowPassHz = 2000f, HighPassHz = 80f;
    public float GritPerSecond, GritGain = 0.5f;
    public float ToneHz = 440f, ToneGain;
    public float BeatHz, BeatDepth, BeatSharpness = 1f;
    public int Seed = 1;

    private bool fresh = true;
    private float gain, lowHz, highHz, toneHz, toneGain, beatHz, beatDepth, grit;
    private float low1, low2, high, gritEnv, gritSign = 1f, gritLow1, gritLow2;
    private double tonePhase, beatPhase;
    private uint noise = 1;

    public override void Restart()
    {
        fresh = true;
        noise = (uint)Math.Max(1, Seed * 2654435761u + 97u);
    }

    public override void Render(Span<float> output, int sampleRate)
    {
        int n = output.Length;
        if (fresh)
        {
            gain = Math.Max(0f, Gain); lowHz = LowPassHz; highHz = HighPassHz; toneHz = ToneHz;
            toneGain = ToneGain; beatHz = BeatHz; beatDepth = BeatDepth; grit = GritPerSecond;
            fresh = false;
        }
        float g0 = gain, tg0 = toneGain;
        gain = Glide(gain, Math.Max(0f, Gain), 0.04f, n, sampleRate);
        lowHz = Glide(lowHz, Math.Clamp(LowPassHz, 20f, sampleRate * 0.45f), 0.05f, n, sampleRate);
        highHz = Glide(highHz, Math.Clamp(HighPassHz, 5f, sampleRate * 0.45f), 0.05f, n, sampleRate);
        toneHz = Glide(toneHz, Math.Clamp(ToneHz, 10f, sampleRate * 0.45f), 0.05f, n, sampleRate);
        toneGain = Glide(toneGain, Math.Max(0f, ToneGain), 0.04f, n, sampleRate);
        beatHz = Glide(beatHz, Math.Max(0f, BeatHz), 0.1f, n, sampleRate);
        beatDepth = Glide(beatDepth, Math.Clamp(BeatDepth, 0f, 1f), 0.1f, n, sampleRate);
        grit = Glide(grit, Math.Max(0f, GritPerSecond), 0.1f, n, sampleRate);
        if (g0 < 1e-5f && gain < 1e-5f && tg0 < 1e-5f && toneGain < 1e-5f)
        {
            output.Clear();   // silent: keep the filters still
            return;
        }

        float kLow = 1f - MathF.Exp(-MathF.Tau * lowHz / sampleRate);
        float kHigh = 1f - MathF.Exp(-MathF.Tau * highHz / sampleRate);
        float gritChance = grit / sampleRate;
        float gritDecay = MathF.Exp(-1f / (0.0015f * sampleRate));
        float kGrit = 1f - MathF.Exp(-MathF.Tau * 2500f / sampleRate);
        double toneStep = toneHz / sampleRate, beatStep = beatHz / sampleRate;
        float sharp = Math.Clamp(BeatSharpness, 0.5f, 16f);
        float inv = 1f / n;
        for (int i = 0; i < n; i++)
        {
            float t = i * inv;
            float white = NextNoise();
            low1 += (white - low1) * kLow;
            low2 += (low1 - low2) * kLow;
            high += (low2 - high) * kHigh;
            float band = (low2 - high) * 1.6f;

            // Gravel: now and then a tiny click of either sign, decaying in about 1.5 ms.
            if (gritChance > 0f && (NextNoise() * 0.5f + 0.5f) < gritChance)
            {
                gritEnv = 0.4f + 0.6f * (NextNoise() * 0.5f + 0.5f);
                gritSign = white >= 0f ? 1f : -1f;
            }
            // Each tick rounded by a two-pole low-pass, so it rises over a few samples and never steps.
            gritLow1 += (gritEnv * gritSign * GritGain * (0.5f + 0.5f * MathF.Abs(white)) - gritLow1) * kGrit;
            gritLow2 += (gritLow1 - gritLow2) * kGrit;
            float gravel = 1.5f * gritLow2;
            gritEnv *= gritDecay;

            tonePhase += toneStep;
            if (tonePhase >= 1.0) tonePhase -= 1.0;
            float tone = MathF.Sin(MathF.Tau * (float)tonePhase) * (tg0 + (toneGain - tg0) * t);

            float beat = 1f;
            if (beatDepth > 0f)
            {
                beatPhase += beatStep;
                if (beatPhase >= 1.0) beatPhase -= 1.0;
                float b = 0.5f + 0.5f * MathF.Cos(MathF.Tau * (float)beatPhase);
                beat = 1f - beatDepth + beatDepth * MathF.Pow(b, sharp);
            }
            output[i] = ((band + gravel) * (g0 + (gain - g0) * t) + tone) * beat;
        }
    }

    private float NextNoise()
    {
        noise ^= noise << 13;
        noise ^= noise >> 17;
        noise ^= noise << 5;
        return (noise & 0xFFFFFF) / 8388608f - 1f;
    }
}
