namespace TroopRun.Platform.Hosting;

/// <summary>The game as the host sees it: it registers its scenes and whatever else it needs.</summary>
public interface IGame
{
    void Configure(Engine engine);

    /// <summary>Before the window opens: the game may set what only a new window takes (its
    /// size) from its saved settings.</summary>
    void PrepareWindow(HostOptions options, Storage.IPreferenceStore store, Log log) { }

    /// <summary>With the engine made, before the window opens (before <see cref="Configure"/>):
    /// the game may start work on workers that needs the engine and not the window, which goes on
    /// while the window comes up. Hosts without a window skip it.</summary>
    void BeforeWindow(Engine engine) { }
}
