using TroopRun.Platform.Hosting;
using TroopRun.Platform.Storage;
using TroopRun.Platform.Tests.Storage;

namespace TroopRun.Platform.Tests.HostingTests;

/// <summary>The program's top-level handler, in a process of its own (the probe), as the game runs it.</summary>
public class CrashReportTests
{
    [Theory]
    [InlineData("crash")]
    [InlineData("crash-thread")]
    public async Task An_unhandled_exception_goes_to_the_log_with_its_stack_the_store_is_kept_and_the_exit_is_70(string mode)
    {
        using var dir = new TempFolder();
        using var probe = StoreProbe.Start(mode, dir.Path);
        var (code, error) = await probe.Exit();

        Assert.Equal(CrashReport.ExitCode, code);
        var log = dir["trooprun.log"];
        Assert.Equal($"trooprun: stopped by an unexpected error (InvalidOperationException: the probe's deliberate failure); the details are in {log}",
            error.TrimEnd());

        var text = File.ReadAllText(log);
        Assert.Contains(" ERROR unhandled exception", text);
        Assert.Contains("System.InvalidOperationException: the probe's deliberate failure", text);
        Assert.Contains("at Program.<<Main>$>g__Explode", text); // the stack, down to the method that threw

        using var store = PreferenceStore.Open(dir.Path, new LogRecorder().Log);
        Assert.Equal(833, store.GetInt("TotalCoins"));
    }
}
