using System.Diagnostics;
using System.Reflection;

namespace TroopRun.Platform.Tests.Storage;

/// <summary>
/// The TroopRun.StoreProbe program as a child process: <c>lock</c> holds the data folder lock,
/// <c>write</c> commits the store in a loop, printing "committed N" after each commit;
/// <c>crash</c> and <c>crash-thread</c> fail under the program's top-level handler; <c>physics N</c>
/// (N steps in place of a folder) prints a hash of where a block of balls dropped on a mesh ended.
/// </summary>
internal sealed class StoreProbe : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private readonly Process process;

    private StoreProbe(Process process) => this.process = process;

    public static StoreProbe Start(string mode, string folder)
    {
        var probe = typeof(StoreProbe).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "StoreProbe").Value!;
        Assert.True(File.Exists(probe), $"the probe is not built: {probe}");

        // The SDK tells child processes which dotnet runs them.
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(probe);
        info.ArgumentList.Add(mode);
        info.ArgumentList.Add(folder);
        return new StoreProbe(Process.Start(info)!);
    }

    /// <summary>Reads lines until one satisfies <paramref name="wanted"/>, and returns it.</summary>
    public async Task<string> WaitForLine(Func<string, bool> wanted)
    {
        using var timeout = new CancellationTokenSource(Patience);
        while (true)
        {
            var line = await process.StandardOutput.ReadLineAsync(timeout.Token);
            if (line == null)
            {
                var error = await process.StandardError.ReadToEndAsync(timeout.Token);
                Assert.Fail($"the probe ended before the expected line: {error}");
            }
            if (wanted(line)) return line;
        }
    }

    /// <summary>SIGKILL on Linux: no handler runs, nothing is flushed.</summary>
    public void Kill()
    {
        process.Kill();
        process.WaitForExit();
    }

    /// <summary>Waits for the probe to end by itself: its exit code and standard error.</summary>
    public async Task<(int Code, string Error)> Exit()
    {
        using var timeout = new CancellationTokenSource(Patience);
        var error = process.StandardError.ReadToEndAsync(timeout.Token);
        await process.WaitForExitAsync(timeout.Token);
        return (process.ExitCode, await error);
    }

    /// <summary>What the probe printed that was not read yet (after it ended).</summary>
    public Task<string> RestOfOutput() => process.StandardOutput.ReadToEndAsync();

    public void Dispose()
    {
        if (!process.HasExited) Kill();
        process.Dispose();
    }
}
