using System.Numerics;
using TroopRun.Platform.Timing;

namespace TroopRun.Replays;

/// <summary>What the truck was asked in one physics step: pedals, steering as used (after the
/// keys' smoothing) and two switches. The same value from any source drives the truck the same.</summary>
public struct StepValue : IEquatable<StepValue>
{
    public const byte HandbrakeFlag = 1, FrozenFlag = 2;

    public float Throttle;
    public float Brake;
    public float Steer;

    /// <summary><see cref="HandbrakeFlag"/>; <see cref="FrozenFlag"/>: the truck's position was held
    /// (the squad boarding or getting off) in this step.</summary>
    public byte Flags;

    public readonly bool Handbrake => (Flags & HandbrakeFlag) != 0;
    public readonly bool Frozen => (Flags & FrozenFlag) != 0;

    // Compared bit for bit: a replay must give back exactly what was used.
    public readonly bool Equals(StepValue o) =>
        BitConverter.SingleToInt32Bits(Throttle) == BitConverter.SingleToInt32Bits(o.Throttle)
        && BitConverter.SingleToInt32Bits(Brake) == BitConverter.SingleToInt32Bits(o.Brake)
        && BitConverter.SingleToInt32Bits(Steer) == BitConverter.SingleToInt32Bits(o.Steer)
        && Flags == o.Flags;

    public override readonly bool Equals(object? obj) => obj is StepValue o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(Throttle, Brake, Steer, Flags);
}

/// <summary>The truck's pose: where its body stands and how it is turned.</summary>
public readonly record struct Pose(Vector3 Position, Quaternion Rotation);

/// <summary>The truck was put somewhere (a reset) before the step with this index.</summary>
public readonly record struct Placement(int Step, Pose Pose);

/// <summary>
/// One run of a level as inputs: the value of every physics step from the first of the level to its
/// completion, the placements (resets) between steps, and what the run came to (the completion step
/// and the truck's pose there) to check a replay against. It also keeps the truck's pose every
/// <see cref="PoseInterval"/> steps for the ghost, which is drawn from them and never simulated.
/// Buffers are made large up front and grown rarely, so recording allocates nothing per step.
/// </summary>
public sealed class Replay
{
    /// <summary>Steps between two kept poses (0.1 s).</summary>
    public const int PoseInterval = 5;

    /// <summary>The longest run kept: an hour of steps.</summary>
    public const int MaxSteps = 3600 * 50;

    public const int MaxPlacements = 10_000;

    private StepValue[] steps;
    private Pose[] poses;

    public Replay(int capacity = 8192)
    {
        steps = new StepValue[Math.Max(16, capacity)];
        poses = new Pose[steps.Length / PoseInterval + 2];
    }

    public string GameVersion { get; set; } = "";
    public int Level { get; set; }
    public float PhysicsStep { get; set; } = GameTime.PhysicsStep;

    /// <summary>A fingerprint of the truck's tuning: a replay drives the truck it was made with.</summary>
    public uint SimulationKey { get; set; }

    /// <summary>Steps from the level's first to its completion (the step whose report completed
    /// it), or -1 when the run did not complete.</summary>
    public int CompletionStep { get; set; } = -1;

    /// <summary>The truck's pose at the completion.</summary>
    public Pose Final { get; set; }

    public int StepCount { get; private set; }
    public int PoseCount { get; private set; }
    public List<Placement> Placements { get; } = new(16);

    public bool Completed => CompletionStep >= 0;

    /// <summary>The level time: completion step times the physics step, seconds.</summary>
    public double CompletionSeconds => CompletionStep * (double)PhysicsStep;

    public ReadOnlySpan<StepValue> Steps => steps.AsSpan(0, StepCount);
    public ReadOnlySpan<Pose> Poses => poses.AsSpan(0, PoseCount);

    public ref readonly StepValue Step(int index) => ref steps[index];

    /// <summary>False once <see cref="MaxSteps"/> are kept (the rest of a very long run is not).</summary>
    public bool Add(in StepValue value)
    {
        if (StepCount >= MaxSteps) return false;
        if (StepCount == steps.Length) Array.Resize(ref steps, Math.Min(MaxSteps, steps.Length * 2));
        steps[StepCount++] = value;
        return true;
    }

    internal void SetLastPose(in Pose pose)
    {
        if (PoseCount > 0) poses[PoseCount - 1] = pose;
    }

    public void AddPose(in Pose pose)
    {
        if (PoseCount == poses.Length) Array.Resize(ref poses, poses.Length * 2);
        poses[PoseCount++] = pose;
    }

    /// <summary>The ghost's pose <paramref name="step"/> steps into the run, between the two kept
    /// poses around it (position linearly, rotation by slerp); the last pose past the end.</summary>
    public Pose PoseAt(double step)
    {
        if (PoseCount == 0) return Final;
        double at = Math.Max(0.0, step / PoseInterval);
        int i = (int)at;
        if (i >= PoseCount - 1) return poses[PoseCount - 1];
        float t = (float)(at - i);
        var a = poses[i];
        var b = poses[i + 1];
        return new Pose(Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t));
    }

    /// <summary>The first kept step at or after which the truck stood within <paramref name="radius"/>
    /// of <paramref name="point"/> (horizontally), searched from <paramref name="fromStep"/>; -1 if never.</summary>
    public int FirstStepNear(Vector3 point, float radius, int fromStep = 0)
    {
        float r2 = radius * radius;
        for (int i = Math.Max(0, fromStep / PoseInterval); i < PoseCount; i++)
        {
            var d = poses[i].Position - point;
            if (d.X * d.X + d.Z * d.Z <= r2) return i * PoseInterval;
        }
        return -1;
    }

    internal void Clear()
    {
        StepCount = 0;
        PoseCount = 0;
        Placements.Clear();
        CompletionStep = -1;
    }
}
