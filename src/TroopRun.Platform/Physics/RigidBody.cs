using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using TroopRun.Platform.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;
using JMotionType = Jitter2.Dynamics.MotionType;

namespace TroopRun.Platform.Physics;

public enum MotionType { Dynamic, Kinematic, Static }

/// <summary>
/// A simulated body on its object. The colliders on its object and on its descendants (down to the
/// next rigid body) are its shapes. After each physics step the body writes its pose to its
/// object's transform; setting the transform from game code (or <see cref="Teleport"/>) moves the
/// body. Forces added during <see cref="Component.OnPhysicsStep"/> act in the step that follows.
/// Settings may be changed at any time; the body exists in the world while its object is active.
/// </summary>
public sealed class RigidBody : Component
{
    private float mass = 1f;
    private MotionType motionType = MotionType.Dynamic;
    private AllowedMotion allowedMotion = AllowedMotion.All;
    private Vector3 velocity, angularVelocity;
    private float linearDamping, angularDamping = 0.05f;
    private Vector3 centerOfMass;
    private Vector3? inertiaTensor;
    private bool keepAwake, useGravity = true;
    private float friction = 0.5f, restitution;
    private Action<Transform>? moved;

    internal JBody? J;
    internal readonly List<Collider> Colliders = new(2);
    internal Vector3 Force, Torque;
    internal int ListIndex = -1;

    // Object-origin pose after the last step (Current) and before it (Previous).
    private Vector3 currentPosition, previousPosition;
    private Quaternion currentRotation = Quaternion.Identity, previousRotation = Quaternion.Identity;

    private PhysicsWorld World => Engine.Physics;

    /// <summary>Kilograms; above zero.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "mass must be positive");
            mass = value;
            if (J != null) World.UpdateMass(this);
        }
    }

    public MotionType MotionType
    {
        get => motionType;
        set
        {
            motionType = value;
            if (J == null || J.MotionType == ToJitter(value)) return;
            J.MotionType = ToJitter(value);
            World.OnMotionTypeChanged(J);
        }
    }

    /// <summary>World axes the body may move along and turn about; <see cref="AllowedMotion.All"/>
    /// is free, <see cref="AllowedMotion.Rotation"/> holds the body in place and lets it turn.</summary>
    public AllowedMotion AllowedMotion
    {
        get => allowedMotion;
        set { allowedMotion = value; if (J != null) J.AllowedMotion = ToJitter(value); }
    }

    /// <summary>World velocity of the centre of mass, metres per second.</summary>
    public Vector3 Velocity
    {
        get => J != null ? J.Velocity : velocity;
        set { velocity = value; if (J != null) { J.Velocity = value; Wake(); } }
    }

    /// <summary>World angular velocity, radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => J != null ? J.AngularVelocity : angularVelocity;
        set { angularVelocity = value; if (J != null) { J.AngularVelocity = value; Wake(); } }
    }

    /// <summary>Linear velocity lost per second, as a rate (v' = v * exp(-rate * dt)).</summary>
    public float LinearDamping
    {
        get => linearDamping;
        set { linearDamping = Math.Max(0f, value); ApplyDamping(); }
    }

    /// <summary>Angular velocity lost per second, as a rate.</summary>
    public float AngularDamping
    {
        get => angularDamping;
        set { angularDamping = Math.Max(0f, value); ApplyDamping(); }
    }

    /// <summary>Centre of mass in the object's frame (a truck sets it low).</summary>
    public Vector3 CenterOfMass
    {
        get => centerOfMass;
        set
        {
            if (centerOfMass == value) return;
            centerOfMass = value;
            if (J != null) World.RebuildBody(this);
        }
    }

    /// <summary>Principal moments of inertia about the centre of mass in the object's frame
    /// (kg m²); null computes them from the solid colliders, scaled to <see cref="Mass"/>.</summary>
    public Vector3? InertiaTensor
    {
        get => inertiaTensor;
        set
        {
            if (value is Vector3 v && !(v.X > 0f && v.Y > 0f && v.Z > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "moments must be positive");
            inertiaTensor = value;
            if (J != null) World.UpdateMass(this);
        }
    }

    /// <summary>True: the body never goes to sleep (the player's truck).</summary>
    public bool KeepAwake
    {
        get => keepAwake;
        set { keepAwake = value; if (J != null) ApplySleep(); }
    }

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; if (J != null) J.AffectedByGravity = value; }
    }

    /// <summary>Contact friction coefficient of the body's shapes.</summary>
    public float Friction
    {
        get => friction;
        set { friction = Math.Max(0f, value); if (J != null) J.Friction = friction; }
    }

    public float Restitution
    {
        get => restitution;
        set { restitution = Math.Clamp(value, 0f, 1f); if (J != null) J.Restitution = restitution; }
    }

    /// <summary>True while the body rests asleep (it wakes when touched, pushed or moved).</summary>
    public bool IsSleeping
    {
        get
        {
            if (PoseQueued) World.FlushPoses();
            return J != null && !J.IsActive;
        }
    }

    /// <summary>Object-origin position after the last physics step (or the last move).</summary>
    public Vector3 Position => J != null ? currentPosition : Transform.Position;

    public Quaternion Rotation => J != null ? currentRotation : Transform.Rotation;

    /// <summary>Object-origin pose before the last physics step: draw between this and the current
    /// pose with <see cref="InterpolatedPose"/>.</summary>
    public Vector3 PreviousPosition => J != null ? previousPosition : Transform.Position;

    public Quaternion PreviousRotation => J != null ? previousRotation : Transform.Rotation;

    /// <summary>The pose <paramref name="alpha"/> of the way from the previous to the current
    /// physics state (0..1; <see cref="Timing.GameTime.Interpolation"/> is the value for drawing).</summary>
    public (Vector3 Position, Quaternion Rotation) InterpolatedPose(float alpha)
    {
        alpha = Math.Clamp(alpha, 0f, 1f);
        return (Vector3.Lerp(PreviousPosition, Position, alpha), Quaternion.Slerp(PreviousRotation, Rotation, alpha));
    }

    /// <summary>World position of the centre of mass.</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            if (PoseQueued) World.FlushPoses();
            return J != null ? J.Position : Transform.TransformPoint(centerOfMass);
        }
    }

    /// <summary>A force in newtons through the centre of mass, acting during the next step.</summary>
    public void AddForce(Vector3 force)
    {
        if (!IsFinite(force)) return;
        Force += force;
    }

    /// <summary>A force in newtons at a world point: it pushes and turns.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint)
    {
        if (!IsFinite(force) || !IsFinite(worldPoint)) return;
        Force += force;
        Torque += Vector3.Cross(worldPoint - WorldCenterOfMass, force);
    }

    /// <summary>A world torque in newton metres, acting during the next step.</summary>
    public void AddTorque(Vector3 torque)
    {
        if (!IsFinite(torque)) return;
        Torque += torque;
    }

    /// <summary>World velocity of the body's material at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>Moves the body and its object at once, keeping its velocity; drawing does not
    /// smear the jump (the previous pose becomes the new one).</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        World.BeginTransformWrite();
        try { Transform.SetPositionAndRotation(position, rotation); }
        finally { World.EndTransformWrite(); }
        SyncFromTransform();
    }

    /// <summary>Where a kinematic body is to stand after the coming step (called from a physics
    /// step): it is there when the step ends, and drawing carries it there smoothly from where it
    /// stood, where setting its transform would be a jump. Its velocity is left as it is.</summary>
    public void MoveTo(Vector3 position, Quaternion rotation)
    {
        if (J == null)
        {
            Transform.SetPositionAndRotation(position, rotation);
            return;
        }
        PlaceJitter(position + Vector3.Transform(centerOfMass, rotation), rotation);
        Wake();
    }

    /// <summary>Wakes a sleeping body.</summary>
    public void WakeUp() => Wake();

    internal Action<Transform> MovedHandler => moved ??= OnTransformMoved;

    /// <summary>Game code moved the object: the pose counts at once for drawing and for the
    /// body's own pose; the Jitter body follows at the next step or query of the world
    /// (<see cref="PhysicsWorld.FlushPoses"/>), so an object moved several times in a frame (a
    /// position, then a turn) updates the collision tree once, not at each change.</summary>
    private void OnTransformMoved(Transform t)
    {
        if (World.WritingTransforms || J == null) return;
        currentPosition = previousPosition = Transform.Position;
        currentRotation = previousRotation = Transform.Rotation;
        if (PoseQueued) return;
        PoseQueued = true;
        World.QueuePose(this);
    }

    /// <summary>Waiting in the world's list for its move to reach the Jitter body.</summary>
    internal bool PoseQueued;

    /// <summary>Puts the Jitter body at the pose of the object's last move.</summary>
    internal void WriteQueuedPose()
    {
        PoseQueued = false;
        if (J == null) return;
        PlaceJitter(currentPosition + Vector3.Transform(centerOfMass, currentRotation), currentRotation);
        Wake();
    }

    /// <summary>
    /// Puts the Jitter body at a pose (its centre of mass and rotation). Each of Jitter's pose
    /// setters re-inserts the body's shapes in the collision tree and checks them against it; a
    /// body that forces do not turn (kinematic or static: its world inertia is nothing either way)
    /// takes its rotation straight into its data, so the position's setter does that once, from
    /// both. Traffic moved every step paid for it twice.
    /// </summary>
    private void PlaceJitter(Vector3 centre, Quaternion rotation)
    {
        var j = J!;
        if (motionType == MotionType.Dynamic)
        {
            j.Position = centre;
            j.Orientation = rotation;
            return;
        }
        j.Data.Orientation = rotation;
        if (motionType == MotionType.Kinematic)
        {
            // What Jitter's position setter does, with the tree's update done here
            // (PhysicsWorld.PlaceKinematic: a small move leaves the tree as it is).
            j.Data.Position = centre;
            World.PlaceKinematic(j);
            j.ClearContactCache();
            j.SetActivationState(true);
            return;
        }
        j.Position = centre;
    }

    /// <summary>Puts the Jitter body where the object's transform says, previous pose included.</summary>
    internal void SyncFromTransform()
    {
        if (J == null) return;
        var p = Transform.Position;
        var r = Transform.Rotation;
        currentPosition = previousPosition = p;
        currentRotation = previousRotation = r;
        J.Position = p + Vector3.Transform(centerOfMass, r);
        J.Orientation = r;
        Wake();
    }

    /// <summary>Creates the Jitter body (its shapes are attached by the world).</summary>
    internal void Build(Jitter2.World world)
    {
        var j = world.CreateRigidBody();
        ContactRoom.Prepare(j);
        J = j;
        j.Tag = this;
        j.MotionType = ToJitter(motionType);
        j.AffectedByGravity = useGravity;
        j.Friction = friction;
        j.Restitution = restitution;
        ApplyDamping();
        ApplySleep();
        SyncFromTransform();
        if (motionType != MotionType.Static)
        {
            j.Velocity = velocity;
            j.AngularVelocity = angularVelocity;
        }
        if (allowedMotion != AllowedMotion.All) j.AllowedMotion = ToJitter(allowedMotion);
    }

    /// <summary>Drops the Jitter body, keeping its velocities for a later rebuild.</summary>
    internal void Release()
    {
        if (J == null) return;
        velocity = J.Velocity;
        angularVelocity = J.AngularVelocity;
        J = null;
        Force = Torque = Vector3.Zero;
    }

    /// <summary>Turns the accumulated force and torque into a velocity change before the step.</summary>
    internal void ApplyForces(float dt)
    {
        var j = J!;
        if (Force == Vector3.Zero && Torque == Vector3.Zero) return;
        if (motionType == MotionType.Dynamic)
        {
            var dv = Force * (dt / mass);
            JVector torque = Torque;
            var dw = (Vector3)JVector.Transform(torque, j.Data.InverseInertiaWorld) * dt;
            j.Velocity = Mask(j.Velocity + dv, allowedMotion, AllowedMotion.PositionX, AllowedMotion.PositionY, AllowedMotion.PositionZ);
            j.AngularVelocity = Mask(j.AngularVelocity + dw, allowedMotion, AllowedMotion.RotationX, AllowedMotion.RotationY, AllowedMotion.RotationZ);
            if (!j.IsActive) j.SetActivationState(true);
        }
        Force = Torque = Vector3.Zero;
    }

    internal void BeforeStep()
    {
        previousPosition = currentPosition;
        previousRotation = currentRotation;
    }

    /// <summary>Reads the new pose after the step and writes it to the object.</summary>
    internal void AfterStep()
    {
        var j = J!;
        Quaternion r = j.Orientation;
        r = Quaternion.Normalize(r);
        var p = (Vector3)j.Position - Vector3.Transform(centerOfMass, r);
        if (p == currentPosition && r == currentRotation) return;
        currentPosition = p;
        currentRotation = r;
        Transform.SetPositionAndRotation(p, r);
    }

    private static Vector3 Mask(Vector3 v, AllowedMotion allowed, AllowedMotion x, AllowedMotion y, AllowedMotion z) =>
        new((allowed & x) != 0 ? v.X : 0f, (allowed & y) != 0 ? v.Y : 0f, (allowed & z) != 0 ? v.Z : 0f);

    private void Wake()
    {
        if (J != null && motionType != MotionType.Static && !J.IsActive) J.SetActivationState(true);
    }

    private void ApplyDamping()
    {
        if (J == null) return;
        float step = Timing.GameTime.PhysicsStep;
        J.Damping = (1f - MathF.Exp(-linearDamping * step), 1f - MathF.Exp(-angularDamping * step));
    }

    private void ApplySleep()
    {
        J!.DeactivationTime = keepAwake ? TimeSpan.FromDays(3650) : TimeSpan.FromSeconds(1);
        if (keepAwake) Wake();
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal static JMotionType ToJitter(MotionType t) => t switch
    {
        MotionType.Kinematic => JMotionType.Kinematic,
        MotionType.Static => JMotionType.Static,
        _ => JMotionType.Dynamic,
    };

    internal static MotionAxes ToJitter(AllowedMotion a)
    {
        var m = MotionAxes.None;
        if ((a & AllowedMotion.PositionX) != 0) m |= MotionAxes.LinearX;
        if ((a & AllowedMotion.PositionY) != 0) m |= MotionAxes.LinearY;
        if ((a & AllowedMotion.PositionZ) != 0) m |= MotionAxes.LinearZ;
        if ((a & AllowedMotion.RotationX) != 0) m |= MotionAxes.AngularX;
        if ((a & AllowedMotion.RotationY) != 0) m |= MotionAxes.AngularY;
        if ((a & AllowedMotion.RotationZ) != 0) m |= MotionAxes.AngularZ;
        return m;
    }
}
