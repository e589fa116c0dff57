using System.Numerics;

namespace TroopRun.Platform.Rendering;

/// <summary>
/// The sky behind everything: a gradient from <see cref="Ground"/> below the horizon through
/// <see cref="Horizon"/> to <see cref="Top"/>, an optional sun or moon disc, stars and clouds.
/// It is drawn where no geometry covers the screen, so a full landscape costs it little.
/// </summary>
public sealed class SkyMaterial
{
    public Color32 Top { get; set; } = new(70, 130, 210);
    public Color32 Horizon { get; set; } = new(185, 210, 235);
    public Color32 Ground { get; set; } = new(95, 100, 100);

    /// <summary>Draws a disc in the direction the light comes from (the sun by day, the moon by night).</summary>
    public bool Disc { get; set; } = true;
    public Color32 DiscColor { get; set; } = new(255, 246, 220);

    /// <summary>Angular radius of the disc in degrees.</summary>
    public float DiscSize { get; set; } = 1.6f;

    /// <summary>A direction the disc sits in when the scene has no light (from the viewer to the disc).</summary>
    public Vector3 DiscDirection { get; set; } = Vector3.Normalize(new Vector3(0.3f, 0.6f, 0.7f));

    public bool Stars { get; set; }

    /// <summary>Cloud cover, 0 (clear) to 1 (overcast).</summary>
    public float Clouds { get; set; } = 0.3f;
    public Color32 CloudColor { get; set; } = new(245, 245, 248);

    /// <summary>Fog takes the horizon colour unless the scene's look gives its own.</summary>
    public Color32 FogColor => Horizon;

    public SkyMaterial Clone() => (SkyMaterial)MemberwiseClone();

    /// <summary>A clear day: deep blue above, pale at the horizon, a bright sun, a few clouds.</summary>
    public static SkyMaterial Day() => new();

    /// <summary>Hazy off-road heat: a washed-out sky going ochre toward the horizon.</summary>
    public static SkyMaterial DustyOffRoad() => new()
    {
        Top = new Color32(120, 150, 185),
        Horizon = new Color32(214, 190, 150),
        Ground = new Color32(140, 115, 85),
        DiscColor = new Color32(255, 235, 190),
        DiscSize = 2.2f,
        Clouds = 0.15f,
        CloudColor = new Color32(230, 215, 190),
    };

    /// <summary>Grey snow weather: low contrast, no disc, heavy cloud.</summary>
    public static SkyMaterial OvercastSnow() => new()
    {
        Top = new Color32(150, 158, 170),
        Horizon = new Color32(205, 210, 218),
        Ground = new Color32(190, 195, 200),
        Disc = false,
        Clouds = 0.9f,
        CloudColor = new Color32(215, 218, 224),
    };

    /// <summary>A clear night: near-black blue, stars, a pale moon.</summary>
    public static SkyMaterial NightWithStars() => new()
    {
        Top = new Color32(4, 7, 20),
        Horizon = new Color32(24, 32, 58),
        Ground = new Color32(10, 12, 18),
        Disc = true,
        DiscColor = new Color32(220, 228, 245),
        DiscSize = 1.3f,
        Stars = true,
        Clouds = 0.1f,
        CloudColor = new Color32(40, 46, 66),
    };
}
