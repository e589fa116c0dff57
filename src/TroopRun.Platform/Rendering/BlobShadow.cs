using System.Numerics;
using TroopRun.Platform.Scenes;

namespace TroopRun.Platform.Rendering;

/// <summary>
/// A soft dark patch on the ground under its object, for the cheapest shadow setting
/// (<see cref="ShadowQuality.Blob"/>): an ellipse of <see cref="Size"/> metres turned with the
/// object's heading, drawn a little above the object's origin, which should stand on the ground
/// (a vehicle's or a soldier's). With the shadow map on, the renderer ignores it.
/// </summary>
public sealed class BlobShadow : Component
{
    /// <summary>Width (across) and length (along the object's forward) in metres.</summary>
    public Vector2 Size { get; set; } = new(2f, 2f);

    /// <summary>Metres above the object's origin the patch lies (a vehicle's origin may sit a little
    /// below the surface under its wheels).</summary>
    public float Lift { get; set; } = 0.07f;

    public bool Enabled { get; set; } = true;
}
