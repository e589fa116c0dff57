using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace TroopRun.Platform.Physics;

/// <summary>A primitive placed in its body's frame, remembering the collider it stands for.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider collider, RigidBodyShape shape, in JVector translation, in JMatrix rotation)
        : base(shape, translation, rotation) => Collider = collider;

    public readonly Collider Collider;
}

/// <summary>One triangle of a mesh collider. A triangle of a static mesh body kept for reuse
/// (see <see cref="PhysicsWorld.PrepareStaticMesh"/>) stands for no collider and touches nothing.</summary>
internal sealed class ColliderTriangle : TriangleShape
{
    public ColliderTriangle(Collider? collider, TriangleMesh mesh, int index) : base(mesh, index) => Collider = collider;

    public Collider? Collider;
}

internal static class Shapes
{
    public static Collider? ColliderOf(object? proxy) => proxy switch
    {
        ColliderShape s => s.Collider,
        ColliderTriangle t => t.Collider,
        _ => null,
    };
}
