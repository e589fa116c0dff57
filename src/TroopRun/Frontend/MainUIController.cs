using TroopRun.Frontend.Menu;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Timing;
using TroopRun.Progress;

namespace TroopRun.Frontend;

/// <summary>
/// The menu scene's screens: opens on the main screen (or on the level-select screen when the
/// gameplay scene's next button asked for it), switches between the two, starts a level from a
/// level button after a 3-second loading screen, and opens the game's pages.
/// Keep this component on an object that stays active: its loading routine ends with it.
/// </summary>
public sealed class MainUIController : Component
{
    public GameObject? MainScreen;
    public GameObject? LevelScreen;
    public GameObject? Loading;

    /// <summary>Seconds of scaled time the loading screen shows before the gameplay scene loads.</summary>
    public const float LoadingSeconds = 3f;

    protected override void OnSceneStart()
    {
        MainScreen?.SetActive(true);
        Loading?.SetActive(false);
        var store = Engine.Preferences;
        if (store.GetInt(SavedKeys.NextButton) == 1)
        {
            MainScreen?.SetActive(false);
            LevelScreen?.SetActive(true);
            store.SetInt(SavedKeys.NextButton, 0);
        }
    }

    public void OnPlayClick()
    {
        MainScreen?.SetActive(false);
        LevelScreen?.SetActive(true);
    }

    public void BackClick()
    {
        MainScreen?.SetActive(true);
        LevelScreen?.SetActive(false);
    }

    /// <summary>Starts level <paramref name="a"/> (its number, 1 to 20) after the loading screen.</summary>
    public void OnLevelClick(int a)
    {
        Engine.Preferences.SetInt(SavedKeys.CurrentLevel, a);
        StartRoutine(OnLevel());
    }

    private IEnumerator<Wait?> OnLevel()
    {
        Loading?.SetActive(true);
        yield return Wait.Seconds(LoadingSeconds);
        Engine.Scenes.Load(TroopRunGame.GameplayScene);
    }

    public void RateUs() => Engine.Services.OpenUrl(GameLinks.HomePage);

    public void AddClickEuro() => Engine.Services.OpenUrl(GameLinks.HomePage);

    public void PrivacyPolicy() => Engine.Services.OpenUrl(GameLinks.PrivacyPolicyPage);
}
