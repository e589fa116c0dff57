using TroopRun.Platform.Ads;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Ui;

namespace TroopRun.Boot;

/// <summary>
/// Opens the promotion panel by itself once a run: <see cref="DelaySeconds"/> after a menu start,
/// as soon as the main screen shows with nothing else open over it (no dialog, loading screen or
/// advert) and no scene is about to load. It never opens by itself once a level has been played
/// in the run, so a player coming back from a level is not interrupted. <see cref="Open"/> (the
/// menu's "More" control) opens it at any time. The panel's own buttons close it.
/// </summary>
public sealed class PromotionPanel : Component
{
    public GameObject? Panel;

    /// <summary>The screen the panel may open over by itself (the menu's main screen).</summary>
    public GameObject? MainScreen;

    public float DelaySeconds = 5f;

    private bool opened;
    private float due;

    /// <summary>The panel has opened (or may no longer open by itself) in this run.</summary>
    internal static bool ShownThisRun;

    /// <summary>A level has been played: from now on the panel opens only when asked.</summary>
    public static void NotThisRun() => ShownThisRun = true;

    protected override void OnSceneStart()
    {
        Panel?.SetActive(false);
        due = DelaySeconds;
    }

    /// <summary>Shows the panel.</summary>
    public void Open()
    {
        opened = true;
        ShownThisRun = true;
        Panel?.SetActive(true);
    }

    protected override void OnFrame()
    {
        if (opened || ShownThisRun) return;
        if (due > 0f)
        {
            due -= Time.DeltaTime;
            if (due > 0f) return;
        }
        if (CanOpenNow()) Open();
    }

    private bool CanOpenNow()
    {
        if (Engine.Scenes.Requested != null) return false;
        if (MainScreen != null && !MainScreen.ActiveInHierarchy) return false;
        if (MobileAds.Of(Engine).Showing != null || VideoAdService.Of(Engine).IsShowing) return false;
        return !UiSystem.Of(Engine).AnyModalOpen;
    }
}
