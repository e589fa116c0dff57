using TroopRun.Platform.Scenes;

namespace TroopRun.World;

/// <summary>
/// Keeps an object's decorations standing on the ground wherever the level puts the object:
/// the object itself (and its zone) stays where it was placed; its "Decor" child is lowered or
/// raised to the ground under it.
/// </summary>
public sealed class SettleOnGround : Component
{
    public Func<float, float, float> Height = (_, _) => 0f;
    public Transform? Decor;

    private int seenVersion = -1;

    protected override void OnLateFrame()
    {
        var t = Transform;
        if (t.Version == seenVersion) return;
        seenVersion = t.Version;
        Decor ??= FindDecor(t);
        if (Decor == null) return;
        var p = t.Position;
        var d = Decor.Position;
        Decor.Position = new System.Numerics.Vector3(d.X, Height(p.X, p.Z), d.Z);
        seenVersion = t.Version;
    }

    private static Transform? FindDecor(Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).GameObject.Name == "Decor") return t.GetChild(i);
        return null;
    }
}
