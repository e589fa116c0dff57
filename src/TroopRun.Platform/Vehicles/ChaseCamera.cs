using System.Numerics;
using TroopRun.Platform.Mathematics;
using TroopRun.Platform.Physics;
using TroopRun.Platform.Rendering;
using TroopRun.Platform.Scenes;

namespace TroopRun.Platform.Vehicles;

/// <summary>The driving camera's views, in the order the view key cycles them.</summary>
public enum CameraView { Chase, FarChase, Cab, High }

/// <summary>Where a following view sits: metres behind the truck along the ground, metres above
/// its origin, the height it looks at above the origin, its lens, and how far ahead of the truck
/// (along its heading) it looks.</summary>
public sealed record CameraRig(float Distance, float Height, float LookHeight, float FieldOfView, float LookForward = 0f);

/// <summary>
/// The driving camera: moves its own object (the game puts a <see cref="Camera"/> on it) to frame
/// the <see cref="Target"/>, in one of four views (<see cref="CameraView"/>). The following views
/// hang behind and above the truck and look a little ahead of where it goes; the cab view is the
/// driver's eye, the bonnet in sight.
/// <para>Everything follows the truck's interpolated pose on critically damped springs stepped by
/// the elapsed time, so the camera is smooth and the same at any frame rate. It starts behind the
/// truck, without flying there, at scene start, whenever the truck is placed
/// (<see cref="VehicleController.Placed"/>) and whenever it becomes active again.</para>
/// <para>The eye never goes inside anything: the colliders of <see cref="Obstacles"/> (the ground,
/// buildings) pull it in toward the truck, but never closer than the truck's own box allows (it
/// climbs over the truck instead); it stays above the ground; and the other colliders (traffic,
/// props), which the view passes through, raise the eye smoothly as they come near, push it clear
/// if it would still be inside one, and are drawn see-through while they stand between the eye and
/// the truck.</para>
/// <para>Reversing for <see cref="ReverseLookDelay"/> seconds, the following views swing round
/// smoothly to look where the truck goes; driving on again brings them back behind.</para>
/// </summary>
public sealed class ChaseCamera : Component
{
    public VehicleController? Target;

    /// <summary>The lens whose field of view follows the view (by default the camera on this object).</summary>
    public Camera? Lens;

    public CameraRig ChaseRig = new(9f, 3.5f, 1.2f, 62f);
    public CameraRig FarChaseRig = new(15f, 5.5f, 1.6f, 58f);
    public CameraRig HighRig = new(12f, 17f, 0f, 55f, LookForward: 1f);

    /// <summary>The driver's eye in the truck's frame (just before the windscreen, so the glass does not fill the view), and the cab view's lens.</summary>
    public Vector3 CabEye = new(0.5f, 2.4f, 2.42f);
    public float CabFieldOfView = 72f;

    /// <summary>The cab view looks this many degrees below the truck's nose, so the bonnet shows.</summary>
    public float CabLookDown = 7f;

    /// <summary>The look point is led by this many seconds of the truck's motion, up to <see cref="MaxLookAhead"/> metres.</summary>
    public float LookAheadTime = 0.5f;
    public float MaxLookAhead = 8f;

    /// <summary>Spring rates, rad/s: the camera's offset from the truck, the truck's height (bumps),
    /// the look point, the heading, and the look-around returning to straight.</summary>
    public float FollowRate = 5f;
    public float HeightRate = 6f;
    public float LookRate = 8f;
    public float HeadingRate = 3f;
    public float LookReturnRate = 4f;
    public float LiftRate = 10f;

    /// <summary>Seconds of reversing before the view turns to look where the truck goes.</summary>
    public float ReverseLookDelay = 2f;

    /// <summary>Seconds the view takes to turn round (and back).</summary>
    public float ReverseTurnSeconds = 1.2f;

    public float MinGroundClearance = 1.5f;

    /// <summary>What pulls the camera in toward the truck; the rest it passes through.</summary>
    public ColliderLayers Obstacles = ColliderLayers.All;

    /// <summary>Radius of the sphere around the eye that is kept clear (it holds the near plane).</summary>
    public float EyeRadius = 0.45f;

    /// <summary>How far ahead of the eye the camera starts rising over traffic or a prop it would
    /// otherwise meet, m.</summary>
    public float OthersMargin = 3f;

    /// <summary>Highest lift over something the view passes through before the eye is pulled in instead.</summary>
    public float MaxLift = 3f;

    /// <summary>Traffic and props between the eye and the truck are drawn see-through.</summary>
    public bool FadeOccluders = true;

    /// <summary>False: the player's devices do not change the view or look around (tools and tests).</summary>
    public bool ReadInput = true;

    /// <summary>Raised when the view changes (the game saves the choice).</summary>
    public event Action<CameraView>? ViewChanged;

    private CriticalSpring offset, anchorHeight, look, headingSpring;
    private float lift, liftVelocity;
    private float heading, noseUnwrapped, lookYaw, lookPitch, lookYawVelocity, lookPitchVelocity;
    private bool placed;
    private CameraView view;
    private Vector2 lastMouse;

    // Reversing, counted in physics steps so the turn is the same at any frame rate.
    private int reverseSteps;
    private float turnRound, previousTurnRound;

    private VehicleController? listening;
    private Action? onPlaced;
    private readonly OccluderFade fade = new();

    /// <summary>What is drawn see-through now because it stands between the eye and the truck (null: nothing).</summary>
    public GameObject? Faded => fade.Current;

    /// <summary>The point the camera looks at, after smoothing.</summary>
    public Vector3 LookPoint => look.Position;

    /// <summary>The view in use. Setting it moves to the new view smoothly (the cab view at once).</summary>
    public CameraView View
    {
        get => view;
        set
        {
            if (value == view || !Enum.IsDefined(value)) return;
            if (value == CameraView.Cab || view == CameraView.Cab) placed = false;
            view = value;
            ApplyLens();
            ViewChanged?.Invoke(view);
        }
    }

    /// <summary>The next view after <paramref name="v"/>, wrapping round.</summary>
    public static CameraView NextView(CameraView v) => (CameraView)(((int)v + 1) % 4);

    /// <summary>Radians the player has turned the look away from straight (yaw right, pitch down).</summary>
    public Vector2 LookAround => new(lookYaw, lookPitch);

    /// <summary>Puts the camera where it wants to be at once (after a teleport or a level start).</summary>
    public void Snap()
    {
        placed = false;
        Follow(0f);
    }

    /// <summary>The rig of a following view (the cab view has none: null).</summary>
    public CameraRig? RigOf(CameraView v) => v switch
    {
        CameraView.Chase => ChaseRig,
        CameraView.FarChase => FarChaseRig,
        CameraView.High => HighRig,
        _ => null,
    };

    protected override void OnCreate()
    {
        Lens ??= GameObject.GetComponent<Camera>();
        Listen();
    }

    // The first frame after each of these starts behind the truck, where it then stands.
    protected override void OnSceneStart()
    {
        Listen();
        ApplyLens();
        placed = false;
    }

    // Back from another camera (the squad's).
    protected override void OnActiveChanged(bool active)
    {
        if (active) placed = false;
        else fade.Restore();
    }

    protected override void OnDestroyed()
    {
        fade.Restore();
        if (listening != null && onPlaced != null) listening.Placed -= onPlaced;
        listening = null;
    }

    protected override void OnPhysicsStep()
    {
        var truck = Target;
        if (truck == null) return;
        // Runs before the step: the speed is that of the pose the step starts from.
        reverseSteps = truck.ForwardSpeed < -0.5f ? reverseSteps + 1 : 0;
        previousTurnRound = turnRound;
        float wanted = reverseSteps * Time.FixedDeltaTime >= ReverseLookDelay ? 1f : 0f;
        float rate = Time.FixedDeltaTime / MathF.Max(0.05f, ReverseTurnSeconds);
        turnRound = Math.Clamp(wanted, turnRound - rate, turnRound + rate);
    }

    protected override void OnLateFrame()
    {
        Listen();
        if (ReadInput) ReadControls();
        Follow(Time.DeltaTime);
    }

    private void ReadControls()
    {
        var input = Engine.Input;
        if (CameraControls.NextView(input, Input.InputBindings.For(Engine))) View = NextView(view);
        float dt = Time.UnscaledDeltaTime;
        if (CameraControls.Look(input, dt, ref lastMouse, out var turn))
        {
            lookYawVelocity = lookPitchVelocity = 0f;
            lookYaw = Math.Clamp(lookYaw + turn.X, -MathF.PI, MathF.PI);
            lookPitch = Math.Clamp(lookPitch + turn.Y, -0.5f, 0.9f);
        }
        else
        {
            CriticalSpring.Step(ref lookYaw, ref lookYawVelocity, 0f, LookReturnRate, dt);
            CriticalSpring.Step(ref lookPitch, ref lookPitchVelocity, 0f, LookReturnRate, dt);
        }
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

    private void OnTargetPlaced()
    {
        placed = false;
        reverseSteps = 0;
        turnRound = previousTurnRound = 0f;
    }

    private void ApplyLens()
    {
        if (Lens == null) return;
        Lens.FieldOfView = RigOf(view)?.FieldOfView ?? CabFieldOfView;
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

        if (RigOf(view) is not { } rig)
        {
            FollowCab(truckPosition, truckRotation);
            return;
        }

        var nose = Vector3.Transform(Vector3.UnitZ, truckRotation);
        bool hasHeading = nose.X * nose.X + nose.Z * nose.Z > 1e-4f;
        float noseHeading = hasHeading ? MathF.Atan2(nose.X, nose.Z) : noseUnwrapped;

        // Turned round while reversing: the drawn amount lies between the last two steps' values.
        float turn = float.Lerp(previousTurnRound, turnRound, Time.Interpolation);
        turn = turn * turn * (3f - 2f * turn);

        // Headings are kept unwrapped (they may pass ±π) so that the spring's goal moves continuously.
        if (!placed)
        {
            noseUnwrapped = noseHeading;
            heading = noseUnwrapped + MathF.PI * turn;
            headingSpring.Snap(new Vector3(heading, 0f, 0f));
        }
        else
        {
            noseUnwrapped += WrapAngle(noseHeading - noseUnwrapped);
            heading = headingSpring.Step(new Vector3(noseUnwrapped + MathF.PI * turn, 0f, 0f), HeadingRate, dt).X;
        }

        var ahead = new Vector3(MathF.Sin(heading), 0f, MathF.Cos(heading));
        var motion = body?.Velocity ?? Vector3.Zero;
        motion.Y = 0f;
        var lead = motion * LookAheadTime;
        float leadLength = lead.Length();
        if (leadLength > MaxLookAhead) lead *= MaxLookAhead / leadLength;
        var lookGoal = truckPosition + new Vector3(0f, rig.LookHeight, 0f) + lead + ahead * rig.LookForward;

        // The camera hangs at a smoothed offset from the truck, so it keeps its distance at any
        // speed; only the truck's height is smoothed, so bumps do not shake the view.
        var wanted = truckPosition - ahead * rig.Distance + new Vector3(0f, rig.Height, 0f);
        var goalOffset = KeepClear(truckPosition, truckRotation, wanted, body, keepOutOfOthers: false) - truckPosition;

        var anchor = truckPosition;
        Vector3 at, from;
        if (!placed)
        {
            look.Snap(lookGoal);
            offset.Snap(goalOffset);
            anchorHeight.Snap(new Vector3(0f, anchor.Y, 0f));
            at = lookGoal;
            from = anchor + goalOffset;
            lift = LiftOverOthers(from, body);
            liftVelocity = 0f;
            placed = true;
        }
        else
        {
            anchor.Y = anchorHeight.Step(new Vector3(0f, anchor.Y, 0f), HeightRate, dt).Y;
            at = look.Step(lookGoal, LookRate, dt);
            from = anchor + offset.Step(goalOffset, FollowRate, dt);
            // Traffic and props that come near the eye raise it, smoothly, before they reach it.
            CriticalSpring.Step(ref lift, ref liftVelocity, LiftOverOthers(from, body), LiftRate, dt);
        }
        from.Y += lift;
        // The player's look turns the camera round the truck at once, outside the springs.
        bool lookingAround = lookYaw != 0f || lookPitch != 0f;
        if (lookingAround) from = anchor + Orbit(from - anchor);

        // The springs may lag into a hill the goal already avoids, or a bus may arrive faster than
        // the camera rises: the rules hold for what is drawn.
        var kept = KeepClear(truckPosition, truckRotation, from, body, keepOutOfOthers: true);
        if (kept != from)
        {
            from = kept;
            if (!lookingAround) offset.Position = kept - anchor - new Vector3(0f, lift, 0f);
        }

        Transform.SetPositionAndRotation(from, Vec.LookRotation(at - from, Vec.Up, Transform.Rotation));
        FadeWhatHides(truckPosition, truckRotation, from, body);
    }

    /// <summary>Traffic or a prop between the eye and the truck is drawn see-through.</summary>
    private void FadeWhatHides(Vector3 truckPosition, Quaternion truckRotation, Vector3 eye, RigidBody? truck)
    {
        var others = ~Obstacles;
        GameObject? occluder = null;
        if (FadeOccluders && others != ColliderLayers.None)
        {
            var centre = truck?.GameObject.GetComponent<BoxCollider>()?.Center ?? DefaultBoxCentre;
            var toTruck = truckPosition + Vector3.Transform(centre, truckRotation) - eye;
            float length = toTruck.Length();
            if (length > 1e-3f && Engine.Physics.Raycast(eye, toTruck, length, out var hit, others, truck))
                occluder = OccluderFade.OwnerOf(hit.Collider);
        }
        fade.Show(occluder);
    }

    /// <summary>An offset from the truck turned by the player's look: looking right swings it round
    /// to the truck's left, looking down raises it.</summary>
    private Vector3 Orbit(Vector3 offsetFromTruck)
    {
        var turned = Vector3.Transform(offsetFromTruck, Quaternion.CreateFromAxisAngle(Vec.Up, -lookYaw));
        float length = turned.Length();
        var level = new Vector3(turned.X, 0f, turned.Z);
        float horizontal = level.Length();
        if (length < 1e-3f || horizontal < 1e-3f) return turned;
        float elevation = Math.Clamp(MathF.Atan2(turned.Y, horizontal) + lookPitch * 0.8f, -0.15f, 1.35f);
        return level / horizontal * (MathF.Cos(elevation) * length) + Vec.Up * (MathF.Sin(elevation) * length);
    }

    private void FollowCab(Vector3 truckPosition, Quaternion truckRotation)
    {
        fade.Show(null);
        // The driver's head is part of the cab: no lag, only the player's look.
        var eye = truckPosition + Vector3.Transform(CabEye, truckRotation);
        var turn = Quaternion.CreateFromYawPitchRoll(-lookYaw, lookPitch + CabLookDown * (MathF.PI / 180f), 0f);
        var rotation = Quaternion.Normalize(truckRotation * turn);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        look.Snap(eye + forward * 10f);
        placed = false;   // leaving the cab starts the following view afresh
        Transform.SetPositionAndRotation(eye, Vec.LookRotation(forward, Vector3.Transform(Vec.Up, truckRotation), Transform.Rotation));
    }

    /// <summary>
    /// Where the eye may stand when it would like to be at <paramref name="eye"/>: above the ground,
    /// in front of the first obstacle on the way out from the truck (over the truck when the obstacle stands closer than the truck's box), and
    /// out of everything else.
    /// </summary>
    private Vector3 KeepClear(Vector3 truckPosition, Quaternion truckRotation, Vector3 eye, RigidBody? truck, bool keepOutOfOthers)
    {
        // Measured from the middle of the truck's box: what must stay in view is the truck.
        var centre = truck?.GameObject.GetComponent<BoxCollider>()?.Center ?? DefaultBoxCentre;
        var focus = truckPosition + Vector3.Transform(centre, truckRotation);
        eye = AboveGround(eye, truck);
        var toEye = eye - focus;
        float length = toEye.Length();
        if (length > 1e-3f)
        {
            var dir = toEye / length;
            float reach = OpenReach(focus, dir, length, truck);
            float least = LeastDistance(truckPosition, truckRotation, focus, dir, truck);
            if (reach < least)
            {
                // Too close to fit beside the truck that way: climb toward looking straight down.
                var level = new Vector3(dir.X, 0f, dir.Z);
                float horizontal = level.Length();
                level = horizontal > 1e-4f ? level / horizontal : Vector3.UnitZ;
                float start = MathF.Atan2(dir.Y, horizontal);
                float best = reach - least;
                Vector3 bestEye = focus + dir * MathF.Max(reach, 0f);
                for (int i = 1; i <= 4; i++)
                {
                    float pitch = float.Lerp(start, MathF.PI * 0.47f, i / 4f);
                    var d = level * MathF.Cos(pitch) + Vec.Up * MathF.Sin(pitch);
                    float r = OpenReach(focus, d, length, truck);
                    float l = LeastDistance(truckPosition, truckRotation, focus, d, truck);
                    if (r - l > best) { best = r - l; bestEye = focus + d * r; }
                    if (r >= l) break;
                }
                eye = bestEye;
            }
            else if (reach < length) eye = focus + dir * reach;
        }
        return keepOutOfOthers ? CameraClearance.KeepOut(Engine.Physics, focus, eye, EyeRadius, ~Obstacles, truck, MaxLift) : eye;
    }

    /// <summary>How far a sphere of the eye's radius travels from the focus along the direction
    /// before it meets an obstacle (at most <paramref name="length"/>).</summary>
    private float OpenReach(Vector3 focus, Vector3 dir, float length, RigidBody? truck)
    {
        if (!Engine.Physics.SphereCast(focus, EyeRadius, dir, length, out var hit, Obstacles, truck)) return length;
        return hit.Distance;
    }

    /// <summary>Distance from the focus, along the direction, beyond which the eye's sphere is clear
    /// of the truck's box (0 when that line misses the box).</summary>
    private float LeastDistance(Vector3 truckPosition, Quaternion truckRotation, Vector3 focus, Vector3 dir, RigidBody? truck)
    {
        var box = truck?.GameObject.GetComponent<BoxCollider>();
        var size = box?.Size ?? DefaultBoxSize;
        var centre = box?.Center ?? DefaultBoxCentre;
        var inverse = Quaternion.Conjugate(truckRotation);
        var o = Vector3.Transform(focus - truckPosition, inverse) - centre;
        var d = Vector3.Transform(dir, inverse);
        var half = size * 0.5f + new Vector3(EyeRadius + 0.1f);
        float enter = float.MinValue, exit = float.MaxValue;
        for (int axis = 0; axis < 3; axis++)
        {
            float dv = d[axis], ov = o[axis], hv = half[axis];
            if (MathF.Abs(dv) < 1e-6f)
            {
                if (MathF.Abs(ov) > hv) return 0f;
                continue;
            }
            float t0 = (-hv - ov) / dv, t1 = (hv - ov) / dv;
            if (t0 > t1) (t0, t1) = (t1, t0);
            enter = MathF.Max(enter, t0);
            exit = MathF.Min(exit, t1);
        }
        return enter <= exit && exit > 0f ? exit : 0f;
    }

    private static readonly Vector3 DefaultBoxSize = new(2.5f, 2.6f, 7.5f);
    private static readonly Vector3 DefaultBoxCentre = new(0f, 1.3f, 0f);

    /// <summary>How far to raise the eye so that it passes over the traffic or props within
    /// <see cref="OthersMargin"/> of it (0 when there are none, or they stand too tall to pass over).</summary>
    private float LiftOverOthers(Vector3 eye, RigidBody? truck)
    {
        var physics = Engine.Physics;
        var others = ~Obstacles;
        float reach = EyeRadius + OthersMargin;
        if (others == ColliderLayers.None || !physics.CheckSphere(eye, reach, out var near, others, truck) || near == null) return 0f;
        float need = near.WorldBounds.Max.Y + EyeRadius + 0.15f - eye.Y;
        return need > MaxLift ? 0f : MathF.Max(0f, need);
    }

    private Vector3 AboveGround(Vector3 eye, RigidBody? truck)
    {
        // From a little above the eye: a roof or a bridge overhead is not the ground.
        const float above = 2f, below = 100f;
        if (Engine.Physics.Raycast(eye + new Vector3(0f, above, 0f), -Vec.Up, above + below, out var ground, Obstacles, truck))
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
