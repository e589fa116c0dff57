using System.Numerics;
using TroopRun.Platform.Audio;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Vehicles;

namespace TroopRun.Frontend.Hud;

/// <summary>What the tyres roll on: each has its own sound.</summary>
public enum TyreSurface { Asphalt, Dirt, Snow }

/// <summary>
/// Everything the truck makes besides its engine, read from the vehicle every frame: the tyres'
/// roll by speed and surface (a smooth hum on asphalt, gravel's grit on dirt, a soft crunch on
/// snow), the skid of sliding tyres, the air brakes' hiss when the brake or handbrake lets go, a
/// knock when a wheel's spring is hit hard, the wind by speed and a splash where the wheels meet
/// water. The continuous ones are generators on looping sources; the rest are one-shots. All fall
/// silent while the game is paused.
/// </summary>
public sealed class TruckSounds : Component
{
    public VehicleController? Truck;

    /// <summary>The ground under a point (the truck's position); null: asphalt.</summary>
    public Func<Vector3, TyreSurface>? Surface;

    /// <summary>Whether a wheel's contact point is in water; null: no water.</summary>
    public Func<Vector3, bool>? InWater;

    /// <summary>Looping sources with <see cref="TyreSynth"/>, <see cref="SkidSynth"/> and
    /// <see cref="WindSynth"/> as their generators, and one-shots for the rest.</summary>
    public AudioSource? Tyres, Skid, Wind, Hiss, Knock, Splash;

    public readonly NoiseSynth TyreSynth = new() { Seed = 11 };
    public readonly NoiseSynth SkidSynth = new() { Seed = 12 };
    public readonly NoiseSynth WindSynth = new() { Seed = 13 };

    /// <summary>Seconds the brake must be held for its release to hiss.</summary>
    public float HissAfter = 0.6f;

    /// <summary>Metres per second a spring must close at to knock.</summary>
    public float KnockSpeed = 1.6f;

    private float brakeHeld, surfaceTimer, lastKnock = -1f, lastSplash = -1f;
    private bool handbrakeWas;
    private TyreSurface surface;
    private float[] lastCompression = [];
    private bool[] wasWet = [];

    protected override void OnFrame()
    {
        var truck = Truck;
        if (truck == null) return;
        bool paused = Time.TimeScale < 0.01f;
        float dt = Time.UnscaledDeltaTime;
        float speed = MathF.Abs(truck.GroundSpeed);
        var wheels = truck.Wheels;
        if (lastCompression.Length != wheels.Count)
        {
            lastCompression = new float[wheels.Count];
            wasWet = new bool[wheels.Count];
        }

        surfaceTimer -= dt;
        if (surfaceTimer <= 0f)
        {
            surfaceTimer = 0.25f;
            surface = Surface?.Invoke(truck.Transform.Position) ?? TyreSurface.Asphalt;
        }

        // How much of the truck's weight is sliding: each tyre's slip weighed by its load, so a wheel
        // that spins light over a crest (no grip to lose, no sound to make) does not squeal.
        int grounded = 0;
        float slipLoad = 0f, load = 0f;
        for (int i = 0; i < wheels.Count; i++)
        {
            if (!wheels[i].Grounded) continue;
            grounded++;
            slipLoad += wheels[i].Slip * wheels[i].Load;
            load += wheels[i].Load;
        }
        float slip = load > 0f ? slipLoad / load : 0f;
        float contact = wheels.Count > 0 ? grounded / (float)wheels.Count : 0f;

        // Rolling: louder and brighter with speed, shaped by the ground.
        float roll = Math.Clamp(speed / 20f, 0f, 1.2f) * contact;
        switch (surface)
        {
            case TyreSurface.Dirt:
                TyreSynth.LowPassHz = 900f + 1800f * roll; TyreSynth.HighPassHz = 120f;
                TyreSynth.GritPerSecond = 40f + 600f * roll; TyreSynth.GritGain = 0.9f;
                TyreSynth.Gain = 0.5f * MathF.Sqrt(roll);
                break;
            case TyreSurface.Snow:
                TyreSynth.LowPassHz = 1800f + 2500f * roll; TyreSynth.HighPassHz = 400f;
                TyreSynth.GritPerSecond = 200f * roll; TyreSynth.GritGain = 0.35f;
                TyreSynth.Gain = 0.32f * MathF.Sqrt(roll);
                break;
            default:
                TyreSynth.LowPassHz = 350f + 900f * roll; TyreSynth.HighPassHz = 60f;
                TyreSynth.GritPerSecond = 0f;
                TyreSynth.Gain = 0.45f * MathF.Sqrt(roll);
                break;
        }
        // The tread's hum: a low tone at the tread blocks' rate.
        TyreSynth.ToneHz = 20f + speed * 4f;
        TyreSynth.ToneGain = surface == TyreSurface.Asphalt ? 0.05f * roll : 0f;

        // Skid: sliding tyres scrub; on asphalt they squeal too.
        float skid = Math.Clamp((slip - 0.25f) / 0.5f, 0f, 1f) * Math.Clamp(speed / 3f, 0f, 1f) * contact;
        SkidSynth.Gain = 0.5f * skid;
        SkidSynth.LowPassHz = surface == TyreSurface.Asphalt ? 2600f : 1500f;
        SkidSynth.HighPassHz = surface == TyreSurface.Asphalt ? 600f : 200f;
        SkidSynth.GritPerSecond = surface == TyreSurface.Dirt ? 900f * skid : 0f;
        SkidSynth.ToneHz = 820f + 160f * skid;
        SkidSynth.ToneGain = surface == TyreSurface.Asphalt ? 0.12f * skid : 0f;
        SkidSynth.BeatHz = 7f; SkidSynth.BeatDepth = 0.3f;

        // Wind: grows with the square of the speed, in slow gusts.
        float wind = Math.Clamp(speed / 25f, 0f, 1.2f);
        WindSynth.Gain = 0.35f * wind * wind;
        WindSynth.LowPassHz = 300f + 1200f * wind;
        WindSynth.HighPassHz = 80f;
        WindSynth.BeatHz = 0.3f + 0.2f * wind; WindSynth.BeatDepth = 0.35f; WindSynth.BeatSharpness = 1.5f;

        float mute = paused ? 0f : 1f;
        if (Tyres != null) Tyres.Volume = mute;
        if (Skid != null) Skid.Volume = mute;
        if (Wind != null) Wind.Volume = mute;
        if (paused) return;

        // Air brakes: a hiss when a held brake or the handbrake lets go.
        bool braking = truck.Brake > 0.1f && truck.Gear != Gearbox.Reverse;
        if (braking) brakeHeld += dt;
        else
        {
            if (brakeHeld >= HissAfter) PlayShot(Hiss, 1f, 0.6f);
            brakeHeld = 0f;
        }
        if (truck.Handbrake && !handbrakeWas) PlayShot(Hiss, 1.25f, 0.45f);
        handbrakeWas = truck.Handbrake;

        // Knocks and splashes, from each wheel.
        float now = (float)Time.UnscaledTime;
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            float closing = dt > 0f ? (w.Compression - lastCompression[i]) / dt : 0f;
            lastCompression[i] = w.Compression;
            if (w.Grounded && speed > 1f && closing > KnockSpeed && now - lastKnock > 0.15f)
            {
                lastKnock = now;
                PlayShot(Knock, 0.9f + 0.05f * (i % 4), Math.Clamp(closing / (KnockSpeed * 3f), 0.3f, 1f));
            }
            bool wet = w.Grounded && InWater != null && InWater(w.ContactPoint);
            if (wet && !wasWet[i] && speed > 1.5f && now - lastSplash > 0.4f)
            {
                lastSplash = now;
                PlayShot(Splash, 0.9f + 0.1f * (i % 3), Math.Clamp(speed / 12f, 0.3f, 1f));
            }
            wasWet[i] = wet;
        }
    }

    private static void PlayShot(AudioSource? s, float pitch, float volume)
    {
        if (s == null) return;
        s.Pitch = pitch;
        s.Volume = volume;
        s.Play();
    }
}
