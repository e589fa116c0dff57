using System.Numerics;

namespace TroopRun.Platform.Vehicles;

/// <summary>
/// A critically damped spring toward a moving target, solved exactly for a target that moves
/// in a straight line during each step. Following a steadily moving target, it lands in the same
/// place after the same time whatever the step sizes, so a follow camera behaves the same at 30 and
/// at 144 frames a second.
/// </summary>
public struct CriticalSpring
{
    public Vector3 Position;
    public Vector3 Velocity;
    private Vector3 lastTarget;
    private bool started;

    /// <summary>Jumps to <paramref name="target"/> at rest.</summary>
    public void Snap(Vector3 target)
    {
        Position = target;
        Velocity = Vector3.Zero;
        lastTarget = target;
        started = true;
    }

    /// <summary>
    /// Advances <paramref name="dt"/> seconds toward <paramref name="target"/> with angular
    /// frequency <paramref name="omega"/> (rad/s; the spring settles in about 4/omega seconds). The
    /// target is taken to have moved in a straight line from the last call's target.
    /// </summary>
    public Vector3 Step(Vector3 target, float omega, float dt)
    {
        if (!float.IsFinite(target.X + target.Y + target.Z)) return Position;
        if (!started) { Snap(target); return Position; }
        if (!(dt > 0f) || !(omega > 0f)) { lastTarget = target; return Position; }

        // Target path T(t) = T0 + u t. The spring's steady state trails it by 2u/omega; the
        // remainder y = x - (T(t) - 2u/omega) decays as (c1 + c2 t) e^(-omega t).
        var u = (target - lastTarget) / dt;
        var lag = 2f * u / omega;
        var y0 = Position - lastTarget + lag;
        var yv0 = Velocity - u;
        var c2 = yv0 + omega * y0;
        float e = MathF.Exp(-omega * dt);
        var y1 = (y0 + c2 * dt) * e;
        var yv1 = (c2 - omega * (y0 + c2 * dt)) * e;

        Position = target - lag + y1;
        Velocity = u + yv1;
        lastTarget = target;
        return Position;
    }

    /// <summary>The same spring on one number (angles, distances).</summary>
    public static float Step(ref float value, ref float velocity, float target, float omega, float dt)
    {
        if (!(dt > 0f) || !(omega > 0f)) return value;
        float y0 = value - target;
        float c2 = velocity + omega * y0;
        float e = MathF.Exp(-omega * dt);
        value = target + (y0 + c2 * dt) * e;
        velocity = (c2 - omega * (y0 + c2 * dt)) * e;
        return value;
    }
}
