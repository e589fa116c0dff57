namespace TroopRun.Platform.Scenes;

/// <summary>
/// Creation, scene start and destruction of components: which hook runs when. One per engine.
/// </summary>
internal sealed class Lifecycle
{
    private readonly Engine engine;
    private readonly List<Component> pendingStart = new();
    private readonly List<Component> startBatch = new();

    public Lifecycle(Engine engine) => this.engine = engine;

    /// <summary>While true, activation changes do not create components (scene build).</summary>
    public bool Suspended;

    public bool HasPendingStarts => pendingStart.Count > 0;

    public void ActivateAll(IReadOnlyList<GameObject> objects)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.IsDestroyed && go.ActiveInHierarchy) CreateComponentsOf(go);
        }
    }

    public void ActiveChanged(GameObject go, bool active)
    {
        engine.Physics.OnActiveChanged(go, active);
        if (Suspended) return;
        if (active) CreateComponentsOf(go);
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i].Created) components[i].RunActiveChanged(active);
        if (!active) engine.Scheduler.OnDeactivated(go);
    }

    private void CreateComponentsOf(GameObject go)
    {
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            // A creation call may deactivate or destroy its own object: the rest wait.
            if (go.IsDestroyed || !go.ActiveInHierarchy) return;
            Create(components[i]);
        }
    }

    public void Create(Component c)
    {
        if (c.Created) return;
        c.Created = true;
        engine.Physics.OnComponentCreated(c);
        pendingStart.Add(c);
        c.RunCreate();
    }

    /// <summary>Runs <see cref="Component.OnSceneStart"/> for every created, active component that
    /// has not started; components activated by a start call start in the same pass.</summary>
    public void RunStarts()
    {
        while (pendingStart.Count > 0)
        {
            startBatch.Clear();
            for (int i = pendingStart.Count - 1; i >= 0; i--)
            {
                var c = pendingStart[i];
                if (c.GameObject.IsDestroyed) { pendingStart.RemoveAt(i); continue; }
                if (!c.GameObject.ActiveInHierarchy) continue;
                startBatch.Add(c);
                pendingStart.RemoveAt(i);
            }
            if (startBatch.Count == 0) return;
            startBatch.Sort(ComponentOrder.Comparison);
            for (int i = 0; i < startBatch.Count; i++)
            {
                var c = startBatch[i];
                if (c.Started || !c.IsActive) { if (!c.Started && !c.GameObject.IsDestroyed) pendingStart.Add(c); continue; }
                c.Started = true;
                c.RunSceneStart();
            }
        }
    }

    public void Destroy(GameObject go)
    {
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            engine.Scheduler.OnDestroyed(c);
            engine.Physics.OnComponentDestroyed(c);
            if (c.Created) c.RunDestroyed();
        }
        engine.Registry.MarkDirty();
    }
}

/// <summary>Scene order: object authoring order, then the order components were added.</summary>
internal sealed class ComponentOrder : IComparer<Component>
{
    public static readonly ComponentOrder Instance = new();

    /// <summary>The same order as a delegate made once: <c>List.Sort</c> with a comparer object
    /// makes a delegate of its method on each call.</summary>
    public static readonly Comparison<Component> Comparison = Instance.Compare;

    public int Compare(Component? a, Component? b)
    {
        int c = a!.GameObject.Order.CompareTo(b!.GameObject.Order);
        return c != 0 ? c : a.IndexOnObject.CompareTo(b.IndexOnObject);
    }
}
