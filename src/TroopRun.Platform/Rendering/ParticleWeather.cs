using TroopRun.Platform.Scenes;

namespace TroopRun.Platform.Rendering;

public enum WeatherKind { None, Rain, Snow }

/// <summary>
/// Rain or snow falling in a box around the drawing camera, drawn as one batch of streaks (rain) or
/// flakes (snow), moved on the GPU. The drops live only in the window renderer; headless it is just settings.
/// </summary>
public sealed class ParticleWeather : Component
{
    public WeatherKind Kind { get; set; } = WeatherKind.Rain;

    /// <summary>The most drops one weather draws.</summary>
    public const int MaxCount = 4000;

    /// <summary>Drops at once (at most <see cref="MaxCount"/>); the graphics setting may draw fewer.</summary>
    public int Count { get; set; } = 1500;

    /// <summary>Half the width of the box around the camera.</summary>
    public float Radius { get; set; } = 22f;

    public float Height { get; set; } = 16f;

    /// <summary>Units per second; 0 takes the kind's own (rain 18, snow 2).</summary>
    public float FallSpeed { get; set; }

    /// <summary>Null takes the kind's own (grey-blue streaks, white flakes).</summary>
    public Color32? Color { get; set; }

    internal Color32 EffectiveColor => Color ?? (Kind == WeatherKind.Snow ? new Color32(250, 250, 255, 230) : new Color32(190, 200, 215, 150));

    public bool Enabled { get; set; } = true;

    /// <summary>Drop positions relative to the box, kept by the window renderer.</summary>
    internal WeatherDrops? Drops;
}
