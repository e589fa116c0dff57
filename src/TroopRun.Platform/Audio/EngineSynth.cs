namespace TroopRun.Platform.Audio;

/// <summary>
/// A piston engine made as it runs. The firing note sits at rpm / 60 × cylinders / 2 (a four-stroke
/// fires every cylinder once in two turns) with its harmonics, brighter with revs and load; under
/// it a half-order rumble from cylinder-to-cylinder unevenness and the exhaust's low pulse; over it
/// a load layer (combustion bark: noise gated by each firing, growing with the throttle) and the
/// intake (a breathy hiss and a faint whistle rising with the revs). Every layer is weighted by
/// smooth functions of rpm and load, so the sound crossfades across the rev range with no seams.
/// Set <see cref="Rpm"/>, <see cref="Load"/> and <see cref="Level"/> each frame; the synth glides
/// to them.
/// </summary>
public sealed class EngineSynth : SoundGenerator
{
    /// <summary>Crankshaft revolutions per minute (the synth follows over about 40 ms).</summary>
    public float Rpm = 700f;

    /// <summary>How hard the engine works, 0 (coasting) to 1 (full throttle).</summary>
    public float Load;

    /// <summary>Overall level, 0..1: the gear change's short dip, an engine switched off.</summary>
    public float Level = 1f;

    public int Cylinders = 6;

    /// <summary>Where the rev range tops out (brightness and intake are scaled to it).</summary>
    public float TopRpm = 2600f;

    /// <summary>Deterministic noise: the same seed sounds the same every run.</summary>
    public int Seed = 1;

    private float rpm = -1f, load, level;
    private double crank;          // crankshaft turns, 0..2 (one engine cycle)
    private uint noise = 1;
    private float barkLow, barkBand, hissLow, hissBand, exhaustLow, rumbleLow;

    public override void Restart()
    {
        rpm = -1f;
        noise = (uint)Math.Max(1, Seed * 747796405 + 2891336453u);
    }

    public override void Render(Span<float> output, int sampleRate)
    {
        int n = output.Length;
        float r0 = rpm < 0f ? Math.Max(100f, Rpm) : rpm;
        float l0 = rpm < 0f ? Math.Clamp(Load, 0f, 1f) : load;
        float v0 = rpm < 0f ? Math.Clamp(Level, 0f, 1f) : level;
        float r1 = Glide(r0, Math.Clamp(Rpm, 100f, 12000f), 0.04f, n, sampleRate);
        float l1 = Glide(l0, Math.Clamp(Load, 0f, 1f), 0.06f, n, sampleRate);
        float v1 = Glide(v0, Math.Clamp(Level, 0f, 1f), 0.02f, n, sampleRate);
        rpm = r1; load = l1; level = v1;

        int cylinders = Math.Clamp(Cylinders, 1, 16);
        float half = cylinders * 0.5f;
        float inv = 1f / n;
        float dt = 1f / sampleRate;
        float top = MathF.Max(1000f, TopRpm);
        for (int i = 0; i < n; i++)
        {
            float t = i * inv;
            float r = r0 + (r1 - r0) * t;
            float l = l0 + (l1 - l0) * t;
            float v = v0 + (v1 - v0) * t;
            float rev = Math.Clamp(r / top, 0f, 1.2f);

            crank += r / 60.0 * dt;
            if (crank >= 2.0) crank -= 2.0;
            float cycle = (float)crank;                 // 0..2
            float firing = cycle * half;                // firing cycles
            float fp = MathF.Tau * firing;

            // Firing note: harmonics rolling off less as revs and load rise.
            float bright = 0.6f + 0.25f * rev + 0.3f * l;
            float note = MathF.Sin(fp)
                       + 0.55f * bright * MathF.Sin(2f * fp + 0.4f)
                       + 0.33f * bright * bright * MathF.Sin(3f * fp + 1.1f)
                       + 0.20f * bright * bright * MathF.Sin(4f * fp + 2.0f)
                       + 0.10f * bright * bright * bright * MathF.Sin(6f * fp + 0.7f);

            // Half orders: one cylinder a little stronger than the rest, strongest at idle.
            float uneven = (0.22f - 0.12f * rev) * MathF.Sin(MathF.PI * cycle + 0.3f) + 0.1f * MathF.Sin(MathF.Tau * cycle * 1.5f);

            // The firing pulse (sharp, once per firing) drives the bark and the exhaust.
            float pulse = MathF.Max(0f, MathF.Sin(fp));
            pulse *= pulse;
            pulse *= pulse;

            float white = NextNoise();
            barkLow += (white - barkLow) * 0.25f;
            barkBand += (barkLow - barkBand) * 0.02f;
            float bark = (barkLow - barkBand) * pulse * (0.7f + 1.3f * l);

            exhaustLow += (pulse - exhaustLow) * 0.08f;
            rumbleLow += (uneven - rumbleLow) * 0.2f;

            hissLow += (white - hissLow) * 0.6f;
            hissBand += (hissLow - hissBand) * 0.15f;
            float hiss = (hissLow - hissBand) * (0.03f + 0.12f * rev * (0.3f + 0.7f * l));

            float s = 0.42f * note * (0.85f + 0.3f * l)
                    + 0.5f * rumbleLow
                    + 0.35f * (exhaustLow - 0.2f) * (0.5f + 0.5f * l)
                    + 0.5f * bark
                    + hiss;
            output[i] = s * v * 0.55f;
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
