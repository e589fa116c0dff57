/*
 * Answers, for a level number, which named scene objects to turn off and which to turn on. Both
 * lookups first reject numbers outside 1 to 20, then read one fixed table. A valid level without a
 * row gets an empty list, so callers can loop over the result without a null check.
 */
namespace TroopRun.Scenes.Landscape;

/// <summary>
/// What each level switches in the gameplay scene when it loads: objects turned off and objects
/// turned on (roadblocks, houses, and the weather and water objects by their scene names).
/// Levels 2 and 20 switch nothing.
/// </summary>
public static class LevelSwitches
{
    private static readonly string[] None = [];

    /// <summary>
    /// No name stands in both lists of one row, so the order in which they are applied does not
    /// matter. Level 6, for example, turns off Stop1 and Stop6 and turns on only Stop66.
    /// </summary>
    private static readonly Dictionary<int, (string[] Off, string[] On)> table = new()
    {
        [1] = (["Stop2"], ["Stop22", "Water"]),
        [3] = (["Stop3"], ["Stop33", "Water", "Rain"]),
        [4] = (["Stop4"], ["Stop44", "Water"]),
        [5] = (["Stop5"], ["Stop55"]),
        [6] = (["Stop1", "Stop6"], ["Stop66"]),
        [7] = (["Stop4"], ["Stop44", "Water", "Snow"]),
        [8] = ([], ["Snow"]),
        [9] = (["Stop3", "Stop4"], ["Stop33", "fourthHouse", "Snow"]),
        [10] = (["Stop1", "Stop2", "Stop5", "Stop6"], ["Stop66", "FirstHouse", "SecondHouse", "Water", "WAterHAndlerCollider", "Rain", "Snow"]),
        [11] = (["Stop2"], ["Stop22", "Water", "Snow"]),
        [12] = (["Stop3"], ["Stop33", "Water", "Rain"]),
        [13] = (["Stop4"], ["Stop44", "Water", "Snow"]),
        [14] = (["Stop5"], ["Stop55"]),
        [15] = (["Stop1", "Stop6"], ["Stop66", "Snow"]),
        [16] = (["Stop4"], ["Stop44", "Water"]),
        [17] = ([], ["Snow"]),
        [18] = (["Stop3", "Stop4"], ["Stop33", "fourthHouse", "Rain", "Snow"]),
        [19] = (["Stop1", "Stop2", "Stop5", "Stop6"], ["Stop66", "FirstHouse", "SecondHouse", "Water", "WAterHAndlerCollider"]),
    };

    /// <summary>
    /// Returns the table's own array, not a copy, so it must not be modified.
    /// </summary>
    public static IReadOnlyList<string> TurnedOff(int level)
    {
        Check(level);
        return table.TryGetValue(level, out var s) ? s.Off : None;
    }

    public static IReadOnlyList<string> TurnedOn(int level)
    {
        Check(level);
        return table.TryGetValue(level, out var s) ? s.On : None;
    }

    /// <summary>
    /// Runs before the lookup so that a bad number throws instead of passing for a level that
    /// switches nothing.
    /// </summary>
    private static void Check(int level)
    {
        if (level is < 1 or > 20) throw new ArgumentOutOfRangeException(nameof(level), level, "levels run from 1 to 20");
    }
}
