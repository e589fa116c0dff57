using TroopRun.Platform.Hosting;

namespace TroopRun;

/// <summary>Runs the game in its window.</summary>
internal static class Window
{
    public static int Run(TroopRunGame game, HostOptions options)
    {
        if (game.Settings.Msaa) options.Msaa = true;
        return WindowHost.Run(game, options);
    }
}
