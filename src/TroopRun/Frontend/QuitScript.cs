using TroopRun.Platform.Scenes;
using TroopRun.Platform.Ui;

namespace TroopRun.Frontend;

/// <summary>
/// The menu's quit dialog: the quit button or the back key opens it, its no button closes it and
/// shows the main panel, its yes button ends the application. The back key shows the dialog over
/// whatever the menu shows and leaves the main panel as it is; while an advert plays, the advert
/// takes the back key instead.
/// </summary>
public sealed class QuitScript : Component
{
    /// <summary>The quit dialog.</summary>
    public GameObject? quit;

    /// <summary>The menu's main panel.</summary>
    public GameObject? Main;

    protected override void OnSceneStart() => quit!.SetActive(false);

    protected override void OnFrame()
    {
        // The back key: Escape or the gamepad's B, unless an advert on screen took it.
        if (UiSystem.Of(Engine).BackPressed) quit!.SetActive(true);
    }

    public void QuitClick()
    {
        quit!.SetActive(true);
        Main!.SetActive(false);
    }

    public void NoClick()
    {
        quit!.SetActive(false);
        Main!.SetActive(true);
    }

    public void YesClick() => Engine.Quit();
}
