using TroopRun.Mission;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Ui;
using TroopRun.Progress;

namespace TroopRun.Frontend.Hud;

/// <summary>
/// The first level, played for the first time, says what to do at each step: drive to the
/// beacon, stop inside the ring, wait while the squad boards, drive on to the camp. Once the last
/// of these has been shown it is remembered (<see cref="SavedKeys.HintsShown"/>), and no level
/// shows them again.
/// </summary>
public sealed class FirstRunHints : Component
{
    public enum Step { Off, ToBeacon, StopInRing, Wait, ToCamp, Done }

    /// <summary>The level that teaches, and the seconds the last hint stays up.</summary>
    public const int TeachingLevel = 1;
    public const float LastHintSeconds = 8f;

    public static readonly string[] Texts =
    [
        "",
        "Follow the arrow to the yellow beacon",
        "Stop inside the ring and hold still",
        "Wait while the squad climbs aboard",
        "Now take the squad to the camp: follow the green beacon",
        "",
    ];

    private float lastHintTime;

    public MissionTargets? Targets;
    public ZoneProgress? Progress;

    /// <summary>The plate that holds the hint, and its text.</summary>
    public GameObject? Plate;
    public Text? Line;

    public Step Current { get; private set; }

    protected override void OnSceneStart()
    {
        var store = Engine.Preferences;
        bool teach = store.GetInt(SavedKeys.CurrentLevel) == TeachingLevel && !store.ReadSwitch(SavedKeys.HintsShown, false, Engine.Log);
        Set(teach ? Step.ToBeacon : Step.Off);
    }

    protected override void OnFrame()
    {
        if (Current is Step.Off or Step.Done || Targets == null || Progress == null) return;
        var stage = Progress.Current;
        var next = !Targets.TowardPickUp ? Step.ToCamp
            : CargoController.DestinationOn ? Step.Wait
            : stage == ZoneProgress.Stage.StopHere ? Step.StopInRing
            : Step.ToBeacon;
        // Steps go forward, except that leaving the ring before the squad is called goes back a step.
        if (next != Current && (next > Current || Current == Step.StopInRing)) Set(next);
        if (Current == Step.ToCamp)
        {
            lastHintTime += Time.DeltaTime;
            if (lastHintTime > LastHintSeconds) Set(Step.Done);
        }
    }

    private void Set(Step step)
    {
        Current = step;
        if (step == Step.ToCamp)
        {
            // The last step is on screen: the lesson has been given.
            lastHintTime = 0f;
            Engine.Preferences.SetInt(SavedKeys.HintsShown, 1);
        }
        if (Line != null) Line.Value = Texts[(int)step];
        bool show = step is not (Step.Off or Step.Done);
        if (Plate != null && Plate.ActiveSelf != show) Plate.SetActive(show);
    }
}
