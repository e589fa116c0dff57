using System.Numerics;
using TroopRun.Platform.Mathematics;
using TroopRun.Platform.Physics;
using TroopRun.Platform.Scenes;

namespace TroopRun.Platform.Vehicles;

/// <summary>
/// The driving camera: moves its own object behind and above the <see cref="Target"/> and turns
/// it to look a little ahead of where the truck is going (the game puts a camera on the same
/// object). It follows the truck's interpolated pose on critically damped springs in
/// <see cref="Component.OnLateFrame"/>, so it is smooth at any frame rate; it stays at least
/// <see cref="MinGroundClearance"/> above the ground and comes in closer when a hill or a wall
/// hides the truck. Reversing, it swings round only slowly, so it does not flip to the front.
/// </summary>
public sealed class ChaseCamera : Component
{
    public VehicleController? Target;

    /// <summary>Metres behind the truck, measured along the ground.</summary>
    public float Distance = 9f;

    /// <summary>Metres above the truck's origin.</summary>
    public float Height = 3.5f;

    /// <summary>The camera looks at a point this high above the truck's origin...</summary>
    public float LookHeight = 1.2f;

    /// <summary>...led by this many seconds of the truck's motion, up to <see cref="MaxLookAhead"/> metres.</summary>
    public float LookAheadTime = 0.5f;
    public float MaxLookAhead = 8f;

    /// <summary>Spring rates, rad/s: the camera's offset from the truck (it eases in and out of
    /// obstacles), the truck's height (bumps), the look point, the heading, the heading while reversing.</summary>
    public float FollowRate = 5f;
    public float HeightRate = 6f;
    public float LookRate = 8f;
    public float HeadingRate = 3f;
    public float ReverseHeadingRate = 0.5f;

    public float MinGroundClearance = 1.5f;

    /// <summary>Gap kept to an obstacle between the truck and the camera, m.</summary>
    public float ObstacleMargin = 0.5f;

    private CriticalSpring offset, anchorHeight, look, headingSpring;
    private float heading, noseUnwrapped;
    private bool placed;

    /// <summary>The point the camera looks at, after smoothing.</summary>
    public Vector3 LookPoint => look.Position;

    /// <summary>Puts the camera where it wants to be at once (after a teleport or a level start).</summary>
    public void Snap()
    {
        placed = false;
        Follow(0f);
    }

    private VehicleController? listening;
    private Action? onPlaced;

    protected override void OnCreate() => Listen();

    // The first frame after each of these starts behind the truck, where it then stands.
    protected override void OnSceneStart()
    {
        Listen();
        placed = false;
    }

    // Back from another camera (the squad's).
    protected override void OnActiveChanged(bool active)
    {
        if (active) placed = false;
    }

    protected override void OnDestroyed()
    {
        if (listening != null && onPlaced != null) listening.Placed -= onPlaced;
        listening = null;
    }

    /// <summary>Follows <see cref="Target"/>'s placements (it may be set after creation).</summary>
    private void Listen()
    {
        if (ReferenceEquals(listening, Target)) return;
        onPlaced ??= OnTargetPlaced;
        if (listening != null) listening.Placed -= onPlaced;
        listening = Target;
        if (listening != null) listening.Placed += onPlaced;
    }

    private void OnTargetPlaced() => placed = false;

    protected override void OnLateFrame()
    {
        Listen();
        Follow(Time.DeltaTime);
    }

    private void Follow(float dt)
    {
        var truck = Target;
        var body = truck?.Body;
        if (truck == null || !truck.IsActive) return;

        Vector3 truckPosition;
        Quaternion truckRotation;
        if (body != null) (truckPosition, truckRotation) = body.InterpolatedPose(Time.Interpolation);
        else { truckPosition = truck.Transform.Position; truckRotation = truck.Transform.Rotation; }

        var nose = Vector3.Transform(Vector3.UnitZ, truckRotation);
        bool hasHeading = nose.X * nose.X + nose.Z * nose.Z > 1e-4f;
        float noseHeading = hasHeading ? MathF.Atan2(nose.X, nose.Z) : noseUnwrapped;
        var motion = body?.Velocity ?? Vector3.Zero;
        motion.Y = 0f;

        // Headings are kept unwrapped (they may pass ±π) so that the spring's goal moves continuously.
        if (!placed)
        {
            heading = noseUnwrapped = noseHeading;
            headingSpring.Snap(new Vector3(heading, 0f, 0f));
        }
        else
        {
            bool reversing = truck.ForwardSpeed < -0.5f;
            float rate = reversing ? ReverseHeadingRate : HeadingRate;
            noseUnwrapped += WrapAngle(noseHeading - noseUnwrapped);
            heading = headingSpring.Step(new Vector3(noseUnwrapped, 0f, 0f), rate, dt).X;
        }

        var back = new Vector3(MathF.Sin(heading), 0f, MathF.Cos(heading));
        var lead = motion * LookAheadTime;
        float leadLength = lead.Length();
        if (leadLength > MaxLookAhead) lead *= MaxLookAhead / leadLength;
        var lookGoal = truckPosition + new Vector3(0f, LookHeight, 0f) + lead;

        // The camera hangs at a smoothed offset from the truck, so it keeps its distance at any
        // speed; only the truck's height is smoothed, so bumps do not shake the view.
        var anchor = truckPosition;
        var goalOffset = KeepClear(lookGoal, truckPosition - back * Distance + new Vector3(0f, Height, 0f), body) - truckPosition;

        Vector3 at, from;
        if (!placed)
        {
            look.Snap(lookGoal);
            offset.Snap(goalOffset);
            anchorHeight.Snap(new Vector3(0f, anchor.Y, 0f));
            placed = true;
            at = lookGoal;
            from = anchor + goalOffset;
        }
        else
        {
            anchor.Y = anchorHeight.Step(new Vector3(0f, anchor.Y, 0f), HeightRate, dt).Y;
            at = look.Step(lookGoal, LookRate, dt);
            from = anchor + offset.Step(goalOffset, FollowRate, dt);
        }

        // The spring may lag into a hill the goal already avoids: the rules hold for what is drawn.
        var kept = KeepClear(at, from, body);
        if (kept != from)
        {
            from = kept;
            offset.Position = kept - anchor;
        }

        Transform.SetPositionAndRotation(from, Vec.LookRotation(at - from, Vec.Up, Transform.Rotation));
    }

    /// <summary>Lifts <paramref name="eye"/> to the ground clearance and pulls it in toward
    /// <paramref name="focus"/> when something solid lies between them.</summary>
    private Vector3 KeepClear(Vector3 focus, Vector3 eye, RigidBody? truck)
    {
        var physics = Engine.Physics;
        eye = AboveGround(eye, truck);

        var toEye = eye - focus;
        float length = toEye.Length();
        if (length > 1e-3f)
        {
            var dir = toEye / length;
            if (physics.Raycast(focus, dir, length + ObstacleMargin, out var hit, truck))
            {
                float keep = MathF.Max(0.5f, hit.Distance - ObstacleMargin);
                if (keep < length) eye = AboveGround(focus + dir * keep, truck);
            }
        }
        return eye;
    }

    private Vector3 AboveGround(Vector3 eye, RigidBody? truck)
    {
        // From a little above the eye: a roof or a bridge overhead is not the ground.
        const float above = 2f, below = 100f;
        if (Engine.Physics.Raycast(eye + new Vector3(0f, above, 0f), -Vec.Up, above + below, out var ground, truck))
        {
            float floor = ground.Point.Y + MinGroundClearance;
            if (eye.Y < floor) eye.Y = floor;
        }
        return eye;
    }

    private static float WrapAngle(float radians)
    {
        radians %= 2f * MathF.PI;
        if (radians > MathF.PI) radians -= 2f * MathF.PI;
        else if (radians < -MathF.PI) radians += 2f * MathF.PI;
        return radians;
    }
}
