using TroopRun.Platform.Scenes;
using TroopRun.Platform.Vehicles;

namespace TroopRun.World;

/// <summary>Lights the truck's reversing lamps while reverse is engaged.</summary>
public sealed class ReversingLamps : Component
{
    public VehicleController? Truck;
    public GameObject? Lamps;

    protected override void OnFrame()
    {
        bool on = Truck is { Reversing: true };
        if (Lamps != null && Lamps.ActiveSelf != on) Lamps.SetActive(on);
    }
}
