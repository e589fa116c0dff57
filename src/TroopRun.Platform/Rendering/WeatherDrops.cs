using System.Numerics;

namespace TroopRun.Platform.Rendering;

/// <summary>
/// The drops of a <see cref="ParticleWeather"/> as one mesh, made once per count and box size:
/// four corners per drop at a random place in the box, the corner as texture coordinates and a
/// random phase in the normal. The weather shader moves them (fall, drift, wrap around the
/// camera), so a frame of rain is one draw with nothing uploaded. Drops are in random order, so
/// drawing the first n of them thins the weather evenly.
/// </summary>
internal sealed class WeatherDrops
{
    public readonly Mesh Mesh;
    public readonly int Count;
    public readonly float Radius, Height;

    /// <summary>Seconds the drops have fallen (stops while the game is paused).</summary>
    public float FallTime;

    public WeatherDrops(int count, float radius, float height, int seed)
    {
        Count = count;
        Radius = radius;
        Height = height;
        int n = Math.Max(1, count);
        var pos = new Vector3[n * 4];
        var nor = new Vector3[n * 4];
        var uv = new Vector2[n * 4];
        var idx = new ushort[n * 6];
        var random = new Random(seed);
        for (int i = 0; i < n; i++)
        {
            var p = new Vector3(
                (float)random.NextDouble() * 2f * radius,
                (float)random.NextDouble() * height,
                (float)random.NextDouble() * 2f * radius);
            var phase = new Vector3((float)random.NextDouble() * MathF.Tau, 0f, 0f);
            for (int k = 0; k < 4; k++)
            {
                pos[i * 4 + k] = p;
                nor[i * 4 + k] = phase;
            }
            uv[i * 4] = new Vector2(-1, -1);
            uv[i * 4 + 1] = new Vector2(1, -1);
            uv[i * 4 + 2] = new Vector2(1, 1);
            uv[i * 4 + 3] = new Vector2(-1, 1);
            int v = i * 4, f = i * 6;
            idx[f] = (ushort)v; idx[f + 1] = (ushort)(v + 1); idx[f + 2] = (ushort)(v + 2);
            idx[f + 3] = (ushort)v; idx[f + 4] = (ushort)(v + 2); idx[f + 5] = (ushort)(v + 3);
        }
        Mesh = Mesh.Adopt($"weather drops {count}", pos, nor, uv, null, idx);
    }

    public bool Fits(int count, float radius, float height) => count == Count && radius == Radius && height == Height;
}
