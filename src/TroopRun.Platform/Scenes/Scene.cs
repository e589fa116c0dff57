namespace TroopRun.Platform.Scenes;

/// <summary>
/// The objects of one loaded scene, in authoring order. Objects created while the scene is
/// being built receive their first calls once the build ends, in scene order; objects created
/// in a running scene receive them at once.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> objects = new();
    private long nextOrder;

    internal Scene(Engine engine, int index, string name)
    {
        Engine = engine;
        Index = index;
        Name = name;
    }

    public Engine Engine { get; }

    /// <summary>Made by <see cref="SceneManager.CreateDetached"/>: never loaded, nothing in it is
    /// registered or called; it only holds what a renderer draws out of sight.</summary>
    public bool IsDetached { get; internal init; }
    public int Index { get; }
    public string Name { get; }

    /// <summary>False while the scene's authoring function runs: nothing is called yet.</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>Every live object in authoring order (children included).</summary>
    public IReadOnlyList<GameObject> Objects => objects;

    /// <summary>Creates an object at the end of the scene order, optionally under a parent.</summary>
    public GameObject Create(string name, GameObject? parent = null)
    {
        var go = new GameObject(this, name, nextOrder++);
        objects.Add(go);
        if (parent != null) go.Transform.SetParent(parent.Transform, keepWorldPose: false);
        else if (IsLoaded) go.RefreshActive();
        return go;
    }

    /// <summary>The first live object with this name, for tools and tests; game components hold
    /// references instead of looking objects up.</summary>
    public GameObject? Find(string name)
    {
        for (int i = 0; i < objects.Count; i++)
            if (!objects[i].IsDestroyed && objects[i].Name == name) return objects[i];
        return null;
    }

    /// <summary>Every component of type T on live objects, in scene order (tools and tests).</summary>
    public List<T> FindAll<T>() where T : class
    {
        var found = new List<T>();
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed) continue;
            for (int c = 0; c < o.Components.Count; c++)
                if (o.Components[c] is T t) found.Add(t);
        }
        return found;
    }

    internal void AdoptSurvivor(GameObject go)
    {
        go.Scene = this;
        go.Order = nextOrder++;
        objects.Add(go);
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) AdoptSurvivor(t.GetChild(i).GameObject);
    }

    /// <summary>Ends the build: objects become active in the scene, then their components are
    /// created in scene order (an object switched off by an earlier creation is skipped).</summary>
    internal void MarkLoaded()
    {
        IsLoaded = true;
        Engine.Lifecycle.Suspended = true;
        for (int i = 0; i < objects.Count; i++)
            if (objects[i].Parent == null) objects[i].RefreshActive();
        Engine.Lifecycle.Suspended = false;
        Engine.Lifecycle.ActivateAll(objects);
    }

    internal void OnComponentAdded(Component component)
    {
        if (IsDetached) return;
        Engine.Registry.Add(component);
        if (IsLoaded && component.GameObject.ActiveInHierarchy) Engine.Lifecycle.Create(component);
    }

    internal void OnActiveChanged(GameObject go, bool active) => Engine.Lifecycle.ActiveChanged(go, active);

    internal void RemoveDestroyed()
    {
        for (int i = objects.Count - 1; i >= 0; i--)
            if (objects[i].IsDestroyed) objects.RemoveAt(i);
    }

    internal void Detach(GameObject go) => objects.Remove(go);
}
