namespace TroopRun.Platform.Timing;

/// <summary>
/// The engine's clock, advanced by the frame loop. Frame time is real time since the last frame,
/// clamped to <see cref="MaxFrameTime"/>, times <see cref="TimeScale"/>; physics runs in steps of
/// <see cref="PhysicsStep"/> seconds of scaled time.
/// </summary>
public sealed class GameTime
{
    public const float MaxFrameTime = 1f / 3f;
    public const float PhysicsStep = 0.02f;
    public const int MaxStepsPerFrame = 8;

    private float timeScale = 1f;

    /// <summary>Scaled seconds of the current frame (inside a physics step: the step).</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Real seconds of the current frame, clamped.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled seconds since the engine started, at the start of this frame's updates.</summary>
    public double Time { get; internal set; }

    public double UnscaledTime { get; internal set; }

    /// <summary>Scaled seconds of one physics step, as reports see it.</summary>
    public float FixedDeltaTime => PhysicsStep;

    /// <summary>True while physics steps and their reports run.</summary>
    public bool InPhysicsStep { get; internal set; }

    /// <summary>Frames since the engine started.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Physics steps since the engine started.</summary>
    public long StepCount { get; internal set; }

    /// <summary>Fraction of a physics step left in the accumulator: how far what is drawn lies
    /// between the last two physics states.</summary>
    public float Interpolation { get; internal set; }

    /// <summary>Process-wide game speed: 1 while playing, 1e-7 while paused. It carries over loads.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value >= 0f ? value : 1f;
    }
}
