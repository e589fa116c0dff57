using TroopRun.Platform.Ads;
using TroopRun.Platform.Scenes;

namespace TroopRun.Boot;

/// <summary>
/// Opens the promotion panel once per menu start, <see cref="DelaySeconds"/> after the start, unless
/// it was opened already, a scene is about to load or an advert is on screen; <see cref="Open"/>
/// (the menu's "More" control) opens it at any time. The panel's own buttons close it.
/// </summary>
public sealed class PromotionPanel : Component
{
    public GameObject? Panel;
    public float DelaySeconds = 5f;

    private bool opened;

    /// <summary>The panel opens by itself on the first menu start of a run only: a player who
    /// comes back to the menu between levels is not interrupted again.</summary>
    internal static bool ShownThisRun;

    protected override void OnSceneStart()
    {
        Panel?.SetActive(false);
        Invoke(OpenOnce, DelaySeconds);
    }

    /// <summary>Shows the panel.</summary>
    public void Open()
    {
        opened = true;
        ShownThisRun = true;
        Panel?.SetActive(true);
    }

    private void OpenOnce()
    {
        if (opened || ShownThisRun || Engine.Scenes.Requested != null) return;
        if (MobileAds.Of(Engine).Showing != null || VideoAdService.Of(Engine).IsShowing) return;
        Open();
    }
}
