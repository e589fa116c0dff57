using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace TroopRun.Platform.Physics;

/// <summary>A primitive placed in its body's frame, remembering the collider it stands for.</summary>
internal sealed class ColliderShape : TransformedShape
{
    /// <summary>Metres a kinematic shape's box in the collision tree reaches past the shape on
    /// every side (<see cref="PhysicsWorld.PlaceKinematic"/>).</summary>
    public const float KinematicMargin = 1f;

    public ColliderShape(Collider collider, RigidBodyShape shape, in JVector translation, in JMatrix rotation)
        : base(shape, translation, rotation) => Collider = collider;

    public readonly Collider Collider;

    /// <summary>While set, the shape's box is grown by <see cref="KinematicMargin"/>: set only
    /// for the moment the tree takes the box of a kinematic shape.</summary>
    internal bool Widened;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        if (!Widened) return;
        var margin = new JVector(KinematicMargin);
        box = new JBoundingBox(box.Min - margin, box.Max + margin);
    }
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
