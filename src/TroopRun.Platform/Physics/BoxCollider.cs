/*
 * Builds one box shape from the size and scale; setting a different size calls Changed, so shapes
 * already built from the old one are not kept.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace TroopRun.Platform.Physics;

/// <summary>A box of <see cref="Size"/> (full edge lengths) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set { if (size != value) { size = value; Changed(); } }
    }

    internal override void CreateShapes(List<RigidBodyShape> into, in JVector translation, in JMatrix rotation, Vector3 scale)
    {
        var s = Vector3.Abs(size * scale);
        // An edge scaled to 0 becomes 0.001, so the box is never flat.
        s = Vector3.Max(s, new Vector3(1e-3f));
        into.Add(Place(this, new BoxShape(s), translation, rotation));
    }
}
