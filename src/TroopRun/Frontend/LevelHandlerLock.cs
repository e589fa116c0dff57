using TroopRun.Platform.Input;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Ui;
using TroopRun.Progress;

namespace TroopRun.Frontend;

/// <summary>
/// The progression lock of the level buttons: levels 1 to "unlocklevel" + 1 take presses, the
/// others ignore them and show their lock marker (the first child of each button). With the
/// <c>--debug</c> option, Space erases every save (what is on screen changes at the next menu start).
/// </summary>
public sealed class LevelHandlerLock : Component
{
    public Button? level2, level3, level4, level5, level6, level7, level8, level9, level10, level11;
    public Button? level12, level13, level14, level15, level16, level17, level18, level19, level20;

    /// <summary>The level buttons by level index (entry 0 is level 1).</summary>
    public Button?[] level = [];

    /// <summary>The debug keys are on (the run's <c>--debug</c>).</summary>
    public bool DebugKeys;

    protected override void OnSceneStart()
    {
        for (int i = 0; i < level.Length; i++) SetOpen(level[i], false);
        int u = Engine.Preferences.GetInt(SavedKeys.UnlockedLevel);
        if (u < 0) return;
        for (int i = 0; i <= u && i < level.Length; i++) SetOpen(level[i], true);
    }

    private static void SetOpen(Button? button, bool open)
    {
        if (button == null) return;
        button.Interactable = open;
        var t = button.Transform;
        if (t.ChildCount > 0) t.GetChild(0).GameObject.SetActive(!open);
    }

    protected override void OnFrame()
    {
        if (!DebugKeys || !Engine.Input.GetKeyDown(Key.Space)) return;
        Log.Info("Space Press");
        Engine.Preferences.DeleteAll();
    }
}
