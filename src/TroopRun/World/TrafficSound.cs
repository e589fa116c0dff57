using System.Numerics;
using TroopRun.Platform.Audio;
using TroopRun.Platform.Scenes;

namespace TroopRun.World;

/// <summary>
/// A traffic vehicle's engine, heard from where it drives: its revs follow its speed over the
/// ground (a gear's worth at a time), the load how hard it speeds up. The source is spatial, so it
/// fades with distance and pans to its side of the listener.
/// </summary>
public sealed class TrafficSound : Component
{
    public AudioSource? Source;
    public readonly EngineSynth Synth = new() { Cylinders = 4, TopRpm = 4500f };

    public float IdleRpm = 850f;

    /// <summary>Revs per metre a second in the gear it runs in.</summary>
    public float RpmPerSpeed = 140f;

    private Vector3 last;
    private float speed;
    private bool started;

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        var p = Transform.Position;
        if (!started) { last = p; started = true; return; }
        if (dt <= 1e-5f) return;
        float now = Vector3.Distance(p, last) / dt;
        last = p;
        float before = speed;
        speed += (now - speed) * (1f - MathF.Exp(-dt * 4f));
        Synth.Rpm = IdleRpm + RpmPerSpeed * speed;
        Synth.Load = Math.Clamp(0.25f + (speed - before) / dt * 0.3f, 0f, 1f);
    }
}
