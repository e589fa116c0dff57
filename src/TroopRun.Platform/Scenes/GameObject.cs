namespace TroopRun.Platform.Scenes;

/// <summary>
/// A named object of a scene: tag, active flag, a place in the hierarchy and its components.
/// Objects are created through <see cref="Scene.Create"/> so that the scene knows their order.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private bool activeInHierarchy;

    internal GameObject(Scene scene, string name, long order)
    {
        Scene = scene;
        Name = name;
        Order = order;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    /// <summary>Compared as an exact, case-sensitive string.</summary>
    public string Tag { get; set; } = "Untagged";

    public Transform Transform { get; }

    /// <summary>The scene the object lives in; objects that survive loads move to the new scene.</summary>
    public Scene Scene { get; internal set; }

    public Engine Engine => Scene.Engine;

    /// <summary>Authoring order; phases call objects in this order.</summary>
    internal long Order { get; set; }

    public IReadOnlyList<Component> Components => components;

    public bool IsDestroyed { get; private set; }

    /// <summary>True when the object is marked to survive scene loads.</summary>
    public bool SurvivesLoads { get; internal set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every ancestor active, in a scene that has been loaded.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    public GameObject? Parent => Transform.Parent?.GameObject;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (IsDestroyed || activeSelf == value) return;
        activeSelf = value;
        RefreshActive();
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' was destroyed");
        if (component.IsAttached) throw new InvalidOperationException("the component already belongs to an object");
        component.Attach(this, components.Count);
        components.Add(component);
        Scene.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T match) return match;
        return null;
    }

    /// <summary>The first component of type T on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T match) into.Add(match);
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.GetComponentsInChildren(into);
    }

    /// <summary>Removes the object, its children and their components at once.</summary>
    public void DestroyImmediate() => Scene.Engine.Scenes.DestroyImmediate(this);

    internal void MarkDestroyed()
    {
        if (IsDestroyed) return;
        bool wasActive = activeInHierarchy;
        activeInHierarchy = false;
        if (wasActive) Scene.OnActiveChanged(this, false);
        IsDestroyed = true;
    }

    internal void OnParentChanged() => RefreshActive();

    /// <summary>Recomputes the active-in-scene state of this object and its subtree.</summary>
    internal void RefreshActive()
    {
        if (IsDestroyed) return;
        bool now = activeSelf && Scene.IsLoaded && (Parent == null || Parent.activeInHierarchy);
        if (now != activeInHierarchy)
        {
            activeInHierarchy = now;
            Scene.OnActiveChanged(this, now);
        }
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.RefreshActive();
    }

    public override string ToString() => Name;
}
