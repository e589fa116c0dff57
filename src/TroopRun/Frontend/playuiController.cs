using TroopRun.Platform.Input;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Ui;
using TroopRun.Progress;

namespace TroopRun.Frontend;

/// <summary>
/// Pause, resume and the ways out of a level: replay, home, next and the back key. Every way out
/// sets the time scale back to 1 so the next scene starts at normal speed; pausing uses 1e-7 rather
/// than 0 so that frames, input and the pause panel keep running.
/// </summary>
public sealed class playuiController : Component
{
    /// <summary>The time scale while paused.</summary>
    public const float PausedTimeScale = 1e-7f;

    /// <summary>The pause panel: hidden while playing, shown while paused.</summary>
    public GameObject? PauseCanvas;

    /// <summary>The in-level control panel: shown while playing, hidden while paused.</summary>
    public GameObject? PlayUi;

    /// <summary>Cleared when the gameplay scene starts, raised by <see cref="NextClick"/>.
    /// Process-wide; nothing else reads it.</summary>
    public static bool ScreenOff;

    protected override void OnSceneStart()
    {
        PauseCanvas!.SetActive(false);
        ScreenOff = false;
    }

    protected override void OnFrame()
    {
        // Runs while paused too: the back key always leaves for the boot scene, unless a modal
        // that owns the key (an advert) took it. Only Escape: the gamepad's B is left alone while
        // driving, where one slip would end the level.
        if (Engine.Input.GetKeyDown(Key.Escape) && UiSystem.Of(Engine).BackPressed)
        {
            Engine.Scenes.Load(TroopRunGame.BootScene);
            Time.TimeScale = 1f;
        }
    }

    public void OnPauseClick()
    {
        PauseCanvas!.SetActive(true);
        PlayUi!.SetActive(false);
        Time.TimeScale = PausedTimeScale;
    }

    public void Resume()
    {
        PlayUi!.SetActive(true);
        PauseCanvas!.SetActive(false);
        Time.TimeScale = 1f;
    }

    public void Restart()
    {
        Engine.Scenes.Load(TroopRunGame.GameplayScene);
        Time.TimeScale = 1f;
    }

    public void HomeClick()
    {
        Engine.Scenes.Load(TroopRunGame.MenuScene);
        Time.TimeScale = 1f;
    }

    public void NextClick()
    {
        Engine.Preferences.SetInt(SavedKeys.NextButton, 1);
        Engine.Scenes.Load(TroopRunGame.MenuScene);
        Time.TimeScale = 1f;
        ScreenOff = true;
    }

    /// <summary>True while the pause panel shows (desktop keys toggle with it).</summary>
    public bool IsPaused => PauseCanvas is { ActiveSelf: true };
}
