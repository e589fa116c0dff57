using TroopRun.Platform.Scenes;

namespace TroopRun.Frontend.Menu;

/// <summary>
/// Keeps a screen's content out of sight while another screen covers it: the level-select screen
/// is see-through (the 3D view shows behind it), so a main screen that is active under it (the quit
/// dialog's "No" shows the main panel whatever screen was showing) must not show through. The
/// screen object itself keeps the state the menu's operations give it; only its content child is
/// hidden, before the frame is drawn. Keep this on an object that stays active.
/// </summary>
public sealed class CoveredScreen : Component
{
    /// <summary>The one child that holds everything the covered screen draws.</summary>
    public GameObject? Content;

    /// <summary>The screen that covers it when active.</summary>
    public GameObject? Cover;

    protected override void OnSceneStart() => Apply();

    protected override void OnLateFrame() => Apply();

    private void Apply()
    {
        if (Content == null || Cover == null) return;
        bool show = !Cover.ActiveInHierarchy;
        if (Content.ActiveSelf != show) Content.SetActive(show);
    }
}
