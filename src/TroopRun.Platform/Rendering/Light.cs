using TroopRun.Platform.Scenes;

namespace TroopRun.Platform.Rendering;

/// <summary>
/// The scene's directional light (sun or moon), shining along its object's forward. The first
/// enabled light on an active object lights the scene; at <see cref="Intensity"/> 0 only the
/// ambient term is left (dark, not black).
/// </summary>
public sealed class Light : Component
{
    public float Intensity { get; set; } = 1f;
    public Color32 Color { get; set; } = new(255, 244, 226);
    public bool Enabled { get; set; } = true;
}
