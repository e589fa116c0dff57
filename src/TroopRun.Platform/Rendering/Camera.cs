using TroopRun.Platform.Scenes;

namespace TroopRun.Platform.Rendering;

/// <summary>What the 3D view clears to before drawing.</summary>
public enum CameraClear
{
    /// <summary>The scene's sky (<see cref="SceneLook.Sky"/>), or its fog colour without one.</summary>
    Sky,
    /// <summary><see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,
}

/// <summary>
/// A viewpoint at its object's transform, looking along its forward (+z) with its up. The
/// highest-priority active camera draws the 3D view; between equals, the later one in scene order.
/// </summary>
public sealed class Camera : Component
{
    public int Priority { get; set; }

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float Near { get; set; } = 0.3f;
    public float Far { get; set; } = 1500f;

    public CameraClear Clear { get; set; } = CameraClear.Sky;
    public Color32 BackgroundColor { get; set; } = new(30, 30, 36);

    /// <summary>Off takes the camera out of the choice.</summary>
    public bool Enabled { get; set; } = true;

    // The listener of the sound is the camera that draws.
    protected override void OnCreate() => Engine.Audio.AddCamera(this);

    protected override void OnDestroyed() => Engine.Audio.RemoveCamera(this);

    /// <summary>
    /// The camera that draws: among enabled cameras on active objects, the highest
    /// <see cref="Priority"/>; between equal priorities, the one later in scene order. Null when none.
    /// </summary>
    public static Camera? Pick(IReadOnlyList<Camera> cameras, bool detached = false)
    {
        Camera? best = null;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (!c.Enabled || (!detached && !c.IsActive)) continue;
            if (best == null || c.Priority > best.Priority ||
                (c.Priority == best.Priority && c.GameObject.Order > best.GameObject.Order))
                best = c;
        }
        return best;
    }
}
