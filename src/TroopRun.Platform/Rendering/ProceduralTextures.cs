namespace TroopRun.Platform.Rendering;

/// <summary>
/// Ground and road textures generated in code, each made once per process and shared (the cache is
/// keyed by name). They tile seamlessly; terrain layers repeat them every few units.
/// </summary>
public static class ProceduralTextures
{
    public const int Size = 256;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<Texture>> cache = new(StringComparer.Ordinal);

    public static Texture Grass => Get("grass");
    public static Texture Dirt => Get("dirt");
    public static Texture Rock => Get("rock");
    public static Texture Sand => Get("sand");
    public static Texture Mud => Get("mud");
    public static Texture Snow => Get("snow");
    public static Texture Gravel => Get("gravel");
    public static Texture Asphalt => Get("asphalt");

    /// <summary>Asphalt with a dashed centre line and solid edge lines; u runs across the road.</summary>
    public static Texture Road => Get("road");

    /// <summary>A compacted dirt track with two darker wheel ruts; u runs across the track.</summary>
    public static Texture DirtTrack => Get("dirt-track");

    /// <summary>Names <see cref="Get"/> knows.</summary>
    public static IReadOnlyList<string> Names { get; } =
        ["grass", "dirt", "rock", "sand", "mud", "snow", "gravel", "asphalt", "road", "dirt-track"];

    /// <summary>The texture called <paramref name="name"/>, generated on first request. Different
    /// names are made at the same time on different threads; each is made once.</summary>
    public static Texture Get(string name)
    {
        if (!Names.Contains(name)) throw new ArgumentException($"no generated texture called '{name}'", nameof(name));
        return cache.GetOrAdd(name, make).Value;
    }

    private static readonly Func<string, Lazy<Texture>> make =
        static name => new Lazy<Texture>(() => Make(name), LazyThreadSafetyMode.ExecutionAndPublication);

    private static Texture Make(string name) =>
        name switch
        {
            "grass" => Ground(name, 0x4F7A2E, 0x7BA344, 8, 5, 11, speckle: 0.25f),
            "dirt" => Ground(name, 0x6B4A2B, 0x9A7148, 6, 5, 23, speckle: 0.2f),
            "rock" => Ground(name, 0x5E5B57, 0x9C9891, 4, 6, 37, speckle: 0.1f, ridges: true),
            "sand" => Ground(name, 0xC2A56E, 0xE3CB93, 10, 4, 41, speckle: 0.15f),
            "mud" => Ground(name, 0x3B2A1C, 0x5E4630, 5, 5, 53, speckle: 0.1f, wet: true),
            "snow" => Ground(name, 0xD5DCE6, 0xFAFCFF, 6, 4, 67, speckle: 0.05f),
            "gravel" => Ground(name, 0x6F6A62, 0xA59F94, 32, 3, 71, speckle: 0.6f),
            "asphalt" => Ground(name, 0x2E2F31, 0x4A4B4E, 16, 4, 83, speckle: 0.5f),
            "road" => MakeRoad(name),
            "dirt-track" => MakeTrack(name),
            _ => throw new ArgumentException($"no generated texture called '{name}'", nameof(name)),
        };

    private static Texture Ground(string name, uint dark, uint light, int frequency, int octaves, int seed,
        float speckle, bool ridges = false, bool wet = false)
    {
        var a = Color32.FromHex(dark);
        var b = Color32.FromHex(light);
        var px = new Color32[Size * Size];
        for (int y = 0; y < Size; y++)
        {
            float v = y / (float)Size;
            for (int x = 0; x < Size; x++)
            {
                float u = x / (float)Size;
                float n = Noise.Fractal(u, v, frequency, octaves, seed);
                if (ridges) n = 1f - MathF.Abs(n * 2f - 1f);
                float fine = Noise.Value(u * 128f, v * 128f, 128, seed + 7);
                float t = Math.Clamp((n - 0.5f) * 1.8f + 0.5f + (fine - 0.5f) * speckle, 0f, 1f);
                if (wet) t = t * t;
                px[y * Size + x] = Color32.Lerp(a, b, t);
            }
        }
        return Texture.FromPixels(Size, Size, px, name);
    }

    private static Texture MakeRoad(string name)
    {
        var baseTex = Get("asphalt");
        var px = baseTex.Pixels.ToArray();
        var paint = new Color32(225, 225, 215);
        var yellow = new Color32(220, 180, 40);
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float wear = Noise.Value(x / 8f, y / 8f, Size / 8, 97);
                bool edge = x is >= 10 and < 16 || x is >= Size - 16 and < Size - 10;
                bool centre = x >= Size / 2 - 3 && x < Size / 2 + 3 && (y % 128) < 72;
                // The edge lines are unbroken, a little worn in tone only, so they stay crisp.
                if (edge) px[y * Size + x] = Color32.Lerp(px[y * Size + x], paint, 0.78f + 0.14f * Math.Clamp(wear, 0f, 1f));
                else if (centre && wear > 0.15f) px[y * Size + x] = Color32.Lerp(px[y * Size + x], yellow, 0.85f);
            }
        }
        return RoadLines(Texture.FromPixels(Size, Size, px, name));
    }

    /// <summary>Mipmap levels a road's texture is sampled sharper by (<see cref="RoadLines"/>).</summary>
    public const float RoadLodBias = -0.8f;

    /// <summary>A road's texture sampled a mipmap level sharper, so its painted lines stay crisp
    /// down the road.</summary>
    public static Texture RoadLines(Texture road)
    {
        road.LodBias = RoadLodBias;
        return road;
    }

    private static Texture MakeTrack(string name)
    {
        var px = Get("dirt").Pixels.ToArray();
        var rut = new Color32(60, 42, 26);
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float d1 = MathF.Abs(x - Size * 0.28f), d2 = MathF.Abs(x - Size * 0.72f);
                float d = MathF.Min(d1, d2);
                float t = Math.Clamp(1f - d / 18f, 0f, 1f) * 0.55f;
                px[y * Size + x] = Color32.Lerp(px[y * Size + x], rut, t);
            }
        }
        return Texture.FromPixels(Size, Size, px, name);
    }
}
