using System.Numerics;
using TroopRun.Platform.Mathematics;
using TroopRun.Platform.Physics;

namespace TroopRun.Platform.Vehicles;

/// <summary>
/// Keeps a camera's eye out of solid things. The eye is a sphere (it holds the near plane); when it
/// overlaps a collider of the given layers it is lifted over the collider if that is a small lift,
/// else pulled in toward what it looks at, to the first place where it is clear.
/// </summary>
public static class CameraClearance
{
    /// <summary>The eye, moved out of the colliders of <paramref name="layers"/> (except
    /// <paramref name="ignore"/>'s) that a sphere of <paramref name="radius"/> round it touches.
    /// With <paramref name="liftOnly"/> it is only lifted (a goal that something merely comes near).</summary>
    public static Vector3 KeepOut(PhysicsWorld physics, Vector3 focus, Vector3 eye, float radius, ColliderLayers layers,
        RigidBody? ignore, float maxLift, bool liftOnly = false)
    {
        if (layers == ColliderLayers.None || !physics.CheckSphere(eye, radius, out var inside, layers, ignore) || inside == null) return eye;
        var top = eye + new Vector3(0f, maxLift + radius, 0f);
        if (physics.SphereCast(top, radius, -Vec.Up, maxLift + radius, out var roof, layers, ignore) && roof.Distance > 0f)
        {
            var lifted = roof.Point + new Vector3(0f, 0.05f, 0f);
            if (!physics.CheckSphere(lifted, radius, out _, ColliderLayers.All, ignore)) return lifted;
        }
        if (liftOnly) return eye;
        var toEye = eye - focus;
        float length = toEye.Length();
        if (length > 1e-3f && physics.SphereCast(focus, radius, toEye, length, out var near, ColliderLayers.All, ignore))
            return focus + toEye / length * near.Distance;
        return eye;
    }
}
