namespace TroopRun.Platform.Audio;

/// <summary>
/// A sound made as it plays instead of read from a clip: an engine, wind, tyres. The game sets its
/// parameters on the main thread (plain float fields, read by the mixer without a lock: a value
/// seen one block late does no harm); the mixer calls <see cref="Render"/> on the sound thread,
/// block by block, and the generator glides from the values it had to the new ones inside the
/// block, so no parameter change steps. Render must not allocate.
/// </summary>
public abstract class SoundGenerator
{
    /// <summary>Writes <paramref name="output"/>.Length mono samples in about -1..1 at
    /// <paramref name="sampleRate"/>, replacing what was there.</summary>
    public abstract void Render(Span<float> output, int sampleRate);

    /// <summary>Called on the sound thread when a voice starts with this generator: forget the
    /// glide state so the first block starts at the present values.</summary>
    public virtual void Restart() { }

    /// <summary>Moves <paramref name="current"/> toward <paramref name="target"/> with a time
    /// constant of <paramref name="seconds"/> over a block of <paramref name="frames"/> samples.</summary>
    protected static float Glide(float current, float target, float seconds, int frames, int sampleRate)
    {
        if (!float.IsFinite(target)) return current;
        if (!float.IsFinite(current)) return target;
        float k = 1f - MathF.Exp(-frames / (seconds * sampleRate));
        return current + (target - current) * k;
    }
}
