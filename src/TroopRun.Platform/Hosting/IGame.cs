namespace TroopRun.Platform.Hosting;

/// <summary>The game as the host sees it: it registers its scenes and whatever else it needs.</summary>
public interface IGame
{
    void Configure(Engine engine);
}
