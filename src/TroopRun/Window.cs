using TroopRun.Platform.Hosting;

namespace TroopRun;

/// <summary>Runs the game in its window.</summary>
internal static class Window
{
    public static int Run(TroopRunGame game, HostOptions options)
    {
        Console.Error.WriteLine("trooprun: the window is not built yet; use --headless");
        return 1;
    }
}
