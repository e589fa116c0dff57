namespace TroopRun.Platform.Rendering;

/// <summary>
/// Tileable value noise for generated textures: the same seed gives the same pixels on every run,
/// and a lattice wrapped at <c>period</c> makes the texture's edges meet.
/// </summary>
public static class Noise
{
    /// <summary>A hash of a lattice point in 0..1.</summary>
    public static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u;
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777215f;
        }
    }

    /// <summary>Smooth value noise in 0..1 at (x, y), wrapping every <paramref name="period"/> cells.</summary>
    public static float Value(float x, float y, int period, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        int ax = Wrap(x0, period), bx = Wrap(x0 + 1, period);
        int ay = Wrap(y0, period), by = Wrap(y0 + 1, period);
        float a = Hash(ax, ay, seed), b = Hash(bx, ay, seed);
        float c = Hash(ax, by, seed), d = Hash(bx, by, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Fractal sum of <paramref name="octaves"/> layers of value noise, in 0..1. The
    /// coordinates are in texture units 0..1; <paramref name="baseFrequency"/> lattice cells span it.</summary>
    public static float Fractal(float u, float v, int baseFrequency, int octaves, int seed, float persistence = 0.5f)
    {
        float sum = 0f, amplitude = 1f, total = 0f;
        int frequency = baseFrequency;
        for (int o = 0; o < octaves; o++)
        {
            sum += Value(u * frequency, v * frequency, frequency, seed + o * 31) * amplitude;
            total += amplitude;
            amplitude *= persistence;
            frequency *= 2;
        }
        return sum / total;
    }

    private static int Wrap(int i, int period)
    {
        if (period <= 0) return i;
        int m = i % period;
        return m < 0 ? m + period : m;
    }
}
