/*
 * Supplies the physics world with one Jitter sphere sized from the radius and the object's scale;
 * setting a different radius calls Changed.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace TroopRun.Platform.Physics;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set { if (radius != value) { radius = value; Changed(); } }
    }

    internal override void CreateShapes(List<RigidBodyShape> into, in JVector translation, in JMatrix rotation, Vector3 scale)
    {
        // The absolute value accepts a negative radius, and the floor turns a radius of 0 into
        // 0.001.
        float r = MathF.Max(1e-3f, MathF.Abs(radius) * MaxAbs(scale));
        into.Add(Place(this, new SphereShape(r), translation, rotation));
    }
}
