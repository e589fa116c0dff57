using TroopRun.Platform.Scenes;

namespace TroopRun.Platform.Rendering;

/// <summary>
/// A vehicle's headlamps: a cone of light along the object's forward axis, added to the scene's
/// light where the sun is weak. The first active one is drawn.
/// </summary>
public sealed class Headlamp : Component
{
    public Color32 Color { get; set; } = new(255, 240, 200);
    public float Intensity { get; set; } = 1.4f;

    /// <summary>Metres the beam reaches.</summary>
    public float Range { get; set; } = 45f;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float Angle { get; set; } = 28f;

    /// <summary>The scene's sun: the lamps show most when it is dim.</summary>
    public Light? Sun { get; set; }

    public bool Enabled { get; set; } = true;
}
