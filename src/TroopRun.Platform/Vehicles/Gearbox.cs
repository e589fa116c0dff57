namespace TroopRun.Platform.Vehicles;

/// <summary>
/// The automatic gearbox: forward gears chosen by engine rpm, reverse by holding the brake at a
/// standstill, forward again by holding the throttle at a standstill. In reverse the pedals swap
/// roles: the brake pedal drives backwards and the throttle pedal brakes. Stepped once per
/// physics step by the vehicle.
/// </summary>
public sealed class Gearbox
{
    public const int Reverse = -1;

    /// <summary>Forward ratios, first gear first.</summary>
    public float[] Ratios = { 6.0f, 3.6f, 2.2f, 1.4f, 1.0f };
    public float ReverseRatio = 5.5f;
    public float FinalDrive = 5.9f;

    public float UpshiftRpm = 2300f;
    public float DownshiftRpm = 1200f;

    /// <summary>Seconds of cut drive while a gear changes.</summary>
    public float ShiftTime = 0.25f;

    /// <summary>Seconds after a change before the next one under power (stops hunting).</summary>
    public float ShiftCooldown = 0.8f;

    /// <summary>Below this speed (m/s, either way) the truck counts as standing.</summary>
    public float StandstillSpeed = 1f / 3.6f;

    /// <summary>Seconds a pedal must be held at a standstill before the direction changes.</summary>
    public float DirectionChangeDelay = 0.5f;

    private float shiftTimer, cooldown, standstillHold;

    /// <summary>-1 for reverse, 1 to <see cref="TopGear"/> forward.</summary>
    public int Gear { get; private set; } = 1;

    public int TopGear => Ratios.Length;

    /// <summary>True while a gear change cuts the drive.</summary>
    public bool Shifting => shiftTimer > 0f;

    /// <summary>Gear times final drive for the current gear; positive, whatever the direction.</summary>
    public float OverallRatio => RatioOf(Gear) * FinalDrive;

    public float RatioOf(int gear) => gear == Reverse ? ReverseRatio : Ratios[Math.Clamp(gear, 1, Ratios.Length) - 1];

    /// <summary>Engine rpm for a wheel turning at <paramref name="wheelRadPerSecond"/> in <paramref name="gear"/>.</summary>
    public float EngineRpm(float wheelRadPerSecond, int gear) =>
        MathF.Abs(wheelRadPerSecond) * RatioOf(gear) * FinalDrive * (60f / (2f * MathF.PI));

    public void Reset()
    {
        Gear = 1;
        shiftTimer = cooldown = standstillHold = 0f;
    }

    /// <summary>
    /// One step. <paramref name="forwardSpeed"/> is m/s along the truck's nose, signed;
    /// <paramref name="engineRpm"/> is the rpm the wheels give in the current gear;
    /// <paramref name="upshiftPulls"/> says the next gear would still pull against the current load
    /// (the vehicle's estimate; false holds the gear, as on a climb). Returns the drive (0..1, to be
    /// applied in the gear's direction) and the brake (0..1) the pedals ask for.
    /// </summary>
    public void Step(float forwardSpeed, float engineRpm, float throttle, float brake, bool handbrake,
        bool upshiftPulls, float dt, out float drive, out float braking)
    {
        if (shiftTimer > 0f) shiftTimer -= dt;
        if (cooldown > 0f) cooldown -= dt;

        bool standing = MathF.Abs(forwardSpeed) < StandstillSpeed;
        bool wantsBack = brake > 0.1f && throttle < 0.1f && !handbrake;
        bool wantsForward = throttle > 0.1f && brake < 0.1f;
        bool changing = standing && (Gear == Reverse ? wantsForward : wantsBack);
        standstillHold = changing ? standstillHold + dt : 0f;
        if (changing && standstillHold >= DirectionChangeDelay - 1e-5f)
        {
            Gear = Gear == Reverse ? 1 : Reverse;
            standstillHold = 0f;
            shiftTimer = cooldown = 0f;
        }

        if (Gear == Reverse)
        {
            drive = brake;
            braking = throttle;
        }
        else
        {
            drive = throttle;
            braking = brake;
            ShiftForward(engineRpm, throttle, upshiftPulls, standing);
        }

        if (handbrake || Shifting) drive = 0f;
    }

    private void ShiftForward(float rpm, float throttle, bool upshiftPulls, bool standing)
    {
        if (standing)
        {
            if (Gear != 1) Gear = 1;
            return;
        }
        bool coasting = throttle < 0.05f;
        if (rpm > UpshiftRpm && Gear < TopGear && cooldown <= 0f && (upshiftPulls || coasting))
        {
            Gear++;
            shiftTimer = coasting ? 0f : ShiftTime;
            cooldown = ShiftCooldown;
        }
        else if (rpm < DownshiftRpm && Gear > 1 && (cooldown <= 0f || coasting))
        {
            // Only if the lower gear does not land straight above the upshift point.
            float lower = rpm * RatioOf(Gear - 1) / RatioOf(Gear);
            if (lower < UpshiftRpm - 100f)
            {
                Gear--;
                shiftTimer = coasting ? 0f : ShiftTime * 0.5f;
                cooldown = ShiftCooldown;
            }
        }
    }
}
