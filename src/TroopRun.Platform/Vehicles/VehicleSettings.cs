namespace TroopRun.Platform.Vehicles;

/// <summary>
/// The tuning of a vehicle: suspension, tyres, brakes, resistance and steering. The defaults are
/// the army truck's (about 7 t, top speed about 80 km/h on the flat). Forces that depend on the
/// body scale with its mass, so a loaded truck rides at the same height and brakes as well.
/// </summary>
public sealed class VehicleSettings
{
    /// <summary>Metres the wheel may travel below its mount point.</summary>
    public float SuspensionTravel = 0.45f;

    /// <summary>Hold the truck on its brakes once it rolls slower than <see cref="HoldSpeed"/> m/s
    /// with no pedal pressed, until a pedal is pressed (the parking hold).</summary>
    public bool HoldWhenParked = true;
    public float HoldSpeed = 1.2f;

    /// <summary>While parked, the fraction of its drift from where it stopped that the hold takes
    /// back per step (squared steps): a stiff spring that keeps it from creeping.</summary>
    public float HoldPull = 0.05f;

    /// <summary>Where the ground is too steep for the parked tyres to hold, the truck slides no
    /// faster than this, m/s (5 km/h).</summary>
    public float MaxParkedSlide = 5f / 3.6f;

    /// <summary>Bounce frequency of the loaded body on its springs, Hz.</summary>
    public float SuspensionFrequency = 1.5f;

    /// <summary>Damping as a fraction of critical damping.</summary>
    public float SuspensionDamping = 0.55f;

    /// <summary>Anti-roll bar stiffness as a fraction of one spring's.</summary>
    public float AntiRoll = 1.2f;

    /// <summary>Tyre friction coefficient on a level road.</summary>
    public float Grip = 1.0f;

    /// <summary>Grip starts to fall off above this slope, degrees...</summary>
    public float SlopeGripStart = 22f;

    /// <summary>...and reaches <see cref="SlopeGripMin"/> at this one.</summary>
    public float SlopeGripEnd = 40f;

    public float SlopeGripMin = 0.3f;

    /// <summary>How much of a wheel's sideways motion its tyre takes out per step, 0..1: the
    /// stiffness of the grip below the friction limit.</summary>
    public float GripStiffness = 0.45f;

    /// <summary>Grip of a wheel locked by the handbrake once it slides, as a fraction of its rolling
    /// grip, the same every way: the handbrake stops the truck more gently than the foot brake and
    /// lets the tail step out when steering.</summary>
    public float LockedGrip = 0.5f;

    /// <summary>A locked wheel slides (and grips <see cref="LockedGrip"/>) above this speed over the ground, m/s.</summary>
    public float LockedSlideSpeed = 0.5f;

    /// <summary>Deceleration of full brakes on grippy ground, m/s².</summary>
    public float BrakeDeceleration = 6.0f;

    /// <summary>Rolling resistance coefficient (force per unit of wheel load): off-road tyres.</summary>
    public float RollingResistance = 0.015f;

    /// <summary>Deceleration (m/s²) the engine's drag and exhaust brake give the loaded truck off
    /// the pedals at <see cref="EngineBrakingFullSpeed"/> m/s and above; less, in proportion,
    /// below. Enough to hold it under 60 km/h down a 9.5 % grade.</summary>
    public float EngineBraking = 0.75f;
    public float EngineBrakingFullSpeed = 16.7f;

    /// <summary>Half the air density times drag coefficient times frontal area: N per (m/s)².</summary>
    public float DragArea = 3.0f;

    public float DrivelineEfficiency = 0.9f;

    /// <summary>Engine rpm the torque converter lets the engine reach when pulling from rest.</summary>
    public float StallRpm = 1100f;

    /// <summary>Full-lock angle at a crawl, degrees.</summary>
    public float MaxSteerAngle = 35f;

    /// <summary>Full-lock angle never narrows below this, degrees.</summary>
    public float MinSteerAngle = 4f;

    /// <summary>Steering narrows with speed so that full lock asks for about this sideways
    /// acceleration (m/s²), a little under what the tyres hold.</summary>
    public float SteerLateralAcceleration = 7.5f;

    /// <summary>Steering travel per second while a key is held, and when it is let go (fractions of full lock).</summary>
    public float SteerRate = 2.5f;
    public float SteerReturnRate = 4.5f;

    /// <summary>Where tyre forces act, from the contact patch (0) to the height of the centre of
    /// mass (1): above 0 the body leans less in corners.</summary>
    public float TyreForceHeight = 0.6f;

    /// <summary>Roll rate limit, rad/s: the last guard against tipping over.</summary>
    public float MaxRollRate = 1.2f;

    /// <summary>Grip of a slope of <paramref name="slopeDegrees"/>: full up to
    /// <see cref="SlopeGripStart"/>, falling linearly to <see cref="SlopeGripMin"/>.</summary>
    public float SlopeGrip(float slopeDegrees)
    {
        if (slopeDegrees <= SlopeGripStart) return 1f;
        if (slopeDegrees >= SlopeGripEnd) return SlopeGripMin;
        float t = (slopeDegrees - SlopeGripStart) / (SlopeGripEnd - SlopeGripStart);
        return 1f + (SlopeGripMin - 1f) * t;
    }

    /// <summary>Full-lock steering angle (degrees) at <paramref name="speed"/> m/s for a wheelbase
    /// of <paramref name="wheelbase"/> m: the angle whose turn asks for
    /// <see cref="SteerLateralAcceleration"/>, within the min and max.</summary>
    public float SteerAngleAt(float speed, float wheelbase)
    {
        float v2 = speed * speed;
        if (!(v2 > 1e-3f)) return MaxSteerAngle;
        float angle = MathF.Atan(SteerLateralAcceleration * MathF.Max(wheelbase, 0.5f) / v2) * (180f / MathF.PI);
        return Math.Clamp(angle, MinSteerAngle, MaxSteerAngle);
    }
}
