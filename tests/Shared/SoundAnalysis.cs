namespace TroopRun.TestSupport;

/// <summary>Measures on rendered sound: clicks (a sample-to-sample jump far above the local level
/// of such steps), levels, and the strongest frequency in a band.</summary>
public static class SoundAnalysis
{
    /// <summary>One channel (0 left, 1 right) of interleaved stereo; -1 for their mean.</summary>
    public static float[] Channel(IReadOnlyList<float> interleaved, int channel = -1)
    {
        var x = new float[interleaved.Count / 2];
        for (int i = 0; i < x.Length; i++)
            x[i] = channel < 0 ? 0.5f * (interleaved[2 * i] + interleaved[2 * i + 1]) : interleaved[2 * i + channel];
        return x;
    }

    /// <summary>
    /// The worst click between <paramref name="from"/> and <paramref name="to"/> seconds: the
    /// largest ratio of one step |x[i+1] - x[i]| to the RMS of the steps in the 20 ms around it
    /// (with a floor, so near-silence does not count). A smooth sound stays under about 5; the
    /// clicks of a sound cut or started at full level reach 10 to 30.
    /// </summary>
    public static (float Ratio, double At) WorstJump(float[] x, int rate, double from, double to, float floor = 2e-4f)
    {
        int a = Math.Max(1, (int)(from * rate)), b = Math.Min(x.Length - 1, (int)(to * rate));
        int half = rate / 100;
        // Running sum of squared steps.
        var sq = new double[x.Length];
        for (int i = 1; i < x.Length; i++) sq[i] = sq[i - 1] + (double)(x[i] - x[i - 1]) * (x[i] - x[i - 1]);
        float worst = 0f;
        double at = from;
        for (int i = a; i < b; i++)
        {
            int lo = Math.Max(1, i - half), hi = Math.Min(x.Length - 1, i + half);
            float local = (float)Math.Sqrt((sq[hi] - sq[lo - 1]) / (hi - lo + 1));
            float step = MathF.Abs(x[i] - x[i - 1]);
            float r = step / MathF.Max(local, floor);
            if (r > worst) { worst = r; at = i / (double)rate; }
        }
        return (worst, at);
    }

    public static float Rms(float[] x, int rate, double from, double to)
    {
        int a = Math.Max(0, (int)(from * rate)), b = Math.Min(x.Length, (int)(to * rate));
        double s = 0;
        for (int i = a; i < b; i++) s += x[i] * x[i];
        return (float)Math.Sqrt(s / Math.Max(1, b - a));
    }

    public static float Db(float ratio) => 20f * MathF.Log10(MathF.Max(ratio, 1e-9f));

    /// <summary>The frequency with the most energy between <paramref name="minHz"/> and
    /// <paramref name="maxHz"/> (Goertzel, every <paramref name="stepHz"/>), over a stretch.</summary>
    public static float DominantFrequency(float[] x, int rate, double from, double to, float minHz, float maxHz, float stepHz = 1f)
    {
        float best = minHz;
        double bestPower = -1;
        for (float f = minHz; f <= maxHz; f += stepHz)
        {
            double power = Power(x, rate, from, to, f);
            if (power > bestPower) { bestPower = power; best = f; }
        }
        return best;
    }

    /// <summary>The energy at <paramref name="hz"/> over a stretch (Goertzel under a Hann window,
    /// which keeps neighbouring lines apart); compare two with <see cref="Db"/> of their ratio's root.</summary>
    public static double Power(float[] x, int rate, double from, double to, float hz)
    {
        int a = Math.Max(0, (int)(from * rate)), b = Math.Min(x.Length, (int)(to * rate));
        double w = 2 * Math.PI * hz / rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        for (int i = a; i < b; i++)
        {
            double win = 0.5 - 0.5 * Math.Cos(2 * Math.PI * (i - a) / (b - a));
            double s0 = x[i] * win + c * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        return s1 * s1 + s2 * s2 - c * s1 * s2;
    }
}
