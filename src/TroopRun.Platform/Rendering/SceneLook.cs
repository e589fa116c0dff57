using TroopRun.Platform.Scenes;

namespace TroopRun.Platform.Rendering;

/// <summary>
/// The look of a scene as a whole: its sky, fog and ambient light. Put one on any object of the
/// scene (the first enabled one on an active object counts); a scene without one gets a clear day
/// without fog. Change the fields at run time to change the weather or time of day.
/// </summary>
public sealed class SceneLook : Component
{
    /// <summary>Null clears to the fog colour.</summary>
    public SkyMaterial? Sky { get; set; } = SkyMaterial.Day();

    /// <summary>Null takes the sky's horizon colour (so distant ground melts into the sky).</summary>
    public Color32? FogColor { get; set; }

    /// <summary>Exponential-squared fog density per unit: 0 is none, 0.004 is a light haze at a
    /// few hundred units, 0.02 a thick fog.</summary>
    public float FogDensity { get; set; } = 0.002f;

    /// <summary>Light that reaches every surface: keeps shadowed sides and night scenes readable.</summary>
    public Color32 Ambient { get; set; } = new(120, 128, 140);

    /// <summary>Scales <see cref="Ambient"/>; small so that a light at intensity 0 leaves a dark scene.</summary>
    public float AmbientIntensity { get; set; } = 0.4f;

    public bool Enabled { get; set; } = true;

    /// <summary>The fog colour in effect.</summary>
    public Color32 EffectiveFogColor => FogColor ?? Sky?.FogColor ?? new Color32(185, 210, 235);
}
