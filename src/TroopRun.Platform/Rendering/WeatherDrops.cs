using System.Numerics;

namespace TroopRun.Platform.Rendering;

/// <summary>
/// Drop positions of a <see cref="ParticleWeather"/>. Drops fall in world space and are wrapped
/// into the box around the camera when drawn, so driving through rain shows them passing by.
/// </summary>
internal sealed class WeatherDrops
{
    public readonly Vector3[] Points;
    private readonly float[] phase;

    public WeatherDrops(int count, float radius, float height, int seed)
    {
        Points = new Vector3[count];
        phase = new float[count];
        var random = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            Points[i] = new Vector3(
                (float)random.NextDouble() * 2f * radius,
                (float)random.NextDouble() * height,
                (float)random.NextDouble() * 2f * radius);
            phase[i] = (float)random.NextDouble() * MathF.Tau;
        }
    }

    public void Fall(float dt, float speed, bool drift, float time)
    {
        for (int i = 0; i < Points.Length; i++)
        {
            ref var p = ref Points[i];
            p.Y -= speed * dt;
            if (drift)
            {
                p.X += MathF.Sin(time * 0.9f + phase[i]) * 0.6f * dt;
                p.Z += MathF.Cos(time * 0.7f + phase[i]) * 0.5f * dt;
            }
        }
    }

    /// <summary>Where drop <paramref name="i"/> is drawn: its position wrapped into the box of half
    /// width <paramref name="radius"/> and <paramref name="height"/> centred on <paramref name="centre"/>.</summary>
    public Vector3 Wrapped(int i, Vector3 centre, float radius, float height)
    {
        var p = Points[i];
        float size = radius * 2f;
        return new Vector3(
            centre.X - radius + Mod(p.X - centre.X + radius, size),
            centre.Y - height * 0.5f + Mod(p.Y - centre.Y + height * 0.5f, height),
            centre.Z - radius + Mod(p.Z - centre.Z + radius, size));
    }

    private static float Mod(float a, float m)
    {
        float r = a % m;
        return r < 0 ? r + m : r;
    }
}
