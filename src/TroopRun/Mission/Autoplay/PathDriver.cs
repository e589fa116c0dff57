using System.Numerics;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Vehicles;

namespace TroopRun.Mission.Autoplay;

/// <summary>
/// Drives a <see cref="VehicleController"/> along a polyline of road points to a stop point, with
/// only the controls a player has (throttle, brake, steering, handbrake), fed through the
/// vehicle's external input every physics step. It steers by pure pursuit of a point ahead on the
/// line (farther ahead the faster it goes), picks its speed from the bends ahead and the distance
/// left, and stops inside <see cref="StopRadius"/>, then holds the brakes. If it overshoots it
/// backs up to the stop point; if the line is behind it, it turns round on full lock; if it is
/// stuck against something, it backs off and tries again.
/// </summary>
public sealed class PathDriver : Component
{
    public enum DriveMode { Idle, Following, TurningRound, Reversing, Recovering, Holding }

    public VehicleController? Vehicle;

    /// <summary>Top speed on straight road, m/s.</summary>
    public float MaxSpeed = 50f / 3.6f;

    /// <summary>Sideways acceleration allowed through bends, m/s².</summary>
    public float CornerAcceleration = 2.5f;

    /// <summary>Deceleration planned for bends and the stop, m/s² (the truck can do more).</summary>
    public float PlannedDeceleration = 2.5f;

    /// <summary>Within this distance (m, on the ground) of the stop point the driver stops.</summary>
    public float StopRadius = 2f;

    /// <summary>Look-ahead: the minimum, plus seconds of travel, up to the maximum (m).</summary>
    public float MinLookAhead = 4f;
    public float LookAheadTime = 0.8f;
    public float MaxLookAhead = 20f;

    /// <summary>How far from a corner the driver starts to turn in, m (sets the speed for a sharp corner).</summary>
    public float CornerCut = 6f;

    /// <summary>A stop point behind the truck and nearer than this is reached by backing up.</summary>
    public float ReverseReach = 15f;

    // Room for a long road route from the start, so the first drive of a level allocates nothing.
    private const int InitialPoints = 2048;
    private Vector2[] points = new Vector2[InitialPoints];
    private float[] along = new float[InitialPoints];
    private float[] cornerSpeed = new float[InitialPoints];
    private int count;
    private Vector2 stop;
    private int segment;
    private bool located;
    private float lastAlong;
    private float stuckTime, modeTime;

    public DriveMode Mode { get; private set; } = DriveMode.Idle;

    /// <summary>The truck stopped inside <see cref="StopRadius"/> of the stop point; it holds the
    /// brakes until the next <see cref="Reset"/>.</summary>
    public bool Arrived { get; private set; }

    /// <summary>Metres along the ground from the truck to the stop point, as of the last step.</summary>
    public float DistanceToStop { get; private set; }

    /// <summary>Metres along the line from the truck's nearest point on it to its end.</summary>
    public float RemainingPath { get; private set; }

    public IReadOnlyList<Vector2> Points => new ArraySegment<Vector2>(points, 0, count);

    /// <summary>
    /// Starts a new drive: along <paramref name="path"/> (world points; height is ignored) and on
    /// to <paramref name="stopPoint"/>, which is added as the last point unless the line already
    /// ends there. The vehicle stops taking the player's input.
    /// </summary>
    public void Reset(IReadOnlyList<Vector3> path, Vector3 stopPoint)
    {
        ArgumentNullException.ThrowIfNull(path);
        for (int i = 0; i < path.Count; i++)
        {
            var p = Flat(path[i]);
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) throw new ArgumentException($"path point {i} is not finite", nameof(path));
        }
        var end = Flat(stopPoint);
        if (!float.IsFinite(end.X) || !float.IsFinite(end.Y)) throw new ArgumentException("the stop point is not finite", nameof(stopPoint));

        // The arrays are kept for the next drive (a new route mid-level allocates nothing once they
        // have grown to the longest one).
        if (points.Length < path.Count + 1)
        {
            int size = Math.Max(InitialPoints, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)(path.Count + 1)));
            points = new Vector2[size];
            along = new float[size];
            cornerSpeed = new float[size];
        }
        int n = 0;
        for (int i = 0; i < path.Count; i++)
        {
            var p = Flat(path[i]);
            if (n == 0 || Vector2.Distance(points[n - 1], p) > 0.25f) points[n++] = p;
        }
        stop = end;
        if (n == 0 || Vector2.Distance(points[n - 1], stop) > 0.5f) points[n++] = stop;
        else points[n - 1] = stop;

        count = n;
        along[0] = 0f;
        for (int i = 1; i < count; i++) along[i] = along[i - 1] + Vector2.Distance(points[i - 1], points[i]);
        for (int i = 0; i < count; i++) cornerSpeed[i] = CornerSpeedAt(i);

        segment = 0;
        located = false;
        Arrived = false;
        stuckTime = modeTime = detourTime = 0f;
        Mode = DriveMode.Following;
        if (Vehicle != null)
        {
            Vehicle.InputEnabled = false;
            Vehicle.ExternalInput = default;
        }
    }

    /// <summary>Ends the drive and lets go of the controls; the player's input comes back when
    /// <paramref name="giveBackInput"/>.</summary>
    public void Stop(bool giveBackInput = true)
    {
        Mode = DriveMode.Idle;
        count = 0;
        if (Vehicle == null) return;
        Vehicle.ExternalInput = default;
        if (giveBackInput) Vehicle.InputEnabled = true;
    }

    protected override void OnPhysicsStep()
    {
        var v = Vehicle;
        if (v == null || Mode == DriveMode.Idle || count == 0 || !v.IsActive) return;
        float dt = Time.DeltaTime;
        modeTime += dt;

        var pose = v.Transform;
        var position = Flat(pose.Position);
        var nose = Flat(pose.Forward);
        if (nose.LengthSquared() < 1e-6f) return;
        nose = Vector2.Normalize(nose);
        var right = Flat(pose.Right);
        right = right.LengthSquared() > 1e-6f ? Vector2.Normalize(right) : new Vector2(-nose.Y, nose.X);
        float speed = v.ForwardSpeed;

        float s = Locate(position);
        RemainingPath = MathF.Max(0f, along[count - 1] - s);
        DistanceToStop = Vector2.Distance(position, stop);

        if (Arrived || DistanceToStop < StopRadius)
        {
            Hold(v, speed);
            return;
        }

        var toStop = stop - position;
        bool stopBehind = Vector2.Dot(toStop, nose) < 0f;
        bool nearEnd = RemainingPath < ReverseReach + StopRadius;

        // A chosen manoeuvre runs until its goal is met (or a time limit).
        switch (Mode)
        {
            case DriveMode.Recovering:
                if (modeTime < 2.5f) { Recover(v, speed); return; }
                SetMode(DriveMode.Following);
                detourTime = 5f;
                break;
            case DriveMode.Reversing:
                if (stopBehind && DistanceToStop < ReverseReach * 1.5f && modeTime < 20f) { Reverse(v, speed, toStop, nose, right); return; }
                SetMode(DriveMode.Following);
                break;
        }

        if (nearEnd && stopBehind && DistanceToStop < ReverseReach)
        {
            SetMode(DriveMode.Reversing);
            Reverse(v, speed, toStop, nose, right);
            return;
        }

        float lookAhead = Math.Clamp(MinLookAhead + LookAheadTime * MathF.Abs(speed), MinLookAhead, MaxLookAhead);
        var target = PointAt(s + lookAhead);
        if (detourTime > 0f)
        {
            // After backing off an obstacle, aim to one side of the line for a while to get round it.
            detourTime -= dt;
            var dir = PointAt(s + lookAhead + 1f) - target;
            if (dir.LengthSquared() < 1e-6f) dir = nose;
            dir = Vector2.Normalize(dir);
            target += new Vector2(-dir.Y, dir.X) * (DetourOffset * detourSide);
        }
        var local = target - position;
        float z = Vector2.Dot(local, nose), x = Vector2.Dot(local, right);

        float steer;
        float targetSpeed;
        float bearing = MathF.Atan2(x, z) * (180f / MathF.PI);
        bool behind = MathF.Abs(bearing) > (Mode == DriveMode.TurningRound ? 45f : 100f);
        if (behind)
        {
            // The line is behind: turn round on full lock, slowly, toward its side (chosen once, so a
            // point dead astern does not flip it from step to step). While the point lies inside the
            // circle the truck would drive, go straight on first: the circle moves off it.
            if (Mode != DriveMode.TurningRound)
            {
                SetMode(DriveMode.TurningRound);
                turnSide = x >= 0f ? 1f : -1f;
            }
            float lockAngle = MathF.Max(v.MaxSteerAngleAt(speed), 5f) * (MathF.PI / 180f);
            float radius = v.Wheelbase / MathF.Tan(lockAngle) + 1f;
            var centre = position + right * (turnSide * radius);
            steer = Vector2.Distance(centre, target) < radius ? 0f : turnSide;
            targetSpeed = 3f;
        }
        else
        {
            if (Mode == DriveMode.TurningRound) SetMode(DriveMode.Following);
            // Pure pursuit: the arc through the target point tangent to the heading.
            float d2 = MathF.Max(x * x + z * z, 1e-3f);
            float curvature = 2f * x / d2;
            float angle = MathF.Atan(curvature * v.Wheelbase) * (180f / MathF.PI);
            steer = Math.Clamp(angle / MathF.Max(v.MaxSteerAngleAt(speed), 1f), -1f, 1f);
            targetSpeed = MathF.Min(MaxSpeed, SpeedAllowed(s));
            // A sharp demand on the wheel means the truck is off its line: slow down to make it.
            targetSpeed = MathF.Min(targetSpeed, MathF.Max(3f, MaxSpeed * (1f - 0.7f * MathF.Abs(steer))));
        }

        float stopSpeed = MathF.Sqrt(2f * PlannedDeceleration * MathF.Max(0f, DistanceToStop - StopRadius * 0.5f));
        targetSpeed = MathF.Min(targetSpeed, MathF.Max(1.2f, stopSpeed));

        Pedals(v, speed, targetSpeed, steer, dt);
    }

    private void Pedals(VehicleController v, float speed, float targetSpeed, float steer, float dt)
    {
        float error = targetSpeed - speed;
        float throttle = 0f, brake = 0f;
        if (error > 0f) throttle = Math.Clamp(0.15f + error * 0.5f, 0f, 1f);
        // Near a standstill the brake would select reverse: let the truck roll to a stop instead.
        else if (error < -0.5f && speed > 1f) brake = Math.Clamp(-error * 0.4f, 0f, 1f);
        v.ExternalInput = new VehicleInput(throttle, brake, steer);

        // Pushing and not moving: something is in the way.
        stuckTime = throttle > 0.3f && MathF.Abs(speed) < 0.3f ? stuckTime + dt : 0f;
        if (stuckTime > 2f)
        {
            stuckTime = 0f;
            SetMode(DriveMode.Recovering);
            // Try the other side each time.
            detourSide = detourSide >= 0f ? -1f : 1f;
            // Backing with the wheel one way swings the nose the other way: toward the detour side.
            recoverSteer = -detourSide;
        }
    }

    private float recoverSteer, detourSide = 1f, detourTime, turnSide = 1f;

    /// <summary>Metres to the side of the line aimed for after backing off an obstacle.</summary>
    public float DetourOffset = 4f;

    /// <summary>Backs off an obstacle with the wheel the other way.</summary>
    private void Recover(VehicleController v, float speed)
    {
        // Brake to a stop, hold it (reverse engages), then the brake pedal drives back.
        float brake = v.Gear == Gearbox.Reverse && speed < -2.5f ? 0.2f : 1f;
        v.ExternalInput = new VehicleInput(0f, brake, recoverSteer);
    }

    /// <summary>Backs up to a stop point just behind the truck.</summary>
    private void Reverse(VehicleController v, float speed, Vector2 toStop, Vector2 nose, Vector2 right)
    {
        float z = Vector2.Dot(toStop, nose), x = Vector2.Dot(toStop, right);
        // Reversing, steering right swings the tail right: steer toward the side the point is on.
        float bearing = MathF.Atan2(x, -z);
        float steer = Math.Clamp(bearing * 2f, -1f, 1f);
        float want = MathF.Min(3f, MathF.Sqrt(2f * PlannedDeceleration * MathF.Max(0f, DistanceToStop - StopRadius * 0.5f)) + 0.5f);
        if (v.Gear != Gearbox.Reverse)
        {
            // Stop, then keep holding the brake until the gearbox selects reverse.
            v.ExternalInput = new VehicleInput(0f, 1f, steer);
            return;
        }
        float backing = -speed;
        float drive = backing < want ? Math.Clamp(0.2f + (want - backing) * 0.5f, 0f, 1f) : 0f;
        float brake = backing > want + 0.5f ? 0.5f : 0f;
        // In reverse the brake pedal drives and the throttle pedal brakes.
        v.ExternalInput = new VehicleInput(brake, drive, steer);
    }

    /// <summary>Stops and holds: the service brake (the throttle pedal, in reverse) and the handbrake.</summary>
    private void Hold(VehicleController v, float speed)
    {
        if (Mode != DriveMode.Holding) SetMode(DriveMode.Holding);
        if (MathF.Abs(speed) < 0.5f) Arrived = true;
        v.ExternalInput = v.Gear == Gearbox.Reverse
            ? new VehicleInput(1f, 0f, 0f, handbrake: true)
            : new VehicleInput(0f, 1f, 0f, handbrake: true);
    }

    private void SetMode(DriveMode mode)
    {
        Mode = mode;
        modeTime = 0f;
    }

    /// <summary>The truck's distance along the line: the nearest point on the segments near the
    /// last one (on the first step, on all of them), so a line that doubles back is not cut short.</summary>
    private float Locate(Vector2 p)
    {
        int first = located ? Math.Max(0, segment - 1) : 0;
        float reach = located ? lastAlong + 40f : float.MaxValue;
        float best = float.MaxValue, bestS = 0f;
        int bestSegment = segment;
        if (count == 1) { located = true; return 0f; }
        for (int i = first; i < count - 1; i++)
        {
            if (along[i] > reach) break;
            var a = points[i];
            var ab = points[i + 1] - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 1e-6f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
            float d = Vector2.DistanceSquared(p, a + ab * t);
            if (d < best)
            {
                best = d;
                bestSegment = i;
                bestS = along[i] + (along[i + 1] - along[i]) * t;
            }
        }
        segment = bestSegment;
        located = true;
        lastAlong = bestS;
        return bestS;
    }

    private Vector2 PointAt(float s)
    {
        if (s >= along[count - 1]) return points[count - 1];
        if (s <= 0f) return points[0];
        int i = Math.Max(0, segment);
        while (i < count - 2 && along[i + 1] < s) i++;
        while (i > 0 && along[i] > s) i--;
        float len = along[i + 1] - along[i];
        float t = len > 1e-6f ? (s - along[i]) / len : 0f;
        return Vector2.Lerp(points[i], points[i + 1], t);
    }

    /// <summary>The speed now that still lets the truck slow for every bend within sight.</summary>
    private float SpeedAllowed(float s)
    {
        float allowed = float.MaxValue;
        float horizon = s + MaxSpeed * MaxSpeed / (2f * PlannedDeceleration) + 20f;
        // Corners ahead only: the one just passed no longer holds the truck back.
        for (int i = segment + 1; i < count - 1; i++)
        {
            if (along[i] > horizon) break;
            float d = MathF.Max(0f, along[i] - s);
            allowed = MathF.Min(allowed, MathF.Sqrt(cornerSpeed[i] * cornerSpeed[i] + 2f * PlannedDeceleration * d));
        }
        return allowed;
    }

    /// <summary>Speed through the corner at point i: the truck turns in about <see cref="CornerCut"/>
    /// before it (less on short segments), so the turn's radius follows from the angle.</summary>
    private float CornerSpeedAt(int i)
    {
        if (i <= 0 || i >= count - 1) return MaxSpeed;
        var a = points[i] - points[i - 1];
        var b = points[i + 1] - points[i];
        float la = a.Length(), lb = b.Length();
        if (la < 1e-4f || lb < 1e-4f) return MaxSpeed;
        float cos = Math.Clamp(Vector2.Dot(a, b) / (la * lb), -1f, 1f);
        float turn = MathF.Acos(cos);
        if (turn < 1e-3f) return MaxSpeed;
        float cut = MathF.Min(CornerCut, MathF.Min(la, lb) * 0.5f);
        float radius = cut / MathF.Tan(MathF.Min(turn, 3f) * 0.5f);
        return MathF.Min(MaxSpeed, MathF.Max(2f, MathF.Sqrt(CornerAcceleration * radius)));
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
