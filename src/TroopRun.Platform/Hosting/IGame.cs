namespace TroopRun.Platform.Hosting;

/// <summary>The game as the host sees it: it registers its scenes and whatever else it needs.</summary>
public interface IGame
{
    void Configure(Engine engine);

    /// <summary>Before the window opens: the game may set what only a new window takes (its
    /// size) from its saved settings.</summary>
    void PrepareWindow(HostOptions options, Storage.IPreferenceStore store, Log log) { }

    /// <summary>After the first frame shown in a window: a detached scene
    /// (<see cref="Scenes.SceneManager.CreateDetached"/>) with each kind of surface the game draws,
    /// which the window draws once out of sight so that the graphics driver prepares its programs
    /// before the first level's load; null when there is nothing to prepare.</summary>
    Scenes.Scene? BuildWarmUpScene(Engine engine) => null;
}
