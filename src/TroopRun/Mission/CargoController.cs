using TroopRun.Platform.Mathematics;
using TroopRun.Platform.Physics;
using TroopRun.Platform.Scenes;
using TroopRun.Progress;

namespace TroopRun.Mission;

/// <summary>
/// The truck's side of the mission. In the pickup zone it calls the squad after 45 reports,
/// holds the truck while they walk to the tailgate and shows them through the squad camera; once
/// they board it seats them and gives the view back. In the destination zone it puts them at the
/// level's drop point and, after 250 reports, lets them off. The water triggers show and hide
/// the water.
/// </summary>
public sealed class CargoController : Component
{
    /// <summary>Pickup reports before the squad is called.</summary>
    public const int PickupReports = 45;

    /// <summary>Destination reports before the squad gets off.</summary>
    public const int DestinationReports = 250;

    public RigidBody rb = null!;
    public GameObject Stop = null!;
    public GameObject Troop1 = null!;
    public GameObject MTroop4 = null!;
    private float Timer;
    private float TimerD;
    public GameObject Cameraa = null!;
    public GameObject RccCam = null!;
    public Transform Target = null!;
    public Transform DestinationTarget = null!;
    public float Speed4 = 3f;
    public float Speed = 1f;
    private bool TowardDestination;
    private bool RB;
    public GameObject ArmyPickUp = null!;
    public GameObject Water = null!;

    public static bool DestinationOn;
    public static bool LookTowardDestination;

    public float PickupCount => Timer;
    public float DestinationCount => TimerD;
    public bool DropPointPending => TowardDestination;

    protected override void OnSceneStart()
    {
        Troop1.SetActive(false);
        MTroop4.SetActive(false);
        Cameraa.SetActive(false);
        TowardDestination = true;
        ArmyPickUp.SetActive(true);
        DestinationOn = false;
    }

    protected override void OnOverlap(Collider other)
    {
        var go = other.GameObject;
        if (go.CompareTag(Tags.Stop)) PickupStep();
        else if (go.CompareTag(Tags.Destination) && DestinationOn) DestinationStep();
    }

    private void PickupStep()
    {
        Timer += 1f;
        if (!(Timer > PickupReports)) return;
        DestinationOn = true;
        RB = true;
        MTroop4.SetActive(true);
        MTroop4.Transform.LookAt(Target.Position);
        MTroop4.Transform.Position = Vec.MoveTowards(MTroop4.Transform.Position, Target.Position, Speed * Time.DeltaTime);
        Cameraa.SetActive(true);
        RccCam.SetActive(false);
    }

    private void DestinationStep()
    {
        ArmyPickUp.SetActive(false);
        TimerD += 1f;
        if (TowardDestination)
        {
            var drop = LevelTable.DropPoint(Engine.Preferences.GetInt(SavedKeys.CurrentLevel));
            if (drop is { } point)
            {
                MTroop4.Transform.Position = point;
                TowardDestination = false;
            }
        }
        if (!(TimerD > DestinationReports)) return;
        Troop1.SetActive(false);
        RB = true;
        MTroop4.SetActive(true);
        MTroop4.Transform.LookAt(DestinationTarget.Position);
        MTroop4.Transform.Position = Vec.MoveTowards(MTroop4.Transform.Position, DestinationTarget.Position, Speed * Time.DeltaTime);
        Cameraa.SetActive(true);
    }

    protected override void OnFrame() => Settle();

    // The same before each physics step: a step after the squad was called or has boarded sees the
    // truck held or let go, and the zone and the squad's box gone, whatever the frame rate, so the
    // same inputs drive the same run at any frame time.
    protected override void OnPhysicsStep() => Settle();

    private void Settle()
    {
        if (RB)
        {
            rb.AllowedMotion = AllowedMotion.Rotation;
            RB = false;
        }
        if (!ArmyPickup.Troop4) return;
        LookTowardDestination = true;
        LevelsHandler.TowardPickUpPoint = false;
        MTroop4.SetActive(false);
        Troop1.SetActive(true);
        Cameraa.SetActive(false);
        rb.AllowedMotion = AllowedMotion.All;
        Stop.SetActive(false);
        RccCam.SetActive(true);
        ArmyPickup.Troop4 = false;
    }

    protected override void OnOverlapEnter(Collider other)
    {
        var go = other.GameObject;
        if (go.CompareTag(Tags.WaterOn)) Water.SetActive(true);
        else if (go.CompareTag(Tags.WaterOff)) Water.SetActive(false);
    }
}
