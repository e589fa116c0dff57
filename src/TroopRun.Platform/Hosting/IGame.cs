namespace TroopRun.Platform.Hosting;

/// <summary>The game as the host sees it: it registers its scenes and whatever else it needs.</summary>
public interface IGame
{
    void Configure(Engine engine);

    /// <summary>Before the window opens: the game may set what only a new window takes (its
    /// size) from its saved settings.</summary>
    void PrepareWindow(HostOptions options, Storage.IPreferenceStore store, Log log) { }
}
