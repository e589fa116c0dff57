/*
 * Turns radius, height and scale into one capsule, or a sphere when no straight part is left.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace TroopRun.Platform.Physics;

/// <summary>A capsule along the object's local y axis: <see cref="Height"/> end to end, caps included.</summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;

    public float Radius
    {
        get => radius;
        set { if (radius != value) { radius = value; Changed(); } }
    }

    public float Height
    {
        get => height;
        set { if (height != value) { height = value; Changed(); } }
    }

    internal override void CreateShapes(List<RigidBodyShape> into, in JVector translation, in JMatrix rotation, Vector3 scale)
    {
        // The cross-section stays round, so the larger of the x and z scales wins: radius 0.5 at
        // scale (2, 1, 3) gives 1.5.
        float r = MathF.Max(1e-3f, MathF.Abs(radius) * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)));
        // Length between the cap centres: height 2 with radius 0.5 leaves 1, height 1 leaves 0 and
        // gives a sphere.
        float length = MathF.Abs(height * scale.Y) - 2f * r;
        RigidBodyShape shape = length > 1e-3f ? new CapsuleShape(r, length) : new SphereShape(r);
        into.Add(Place(this, shape, translation, rotation));
    }
}
