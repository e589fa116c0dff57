namespace TroopRun.Platform.Hosting;

/// <summary>
/// Runs the game with no window: frames of <see cref="HostOptions.FixedFrameTime"/> stepped as fast
/// as they compute, until the game quits or <see cref="HostOptions.MaxFrames"/> ran.
/// </summary>
public static class HeadlessRunner
{
    /// <summary>Runs to the end and returns the exit code (1 when the data folder is taken).</summary>
    public static int Run(IGame game, HostOptions options, Action<HeadlessHost>? eachFrame = null)
    {
        using var session = HostSession.Open(options, out var error);
        if (session == null)
        {
            Console.Error.WriteLine(error);
            return 1;
        }
        return Run(game, options, session, eachFrame);
    }

    public static int Run(IGame game, HostOptions options, HostSession session, Action<HeadlessHost>? eachFrame = null)
    {
        var host = new HeadlessHost(game, session.Store, log: session.Log, startScene: options.StartScene, gameOptions: options.GameOptions)
        {
            FrameTime = options.FixedFrameTime,
        };
        long frames = 0;
        while (!host.Engine.QuitRequested && (options.MaxFrames is not long max || frames < max))
        {
            host.Step();
            frames++;
            eachFrame?.Invoke(host);
        }
        return host.Engine.ExitCode ?? 0;
    }
}
