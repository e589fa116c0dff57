/*
 * Checks how the window host decides whether a window can be opened, and then opens one. The first
 * three tests feed in variables or display names by hand: a lookup function takes the place of the
 * process environment, so no real variable is changed and no working display is needed. The last
 * test puts the same display check to the real environment, skips if a problem comes back, and
 * otherwise runs the demo game and inspects its exit code, screenshot and log.
 */
using TroopRun.Platform.Hosting;

namespace TroopRun.Platform.Tests.HostingTests;

[Collection(WindowCollection.Name)]
public class WindowHostTests
{
    [SkippableTheory]
    [InlineData(null, null, false)]
    [InlineData("", "", false)]
    [InlineData(":0", null, true)]
    [InlineData(null, "wayland-0", true)]
    public void TheWindowNeedsADisplayVariable(string? display, string? wayland, bool found)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the display variables are read on Linux");
        var message = WindowHost.MissingDisplay(name => name switch
        {
            "DISPLAY" => display,
            "WAYLAND_DISPLAY" => wayland,
            _ => null,
        });
        // A null message means that a display was named; the second case shows that an empty value
        // counts as unset.
        Assert.Equal(found, message == null);
        if (message != null)
        {
            Assert.DoesNotContain('\n', message);
            Assert.Contains("xvfb-run", message);
        }
    }

    /// <summary>A display that is named but cannot be reached (raylib would crash on it) is one
    /// line naming it, found before any window is asked for.</summary>
    [SkippableTheory]
    [InlineData(":4242", null, null, ":4242")]
    [InlineData("nohost.invalid:0", null, null, "nohost.invalid:0")]
    [InlineData(null, "wayland-404", "/nonexistent-runtime", "wayland-404")]
    [InlineData(null, "wayland-404", null, "wayland-404")]
    public void ANamedDisplayThatCannotBeReachedIsOneLineNamingIt(string? display, string? wayland, string? runtime, string named)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the display is checked on Linux");
        var message = WindowHost.DisplayProblem(name => name switch
        {
            "DISPLAY" => display,
            "WAYLAND_DISPLAY" => wayland,
            "XDG_RUNTIME_DIR" => runtime,
            _ => null,
        });
        Assert.NotNull(message);
        Assert.Contains($"display {named}:", message);
        Assert.DoesNotContain('\n', message);
    }

    /// <summary>
    /// An X display reads host:display.screen, and display n listens on TCP port 6000 + n, so
    /// gamebox:2.0 becomes port 6002 with the screen dropped. An IPv6 host loses its brackets. Null
    /// means there is nothing to try over TCP, as with no host, a unix prefix or a socket path.
    /// </summary>
    [Theory]
    [InlineData(":0", null)]
    [InlineData("unix:3.0", null)]
    [InlineData("/tmp/launch-x/org.xquartz:0", null)]
    [InlineData("gamebox:2.0", "gamebox:6002")]
    [InlineData("[::1]:1", "::1:6001")]
    public void OnlyADisplayOnAnotherMachineIsTriedOverTcp(string display, string? endPoint)
    {
        var remote = DisplayCheck.RemoteEndPoint(display);
        Assert.Equal(endPoint, remote is null ? null : $"{remote.Host}:{remote.Port}");
    }

    /// <summary>Opens the real window on the display the tests run under (for example
    /// xvfb-run).</summary>
    [SkippableFact]
    [Trait("Category", "Window")]
    public void TheDemoSceneDrawsAndSavesItsLastFrame()
    {
        var problem = WindowHost.DisplayProblem(Environment.GetEnvironmentVariable);
        Skip.If(problem != null, $"no display to open the window on: {problem}");
        var folder = Path.Combine(Path.GetTempPath(), "trooprun-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Neither the folder nor its shots subfolder is created here, so the run has to make
            // them before it can save.
            var shot = Path.Combine(folder, "shots", "last.png");
            var options = new HostOptions { MaxFrames = 20, ScreenshotPath = shot, ConsoleLog = false };
            using var session = HostSession.InMemory();
            int code = WindowHost.Run(new DemoGame(), options, session);
            Assert.Equal(0, code);
            Assert.True(new FileInfo(shot).Length > 10_000, "the screenshot holds a drawn frame");
            Assert.Equal(0, session.Log.ErrorCount);
        }
        finally
        {
            // Directory.Delete throws on a missing folder, which would hide the failure of a run
            // that ended before saving.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
