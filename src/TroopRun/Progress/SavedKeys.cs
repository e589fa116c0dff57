using TroopRun.Platform.Storage;
using TroopRun.Mission;

namespace TroopRun.Progress;

/// <summary>
/// Every key the game keeps in the preference store, with its type, meaning and default. Nothing
/// else in the game spells a key, so the code that reads or writes one is found by its references.
/// Numbered keys are the prefix followed by the decimal number, with no separator and no leading
/// zeros.
/// </summary>
public static class SavedKeys
{
    /// <summary>int, the coin balance (absent: 0): +833 for a completed level, +1000 for a finished
    /// video or an earned advert reward, minus the price of a coin unlock.</summary>
    public const string TotalCoins = "TotalCoins";

    /// <summary>int, the level number to play, 1 to 20 (absent: 0, no level chosen yet): written
    /// before the gameplay scene loads and advanced by LevelManger (n becomes n + 1 for 1 to 19);
    /// it picks the level row and the drop point.</summary>
    public const string CurrentLevel = "Level_1";

    /// <summary>int, the highest level number completed so far (absent: 0, only level 1 open).</summary>
    public const string UnlockedLevel = "unlocklevel";

    /// <summary>int, the level index last unlocked with coins through SelectLevel.</summary>
    public const string LastCoinUnlock = "Level";

    /// <summary>int, the level index last passed to ChooseLevel when it was (or became) unlocked with coins.</summary>
    public const string ChosenLevelId = "LevelID";

    /// <summary>int, the level index last passed to ChooseLevel; read back at once for a log line.</summary>
    public const string MenuSelectedLevel = "MenueSelectedLevel";

    /// <summary>int, 3 while the level-select night-mode toggle is on, 0 when off.</summary>
    public const string NightMode = "NightMode";

    /// <summary>int, 1: the next menu start opens on the level-select screen (set by the completion
    /// panel's next button, back to 0 once honoured).</summary>
    public const string NextButton = "NextBtn";

    /// <summary>int, 1: sound on; any other value: sound off (written as 1 at the first launch).</summary>
    public const string Sound = "SoundOnOrOff";

    /// <summary>string, the game's own graphics preset ("low", "medium", "high", or "custom" once a
    /// value behind it was changed: then <see cref="ViewDistance"/>, <see cref="Detail"/> and
    /// <see cref="RenderScale"/> hold the values); absent: medium. All the settings below are read
    /// and written by <see cref="PlayerSettings"/> only.</summary>
    public const string GraphicsPreset = "TroopRun.Graphics";

    /// <summary>int, 1: the minimap keeps north up; 0 (the default, also when absent): it turns
    /// with the truck (the minimap's M key switches it).</summary>
    public const string MinimapNorthUp = "TroopRun.MinimapNorthUp";

    /// <summary>int 1/0, the level's best run is driven beside the player by a see-through truck (absent: 1).</summary>
    public const string GhostShown = "TroopRun.Ghost";

    /// <summary>int, 1: the first level's step-by-step hints have been shown once; 0 (default,
    /// also when absent): show them.</summary>
    public const string HintsShown = "TroopRun.HintsShown";

    /// <summary>string, the game's own driving-camera view ("chase", "far-chase", "cab", "high");
    /// absent: chase. Written and read by DrivingCameraView.</summary>
    public const string CameraView = "TroopRun.CameraView";

    /// <summary>int, metres the view reaches, 300 to 1200 (read with a custom preset; default: the medium preset's).</summary>
    public const string ViewDistance = "TroopRun.ViewDistance";

    /// <summary>string, the detail step "low", "medium" or "high" (read with a custom preset; default medium).</summary>
    public const string Detail = "TroopRun.Detail";

    /// <summary>int, percent of the window the 3D view is drawn at, 50 to 100 (read with a custom preset).</summary>
    public const string RenderScale = "TroopRun.RenderScale";

    /// <summary>int, 1: four-sample anti-aliasing when the window opens; 0 (default): none.</summary>
    public const string AntiAliasing = "TroopRun.AntiAliasing";

    /// <summary>int, frames a second at most: 30, 60, 120, or 0 (default) for unlimited.</summary>
    public const string FrameLimit = "TroopRun.FrameLimit";

    /// <summary>int, 1: wait for the display's refresh; 0 (default): do not.</summary>
    public const string VSync = "TroopRun.VSync";

    /// <summary>int, 1: borderless fullscreen; 0 (default): a window.</summary>
    public const string Fullscreen = "TroopRun.Fullscreen";

    /// <summary>int, the window's last windowed width in pixels (320 to 16384); absent or 0: 1280.</summary>
    public const string WindowWidth = "TroopRun.WindowWidth";

    /// <summary>int, the window's last windowed height in pixels (180 to 16384); absent or 0: 720.</summary>
    public const string WindowHeight = "TroopRun.WindowHeight";

    /// <summary>int, percent size of the driving HUD, 80 to 150 (default 100).</summary>
    public const string UiScale = "TroopRun.UiScale";

    /// <summary>int, percent volumes 0 to 100 (default 100), under the sound on/off setting.</summary>
    public const string MasterVolume = "TroopRun.MasterVolume";
    public const string EngineVolume = "TroopRun.EngineVolume";
    public const string EffectsVolume = "TroopRun.EffectsVolume";
    public const string AmbienceVolume = "TroopRun.AmbienceVolume";

    /// <summary>int, percent steering sensitivity of tilt and stick, 50 to 200 (default 100).</summary>
    public const string SteeringSensitivity = "TroopRun.SteeringSensitivity";

    /// <summary>int, percent of half the window the pointer strays before tilt steers, 0 to 20 (default 5).</summary>
    public const string TiltDeadZone = "TroopRun.TiltDeadZone";

    /// <summary>string, the speedometer's units "kmh" (default) or "mph".</summary>
    public const string SpeedUnits = "TroopRun.SpeedUnits";

    private const string KeyBindingPrefix = "TroopRun.Keys.";
    private const string PadBindingPrefix = "TroopRun.Pad.";

    /// <summary>string, the action's two keys by name separated by a space ("W Up"; "None" for an
    /// empty slot); absent: the default keys.</summary>
    public static string KeyBinding(TroopRun.Platform.Input.InputAction action) => KeyBindingPrefix + action.ToString();

    /// <summary>string, the action's gamepad control by name ("RightTrigger", "None"); absent: the default.</summary>
    public static string PadBinding(TroopRun.Platform.Input.InputAction action) => PadBindingPrefix + action.ToString();

    private const string CoinUnlockPrefix = "Level";
    private const string LevelAdvancePrefix = "Level_unlock";
    private const string MinutesPrefix = "Minutes";
    private const string SecondsPrefix = "Seconds";

    /// <summary>int, 3 (<see cref="CoinUnlockedValue"/>): the level with this index (0 to 19) is
    /// unlocked with coins; any other value: not.</summary>
    public static string CoinUnlock(int levelIndex) => CoinUnlockPrefix + levelIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>string, "T": LevelManger advanced the level number to this level (2 to 20). Kept
    /// for the record; the game reads it nowhere.</summary>
    public static string LevelAdvanced(int levelNumber) => LevelAdvancePrefix + levelNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>float, best-time minutes (whole) of a level index, shown on the level select;
    /// written with <see cref="BestSeconds"/> when a completed run beats the stored time (absent: 0).</summary>
    public static string BestMinutes(int levelIndex) => LevelKey(bestMinutes, MinutesPrefix, levelIndex);

    /// <summary>float, best-time seconds (0 to under 60, with the fraction) of a level index; see
    /// <see cref="BestMinutes"/> (absent: 0).</summary>
    public static string BestSeconds(int levelIndex) => LevelKey(bestSeconds, SecondsPrefix, levelIndex);

    // The best-time keys of the levels, each made at its first use (a level's start reads them):
    // the completing frame writes the new time under them without making a string.
    private static readonly string?[] bestMinutes = new string?[LevelTable.LevelCount], bestSeconds = new string?[LevelTable.LevelCount];

    private static string LevelKey(string?[] made, string prefix, int levelIndex)
    {
        string Make() => prefix + levelIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if ((uint)levelIndex >= (uint)made.Length) return Make();
        return made[levelIndex] ??= Make();
    }

    /// <summary>The stored best time of a level index in seconds, or null when none is stored (both
    /// keys absent or 0) or what is stored cannot be a time (negative, not a number).</summary>
    public static double? ReadBestTime(this IPreferenceStore store, int levelIndex)
    {
        float minutes = store.GetFloat(BestMinutes(levelIndex));
        float seconds = store.GetFloat(BestSeconds(levelIndex));
        if (minutes == 0f && seconds == 0f) return null;
        if (!float.IsFinite(minutes) || !float.IsFinite(seconds) || minutes < 0f || seconds < 0f) return null;
        return minutes * 60.0 + seconds;
    }

    /// <summary>Stores a best time as whole minutes and the seconds left over.</summary>
    public static void WriteBestTime(this IPreferenceStore store, int levelIndex, double totalSeconds)
    {
        double minutes = Math.Floor(totalSeconds / 60.0);
        store.SetFloat(BestMinutes(levelIndex), (float)minutes);
        store.SetFloat(BestSeconds(levelIndex), (float)(totalSeconds - minutes * 60.0));
    }

    /// <summary>The value a coin unlock writes under <see cref="CoinUnlock"/>.</summary>
    public const int CoinUnlockedValue = 3;

    /// <summary>
    /// Reads an on/off setting of the game's own (an int, 0 or 1). Absent: <paramref name="fallback"/>.
    /// Any other value (another number, a string) also gives the fallback, with one warning; the
    /// fallback is written back so the warning is not repeated at every read.
    /// </summary>
    public static bool ReadSwitch(this IPreferenceStore store, string key, bool fallback, TroopRun.Platform.Log log)
    {
        if (!store.HasKey(key)) return fallback;
        int value = store.GetInt(key);
        if (value is 0 or 1 && store.HoldsInt(key)) return value == 1;
        log.Warning($"Settings: {key} holds an unusable value; using {(fallback ? 1 : 0)}");
        store.SetInt(key, fallback ? 1 : 0);
        return fallback;
    }

    /// <summary>Adds to an int key without wrapping: the sum stops at the largest and smallest int.</summary>
    public static int AddSaturating(this IPreferenceStore store, string key, int amount)
    {
        long sum = (long)store.GetInt(key) + amount;
        int value = (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
        store.SetInt(key, value);
        return value;
    }
}
