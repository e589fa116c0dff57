namespace TroopRun.Platform.Scenes;

/// <summary>
/// Scenes registered by index, each built by an authoring function. A load requested during a
/// frame happens after that frame ends: the old scene's objects go, except those marked to
/// survive, and the new scene is built and its components created before the next frame.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine engine;
    private readonly Dictionary<int, (string Name, Action<Scene> Build)> registry = new();
    private readonly List<GameObject> survivors = new();
    private int? requested;

    internal SceneManager(Engine engine) => this.engine = engine;

    public Scene? Active { get; private set; }

    /// <summary>The index requested for loading after this frame, if any.</summary>
    public int? Requested => requested;

    /// <summary>Loads performed so far.</summary>
    public int LoadCount { get; private set; }

    /// <summary>Called after each load, with the new scene (hosts and tools listen here).</summary>
    public event Action<Scene>? Loaded;

    /// <summary>A scene that is never loaded (index -1): its objects and components receive no
    /// calls and are not registered anywhere, so it can hold a set of drawables to be drawn out of
    /// sight (<c>Renderer.Warm</c>) and then dropped.</summary>
    public Scene CreateDetached(string name) => new(engine, -1, name) { IsDetached = true };

    public void Register(int index, string name, Action<Scene> build) => registry[index] = (name, build);

    public bool IsRegistered(int index) => registry.ContainsKey(index);

    /// <summary>Asks for scene <paramref name="index"/> to replace the current one after this frame.
    /// The last request of a frame wins.</summary>
    public void Load(int index)
    {
        if (!registry.ContainsKey(index)) throw new ArgumentOutOfRangeException(nameof(index), $"no scene {index} is registered");
        requested = index;
    }

    /// <summary>Marks a root object to survive scene loads.</summary>
    public void KeepAcrossLoads(GameObject go)
    {
        var root = go;
        while (root.Parent != null) root = root.Parent;
        if (root.SurvivesLoads) return;
        root.SurvivesLoads = true;
        survivors.Add(root);
    }

    /// <summary>Removes an object and its children at once: they receive no further calls, and
    /// trigger partners receive their exit.</summary>
    public void DestroyImmediate(GameObject go)
    {
        if (go.IsDestroyed) return;
        var doomed = new List<GameObject>();
        Collect(go, doomed);
        // Deactivate leaves first so exits and routines see the subtree go.
        for (int i = doomed.Count - 1; i >= 0; i--) doomed[i].MarkDestroyed();
        for (int i = 0; i < doomed.Count; i++) engine.Lifecycle.Destroy(doomed[i]);
        go.Transform.SetParent(null, keepWorldPose: false);
        if (go.SurvivesLoads) survivors.Remove(go);
    }

    private static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i).GameObject, into);
    }

    /// <summary>Loads now: used at start-up and by the frame loop after a frame that asked for it.</summary>
    internal void LoadNow(int index)
    {
        var (name, build) = registry[index];
        requested = null;
        var old = Active;
        if (old != null)
        {
            var doomed = new List<GameObject>();
            foreach (var o in old.Objects)
                if (!o.IsDestroyed && o.Parent == null && !o.SurvivesLoads) doomed.Add(o);
            foreach (var o in doomed) DestroyImmediate(o);
        }

        var scene = new Scene(engine, index, name);
        for (int i = survivors.Count - 1; i >= 0; i--)
            if (survivors[i].IsDestroyed) survivors.RemoveAt(i);
        foreach (var s in survivors) scene.AdoptSurvivor(s);
        engine.Registry.Resort();
        Active = scene;
        engine.Scheduler.Prune();
        build(scene);
        scene.MarkLoaded();
        LoadCount++;
        Loaded?.Invoke(scene);
    }

    /// <summary>Performs a pending request; true when a scene was loaded.</summary>
    internal bool ProcessRequest()
    {
        if (requested is not int index) return false;
        LoadNow(index);
        return true;
    }
}
