using TroopRun.Platform.Hosting;

namespace TroopRun.Platform.Tests;

/// <summary>
/// What the window tests that save frames share: the display check (the test reports itself
/// skipped without one), a folder of their own for the frames, removed at the end, and a run of
/// a test game in a small window that must end with 0 and log no error.
/// </summary>
internal sealed class WindowRun : IDisposable
{
    private readonly string folder;

    private WindowRun(string name) => folder = Path.Combine(Path.GetTempPath(), $"trooprun-{name}-{Guid.NewGuid():N}");

    public static WindowRun Open(string name)
    {
        var problem = WindowHost.DisplayProblem(Environment.GetEnvironmentVariable);
        Skip.If(problem != null, $"no display to open the window on: {problem}");
        return new WindowRun(name);
    }

    /// <summary>A path in the run's folder (made when the frame is saved).</summary>
    public string File(string name) => Path.Combine(folder, name);

    public void Play(IGame game, int frames, int width = 320, int height = 180)
    {
        var options = new HostOptions { MaxFrames = frames, ConsoleLog = false, WindowWidth = width, WindowHeight = height };
        using var session = HostSession.InMemory();
        Assert.Equal(0, WindowHost.Run(game, options, session));
        Assert.Equal(0, session.Log.ErrorCount);
    }

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }
}
