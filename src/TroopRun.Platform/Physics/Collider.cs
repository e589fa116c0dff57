using TroopRun.Platform.Scenes;

namespace TroopRun.Platform.Physics;

/// <summary>A collision shape on an object (placeholder).</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}
