using System.Numerics;
using TroopRun.Mission;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Ui;

namespace TroopRun.Frontend.Hud;

/// <summary>
/// Says what the truck is waiting for while it stands in a mission zone: a ring that fills and a
/// line of text, read from the mission's own counters (nothing here counts for itself). In the
/// pickup zone "Stop here" fills with the pickup reports up to the one that calls the squad; then
/// "Squad boarding" fills as they walk to the tailgate; at the camp "Unloading" fills with the
/// destination's seconds toward completion and shows the seconds left.
/// </summary>
public sealed class ZoneProgress : Component
{
    public enum Stage { None, StopHere, Boarding, Unloading }

    /// <summary>Scaled seconds a zone's count may stand still before the truck counts as out of it
    /// (a frame may see no physics step).</summary>
    public const float Hold = 0.2f;

    private static readonly string[] secondsLeft;

    // The seconds' texts are made when the first ring is (a static constructor runs before the
    // first instance), not in the middle of the frame in which the first unloading starts.
    static ZoneProgress() => secondsLeft = MakeSeconds();

    private float lastPickup = -1f, lastDestination = -1f;
    private float inPickup, inDestination;
    private float walkStart;
    private Stage shown = (Stage)(-1);
    private int shownSeconds = -1;

    public CargoController? Cargo;
    public LevelsHandler? Levels;
    public MissionTargets? Targets;

    /// <summary>The squad on foot and the point at the tailgate they walk to.</summary>
    public Transform? Walkers;
    public Transform? BoardingPoint;

    /// <summary>The group shown while there is something to wait for.</summary>
    public GameObject? Plate;
    public Image? Ring;
    public Text? Line;
    public Text? Seconds;

    public Stage Current { get; private set; }

    /// <summary>How full the ring is, 0 to 1.</summary>
    public float Value { get; private set; }

    protected override void OnCreate()
    {
        if (Ring != null) Ring.Sprite = Sprite.Icon("zone progress", Paint);
        Show();
    }

    protected override void OnFrame()
    {
        Current = Stage.None;
        if (Cargo != null && Levels != null && Targets != null) Read(Cargo, Levels, Targets);
        Show();
    }

    private void Read(CargoController cargo, LevelsHandler levels, MissionTargets targets)
    {
        float dt = Time.DeltaTime;
        float pickup = cargo.PickupCount, seconds = levels.DestinationTimer;
        inPickup = pickup != lastPickup && lastPickup >= 0f ? Hold : MathF.Max(0f, inPickup - dt);
        inDestination = seconds != lastDestination && lastDestination >= 0f ? Hold : MathF.Max(0f, inDestination - dt);
        lastPickup = pickup;
        lastDestination = seconds;

        bool completed = levels.RewardPaid && !levels.CompletionArmed;
        if (completed) return;
        bool called = CargoController.DestinationOn;
        if (targets.TowardPickUp)
        {
            if (called)
            {
                Current = Stage.Boarding;
                float left = Walkers != null && BoardingPoint != null ? Vector3.Distance(Walkers.Position, BoardingPoint.Position) : 0f;
                if (walkStart <= 0f) walkStart = MathF.Max(left, 0.01f);
                Value = Math.Clamp(1f - left / walkStart, 0f, 1f);
            }
            else if (inPickup > 0f)
            {
                Current = Stage.StopHere;
                Value = Math.Clamp(pickup / (CargoController.PickupReports + 1), 0f, 1f);
            }
        }
        else if (called && inDestination > 0f)
        {
            Current = Stage.Unloading;
            Value = Math.Clamp(seconds / LevelsHandler.CompletionSeconds, 0f, 1f);
        }
    }

    /// <summary>Whole seconds left to the completion, as the ring's centre shows them.</summary>
    public int SecondsLeft => Levels == null ? 0 : Math.Clamp((int)MathF.Ceiling(LevelsHandler.CompletionSeconds - Levels.DestinationTimer), 0, secondsLeft.Length - 1);

    private void Show()
    {
        if (Plate != null && Plate.ActiveSelf != (Current != Stage.None)) Plate.SetActive(Current != Stage.None);
        if (Current != shown && Line != null)
            Line.Value = Current switch
            {
                Stage.StopHere => "Stop here",
                Stage.Boarding => "Squad boarding",
                Stage.Unloading => "Unloading",
                _ => "",
            };
        shown = Current;
        int s = Current == Stage.Unloading ? SecondsLeft : -1;
        if (s != shownSeconds && Seconds != null) Seconds.Value = s < 0 ? "" : secondsLeft[s];
        shownSeconds = s;
    }

    private static string[] MakeSeconds()
    {
        var list = new string[(int)LevelsHandler.CompletionSeconds + 2];
        for (int i = 0; i < list.Length; i++) list[i] = HudNumbers.Of(i) + " s";
        return list;
    }

    private void Paint(IconPainter p)
    {
        p.Circle(0.5f, 0.5f, 0.48f, UiColor.Hex("#1E2416D0"));
        p.Ring(0.5f, 0.5f, 0.36f, 0.46f, 0f, 360f, UiColor.Hex("#0A0D06"));
        var colour = Current == Stage.Unloading ? UiPalette.Success : UiPalette.AccentLight;
        if (Value > 0f) p.Ring(0.5f, 0.5f, 0.37f, 0.45f, -90f, -90f + 360f * Value, colour);
    }
}
