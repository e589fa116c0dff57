using TroopRun.Platform.Scenes;

namespace TroopRun.Platform.Physics;

/// <summary>
/// The rigid-body world of one engine (placeholder: filled in over Jitter2).
/// </summary>
public sealed class PhysicsWorld
{
    internal PhysicsWorld(Engine engine) => Engine = engine;

    internal Engine Engine { get; }

    internal void OnActiveChanged(GameObject go, bool active) { }
    internal void OnComponentCreated(Component c) { }
    internal void OnSceneLoading(Scene scene) { }
    internal void OnComponentDestroyed(Component c) { }

    /// <summary>One physics step: the world advances <paramref name="dt"/> seconds, then the trigger pass.</summary>
    internal void Step(float dt) { }
}
