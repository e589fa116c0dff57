using System.Numerics;
using TroopRun.Platform.Physics;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Mathematics;

namespace TroopRun.Platform.Vehicles;

/// <summary>
/// A raycast-wheel vehicle on the <see cref="RigidBody"/> of its object. Every physics step each
/// wheel casts a ray down from its mount: the spring and damper hold the body up, the tyre pushes
/// along the ground (engine through the automatic <see cref="Gearbox"/>, brakes, rolling
/// resistance) and sideways against slip, all within the friction circle of its load. The body's
/// own collider stops it against walls. Input comes from the player's devices and the on-screen
/// controls while <see cref="InputEnabled"/>, plus <see cref="ExternalInput"/> (the autoplay driver).
/// </summary>
public sealed class VehicleController : Component
{
    private const float Gravity = 9.81f;

    private readonly List<Wheel> wheels = new(6);
    private RigidBody? body;
    private float steer, throttle, brake, rpm, forwardSpeed, groundSpeed, accelSmoothed, lastDriveForce;
    private bool handbrake, parked, grounded, geometryDirty = true;
    private Vector3 parkedAt;
    private float wheelbase = 4f;
    private int drivenCount;

    /// <summary>The tuning; change fields at any time.</summary>
    public VehicleSettings Settings = new();

    /// <summary>The gearbox, with its ratios and shift points.</summary>
    public Gearbox Gearbox = new();

    public EngineCurve EngineCurve = EngineCurve.TruckDiesel();

    /// <summary>False: the vehicle ignores the player's devices and the on-screen controls; only
    /// <see cref="ExternalInput"/> drives it.</summary>
    public bool InputEnabled = true;

    /// <summary>Steering follows the tilt reading (the mouse's offset from where it was when tilt
    /// was switched on, or the gamepad stick) instead of the keys and on-screen arrows.</summary>
    public bool TiltSteering;

    /// <summary>Where tilt steering reads straight, as a fraction of the window's width: the
    /// pointer's place at the first step with tilt on.</summary>
    public float TiltCentre { get; private set; } = 0.5f;

    /// <summary>The pointer's steering reading under tilt, -1 (full left) to 1, 0 in the dead zone
    /// or with tilt off (the HUD shows it).</summary>
    public float TiltReading { get; private set; }

    private bool tiltWasOn;

    /// <summary>Held by a driver in code (autoplay); combined with the player's input while that is
    /// enabled. It stays as set until changed.</summary>
    public VehicleInput ExternalInput;

    /// <summary>The HUD's pedals and arrows.</summary>
    public readonly OnScreenControls OnScreen = new();

    /// <summary>A recorder of the steps' inputs, or a player of recorded ones (a replay); null: none.</summary>
    public IStepTape? Tape;

    /// <summary>Objects drawn as the wheels, by wheel index (null entries are skipped). Each is a
    /// child of the vehicle's object; its local position follows the suspension and its local
    /// rotation the steering and the spin, every frame.</summary>
    public Transform?[] WheelVisuals = Array.Empty<Transform?>();

    public IReadOnlyList<Wheel> Wheels => wheels;

    public RigidBody? Body => body;

    /// <summary>Throttle pedal in use, 0..1.</summary>
    public float Throttle => throttle;

    /// <summary>Brake pedal in use, 0..1 (in reverse it drives backwards).</summary>
    public float Brake => brake;

    /// <summary>Steering in use, -1..1: positive turns the heading toward the driver's right
    /// (<see cref="Transform.Right"/>, local -x).</summary>
    public float Steer => steer;

    /// <summary>The driver holds the handbrake (it locks the rear wheels).</summary>
    public bool Handbrake => handbrake;

    /// <summary>The parking hold is on: the truck came to rest with no pedal pressed, and the brakes
    /// hold it where it stopped until a pedal is pressed.</summary>
    public bool Parked => parked;

    /// <summary>The gear selector as the dashboard shows it: R in reverse, N while parked, else D.</summary>
    public char Selector => Gearbox.Gear == Gearbox.Reverse ? 'R' : parked ? 'N' : 'D';

    /// <summary>Reverse is engaged: the reversing lamps light.</summary>
    public bool Reversing => Gearbox.Gear == Gearbox.Reverse;

    /// <summary>Speed along the nose in m/s, negative when reversing.</summary>
    public float ForwardSpeed => forwardSpeed;

    /// <summary>Speed along the nose over the ground in m/s, negative when reversing: the velocity
    /// in the plane of the ground under the wheels (level when none touches), so a fall or a jump
    /// does not count.</summary>
    public float GroundSpeed => groundSpeed;

    /// <summary>What the speedometer shows: <see cref="GroundSpeed"/> in km/h, never negative.</summary>
    public float SpeedKmh => MathF.Abs(groundSpeed) * 3.6f;

    /// <summary>-1 reverse, 1..5 forward.</summary>
    public int Gear => Gearbox.Gear;

    public float Rpm => rpm;

    /// <summary>At least one wheel touched the ground in the last step.</summary>
    public bool IsGrounded => grounded;

    /// <summary>Distance from the steering axle to the middle of the driven axles, m.</summary>
    public float Wheelbase { get { RefreshGeometry(); return wheelbase; } }

    /// <summary>Full-lock steering angle (degrees) at a speed (m/s).</summary>
    public float MaxSteerAngleAt(float speed) => Settings.SteerAngleAt(MathF.Abs(speed), Wheelbase);

    /// <summary>Adds a wheel. <paramref name="mount"/> is the top of its suspension in the object's
    /// frame; handbrake wheels lock while the handbrake is held.</summary>
    public Wheel AddWheel(Vector3 mount, float radius, bool steers, bool driven, bool handbrake)
    {
        var w = new Wheel(mount, radius, steers, driven, handbrake);
        wheels.Add(w);
        geometryDirty = true;
        return w;
    }

    /// <summary>Raised after <see cref="Place"/> put the vehicle somewhere new (a level start, a
    /// reset): whatever follows the vehicle (the driving camera) jumps there instead of flying.</summary>
    public event Action? Placed;

    /// <summary>Puts the vehicle at a pose at rest: the body (or, without one, the object) moves
    /// there at once with no linear or angular velocity, drawing does not smear the jump (the
    /// interpolation history starts afresh), and <see cref="Placed"/> is raised.</summary>
    public void Place(Vector3 position, Quaternion rotation)
    {
        if (!float.IsFinite(position.X + position.Y + position.Z) || !float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W))
        {
            Log.Warning($"'{GameObject.Name}': ignored a placement at a position or rotation that is not a number");
            return;
        }
        if (MathF.Abs(rotation.LengthSquared() - 1f) > 1e-5f) rotation = Quaternion.Normalize(rotation);
        var b = body ?? GameObject.GetComponent<RigidBody>();
        if (b != null)
        {
            b.Teleport(position, rotation);
            if (b.MotionType != MotionType.Static)
            {
                b.Velocity = Vector3.Zero;
                b.AngularVelocity = Vector3.Zero;
            }
        }
        else Transform.SetPositionAndRotation(position, rotation);
        // At rest in first, the wheels still: nothing carried over from before the jump.
        Gearbox.Reset();
        parked = false;
        forwardSpeed = groundSpeed = accelSmoothed = lastDriveForce = 0f;
        rpm = EngineCurve.IdleRpm;
        for (int i = 0; i < wheels.Count; i++)
        {
            wheels[i].SpinSpeed = 0f;
            wheels[i].Slip = 0f;
        }
        Placed?.Invoke();
    }

    /// <summary>Stops the truck where it is: gear 1, controls released, no carried state.</summary>
    public void ResetState()
    {
        Gearbox.Reset();
        steer = throttle = brake = 0f;
        handbrake = parked = false;
        accelSmoothed = lastDriveForce = 0f;
        ExternalInput = default;
        OnScreen.ReleaseAll();
        for (int i = 0; i < wheels.Count; i++) wheels[i].SpinSpeed = 0f;
    }

    protected override void OnCreate()
    {
        body = GameObject.GetComponent<RigidBody>();
        if (body == null) Log.Warning($"'{GameObject.Name}': a vehicle needs a rigid body on its object");
        else body.KeepAwake = true;
    }

    protected override void OnPhysicsStep() => Step();

    /// <summary>One physics step of the vehicle (what <see cref="OnPhysicsStep"/> runs).</summary>
    internal void Step()
    {
        var b = body;
        if (b == null || b.MotionType != MotionType.Dynamic || wheels.Count == 0) return;
        RefreshGeometry();
        float dt = Time.DeltaTime;
        if (!(dt > 0f)) return;

        ReadInput(dt);

        var rotation = b.Rotation;
        var position = b.Position;
        var up = Vector3.Transform(Vec.Up, rotation);
        var nose = Vector3.Transform(Vector3.UnitZ, rotation);
        var velocity = b.Velocity;
        float newForward = Vector3.Dot(velocity, nose);
        accelSmoothed += ((newForward - forwardSpeed) / dt - accelSmoothed) * 0.2f;
        forwardSpeed = newForward;
        float mass = b.Mass;
        var centre = b.WorldCenterOfMass;

        float steerAngle = steer * Settings.SteerAngleAt(MathF.Abs(forwardSpeed), wheelbase);
        CastWheels(b, position, rotation, up, steerAngle);

        int groundedCount = 0;
        var groundNormal = Vector3.Zero;
        for (int i = 0; i < wheels.Count; i++)
        {
            if (!wheels[i].Grounded) continue;
            groundedCount++;
            groundNormal += wheels[i].ContactNormal;
        }
        grounded = groundedCount > 0;
        groundSpeed = AlongGround(velocity, nose, grounded ? Vector3.Normalize(groundNormal) : Vec.Up);

        UpdateParkingHold(position, groundedCount);
        float driveForce = Drivetrain(mass, dt, out float braking);
        var drift = parked ? position - parkedAt : Vector3.Zero;

        if (groundedCount > 0)
        {
            float share = mass / groundedCount;
            int drivenGrounded = 0;
            for (int i = 0; i < wheels.Count; i++) if (wheels[i].Driven && wheels[i].Grounded) drivenGrounded++;
            float drivePerWheel = drivenGrounded > 0 ? driveForce / drivenGrounded : 0f;
            float brakePerWheel = braking * mass * Settings.BrakeDeceleration / wheels.Count;
            float engineBrakePerWheel = drivenGrounded > 0 ? EngineBrakeForce(mass) / drivenGrounded : 0f;
            var gravity = Engine.Physics.Gravity;
            for (int i = 0; i < wheels.Count; i++)
            {
                var w = wheels[i];
                if (!w.Grounded) continue;
                ApplyTyre(b, w, up, rotation, centre, share, gravity, w.Driven ? drivePerWheel : 0f,
                    brakePerWheel + (w.Driven ? engineBrakePerWheel : 0f), drift, dt);
            }
        }

        // Air drag through the centre of mass.
        float speed = velocity.Length();
        if (speed > 1e-3f) b.AddForce(-velocity * (speed * Settings.DragArea));

        if (parked) LimitParkedSlide(b, dt);
        LimitRoll(b, nose);
        SpinFreeWheels(dt);
    }

    protected override void OnFrame()
    {
        int n = Math.Min(WheelVisuals.Length, wheels.Count);
        for (int i = 0; i < n; i++)
        {
            var t = WheelVisuals[i];
            if (t == null) continue;
            var w = wheels[i];
            t.LocalPosition = w.Mount - new Vector3(0f, w.Extension, 0f);
            // Spin about the axle first, then steer about the vertical (positive steer turns toward -x).
            t.LocalRotation = Quaternion.CreateFromYawPitchRoll(-w.SteerAngle * (MathF.PI / 180f), w.SpinAngle, 0f);
        }
    }

    private void ReadInput(float dt)
    {
        if (Tape != null && Tape.Supply(this, out var taped))
        {
            throttle = taped.Throttle;
            brake = taped.Brake;
            handbrake = taped.Handbrake;
            steer = taped.Steer;
            TiltReading = 0f;
            Tape.Used(this, taped);
            return;
        }
        VehicleInput wish;
        bool digital = true;
        if (InputEnabled)
        {
            if (TiltSteering && !tiltWasOn)
            {
                var input = Engine.Input;
                // The pointer is where the player clicked to switch tilt on: that is straight ahead.
                TiltCentre = input.WindowSize.X > 1f && float.IsFinite(input.MousePosition.X)
                    ? Math.Clamp(input.MousePosition.X / input.WindowSize.X, 0f, 1f) : 0.5f;
            }
            tiltWasOn = TiltSteering;
            var player = DriverControls.Read(Engine.Input, Input.InputBindings.For(Engine), OnScreen, TiltSteering, TiltCentre, out digital, out float tilt);
            TiltReading = tilt;
            wish = VehicleInput.Combine(player, ExternalInput);
            if (ExternalInput.Steer != 0f) digital = false;
        }
        else
        {
            wish = ExternalInput.Clamped();
            digital = false;
            TiltReading = 0f;
        }

        throttle = wish.Throttle;
        brake = wish.Brake;
        handbrake = wish.Handbrake;
        if (digital)
        {
            // Keys are on or off: move the wheel toward them at a rate, back to centre faster.
            bool returning = wish.Steer == 0f || MathF.Sign(wish.Steer) != MathF.Sign(steer) && steer != 0f;
            float rate = returning ? Settings.SteerReturnRate : Settings.SteerRate;
            float delta = wish.Steer - steer;
            float max = rate * dt;
            steer += Math.Clamp(delta, -max, max);
        }
        else steer = wish.Steer;
        Tape?.Used(this, new VehicleInput(throttle, brake, steer, handbrake));
    }

    /// <summary>
    /// The parking hold: it comes on when the truck is on the ground, barely rolling and no pedal
    /// is pressed, and stays on (whatever the slope does) until a pedal is pressed, holding the
    /// truck where it stopped. It never selects reverse.
    /// </summary>
    private void UpdateParkingHold(Vector3 position, int groundedCount)
    {
        bool pedal = throttle >= 0.02f || brake >= 0.02f;
        if (pedal || !Settings.HoldWhenParked || groundedCount == 0) { parked = false; return; }
        if (!parked && MathF.Abs(forwardSpeed) < Settings.HoldSpeed)
        {
            parked = true;
            parkedAt = position;
        }
    }

    /// <summary>The engine's drag (and its exhaust brake) at the driven wheels while the pedal
    /// that drives is up: it grows with speed to <see cref="VehicleSettings.EngineBraking"/> at
    /// <see cref="VehicleSettings.EngineBrakingFullSpeed"/>, so a truck off the pedals slows down
    /// and holds its speed down a long grade.</summary>
    private float EngineBrakeForce(float mass)
    {
        float pedal = Gearbox.Gear == Gearbox.Reverse ? brake : throttle;
        if (pedal >= 0.05f || parked) return 0f;
        float full = MathF.Max(Settings.EngineBrakingFullSpeed, 0.1f);
        return mass * Settings.EngineBraking * MathF.Min(1f, MathF.Abs(forwardSpeed) / full);
    }

    private void CastWheels(RigidBody b, Vector3 position, Quaternion rotation, Vector3 up, float steerAngle)
    {
        var physics = Engine.Physics;
        var down = -up;
        float travel = Settings.SuspensionTravel;
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            w.SteerAngle = w.Steers ? steerAngle : 0f;
            var origin = position + Vector3.Transform(w.Mount, rotation);
            float reach = travel + w.Radius;
            if (physics.Raycast(origin, down, reach, out var hit, b) && hit.Distance > 0f)
            {
                w.Grounded = true;
                w.Extension = MathF.Max(0f, hit.Distance - w.Radius);
                w.Compression = Math.Clamp(reach - hit.Distance, 0f, travel);
                w.ContactPoint = hit.Point;
                w.ContactNormal = hit.Normal;
            }
            else
            {
                w.Grounded = false;
                w.Extension = travel;
                w.Compression = 0f;
                w.Load = 0f;
                w.Slip = 0f;
                w.ContactPoint = origin + down * reach;
                w.ContactNormal = up;
            }
        }

        // Springs and dampers, sized from the body's mass so the ride height stays with the load.
        float corner = b.Mass / wheels.Count;
        float omega = 2f * MathF.PI * Settings.SuspensionFrequency;
        float stiffness = corner * omega * omega;
        float damping = 2f * Settings.SuspensionDamping * MathF.Sqrt(stiffness * corner);
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            if (!w.Grounded) { w.SpringForce = 0f; continue; }
            // Closing speed along the ground's normal (the ground is taken to stand still): sliding
            // along a surface does not press the spring, however the body is pitched.
            var n = w.ContactNormal;
            float closing = -Vector3.Dot(b.GetPointVelocity(w.ContactPoint), n) / MathF.Max(Vector3.Dot(up, n), 0.3f);
            float force = stiffness * w.Compression + damping * closing;
            // Bump stop: the last tenth of travel is five times as stiff.
            float bump = w.Compression - 0.9f * travel;
            if (bump > 0f) force += 5f * stiffness * bump;
            w.SpringForce = force;
        }
        float antiRoll = stiffness * Settings.AntiRoll;
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            if (w.Partner < 0) continue;
            var other = wheels[w.Partner];
            if (w.Grounded) w.SpringForce += antiRoll * (w.Compression - other.Compression);
        }
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            if (!w.Grounded) continue;
            float load = MathF.Max(0f, w.SpringForce);
            w.Load = load;
            // Along the ground's normal, not the body's up: a body pitched on its springs must
            // not be pushed along the road by them.
            if (load > 0f) b.AddForceAtPosition(w.ContactNormal * load, w.ContactPoint);
        }
    }

    /// <summary>Gearbox and engine: returns the total drive force along the nose (negative in
    /// reverse) and the brake pedal the gearbox gives the wheels.</summary>
    private float Drivetrain(float mass, float dt, out float braking)
    {
        // Axle speed: the driven wheels on the ground, else the body.
        float sum = 0f, radius = 0f;
        int n = 0;
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            if (!w.Driven) continue;
            radius += w.Radius;
            if (w.Grounded) { sum += w.SpinSpeed * w.Radius; n++; }
        }
        radius = drivenCount > 0 ? radius / drivenCount : 0.5f;
        float axleSpeed = n > 0 ? sum / n : forwardSpeed;
        float axleOmega = axleSpeed / radius;

        var box = Gearbox;
        float wheelRpm = box.EngineRpm(axleOmega, box.Gear);

        // Would the next gear still pull? Compare its force with the load the truck is working against.
        bool pulls = true;
        if (box.Gear >= 1 && box.Gear < box.TopGear && throttle > 0.05f)
        {
            float nextRpm = wheelRpm * box.RatioOf(box.Gear + 1) / box.RatioOf(box.Gear);
            float nextForce = EngineCurve.TorqueAt(MathF.Max(nextRpm, Settings.StallRpm)) * throttle
                * box.RatioOf(box.Gear + 1) * box.FinalDrive * Settings.DrivelineEfficiency / radius;
            float load = MathF.Abs(lastDriveForce) - mass * accelSmoothed;
            pulls = nextForce > load * 1.05f;
        }

        box.Step(forwardSpeed, wheelRpm, throttle, brake, handbrake, pulls, dt, out float drive, out braking);
        wheelRpm = box.EngineRpm(axleOmega, box.Gear);

        float idle = EngineCurve.IdleRpm;
        float targetRpm = MathF.Max(wheelRpm, idle + drive * (Settings.StallRpm - idle));
        if (handbrake || drive <= 0f && wheelRpm < idle) targetRpm = MathF.Max(idle + throttle * (EngineCurve.GovernedRpm - idle) * 0.8f, wheelRpm);
        rpm += (MathF.Min(targetRpm, EngineCurve.GovernedRpm) - rpm) * MathF.Min(1f, dt * 12f);

        float force = 0f;
        if (drive > 0f && drivenCount > 0)
        {
            float torque = EngineCurve.TorqueAt(MathF.Max(wheelRpm, Settings.StallRpm)) * drive;
            force = torque * box.OverallRatio * Settings.DrivelineEfficiency / radius;
            if (box.Gear == Gearbox.Reverse) force = -force;
        }
        if (box.Gear == Gearbox.Reverse && drivenCount > 0) force += ReverseOverrun(mass, axleSpeed, radius);
        lastDriveForce = force;
        return force;
    }

    /// <summary>How hard the engine, held at its governor, holds back wheels that spin it faster in
    /// reverse (N, along the nose): past the reverse gear's top speed the force grows with the
    /// overspeed (<see cref="ReverseOverrunRate"/> m/s² per m/s) up to the foot brake's
    /// deceleration, so a truck backing down a hillside stays near that speed, pedal held or not,
    /// as far as the tyres grip, instead of running away backwards.</summary>
    private float ReverseOverrun(float mass, float axleSpeed, float radius)
    {
        float top = EngineCurve.GovernedRpm * (2f * MathF.PI / 60f) / Gearbox.OverallRatio * radius;
        float over = -axleSpeed - top;
        if (over <= 0f) return 0f;
        return mass * MathF.Min(Settings.BrakeDeceleration, ReverseOverrunRate * over);
    }

    /// <summary>Deceleration (m/s²) the reverse overrun gives per m/s past the reverse gear's top speed.</summary>
    public const float ReverseOverrunRate = 3f;

    private void ApplyTyre(RigidBody b, Wheel w, Vector3 up, Quaternion rotation, Vector3 centre,
        float share, Vector3 gravity, float drive, float brakeForce, Vector3 drift, float dt)
    {
        var n = w.ContactNormal;
        float s = MathF.Sin(w.SteerAngle * (MathF.PI / 180f)), c = MathF.Cos(w.SteerAngle * (MathF.PI / 180f));
        var heading = Vector3.Transform(new Vector3(-s, 0f, c), rotation);
        var along = heading - n * Vector3.Dot(heading, n);
        float len = along.Length();
        if (len < 1e-4f) return;
        along /= len;
        var side = Vector3.Cross(n, along);

        var v = b.GetPointVelocity(w.ContactPoint);
        float vLong = Vector3.Dot(v, along);
        float vLat = Vector3.Dot(v, side);
        float slope = MathF.Acos(Math.Clamp(n.Y, -1f, 1f)) * (180f / MathF.PI);
        float limit = Settings.Grip * Settings.SlopeGrip(slope) * w.Load;
        float stiff = Settings.GripStiffness * share / dt;

        // Static friction: the tyre also holds its share of the pull of gravity along the ground
        // (sideways always, along the wheel only as far as brakes and rolling resistance reach);
        // without it a parked truck would creep down a side slope.
        float holdLat = -share * Vector3.Dot(gravity, side);
        float holdLong = -share * Vector3.Dot(gravity, along);
        float lat = holdLat - vLat * stiff;
        float lon;
        bool locked = handbrake && w.Handbrake;
        if (parked)
        {
            // The brakes hold every wheel, and a spring draws the truck back to where it stopped,
            // so it neither creeps nor sags down the slope.
            float pull = share * Settings.HoldPull / (dt * dt);
            lon = holdLong - vLong * stiff - Vector3.Dot(drift, along) * pull;
            lat -= Vector3.Dot(drift, side) * pull;
            w.SpinSpeed = 0f;
        }
        else if (locked)
        {
            // A locked wheel: it holds like a brake while it stands, and once it slides it grips
            // less, as little one way as the other, so a steered truck's tail steps out.
            lon = holdLong - vLong * stiff;
            if (vLong * vLong + vLat * vLat > Settings.LockedSlideSpeed * Settings.LockedSlideSpeed) limit *= Settings.LockedGrip;
            w.SpinSpeed = 0f;
        }
        else
        {
            float resist = brakeForce + Settings.RollingResistance * w.Load;
            lon = drive + Math.Clamp(holdLong - vLong * stiff, -resist, resist);
            w.SpinSpeed = vLong / w.Radius;
        }

        // Friction circle: what the tyre asks for, scaled back to what its load allows.
        float asked = MathF.Sqrt(lon * lon + lat * lat);
        if (asked > limit)
        {
            float k = limit > 0f ? limit / asked : 0f;
            lon *= k;
            lat *= k;
            w.Slip = 1f - k;
        }
        else w.Slip = locked ? 1f : 0f;

        // Push a little above the contact patch, toward the height of the centre of mass.
        var point = w.ContactPoint + up * (Settings.TyreForceHeight * Vector3.Dot(centre - w.ContactPoint, up));
        b.AddForceAtPosition(along * lon + side * lat, point);
    }

    /// <summary>The part of <paramref name="velocity"/> along the nose, both laid in the plane
    /// whose normal is <paramref name="normal"/>.</summary>
    private static float AlongGround(Vector3 velocity, Vector3 nose, Vector3 normal)
    {
        var flatNose = nose - normal * Vector3.Dot(nose, normal);
        float len = flatNose.Length();
        if (len < 1e-3f) return 0f;
        var flatVelocity = velocity - normal * Vector3.Dot(velocity, normal);
        return Vector3.Dot(flatVelocity, flatNose / len);
    }

    /// <summary>A parked truck on ground too steep for its tyres to hold slides, but no faster
    /// than <see cref="VehicleSettings.MaxParkedSlide"/>: the brakes stay on.</summary>
    private void LimitParkedSlide(RigidBody b, float dt)
    {
        // Aim a little under the limit: gravity adds its share again within the step.
        var v = b.Velocity;
        float speed = v.Length();
        float max = MathF.Max(0f, Settings.MaxParkedSlide - 0.2f);
        if (speed <= max) return;
        b.AddForce(-v / speed * (b.Mass * (speed - max) / dt));
    }

    private void LimitRoll(RigidBody b, Vector3 nose)
    {
        var omega = b.AngularVelocity;
        float roll = Vector3.Dot(omega, nose);
        float max = Settings.MaxRollRate;
        if (MathF.Abs(roll) > max) b.AngularVelocity = omega - nose * (roll - MathF.CopySign(max, roll));
    }

    private void SpinFreeWheels(float dt)
    {
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            if (!w.Grounded)
            {
                // Off the ground a wheel slows down (driven ones follow the engine a little).
                w.SpinSpeed *= MathF.Max(0f, 1f - dt * 0.8f);
                if (handbrake && w.Handbrake) w.SpinSpeed = 0f;
            }
            w.SpinAngle = (w.SpinAngle + w.SpinSpeed * dt) % (2f * MathF.PI);
        }
    }

    private void RefreshGeometry()
    {
        if (!geometryDirty) return;
        geometryDirty = false;
        float steerZ = 0f, driveZ = 0f;
        int steerN = 0, driveN = 0;
        drivenCount = 0;
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            if (w.Steers) { steerZ += w.Mount.Z; steerN++; }
            if (w.Driven) { driveZ += w.Mount.Z; driveN++; drivenCount++; }
            // The wheel across the axle: same z, mirrored x.
            w.Partner = -1;
            for (int j = 0; j < wheels.Count; j++)
            {
                if (j == i) continue;
                var o = wheels[j];
                if (MathF.Abs(o.Mount.Z - w.Mount.Z) < 0.05f && MathF.Abs(o.Mount.X + w.Mount.X) < 0.05f && MathF.Abs(w.Mount.X) > 0.05f)
                {
                    w.Partner = j;
                    break;
                }
            }
        }
        if (steerN > 0 && driveN > 0) wheelbase = MathF.Max(0.5f, MathF.Abs(steerZ / steerN - driveZ / driveN));
        else
        {
            float min = float.MaxValue, max = float.MinValue;
            for (int i = 0; i < wheels.Count; i++) { min = MathF.Min(min, wheels[i].Mount.Z); max = MathF.Max(max, wheels[i].Mount.Z); }
            wheelbase = wheels.Count > 1 ? MathF.Max(0.5f, max - min) : 4f;
        }
    }
}
