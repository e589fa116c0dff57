using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using TroopRun.Platform.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace TroopRun.Platform.Physics;

/// <summary>
/// A collision shape on an object. A collider on an object with a <see cref="RigidBody"/>, or below
/// one, is part of that body (a compound of all such colliders, placed by their offset from the
/// body). A collider with no body above it is static: a wall when solid, a zone when a trigger.
/// Triggers push nothing; they report overlaps (see <see cref="Component.OnOverlapEnter"/>) with
/// solid colliders when at least one of the two is on a rigid body. When one side of an
/// overlapping pair is deactivated or destroyed, the other side hears the exit at the next
/// trigger pass (the next physics step), not at once.
/// Sizes are scaled by the object's scale (mesh colliders ignore scale). Changing a size, the
/// centre or the trigger flag of a live collider rebuilds its shape.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;
    private Vector3 center;
    private Action<Transform>? moved;

    // Jitter representation: the shapes, and the body that holds them (the attached rigid body's,
    // or a static body of this collider's own).
    internal readonly List<RigidBodyShape> Shapes = new(1);
    internal RigidBody? Body;
    internal JBody? StaticBody;
    internal bool InWorld;

    // A static trigger or ghost switched off keeps its Jitter body and shapes here, out of the
    // world's tree, for when it is switched on again (a squad's box, a zone: every pickup).
    internal JBody? ParkedBody;
    internal readonly List<RigidBodyShape> ParkedShapes = new(1);
    internal Vector3 ParkedScale;

    /// <summary>The rigid body whose object last held this collider; reports go there too.</summary>
    internal RigidBody? ReportBody;

    // Pose of the collider in its body's frame when it was attached (for compounds).
    internal Vector3 AttachedOffset;
    internal Quaternion AttachedRotation = Quaternion.Identity;

    /// <summary>A trigger reports overlaps and pushes nothing.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger != value) { isTrigger = value; Changed(); } }
    }

    /// <summary>False makes a solid collider a ghost: it still pairs with triggers as a solid (a
    /// walking squad entering a boarding zone) but touches nothing and rays pass through it.</summary>
    public bool Collides { get; set; } = true;

    /// <summary>The one layer this collider belongs to, for queries that take a layer mask.</summary>
    public ColliderLayers Layer { get; set; } = ColliderLayers.Default;

    /// <summary>Offset of the shape's centre from the object's origin, in the object's frame.</summary>
    public Vector3 Center
    {
        get => center;
        set { if (center != value) { center = value; Changed(); } }
    }

    /// <summary>The box, aligned with the world's axes, round this collider's shapes as the physics
    /// world holds them (its position at the last step or move); empty (min above max) while it is
    /// not in the world.</summary>
    public (Vector3 Min, Vector3 Max) WorldBounds
    {
        get
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            if (!InWorld) return (min, max);
            for (int i = 0; i < Shapes.Count; i++)
            {
                var box = Shapes[i].WorldBoundingBox;
                min = Vector3.Min(min, box.Min);
                max = Vector3.Max(max, box.Max);
            }
            return (min, max);
        }
    }

    /// <summary>The rigid body on this object or the nearest ancestor, or null (a static collider).</summary>
    public RigidBody? AttachedBody => Body ?? GameObject.GetComponentInParent<RigidBody>();

    internal Action<Transform> MovedHandler => moved ??= OnTransformMoved;

    /// <summary>Adds this collider's Jitter shapes, placed by <paramref name="translation"/> and
    /// <paramref name="rotation"/> in the holding body's frame.</summary>
    internal abstract void CreateShapes(List<RigidBodyShape> into, in JVector translation, in JMatrix rotation, Vector3 scale);

    /// <summary>A size changed: a live collider rebuilds its shapes.</summary>
    protected void Changed()
    {
        if (InWorld) Engine.Physics.Rebuild(this);
        else if (ParkedBody != null) Engine.Physics.DropParked(this);
    }

    private void OnTransformMoved(Transform t) => Engine.Physics.OnColliderMoved(this);

    internal static ColliderShape Place(Collider c, RigidBodyShape shape, in JVector translation, in JMatrix rotation) =>
        new(c, shape, translation, rotation);

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}
