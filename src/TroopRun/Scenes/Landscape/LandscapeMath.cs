using System.Runtime.CompilerServices;
using System.Numerics;

namespace TroopRun.Scenes.Landscape;

/// <summary>Small scalar helpers shared by the landscape builders.</summary>
internal static class LandscapeMath
{
    public static float Clamp01(float t) => t < 0f ? 0f : t > 1f ? 1f : t;

    /// <summary>Hermite step from 0 at <paramref name="edge0"/> to 1 at <paramref name="edge1"/> (either order).</summary>
    public static float Smoothstep(float edge0, float edge1, float x)
    {
        float t = Clamp01((x - edge0) / (edge1 - edge0));
        return t * t * (3f - 2f * t);
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Polynomial smooth minimum: equals min(a, b) when they differ by more than k.</summary>
    public static float SmoothMin(float a, float b, float k)
    {
        float h = Clamp01(0.5f + 0.5f * (b - a) / k);
        return Lerp(b, a, h) - k * h * (1f - h);
    }

    /// <summary>Unit direction in the ground plane (x, z) of a yaw in degrees: 0 faces +z, 90 faces +x.</summary>
    public static Vector2 YawToDirection(float yawDegrees)
    {
        float r = yawDegrees * MathF.PI / 180f;
        return new Vector2(MathF.Sin(r), MathF.Cos(r));
    }

    /// <summary>Yaw in degrees (0..360) of a ground-plane direction.</summary>
    public static float DirectionToYaw(Vector2 direction)
    {
        float yaw = MathF.Atan2(direction.X, direction.Y) * 180f / MathF.PI;
        return yaw < 0f ? yaw + 360f : yaw;
    }

    /// <summary>Closest point on segment ab to p: returns the parameter 0..1 and the squared distance.</summary>
    public static float ClosestOnSegment(Vector2 p, Vector2 a, Vector2 b, out float distanceSquared)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 1e-9f ? Clamp01(Vector2.Dot(p - a, ab) / len2) : 0f;
        distanceSquared = Vector2.DistanceSquared(p, a + ab * t);
        return t;
    }
}

/// <summary>
/// Deterministic 2D value noise with a quintic fade, in -1..1. The seed picks the lattice values,
/// so one seed always gives the same landscape on every machine (integer hashing only).
/// </summary>
internal readonly struct ValueNoise
{
    private readonly uint seed;

    public ValueNoise(uint seed) => this.seed = seed;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Sample(float x, float z)
    {
        float fx = MathF.Floor(x), fz = MathF.Floor(z);
        int ix = (int)fx, iz = (int)fz;
        float tx = x - fx, tz = z - fz;
        tx = tx * tx * tx * (tx * (tx * 6f - 15f) + 10f);
        tz = tz * tz * tz * (tz * (tz * 6f - 15f) + 10f);
        float a = Lattice(ix, iz), b = Lattice(ix + 1, iz);
        float c = Lattice(ix, iz + 1), d = Lattice(ix + 1, iz + 1);
        float top = a + (b - a) * tx, bottom = c + (d - c) * tx;
        return top + (bottom - top) * tz;
    }

    /// <summary>Fractal sum of octaves, each at twice the frequency and half the amplitude; roughly -1..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Fractal(float x, float z, int octaves)
    {
        float sum = 0f, amplitude = 1f, norm = 0f;
        for (int i = 0; i < octaves; i++)
        {
            sum += amplitude * Sample(x + i * 17.31f, z - i * 9.77f);
            norm += amplitude;
            amplitude *= 0.5f;
            x *= 2.03f;
            z *= 2.03f;
        }
        return sum / norm;
    }

    private float Lattice(int x, int z)
    {
        uint h = seed;
        h ^= (uint)x * 0x27d4eb2du;
        h = (h ^ (h >> 15)) * 0x85ebca6bu;
        h ^= (uint)z * 0x165667b1u;
        h = (h ^ (h >> 13)) * 0xc2b2ae35u;
        h ^= h >> 16;
        return (h & 0xffffff) / (float)0x7fffff - 1f;
    }
}
