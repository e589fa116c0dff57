using TroopRun.Platform.Hosting;
using TroopRun.TestSupport;

namespace TroopRun.Platform.Tests.HostingTests;

public class WindowHostTests
{
    [Theory]
    [InlineData(null, null, false)]
    [InlineData("", "", false)]
    [InlineData(":0", null, true)]
    [InlineData(null, "wayland-0", true)]
    public void TheWindowNeedsADisplayVariable(string? display, string? wayland, bool found)
    {
        if (!OperatingSystem.IsLinux()) return;
        var message = WindowHost.MissingDisplay(name => name switch
        {
            "DISPLAY" => display,
            "WAYLAND_DISPLAY" => wayland,
            _ => null,
        });
        Assert.Equal(found, message == null);
        if (message != null)
        {
            Assert.DoesNotContain('\n', message);
            Assert.Contains("xvfb-run", message);
        }
    }

    /// <summary>Opens the real window on the display the tests run under (for example
    /// xvfb-run); without one there is nothing to open and the test has nothing to check.</summary>
    [Fact]
    [Trait("Category", "Window")]
    public void TheDemoSceneDrawsAndSavesItsLastFrame()
    {
        if (WindowHost.MissingDisplay(Environment.GetEnvironmentVariable) != null) return;
        var folder = Path.Combine(Path.GetTempPath(), "trooprun-window-" + Guid.NewGuid().ToString("N"));
        try
        {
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
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
