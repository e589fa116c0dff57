namespace TroopRun.Replays;

/// <summary>
/// The replay the gameplay scene plays instead of the player (process-wide: it crosses the scene
/// load). <see cref="Next"/> is set by what starts a watch; the gameplay scene takes it. Loading the
/// gameplay scene again from one that watches (restart, the panels' replay) watches the same replay
/// again; the menu or the boot scene ends the watch.
/// </summary>
public static class ReplayWatch
{
    public static Replay? Next { get; set; }

    /// <summary>The replay the current gameplay scene watches, or null.</summary>
    public static Replay? Current { get; private set; }

    /// <summary>For a gameplay scene being built: the replay it watches, or null to play.</summary>
    public static Replay? Take()
    {
        var r = Next ?? Current;
        Next = null;
        Current = r;
        return r;
    }

    /// <summary>Why a replay asked for could not be played (one line), for the menu's message
    /// panel when it opens; null when there is nothing to say.</summary>
    public static string? Problem { get; set; }

    /// <summary>The problem to show, once.</summary>
    public static string? TakeProblem()
    {
        var p = Problem;
        Problem = null;
        return p;
    }

    /// <summary>A scene other than the gameplay one is being built: no replay is watched now.</summary>
    public static void Leave() => Current = null;

    public static void Reset()
    {
        Next = null;
        Current = null;
        Problem = null;
    }
}
