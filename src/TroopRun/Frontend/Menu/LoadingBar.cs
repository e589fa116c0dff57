using System.Globalization;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Ui;
using TroopRun.Progress;

namespace TroopRun.Frontend.Menu;

/// <summary>
/// A loading screen's bar: fills over <see cref="Seconds"/> of scaled time from each time its
/// object is switched on, and names the level being loaded.
/// </summary>
public sealed class LoadingBar : Component
{
    public ProgressBar? Bar;

    /// <summary>Shows "Level n" for the level about to load; empty while none is chosen.</summary>
    public Text? LevelText;

    public float Seconds = 3f;

    private float elapsed;
    private int shownLevel = int.MinValue;

    protected override void OnCreate() => Restart();

    protected override void OnActiveChanged(bool active)
    {
        if (active) Restart();
    }

    private void Restart()
    {
        elapsed = 0f;
        if (Bar != null) Bar.Fill = 0f;
        ShowLevel();
    }

    protected override void OnFrame()
    {
        elapsed += Time.DeltaTime;
        if (Bar != null) Bar.Fill = Seconds > 0f ? elapsed / Seconds : 1f;
        ShowLevel();
    }

    // The level is written just after the screen opens: follow it.
    private void ShowLevel()
    {
        if (LevelText == null) return;
        int level = Engine.Preferences.GetInt(SavedKeys.CurrentLevel);
        if (level == shownLevel) return;
        shownLevel = level;
        LevelText.Value = level > 0 ? "Level " + level.ToString(CultureInfo.InvariantCulture) : "";
    }
}
