namespace TroopRun.Tests.CommandLineTests;

public class CommandLineTests
{
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = CommandLine.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--scene", "7")]
    [InlineData("--scene", "x")]
    [InlineData("--frames", "0")]
    [InlineData("--level", "21")]
    [InlineData("--graphics", "ultra")]
    [InlineData("--data-dir")]
    public void A_bad_option_or_value_prints_the_usage_and_exits_2(params string[] args)
    {
        var (code, _, err) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains("Usage:", err);
        Assert.Contains("trooprun:", err);
    }

    [Fact]
    public void Help_lists_the_options()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        foreach (var option in new[] { "--data-dir", "--scene", "--frames", "--headless", "--screenshot", "--level", "--autoplay", "--autoplay-all", "--debug" })
            Assert.Contains(option, output);
    }

    [Fact]
    public void A_screenshot_is_refused_without_a_window()
    {
        var (code, _, err) = Run("--headless", "--screenshot", "shot.png");
        Assert.Equal(2, code);
        Assert.Contains("--screenshot needs the window", err);
    }

    [Fact]
    public void A_headless_run_goes_through_its_frames_and_saves_into_the_data_folder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "trooprun-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, _, _) = Run("--headless", "--data-dir", folder, "--level", "3", "--frames", "30");
            Assert.Equal(0, code);
            Assert.True(File.Exists(Path.Combine(folder, "trooprun.log")));
            Assert.Contains("\"Level_1\": 3", File.ReadAllText(Path.Combine(folder, "preferences.json")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
