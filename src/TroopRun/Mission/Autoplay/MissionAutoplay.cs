using System.Numerics;
using TroopRun.Platform.Scenes;

namespace TroopRun.Mission.Autoplay;

/// <summary>
/// Plays the level with the controls a player has: drives along the roads to the pickup zone,
/// stops there while the squad is called and boards, drives to the destination and waits in its
/// volume until the level completes. Routes come from the landscape's road network.
/// </summary>
public sealed class MissionAutoplay : Component
{
    public enum Phase { Starting, ToPickup, Boarding, ToDestination, Delivering, Completed, Failed }

    public PathDriver Driver = null!;
    public Transform Truck = null!;
    public Transform PickupZone = null!;
    public Transform DestinationZone = null!;
    public GameObject LevelComplete = null!;
    public GameObject LevelFailed = null!;

    /// <summary>The road route from a place, facing a yaw in degrees, to another.</summary>
    public Func<Vector3, float, Vector3, IReadOnlyList<Vector3>> Route = (a, _, b) => new[] { a, b };

    private float Heading
    {
        get
        {
            var f = Truck.Forward;
            return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        }
    }

    public Phase Current { get; private set; } = Phase.Starting;

    /// <summary>Scaled seconds from the level's start to the squad boarding, and to completion.</summary>
    public float? SecondsToPickup { get; private set; }
    public float? SecondsToComplete { get; private set; }

    private float clock;
    private float waited;

    protected override void OnFrame()
    {
        clock += Time.DeltaTime;
        switch (Current)
        {
            case Phase.Starting:
                // The level's row placed the truck and the zones at scene start; wait for the truck to settle.
                waited += Time.DeltaTime;
                if (waited < 0.6f) return;
                Driver.Reset(Route(Truck.Position, Heading, PickupZone.Position), PickupZone.Position);
                Current = Phase.ToPickup;
                break;
            case Phase.ToPickup:
                if (CargoController.DestinationOn) Current = Phase.Boarding;
                break;
            case Phase.Boarding:
                if (!LevelsHandler.TowardPickUpPoint)
                {
                    SecondsToPickup = clock;
                    Driver.Reset(Route(Truck.Position, Heading, DestinationZone.Position), DestinationZone.Position);
                    Current = Phase.ToDestination;
                }
                break;
            case Phase.ToDestination:
                if (Driver.Arrived) Current = Phase.Delivering;
                break;
        }
        // The level completes once the truck has stood in the destination long enough, whether
        // or not the driver has come to a full stop there.
        if (Current is Phase.ToDestination or Phase.Delivering && LevelComplete.ActiveSelf)
        {
            SecondsToComplete = clock;
            Driver.Stop(giveBackInput: false);
            Current = Phase.Completed;
        }
        if (Current is not (Phase.Completed or Phase.Failed) && LevelFailed.ActiveSelf)
        {
            Driver.Stop(giveBackInput: false);
            Current = Phase.Failed;
        }
    }
}
