using System.Globalization;
using TroopRun.Mission;
using TroopRun.Platform.Hosting;
using TroopRun.Replays;

namespace TroopRun.Tools;

/// <summary>
/// <c>--replay FILE --headless</c>: plays the replay as fast as it computes, on a store in memory,
/// and says whether it reproduces the recorded run: the completion at the same step and the truck
/// at the same pose, bit for bit. Exit 0 when it does, 1 when it does not or the file cannot be played.
/// </summary>
internal static class ReplayCheck
{
    /// <summary>Steps past the recorded end that a replay may take to complete before it counts as not completing.</summary>
    public const int GraceSteps = 10 * 50;

    public sealed record Outcome(bool Reproduced, int? Step, Pose? Final, string Line);

    public static int Run(string file, TextWriter output, TextWriter error)
    {
        var replay = ReplayFile.Load(file, CommandLine.Version, out var problem);
        if (replay == null)
        {
            error.WriteLine("trooprun: " + problem);
            return 1;
        }
        var outcome = Verify(replay, 1.0 / 60.0);
        output.WriteLine(outcome.Line);
        return outcome.Reproduced ? 0 : 1;
    }

    /// <summary>Plays <paramref name="replay"/> in a fresh headless game with frames of <paramref name="frameTime"/> seconds.</summary>
    public static Outcome Verify(Replay replay, double frameTime)
    {
        var inv = CultureInfo.InvariantCulture;
        string recorded = replay.Completed
            ? $"recorded: level {replay.Level} completed in {LevelClock.Precise(replay.CompletionSeconds)} (step {replay.CompletionStep}), truck at {Where(replay.Final)}"
            : $"recorded: level {replay.Level}, not completed";
        if (!replay.Completed) return new Outcome(false, null, null, recorded + "; nothing to check against");

        using var host = new HeadlessHost(new TroopRunGame(new GameSettings { Replay = replay, NoAds = true }), startScene: TroopRunGame.GameplayScene)
        {
            FrameTime = frameTime,
        };
        var player = host.Engine.Scenes.Active!.FindAll<ReplayPlayer>().Single();
        if (!player.TuningMatches)
            return new Outcome(false, null, null, recorded + "\nthe truck is tuned otherwise than when this was recorded\nDOES NOT REPRODUCE");
        int limit = replay.StepCount + GraceSteps;
        int maxFrames = (int)Math.Ceiling(limit * 0.02 / frameTime) + 10;
        host.StepUntil(() => player.Reproduced != null || player.Index >= limit, maxFrames);
        if (player.Reproduced is not bool same)
            return new Outcome(false, null, null, recorded + $"\nreplayed: the level did not complete within {replay.StepCount + GraceSteps} steps\nDOES NOT REPRODUCE");
        string replayed = $"replayed: completed in {LevelClock.Precise(player.CompletedStep * 0.02)} (step {player.CompletedStep.ToString(inv)}), truck at {Where(player.FinalPose)}";
        return new Outcome(same, player.CompletedStep, player.FinalPose, recorded + "\n" + replayed + "\n" + (same ? "REPRODUCES" : "DOES NOT REPRODUCE"));
    }

    private static string Where(Pose p) => string.Create(CultureInfo.InvariantCulture, $"({p.Position.X:R}, {p.Position.Y:R}, {p.Position.Z:R})");
}
