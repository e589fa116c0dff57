using System.Numerics;
using TroopRun.Mission;
using TroopRun.Platform.Physics;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Vehicles;

namespace TroopRun.Replays;

/// <summary>
/// Drives the truck from a replay: each step gets the recorded value (pedals, steering as used,
/// handbrake), the truck's position is held in exactly the steps it was held in the run, and the
/// recorded placements happen before the same steps. The devices, the autoplay and the resets are
/// not heard meanwhile. At the level's completion it compares the step and the truck's pose with
/// what the file recorded.
/// </summary>
public sealed class ReplayPlayer : Component, IStepTape
{
    public VehicleController Truck = null!;
    public Replay Replay = null!;
    public LevelClock? Clock;

    /// <summary>The steps given so far.</summary>
    public int Index { get; private set; }

    /// <summary>The recorded steps are all given.</summary>
    public bool Exhausted => Index >= Replay.StepCount;

    /// <summary>Set at the completion: whether it came at the recorded step with the recorded pose.</summary>
    public bool? Reproduced { get; private set; }
    public int CompletedStep { get; private set; } = -1;
    public Pose FinalPose { get; private set; }

    private int nextPlacement;
    private Action? completed;

    protected override void OnSceneStart()
    {
        Truck.Tape = this;
        Truck.InputEnabled = false;
        Truck.ResetState();
        if (Clock != null) Clock.Completed += completed ??= OnCompleted;
        TuningMatches = ReplayRecorder.Fingerprint(Truck) == Replay.SimulationKey;
        if (!TuningMatches) Log.Warning("Replays: this replay was recorded with another tuning of the truck; it will not drive the same");
    }

    /// <summary>The truck is tuned as it was when the replay was recorded.</summary>
    public bool TuningMatches { get; private set; } = true;

    public bool Supply(VehicleController vehicle, out VehicleInput input)
    {
        var placements = Replay.Placements;
        while (nextPlacement < placements.Count && placements[nextPlacement].Step <= Index)
        {
            var p = placements[nextPlacement++].Pose;
            vehicle.Place(p.Position, p.Rotation);
        }
        if (Index >= Replay.StepCount)
        {
            input = default;
            return true;
        }
        ref readonly var s = ref Replay.Step(Index++);
        if (vehicle.Body is { } body)
        {
            var motion = s.Frozen ? AllowedMotion.Rotation : AllowedMotion.All;
            if (body.AllowedMotion != motion) body.AllowedMotion = motion;
        }
        input = new VehicleInput(s.Throttle, s.Brake, s.Steer, s.Handbrake);
        return true;
    }

    public void Used(VehicleController vehicle, in VehicleInput used)
    {
    }

    private void OnCompleted()
    {
        CompletedStep = Clock!.Steps;
        FinalPose = Truck.Body is { } b ? new Pose(b.Position, b.Rotation) : default;
        Reproduced = CompletedStep == Replay.CompletionStep && Same(FinalPose, Replay.Final);
    }

    /// <summary>Bit for bit: a reproduced run is the same run, not a close one.</summary>
    public static bool Same(in Pose a, in Pose b) => Same(a.Position, b.Position)
        && BitConverter.SingleToInt32Bits(a.Rotation.X) == BitConverter.SingleToInt32Bits(b.Rotation.X)
        && BitConverter.SingleToInt32Bits(a.Rotation.Y) == BitConverter.SingleToInt32Bits(b.Rotation.Y)
        && BitConverter.SingleToInt32Bits(a.Rotation.Z) == BitConverter.SingleToInt32Bits(b.Rotation.Z)
        && BitConverter.SingleToInt32Bits(a.Rotation.W) == BitConverter.SingleToInt32Bits(b.Rotation.W);

    private static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);
}
