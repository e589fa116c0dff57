using TroopRun.Platform.Storage;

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

    /// <summary>string, the game's own graphics preset ("low", "medium", "high"); absent: medium.</summary>
    public const string GraphicsPreset = "TroopRun.Graphics";

    /// <summary>int, 1: the minimap keeps north up; 0 (the default, also when absent): it turns
    /// with the truck (the minimap's M key switches it).</summary>
    public const string MinimapNorthUp = "TroopRun.MinimapNorthUp";

    /// <summary>int, 1: the first level's step-by-step hints have been shown once; 0 (default,
    /// also when absent): show them.</summary>
    public const string HintsShown = "TroopRun.HintsShown";

    /// <summary>string, the game's own driving-camera view ("chase", "far-chase", "cab", "high");
    /// absent: chase. Written and read by DrivingCameraView.</summary>
    public const string CameraView = "TroopRun.CameraView";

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

    /// <summary>float, best-time minutes of a level index, shown on the level select; the game
    /// writes it nowhere (absent: 0).</summary>
    public static string BestMinutes(int levelIndex) => MinutesPrefix + levelIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>float, best-time seconds of a level index, shown on the level select; the game
    /// writes it nowhere (absent: 0).</summary>
    public static string BestSeconds(int levelIndex) => SecondsPrefix + levelIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);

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
        if (value is 0 or 1 && store.GetString(key).Length == 0) return value == 1;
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
