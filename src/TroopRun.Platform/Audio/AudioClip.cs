namespace TroopRun.Platform.Audio;

/// <summary>
/// A mono sound as samples in -1..1 at a sample rate. Clips are plain data, made in code or loaded,
/// and shared: the sound device gets its copy on first play. The generated ones come from
/// <see cref="AudioClips"/>, made once per process.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] samples;

    private AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        this.samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public ReadOnlySpan<float> Samples => samples;
    public int SampleCount => samples.Length;

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => samples.Length / (float)SampleRate;

    /// <summary>A clip from mono samples (clamped to -1..1; the array is copied).</summary>
    public static AudioClip FromSamples(float[] samples, int sampleRate, string name = "clip")
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate is < 1000 or > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate), "sample rates run from 1000 to 192000");
        if (samples.Length == 0) throw new ArgumentException("a clip needs at least one sample", nameof(samples));
        var copy = new float[samples.Length];
        for (int i = 0; i < copy.Length; i++)
        {
            float s = samples[i];
            copy[i] = float.IsFinite(s) ? Math.Clamp(s, -1f, 1f) : 0f;
        }
        return new AudioClip(name, copy, sampleRate);
    }

    /// <summary>16-bit samples, as the device takes them.</summary>
    internal short[] ToPcm16()
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)MathF.Round(samples[i] * 32767f);
        return pcm;
    }

    /// <summary>The clip as a complete 16-bit mono WAV file (what a looping stream plays from).</summary>
    internal byte[] ToWav()
    {
        var pcm = ToPcm16();
        int dataBytes = pcm.Length * 2;
        var wav = new byte[44 + dataBytes];
        using var w = new BinaryWriter(new MemoryStream(wav));
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);            // PCM
        w.Write((short)1);            // mono
        w.Write(SampleRate);
        w.Write(SampleRate * 2);      // bytes per second
        w.Write((short)2);            // block align
        w.Write((short)16);           // bits per sample
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in pcm) w.Write(s);
        return wav;
    }

    public override string ToString() => $"{Name} ({Length:0.00} s)";
}
