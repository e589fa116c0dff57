namespace TroopRun.Replays;

/// <summary>
/// The replay the next gameplay scene plays instead of the player (process-wide: it crosses the
/// scene load). Taken once by the scene that plays it; a scene loaded without one is played.
/// </summary>
public static class ReplayWatch
{
    public static Replay? Next { get; set; }

    public static Replay? Take()
    {
        var r = Next;
        Next = null;
        return r;
    }
}
