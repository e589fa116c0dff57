using System.Numerics;
using TroopRun.Platform.Scenes;

namespace TroopRun.Platform.Physics;

public enum MotionType { Dynamic, Kinematic, Static }

/// <summary>A simulated body on its object (placeholder: filled in over Jitter2).</summary>
public sealed class RigidBody : Component
{
    public float Mass { get; set; } = 1f;
    public MotionType MotionType { get; set; } = MotionType.Dynamic;

    /// <summary>Axes the body may move along and turn about; <see cref="AllowedMotion.All"/> is no constraint.</summary>
    public AllowedMotion AllowedMotion { get; set; } = AllowedMotion.All;

    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }

    public void AddForce(Vector3 force) { }
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint) { }
}
