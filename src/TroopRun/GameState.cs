using TroopRun.Boot;
using TroopRun.Frontend;
using TroopRun.Mission;

namespace TroopRun;

/// <summary>
/// The game's process-wide fields, in one place: they keep their values across scene loads and
/// start as a fresh process has them. Tests call <see cref="ResetProcessWide"/> so each starts
/// as a new process would.
/// </summary>
public static class GameState
{
    public static void ResetProcessWide()
    {
        CargoController.DestinationOn = false;
        CargoController.LookTowardDestination = false;
        LevelsHandler.TowardPickUpPoint = false;
        LevelsHandler.LevelHand = false;
        LevelsHandler.OffRoad = false;
        LevelsHandler.green = false;
        LevelsHandler.SnowR = false;
        LevelsHandler.Cliff = false;
        ArmyPickup.Troop1 = false;
        ArmyPickup.Troop2 = false;
        ArmyPickup.Troop3 = false;
        ArmyPickup.Troop4 = false;
        playuiController.ScreenOff = false;
        SoundManager.SoundInstance = null;
        AdsScript.instance = null;
        AdsScript.adScript = null;
        AdsScript.isAd = false;
        Boot.PromotionPanel.ShownThisRun = false;
        Replays.ReplayWatch.Reset();
    }
}
