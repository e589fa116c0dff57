using TroopRun.Platform.Audio;
using TroopRun.Platform.Scenes;

namespace TroopRun.World;

/// <summary>
/// The barrier's machinery: a motor's whine while its pole swings, and a clunk when the pole comes
/// to its stop. Both are heard from the barrier's place.
/// </summary>
public sealed class BarrierSound : Component
{
    /// <summary>The pole whose turning is listened to.</summary>
    public Transform? Pole;

    /// <summary>A looping spatial source with <see cref="Motor"/> as its generator, and a one-shot.</summary>
    public AudioSource? MotorSource, Clunk;

    public readonly NoiseSynth Motor = new() { LowPassHz = 1400f, HighPassHz = 300f, ToneHz = 190f, Seed = 31, BeatHz = 11f, BeatDepth = 0.2f };

    private float lastAngle = float.NaN;
    private float moving;

    protected override void OnFrame()
    {
        if (Pole == null) return;
        float angle = Pole.LocalEulerAngles.Z;
        float dt = Time.DeltaTime;
        bool turning = float.IsFinite(lastAngle) && MathF.Abs(Delta(angle, lastAngle)) > 0.01f && dt > 0f;
        lastAngle = angle;
        if (turning) moving = 0.15f;
        else if (moving > 0f)
        {
            moving -= dt;
            if (moving <= 0f) Clunk?.Play();
        }
        bool on = moving > 0f;
        Motor.Gain = on ? 0.25f : 0f;
        Motor.ToneGain = on ? 0.12f : 0f;
    }

    private static float Delta(float a, float b)
    {
        float d = (a - b) % 360f;
        return d > 180f ? d - 360f : d < -180f ? d + 360f : d;
    }
}
