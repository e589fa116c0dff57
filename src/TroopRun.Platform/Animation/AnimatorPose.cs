using System.Numerics;
using TroopRun.Platform.Mathematics;

namespace TroopRun.Platform.Animation;

/// <summary>A local placement an <see cref="Animator"/> state holds its object in.</summary>
public readonly record struct AnimatorPose(Vector3 LocalPosition, Quaternion LocalRotation)
{
    /// <summary>A pose from a local position and local Euler angles in degrees.</summary>
    public static AnimatorPose FromEuler(Vector3 localPosition, Vector3 localEulerDegrees) =>
        new(localPosition, Vec.Euler(localEulerDegrees));

    /// <summary>The object's current local placement.</summary>
    public static AnimatorPose Of(Scenes.Transform transform) => new(transform.LocalPosition, transform.LocalRotation);

    /// <summary>The pose a fraction <paramref name="t"/> (clamped to 0..1) of the way to <paramref name="to"/>.</summary>
    public static AnimatorPose Blend(in AnimatorPose from, in AnimatorPose to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        if (t >= 1f) return to;
        return new AnimatorPose(Vector3.Lerp(from.LocalPosition, to.LocalPosition, t), Quaternion.Slerp(from.LocalRotation, to.LocalRotation, t));
    }
}
