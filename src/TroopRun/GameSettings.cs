namespace TroopRun;

/// <summary>What the command line asks of this run of the game.</summary>
public sealed class GameSettings
{
    /// <summary>Debug keys are on (the level select's erase-everything key).</summary>
    public bool Debug { get; init; }

    /// <summary>Adverts fail at once.</summary>
    public bool NoAds { get; init; }

    /// <summary>The truck drives itself.</summary>
    public bool Autoplay { get; init; }

    /// <summary>Level to start the gameplay scene with, written as the current level before the first scene.</summary>
    public int? Level { get; init; }

    /// <summary>Graphics preset override for this run ("low", "medium", "high"), or null for the saved one.</summary>
    public string? Graphics { get; init; }

    /// <summary>A replay to watch first (the gameplay scene plays it instead of the player), or null.</summary>
    public Replays.Replay? Replay { get; init; }

    /// <summary>Why the replay asked for on the command line cannot be played: the menu says it in
    /// its message panel, and the game starts as it would without it.</summary>
    public string? ReplayProblem { get; init; }
}
