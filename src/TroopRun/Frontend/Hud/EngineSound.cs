using TroopRun.Platform.Audio;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Vehicles;

namespace TroopRun.Frontend.Hud;

/// <summary>
/// The truck's engine note: a looping hum whose pitch follows the revs (the speed when the
/// gearbox reports none) and whose volume rises with the throttle. It falls quiet while the game
/// is paused and picks up again on resume; the sound setting silences it through the global
/// audio pause like every other sound.
/// </summary>
public sealed class EngineSound : Component
{
    public const float IdlePitch = 0.75f, TopPitch = 1.7f;

    private float pitch = IdlePitch;

    public VehicleController? Truck;

    /// <summary>A looping source playing the engine hum.</summary>
    public AudioSource? Source;

    /// <summary>Loudness at idle and at full throttle.</summary>
    public float IdleVolume = 0.3f, FullVolume = 0.6f;

    /// <summary>Speed that reads as top revs when the revs are unknown.</summary>
    public float TopSpeedKmh = 85f;

    protected override void OnFrame()
    {
        if (Truck == null || Source == null) return;
        float target = TargetPitch(Truck);
        // Follow the revs over about a tenth of a second of real time, so gear changes glide.
        float k = 1f - MathF.Exp(-Time.UnscaledDeltaTime * 10f);
        pitch += (target - pitch) * k;
        Source.Pitch = pitch;
        bool paused = Time.TimeScale < 0.01f;
        Source.Volume = paused ? 0f : IdleVolume + (FullVolume - IdleVolume) * Math.Clamp(Truck.Throttle, 0f, 1f);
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
