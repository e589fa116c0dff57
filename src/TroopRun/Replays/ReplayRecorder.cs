using System.IO.Hashing;
using System.Reflection;
using TroopRun.Platform.Physics;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Vehicles;
using TroopRun.Progress;

namespace TroopRun.Replays;

/// <summary>
/// Records the level as it is played: the truck's input of every step as it used it, whether its
/// position was held, the placements between steps (resets) and the pose every few steps for the
/// ghost. It listens on the truck's tape; where a replay plays the truck instead, it records nothing.
/// </summary>
public sealed class ReplayRecorder : Component, IStepTape
{
    public VehicleController Truck = null!;

    /// <summary>The run so far (the last run of this scene once the level completed).</summary>
    public Replay Run { get; } = new(8192);

    public bool Recording { get; private set; }

    /// <summary>The completion panel's save button's label: says whether the run was kept.</summary>
    public Platform.Ui.Text? SaveLabel;

    /// <summary>Where the last save went, or null.</summary>
    public string? SavedPath { get; private set; }

    private Action? placed;

    protected override void OnSceneStart()
    {
        if (Truck.Tape != null) return;
        Truck.Tape = this;
        Run.Clear();
        Run.GameVersion = CommandLine.Version;
        Run.Level = Engine.Preferences.GetInt(SavedKeys.CurrentLevel);
        Run.SimulationKey = Fingerprint(Truck);
        Recording = true;
        Truck.Placed += placed ??= OnPlaced;
        ReplayFile.ReserveBuffers(Run.GameVersion);
    }

    public bool Supply(VehicleController vehicle, out VehicleInput input)
    {
        input = default;
        return false;
    }

    public void Used(VehicleController vehicle, in VehicleInput used)
    {
        if (!Recording || vehicle.Body is not { } body) return;
        if (Run.StepCount % Replay.PoseInterval == 0) Run.AddPose(new Pose(body.Position, body.Rotation));
        byte flags = 0;
        if (used.Handbrake) flags |= StepValue.HandbrakeFlag;
        if ((body.AllowedMotion & AllowedMotion.Position) != AllowedMotion.Position) flags |= StepValue.FrozenFlag;
        if (!Run.Add(new StepValue { Throttle = used.Throttle, Brake = used.Brake, Steer = used.Steer, Flags = flags })) Recording = false;
    }

    private void OnPlaced()
    {
        // The level's own placement comes before the first step; resets come between steps.
        if (!Recording || Run.StepCount == 0 || Truck.Body is not { } body) return;
        if (Run.Placements.Count < Replay.MaxPlacements) Run.Placements.Add(new Placement(Run.StepCount, new Pose(body.Position, body.Rotation)));
    }

    /// <summary>Ends the run at the level's completion, <paramref name="completionStep"/> steps in.</summary>
    public void Finish(int completionStep)
    {
        if (!Recording) return;
        Recording = false;
        Run.CompletionStep = Math.Min(completionStep, Run.StepCount);
        if (Truck.Body is { } body) Run.Final = new Pose(body.Position, body.Rotation);
        Run.AddPose(Run.Final);
    }

    /// <summary>Keeps the completed run as a replay file in the replays folder (the completion
    /// panel's button); once per run.</summary>
    public void SaveLastRun()
    {
        if (SavedPath != null || !Run.Completed) return;
        if (ReplayFolder.Of(Engine) is not string folder)
        {
            if (SaveLabel != null) SaveLabel.Value = "NO DATA FOLDER";
            return;
        }
        string path = Path.Combine(folder, ReplayFolder.RunName(Run.Level, DateTime.Now));
        if (ReplayFile.Save(Run, path) is string problem)
        {
            Log.Warning($"Replays: this run could not be saved: {problem}");
            if (SaveLabel != null) SaveLabel.Value = "NOT SAVED";
            return;
        }
        SavedPath = path;
        Log.Info($"Replays: run saved as {path}");
        if (SaveLabel != null) SaveLabel.Value = "SAVED";
    }

    /// <summary>A fingerprint of what shapes the truck's motion besides its input: its tuning.</summary>
    public static uint Fingerprint(VehicleController truck)
    {
        var crc = new Crc32();
        Span<byte> b = stackalloc byte[8];
        foreach (var f in typeof(VehicleSettings).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            switch (f.GetValue(truck.Settings))
            {
                case float v: BitConverter.TryWriteBytes(b, v); crc.Append(b[..4]); break;
                case int v: BitConverter.TryWriteBytes(b, v); crc.Append(b[..4]); break;
                case bool v: b[0] = v ? (byte)1 : (byte)0; crc.Append(b[..1]); break;
            }
        }
        return crc.GetCurrentHashAsUInt32();
    }
}
