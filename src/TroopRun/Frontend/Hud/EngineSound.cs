using TroopRun.Platform.Audio;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Vehicles;

namespace TroopRun.Frontend.Hud;

/// <summary>
/// The truck's engine: an <see cref="EngineSynth"/> on a source of the engine bus, fed the revs
/// (the speed when the gearbox reports none), the load (the throttle, less when coasting, none
/// while the drive is cut) and a short dip in level at each gear change instead of a gap. It falls
/// quiet while the game is paused and picks up again on resume; the sound setting silences it
/// through the global audio pause like every other sound.
/// </summary>
public sealed class EngineSound : Component
{
    public const float IdlePitch = 0.75f, TopPitch = 1.7f;

    /// <summary>Level at a gear change, against 1.</summary>
    public const float ShiftDip = 0.55f;

    private float pitch = IdlePitch, load, dip = 1f;
    private int lastGear = 1;

    public VehicleController? Truck;

    /// <summary>The source the engine plays through, with <see cref="Synth"/> as its generator.</summary>
    public AudioSource? Source;

    /// <summary>The synth voicing the engine (six cylinders).</summary>
    public readonly EngineSynth Synth = new() { Cylinders = 6, Seed = 3 };

    /// <summary>Loudness at idle and at full throttle.</summary>
    public float IdleVolume = 0.55f, FullVolume = 0.9f;

    /// <summary>Speed that reads as top revs when the revs are unknown.</summary>
    public float TopSpeedKmh = 85f;

    protected override void OnFrame()
    {
        if (Truck == null || Source == null) return;
        float dt = Time.UnscaledDeltaTime;
        float target = TargetPitch(Truck);
        // Follow the revs over about a tenth of a second of real time, so gear changes glide.
        float k = 1f - MathF.Exp(-dt * 10f);
        pitch += (target - pitch) * k;

        float idle = Truck.EngineCurve.IdleRpm, top = Truck.EngineCurve.GovernedRpm;
        float rpm = Truck.Rpm > 1f ? Truck.Rpm : idle + (top - idle) * (pitch - IdlePitch) / (TopPitch - IdlePitch);
        Synth.TopRpm = top;
        Synth.Rpm = MathF.Max(idle * 0.9f, rpm);

        // Load: the throttle, none while a shift cuts the drive.
        bool shifting = Truck.Gearbox.Shifting;
        float loadTarget = shifting ? 0f : Math.Clamp(Truck.Throttle, 0f, 1f);
        load += (loadTarget - load) * (1f - MathF.Exp(-dt * 12f));
        Synth.Load = load;

        // A gear change: the level dips and comes back over a quarter second.
        if (Truck.Gear != lastGear)
        {
            if (Truck.Gear > 0 && lastGear > 0) dip = ShiftDip;
            lastGear = Truck.Gear;
        }
        if (shifting) dip = MathF.Min(dip, 0.75f);
        dip += (1f - dip) * (1f - MathF.Exp(-dt * 6f));
        Synth.Level = dip;

        bool paused = Time.TimeScale < 0.01f;
        Source.Volume = paused ? 0f : IdleVolume + (FullVolume - IdleVolume) * load;
    }

    /// <summary>The pitch for the truck's present revs, <see cref="IdlePitch"/> to <see cref="TopPitch"/>.</summary>
    public float TargetPitch(VehicleController truck)
    {
        float idle = truck.EngineCurve.IdleRpm, top = truck.EngineCurve.GovernedRpm;
        float t;
        if (truck.Rpm > 1f && top > idle) t = (truck.Rpm - idle) / (top - idle);
        else t = truck.SpeedKmh / MathF.Max(1f, TopSpeedKmh);
        if (!float.IsFinite(t)) t = 0f;
        return IdlePitch + (TopPitch - IdlePitch) * Math.Clamp(t, 0f, 1f);
    }

    /// <summary>The pitch now, after smoothing.</summary>
    public float CurrentPitch => pitch;
}
