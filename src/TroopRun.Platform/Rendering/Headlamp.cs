using System.Numerics;
using TroopRun.Platform.Scenes;

namespace TroopRun.Platform.Rendering;

/// <summary>
/// A vehicle's headlamps, drawn as one spot light: a flat beam along the object's forward axis,
/// wide across and shallow up and down, tilted down a little from <see cref="Offset"/> in the
/// object's frame, so it lays a band of light on the road from a few metres ahead of the vehicle
/// to <see cref="Range"/>; it keeps most of its strength over the first half of its range and
/// fades toward its end and its edges. It is added to the scene's light in proportion to how dim the sun is: strong at
/// night, faint by day. The first enabled lamp on an active object is drawn; deactivate the object
/// (lights off) and the lamp goes dark.
/// </summary>
public sealed class Headlamp : Component
{
    public Color32 Color { get; set; } = new(255, 240, 200);
    public float Intensity { get; set; } = 2.6f;

    /// <summary>Metres the beam reaches.</summary>
    public float Range { get; set; } = 75f;

    /// <summary>Half-angle of the beam across, in degrees.</summary>
    public float Angle { get; set; } = 30f;

    /// <summary>Half-angle of the beam up and down, in degrees: from 1.5 m up and tilted by
    /// <see cref="Tilt"/>, the default reaches the road about 6 m ahead.</summary>
    public float VerticalAngle { get; set; } = 12f;

    /// <summary>Where the light leaves, in the object's frame. The default suits a lamp object at a
    /// vehicle's origin on the ground: 1.5 m up, at the front of a 7.4 m truck.</summary>
    public Vector3 Offset { get; set; } = new(0f, 1.5f, 3.75f);

    /// <summary>Degrees the beam points below the object's forward, so it falls on the road ahead.</summary>
    public float Tilt { get; set; } = 2f;

    /// <summary>The scene's sun: the lamps show most when it is dim. Null takes the scene's light.</summary>
    public Light? Sun { get; set; }

    public bool Enabled { get; set; } = true;

    /// <summary>How much of <see cref="Intensity"/> shows under a sun of this intensity: all of it
    /// at 0 (night), a tenth at 1 and above (day).</summary>
    public static float NightFactor(float sunIntensity) => Math.Clamp(1f - 0.9f * sunIntensity, 0.1f, 1f);

    /// <summary>The beam's axis in the object's frame (forward, tilted down by <see cref="Tilt"/>).</summary>
    public Vector3 LocalDirection
    {
        get
        {
            float t = Tilt * MathF.PI / 180f;
            return new Vector3(0f, -MathF.Sin(t), MathF.Cos(t));
        }
    }
}
