/*
 * Drives the game through a list of levels in one headless host with one saved store, so progress
 * such as coins carries from level to level. Run supplies a temporary folder, turns the outcomes
 * into an exit code and removes the folder. Play writes the level number to the store before the
 * gameplay scene loads, then steps frames until the scene's autoplay completes, fails or runs out
 * of time.
 */
using System.Diagnostics;
using System.Globalization;
using TroopRun.Mission;
using TroopRun.Mission.Autoplay;
using TroopRun.Platform.Hosting;
using TroopRun.Progress;

namespace TroopRun.Tools;

/// <summary>
/// Plays the twenty levels one after another by autoplay in the headless host, on a fresh
/// temporary data folder, and prints a table. Exits 0 only when every level completed.
/// </summary>
internal static class AutoplayAll
{
    /// <summary>Simulated seconds a level may take before it counts as failed.</summary>
    public const float TimeLimit = 420f;

    /// <summary>
    /// Pickup and Complete are the autoplay's own times and are null when it has none; WallSeconds
    /// is real time.
    /// </summary>
    public sealed record Result(int Level, float? Pickup, float? Complete, int CoinsAfter, string Outcome, double WallSeconds);

    public static int Run(GameSettings settings, TextWriter output)
    {
        string folder = Path.Combine(Path.GetTempPath(), "trooprun-autoplay-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var results = Play(folder, Enumerable.Range(1, LevelTable.LevelCount), output);
            return results.All(r => r.Outcome == "completed") ? 0 : 1;
        }
        finally
        {
            // Play has returned and disposed its session by now. A folder that is missing or
            // cannot be deleted is ignored, so cleaning up does not change the exit code.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Plays the given levels in one process and prints a row for each as it ends;
    /// <paramref name="afterLevel"/> is told the index of each level played.</summary>
    public static List<Result> Play(string dataFolder, IEnumerable<int> levels, TextWriter output, Action<int>? afterLevel = null)
    {
        var options = new HostOptions { DataDirectory = dataFolder, ConsoleLog = false, StartScene = TroopRunGame.GameplayScene };
        using var session = HostSession.Open(options, out var error) ?? throw new InvalidOperationException(error);
        // The list must hold at least one level: the first is read at once, before the host starts
        // in the gameplay scene.
        var list = levels.ToList();
        session.Store.SetInt(SavedKeys.CurrentLevel, list[0]);
        var host = new HeadlessHost(new TroopRunGame(new GameSettings { Autoplay = true }), session.Store, log: session.Log, startScene: TroopRunGame.GameplayScene);
        var results = new List<Result>();
        output.WriteLine("level  pickup(s)  complete(s)  coins    result     wall(s)");
        var total = Stopwatch.StartNew();
        for (int i = 0; i < list.Count; i++)
        {
            int level = list[i];
            // The host's start already loaded the first level; later ones need the key written, a
            // load and one frame before their autoplay is looked up.
            if (i > 0)
            {
                session.Store.SetInt(SavedKeys.CurrentLevel, level);
                host.Engine.Scenes.Load(TroopRunGame.GameplayScene);
                host.Step();
            }
            // Started after the load, so loading counts in the total time but not in the level's
            // row.
            var clock = Stopwatch.StartNew();
            var auto = host.Engine.Scenes.Active!.FindAll<MissionAutoplay>().Single();
            // 420 s at 60 frames a second is 25200 frames.
            int frames = (int)(TimeLimit * 60);
            host.StepUntil(() => auto.Current is MissionAutoplay.Phase.Completed or MissionAutoplay.Phase.Failed, frames);
            // Any other phase means the frames ran out; the row then names the phase it was stuck
            // in.
            string outcome = auto.Current switch
            {
                MissionAutoplay.Phase.Completed => "completed",
                MissionAutoplay.Phase.Failed => "failed",
                _ => "timed out (" + auto.Current.ToString().ToLowerInvariant() + ")",
            };
            // The coins are the store's total after this level, not the level's own gain.
            var r = new Result(level, auto.SecondsToPickup, auto.SecondsToComplete, session.Store.GetInt(SavedKeys.TotalCoins), outcome, clock.Elapsed.TotalSeconds);
            results.Add(r);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.Level,5}  {Format(r.Pickup),9}  {Format(r.Complete),11}  {r.CoinsAfter,6}   {r.Outcome,-9}  {r.WallSeconds,7:0.0}"));
            // Passes the position in the list, not the level number: for levels 5 and 7 it passes
            // 0 and 1.
            afterLevel?.Invoke(i);
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{results.Count(r => r.Outcome == "completed")} of {results.Count} levels completed in {total.Elapsed.TotalSeconds:0.0} s"));
        return results;
    }

    private static string Format(float? seconds) => seconds is float s ? s.ToString("0.0", CultureInfo.InvariantCulture) : "-";
}
