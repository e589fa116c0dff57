using TroopRun.Platform.Physics;
using TroopRun.Platform.Scenes;

namespace TroopRun.Mission;

/// <summary>
/// A failure zone: once the truck has spent more than one second in it (stays add up), the
/// failure panel shows and the in-level controls hide.
/// </summary>
public sealed class LevelFailedScript : Component
{
    private float Timer;
    public GameObject LevelFailed = null!;
    public GameObject PlayUi = null!;

    public float TruckSeconds => Timer;

    protected override void OnSceneStart() => LevelFailed.SetActive(false);

    protected override void OnOverlap(Collider other)
    {
        if (!other.GameObject.CompareTag(Tags.ArmyTruck)) return;
        Timer += Time.DeltaTime;
        if (Timer > 1f)
        {
            LevelFailed.SetActive(true);
            PlayUi.SetActive(false);
        }
    }
}
