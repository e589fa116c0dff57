namespace TroopRun.Platform.Vehicles;

/// <summary>
/// Stands between a vehicle and its drivers once per vehicle step: a recorder is told what each
/// step used, and a player of recorded steps gives the step its input instead of the devices (and
/// may first place the vehicle, as the recorded run did at that step).
/// </summary>
public interface IStepTape
{
    /// <summary>Before the step reads its input. True: <paramref name="input"/> is used as it
    /// stands (steering included, no smoothing), and the devices and the autoplay are not read.</summary>
    bool Supply(VehicleController vehicle, out VehicleInput input);

    /// <summary>After the step read its input: the pedals, steering and handbrake it uses.</summary>
    void Used(VehicleController vehicle, in VehicleInput used);
}
