using TroopRun.Platform.Rendering;

namespace TroopRun.Scenes.GameplayWorld;

/// <summary>
/// The gameplay scene's looks, made once per process: the ten ground texture sets, the four
/// skies and the four road textures. Each texture set is four layers in control-map order:
/// open ground, road verges and tracks, slopes, and shore or high ground.
/// </summary>
public sealed class WorldAssets
{
    public required Texture[][] TextureSets { get; init; }
    public required SkyMaterial SkyGreen { get; init; }
    public required SkyMaterial SkyOffRoad { get; init; }
    public required SkyMaterial SkySnow { get; init; }
    public required SkyMaterial SkyNight { get; init; }
    public required Texture RoadGreen { get; init; }
    public required Texture RoadOffRoad { get; init; }
    public required Texture RoadSnow { get; init; }
    public required Texture RoadCliff { get; init; }
    public required Texture Parade { get; init; }

    /// <summary>The roads' textures and the parade ground's.</summary>
    public Texture[] RoadTextures => [RoadGreen, RoadOffRoad, RoadSnow, RoadCliff, Parade];

    /// <summary>Every texture the window uploads ahead of a level (ground sets and roads), each once.</summary>
    public IEnumerable<Texture> PreloadedTextures() => TextureSets.SelectMany(set => set).Concat(RoadTextures).Distinct();

    private static WorldAssets? shared;
    private static readonly object gate = new();

    public static WorldAssets Shared
    {
        get { lock (gate) return shared ??= Make(); }
    }

    private static WorldAssets Make()
    {
        var grass = ProceduralTextures.Grass;
        var dirt = ProceduralTextures.Dirt;
        var rock = ProceduralTextures.Rock;
        var sand = ProceduralTextures.Sand;
        var mud = ProceduralTextures.Mud;
        var snow = ProceduralTextures.Snow;
        var gravel = ProceduralTextures.Gravel;
        var dryGrass = Blend("dry grass", grass, sand, 0.45f);
        var lushGrass = Blend("lush grass", grass, mud, 0.15f);
        var snowyGrass = Blend("snowy grass", snow, grass, 0.3f);
        var dustyDirt = Blend("dusty dirt", dirt, sand, 0.4f);

        var sets = new[]
        {
            new[] { lushGrass, dirt, rock, sand },          // 1: green valley
            new[] { grass, gravel, rock, sand },            // 2: cliffs and gravel
            new[] { mud, dirt, rock, sand },                // 3: wet, muddy
            new[] { dustyDirt, mud, rock, sand },           // 4: off-road dust
            new[] { dryGrass, dirt, rock, gravel },         // 5: late summer
            new[] { sand, dustyDirt, rock, sand },          // 6: desert scrub
            new[] { snow, dirt, rock, snow },               // 7: fresh snow
            new[] { snowyGrass, gravel, rock, snow },       // 8: thin snow at night
            new[] { snow, mud, rock, sand },                // 9: slush
            new[] { snowyGrass, dirt, rock, gravel },       // 10: snow and gravel
        };

        var green = SkyMaterial.Day();
        var offRoad = SkyMaterial.DustyOffRoad();
        var snowSky = SkyMaterial.OvercastSnow();
        var night = SkyMaterial.NightWithStars();
        return new WorldAssets
        {
            TextureSets = sets,
            SkyGreen = green,
            SkyOffRoad = offRoad,
            SkySnow = snowSky,
            SkyNight = night,
            RoadGreen = ProceduralTextures.Road,
            RoadOffRoad = ProceduralTextures.DirtTrack,
            RoadSnow = ProceduralTextures.RoadLines(Blend("snowy road", ProceduralTextures.Road, snow, 0.55f)),
            RoadCliff = ProceduralTextures.RoadLines(Blend("cliff road", ProceduralTextures.Road, gravel, 0.5f)),
            Parade = gravel,
        };
    }

    /// <summary>A texture mixed from two of the same size, <paramref name="amount"/> of the second.</summary>
    public static Texture Blend(string name, Texture a, Texture b, float amount)
    {
        var pa = a.Pixels;
        var pb = b.Pixels;
        var px = new Color32[pa.Length];
        int n = Math.Min(pa.Length, pb.Length);
        for (int i = 0; i < px.Length; i++)
        {
            var ca = pa[i];
            var cb = i < n ? pb[i] : ca;
            px[i] = new Color32(
                (byte)(ca.R + (cb.R - ca.R) * amount),
                (byte)(ca.G + (cb.G - ca.G) * amount),
                (byte)(ca.B + (cb.B - ca.B) * amount));
        }
        return Texture.FromPixels(a.Width, a.Height, px, name);
    }
}
