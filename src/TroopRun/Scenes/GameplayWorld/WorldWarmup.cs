namespace TroopRun.Scenes.GameplayWorld;

/// <summary>
/// Builds the landscape and the world's textures on a worker thread while the boot and menu
/// screens show, so the first level starts without that wait. The data is plain (no device, no
/// scene) and its builders are guarded, so the gameplay scene takes it as it is or finishes it.
/// </summary>
public static class WorldWarmup
{
    private static Task? running;
    private static readonly object gate = new();

    public static void Begin()
    {
        lock (gate)
        {
            if (running != null) return;
            running = Task.Run(static () =>
            {
                _ = WorldAssets.Shared;
                _ = WorldLayout.Shared;
            });
            // A failure here shows again, with its message, when the gameplay scene asks on the main thread.
            running.ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
        }
    }
}
