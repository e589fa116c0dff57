using System.Globalization;
using TroopRun.Platform;
using TroopRun.Platform.Storage;

namespace TroopRun.Replays;

/// <summary>Where replays live: <c>replays/</c> in the data folder (beside the store), or the folder
/// a test or tool sets under <see cref="Option"/>. File names are the game's own, never taken from a file.</summary>
public static class ReplayFolder
{
    public const string Option = "replay-folder";
    public const string Name = "replays";

    /// <summary>The folder, or null when the run has no data folder (a store in memory).</summary>
    public static string? Of(Engine engine) =>
        engine.Options.TryGetValue(Option, out var folder) ? folder
        : engine.Sandbox.Inner is PreferenceStore store ? Path.Combine(store.Folder, Name) : null;

    /// <summary>"level-07.best": the best run of a level.</summary>
    public static string BestName(int level) => "level-" + level.ToString("00", CultureInfo.InvariantCulture) + ".best";

    /// <summary>"level-07-20261223-184501.replay": a run saved from the completion panel.</summary>
    public static string RunName(int level, DateTime localTime) =>
        "level-" + level.ToString("00", CultureInfo.InvariantCulture) + "-" + localTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".replay";

    public static string? BestPath(Engine engine, int level) => Of(engine) is string f ? Path.Combine(f, BestName(level)) : null;

    /// <summary>The kept best run of <paramref name="level"/>, or null when there is none or it
    /// cannot be played (said in one warning: a damaged file, another version, another level).</summary>
    public static Replay? LoadBest(Engine engine, int level) => LoadBest(engine, level, out _);

    /// <summary>As <see cref="LoadBest(Engine, int)"/>, with the one line that says why there is none
    /// (null when no best run is kept).</summary>
    public static Replay? LoadBest(Engine engine, int level, out string? problem)
    {
        problem = null;
        if (level is < 1 or > Mission.LevelTable.LevelCount || BestPath(engine, level) is not string path || !File.Exists(path)) return null;
        var best = ReplayFile.Load(path, CommandLine.Version, out problem);
        if (best != null && (best.Level != level || !best.Completed))
        {
            problem = $"Replay {BestName(level)} is not a completed run of level {level}";
            best = null;
        }
        if (problem != null) engine.Log.Warning("Replays: " + problem);
        return best;
    }
}
