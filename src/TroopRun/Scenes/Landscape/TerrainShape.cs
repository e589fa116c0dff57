using System.Runtime.CompilerServices;
using System.Numerics;

namespace TroopRun.Scenes.Landscape;

/// <summary>
/// The land before the roads are cut in: a smooth base through the sites' levels, rolling hills,
/// ridges along the map edges, the sea basin in the south-west corner, and flat pads under the
/// mission places that stand off the roads. The hills and ridges calm down near the roads (read
/// from a coarse distance field), so roads run along valleys rather than through cuttings.
/// </summary>
internal sealed class TerrainShape
{
    public const float Size = LandscapeData.Size;
    public const float WaterLevel = LandscapeData.WaterLevel;

    // The sea is the inside of this circle; the shore at F sits just outside it.
    private static readonly Vector2 SeaCentre = new(-30f, -25f);
    private const float SeaRadius = 95f;
    private const float BeachGrade = 0.085f;

    // Base levels: the six sites, then hills and hollows between the roads for scenery.
    private static readonly (float X, float Z, float H)[] Anchors =
    [
        (60f, 300f, 12.2f), (105f, 630f, 10.3f), (480f, 638f, 11.2f), (640f, 474f, 13.5f), (628f, 80f, 16f), (40f, 48f, 0f),
        (200f, 250f, 19f), (380f, 380f, 25f), (300f, 520f, 17f), (560f, 300f, 21f), (200f, 560f, 14f),
        (420f, 190f, 16f), (150f, 140f, 8f), (610f, 200f, 19f), (560f, 570f, 15f), (300f, 130f, 10f),
        (460f, 460f, 18f), (160f, 470f, 13f), (80f, 180f, 7f),
    ];

    private readonly ValueNoise hillNoise = new(0x5eed1234u);
    private readonly ValueNoise ridgeNoise = new(0x0badcafeu);
    private readonly DistanceField roadDistance;
    private readonly List<(Vector2 Centre, float Height, float Flat, float Blend)> pads = [];

    public TerrainShape(DistanceField roadDistance) => this.roadDistance = roadDistance;

    public void AddPad(Vector2 centre, float height, float flat, float blend) => pads.Add((centre, height, flat, blend));

    /// <summary>Signed distance from the shore line: negative in the sea.</summary>
    public static float ShoreDistance(float x, float z) => Vector2.Distance(new(x, z), SeaCentre) - SeaRadius;

    /// <summary>Ground before the pads and roads.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Natural(float x, float z)
    {
        float near = roadDistance.Sample(x, z);
        float sd = ShoreDistance(x, z);

        float h = Base(x, z);
        h += 4.2f * hillNoise.Fractal(x / 150f, z / 150f, 4) * (0.25f + 0.75f * LandscapeMath.Smoothstep(10f, 60f, near));

        float edge = MathF.Min(MathF.Min(x, z), MathF.Min(Size - x, Size - z));
        float ridge = 1f - LandscapeMath.Smoothstep(0f, 85f, edge);
        ridge *= ridge * 30f * (0.55f + 0.45f * ridgeNoise.Fractal(x / 70f, z / 70f, 3));
        h += ridge * LandscapeMath.Smoothstep(14f, 70f, near) * LandscapeMath.Smoothstep(0f, 60f, sd);

        float shore = MathF.Max(WaterLevel + BeachGrade * sd, WaterLevel - 7f);
        return LandscapeMath.SmoothMin(h, shore, 2f);
    }

    /// <summary>Ground with the pads, before the roads are cut in.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float WithPads(float x, float z)
    {
        float h = Natural(x, z);
        if (pads.Count == 0) return h;
        float sum = 0f, weights = 0f, strongest = 0f;
        var p = new Vector2(x, z);
        foreach (var (centre, height, flat, blend) in pads)
        {
            float d = Vector2.Distance(p, centre);
            if (d >= blend) continue;
            float w = 1f - LandscapeMath.Smoothstep(flat, blend, d);
            sum += w * height;
            weights += w;
            strongest = MathF.Max(strongest, w);
        }
        return weights > 0f ? LandscapeMath.Lerp(h, sum / weights, strongest) : h;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Base(float x, float z)
    {
        float sum = 0f, weights = 0f;
        foreach (var (ax, az, ah) in Anchors)
        {
            float d2 = (x - ax) * (x - ax) + (z - az) * (z - az) + 55f * 55f;
            float w = 1f / (d2 * MathF.Sqrt(d2));
            sum += w * ah;
            weights += w;
        }
        return sum / weights;
    }
}
