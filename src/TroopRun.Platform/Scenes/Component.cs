using System.Diagnostics.CodeAnalysis;
using TroopRun.Platform.Timing;

namespace TroopRun.Platform.Scenes;

/// <summary>
/// A behaviour attached to a <see cref="GameObject"/>. The engine calls the hooks below on the
/// main thread, one at a time; inactive objects receive no calls. Within a phase, objects are
/// called in scene order and components in the order they were added.
/// <list type="bullet">
/// <item><see cref="OnCreate"/>: once, when the component comes into being with its scene (or is
/// added to an active object later), or at the first activation of an object inactive at load.</item>
/// <item><see cref="OnSceneStart"/>: once, before the first frame in which the object is active.</item>
/// <item><see cref="OnPhysicsStep"/>: every physics step while active, before the world steps.</item>
/// <item><see cref="OnOverlapEnter"/>, <see cref="OnOverlap"/>, <see cref="OnOverlapExit"/>: the
/// trigger pass after each physics step.</item>
/// <item><see cref="OnFrame"/>: every frame while active; then delayed calls and routines run,
/// then <see cref="OnLateFrame"/>.</item>
/// </list>
/// </summary>
// The registry looks up which hooks a component type overrides, so a trimmed build keeps every
// component's methods.
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Component
{
    private GameObject? gameObject;

    internal bool Created;
    internal bool Started;
    internal int IndexOnObject;

    /// <summary>The object the component is on; set before any hook runs.</summary>
    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("the component is not on an object");

    public Transform Transform => GameObject.Transform;
    public Engine Engine => GameObject.Scene.Engine;
    public GameTime Time => Engine.Time;
    public Log Log => Engine.Log;

    /// <summary>The object is active in the scene and not destroyed.</summary>
    public bool IsActive => gameObject is { ActiveInHierarchy: true };

    internal bool IsAttached => gameObject != null;

    internal void Attach(GameObject owner, int index)
    {
        gameObject = owner;
        IndexOnObject = index;
    }

    protected virtual void OnCreate() { }
    protected virtual void OnSceneStart() { }
    protected virtual void OnFrame() { }
    protected virtual void OnLateFrame() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnOverlapEnter(Physics.Collider other) { }
    protected virtual void OnOverlap(Physics.Collider other) { }
    protected virtual void OnOverlapExit(Physics.Collider other) { }

    /// <summary>Called when the component goes with its object (destroy or scene unload).</summary>
    protected virtual void OnDestroyed() { }

    /// <summary>Called when the object becomes active or inactive in the scene after creation.</summary>
    protected virtual void OnActiveChanged(bool active) { }

    // The engine calls the hooks through these.
    internal void RunCreate() => OnCreate();
    internal void RunSceneStart() => OnSceneStart();
    internal void RunFrame() => OnFrame();
    internal void RunLateFrame() => OnLateFrame();
    internal void RunPhysicsStep() => OnPhysicsStep();
    internal void RunOverlapEnter(Physics.Collider other) => OnOverlapEnter(other);
    internal void RunOverlap(Physics.Collider other) => OnOverlap(other);
    internal void RunOverlapExit(Physics.Collider other) => OnOverlapExit(other);
    internal void RunDestroyed() => OnDestroyed();
    internal void RunActiveChanged(bool active) => OnActiveChanged(active);

    /// <summary>Runs <paramref name="operation"/> after <paramref name="seconds"/> of scaled time,
    /// unless this object is destroyed first. Inactive objects still receive it.</summary>
    public void Invoke(Action operation, float seconds) => Engine.Scheduler.Invoke(this, operation, seconds);

    /// <summary>Starts a routine now; it runs to its first wait at once. The routine ends when this
    /// object is destroyed or deactivated.</summary>
    public Routine StartRoutine(IEnumerator<Wait?> routine) => Engine.Scheduler.Start(this, routine);
}
