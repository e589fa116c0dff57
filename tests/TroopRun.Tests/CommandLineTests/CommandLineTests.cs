/*
 * Runs the command line inside the test process, with string writers in place of the console, and
 * checks exit codes, messages and the files left behind. In these tests 0 means success, 2 a bad
 * option or value, and 1 a screenshot that cannot be saved. Tests that need files use a randomly
 * named path under the temp folder and delete it in a finally block, so runs do not see each
 * other's data. Headless runs are judged by the log and preferences they write.
 */
namespace TroopRun.Tests.CommandLineTests;

public class CommandLineTests
{
    /// <summary>
    /// Each call gets its own writers, so the returned text belongs to that run alone.
    /// </summary>
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = CommandLine.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// The rows cover an unknown option, values out of range or unreadable, and values left out.
    /// Two rows give an option twice, the second time bare, so a good first use does not excuse it;
    /// --data-dir= counts as having no value.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--scene", "7")]
    [InlineData("--scene", "x")]
    [InlineData("--frames", "0")]
    [InlineData("--level", "21")]
    [InlineData("--graphics", "ultra")]
    [InlineData("--data-dir")]
    [InlineData("--headless", "--frames", "30", "--frames")]
    [InlineData("--data-dir", "x", "--headless", "--data-dir")]
    [InlineData("--data-dir=", "--headless")]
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
    public void Version_prints_the_build_version_alone_and_starts_nothing()
    {
        var (code, output, err) = Run("--version");
        Assert.Equal(0, code);
        Assert.Equal("", err);
        // The one version of the build, the same that names the release archives.
        string props = Packaging.RepoFiles.Read("Directory.Build.props");
        var version = System.Text.RegularExpressions.Regex.Match(props, "<Version>([^<]+)</Version>").Groups[1].Value;
        // If the props file had no Version element, the match would yield an empty string; this
        // check stops the test there, before the comparison.
        Assert.Matches(@"^\d+\.\d+\.\d+", version);
        // Exact equality, not Contains: a script can read the output as the version, with one line
        // end and nothing around it.
        Assert.Equal(version + Environment.NewLine, output);
    }

    [Fact]
    public void Version_with_another_option_is_a_usage_error()
    {
        var (code, _, err) = Run("--version", "--headless");
        Assert.Equal(2, code);
        Assert.Contains("Usage:", err);
    }

    [Fact]
    public void Write_icon_saves_the_games_icon_as_a_256_pixel_png()
    {
        var folder = Path.Combine(Path.GetTempPath(), "trooprun-icon-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Neither the folder nor its share subfolder exists yet, so the command has to create
            // both.
            string path = Path.Combine(folder, "share", "trooprun.png");
            var (code, _, err) = Run("--write-icon", path);
            Assert.True(code == 0, err);
            var bytes = File.ReadAllBytes(path);
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }, bytes[..8]);
            // IHDR: width and height, big-endian, then 8 bits a channel, colour type 6 (RGBA).
            Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(bytes, 12, 4));
            // The 8-byte signature, the 4-byte chunk length and the 4-byte chunk type come first,
            // so the width starts at byte 16, the height at 20 and the bit depth at 24.
            Assert.Equal(256, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)));
            Assert.Equal(256, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
            Assert.Equal(new byte[] { 8, 6 }, bytes[24..26]);
        }
        finally
        {
            // A command that failed early may have created no folder, and deleting a missing one
            // would throw and hide the real failure.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_icon_is_a_rounded_opaque_tile_on_a_clear_ground()
    {
        var icon = TroopRun.Frontend.GameIcon.Bitmap(64);
        // In a 64-pixel bitmap 0 and 63 are the outermost pixels, so these are the four corners
        // that the rounding leaves clear.
        foreach (var (x, y) in new[] { (0, 0), (63, 0), (0, 63), (63, 63) }) Assert.Equal(0, icon[x, y].A);
        // The centre and four points about 8 pixels in from the middle of each side: the tile must
        // be fully opaque that far out.
        foreach (var (x, y) in new[] { (32, 32), (8, 32), (56, 32), (32, 8), (32, 56) }) Assert.Equal(255, icon[x, y].A);
    }

    [Theory]
    [InlineData("--screenshot", "shot.png")]
    [InlineData("--smoke", "shots")]
    public void A_screenshot_is_refused_without_a_window(string option, string value)
    {
        var (code, _, err) = Run("--headless", option, value);
        Assert.Equal(2, code);
        Assert.Contains($"{option} needs the window", err);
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
            // The key's name is fixed and the chosen level is its value, so level 3 is stored as 3
            // under Level_1.
            Assert.Contains("\"Level_1\": 3", File.ReadAllText(Path.Combine(folder, "preferences.json")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Only makes up a name; the caller decides whether a file or a folder is created there, and
    /// removes it.
    /// </summary>
    private static string TempPath() => Path.Combine(Path.GetTempPath(), "trooprun-cli-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void An_at_sign_is_an_argument_like_any_other_not_a_response_file()
    {
        var file = TempPath();
        // If the parser expanded the file, the run would print the version and exit 0; the exit
        // code of 2 shows that the argument was taken literally.
        File.WriteAllText(file, "--version");
        try
        {
            var (code, output, err) = Run("@" + file);
            Assert.Equal(2, code);
            Assert.Empty(output);
            Assert.Contains("@" + file, err);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// Kinds of path that cannot serve as a folder or file: none given, an existing file, a path
    /// below a file, and one in the Linux /proc tree, where folders cannot be created.
    /// </summary>
    public enum Place { Empty, AFile, UnderAFile, Proc }

    [Theory]
    [InlineData("--data-dir", Place.Empty)]
    [InlineData("--smoke", Place.Empty)]
    [InlineData("--screenshot", Place.Empty)]
    [InlineData("--smoke", Place.AFile)]
    [InlineData("--smoke", Place.UnderAFile)]
    [InlineData("--smoke", Place.Proc)]
    public void A_path_that_cannot_serve_is_one_line_and_exit_2(string option, Place place)
    {
        var file = TempPath();
        // The file is made for every row, although only AFile and UnderAFile use it, so the
        // cleanup needs no cases.
        File.WriteAllText(file, "");
        try
        {
            var value = place switch
            {
                Place.Empty => "",
                Place.AFile => file,
                Place.UnderAFile => Path.Combine(file, "shots"),
                _ => "/proc/trooprun-nope",
            };
            var (code, output, err) = Run(option, value);
            Assert.Equal(2, code);
            Assert.Empty(output);
            Assert.StartsWith($"trooprun: {option}", err);
            // Exactly one line: unlike a missing value, an unusable path does not bring up the
            // usage text.
            Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Theory]
    [InlineData("a folder")]
    [InlineData("no extension")]
    [InlineData("under a file")]
    public void A_screenshot_that_cannot_be_saved_is_one_line_and_exit_1_before_anything_runs(string what)
    {
        var folder = TempPath();
        Directory.CreateDirectory(folder);
        // A plain file that takes the place of a folder in the third case, so nothing can be
        // created below it.
        File.WriteAllText(Path.Combine(folder, "afile"), "");
        try
        {
            var path = what switch
            {
                "a folder" => folder,
                "no extension" => Path.Combine(folder, "shot"),
                _ => Path.Combine(folder, "afile", "shot.png"),
            };
            // There is no --headless here, so the path has to be tried before a window is opened.
            var (code, output, err) = Run("--screenshot", path, "--data-dir", Path.Combine(folder, "data"));
            Assert.Equal(1, code);
            Assert.Empty(output);
            Assert.StartsWith($"trooprun: cannot save the screenshot {path}: ", err);
            Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            // A run creates its data folder, so its absence shows that the command gave up before
            // starting the game.
            Assert.False(Directory.Exists(Path.Combine(folder, "data")), "nothing ran");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The gameplay scene started on a stored level number that is no level (absent, out of
    /// range, or a value of another type): no row is applied, so the scene plays its own mission,
    /// and the autoplay drives it; the start must not fail on the number.
    /// </summary>
    [Theory]
    [InlineData(null, 6000)]
    [InlineData("\"ints\": { \"Level_1\": 0 }", 150)]
    [InlineData("\"ints\": { \"Level_1\": 21 }", 150)]
    [InlineData("\"ints\": { \"Level_1\": -5 }", 150)]
    [InlineData("\"strings\": { \"Level_1\": \"7\" }", 150)]
    [InlineData("\"floats\": { \"Level_1\": 3.5 }", 150)]
    public void Autoplay_on_a_stored_level_that_is_no_level_plays_the_scene_s_own_mission(string? stored, int frames)
    {
        // Game state is shared by the whole process, so a level left by an earlier test could hide
        // the stored value. It is reset before the run and again afterwards for the tests that
        // follow.
        GameState.ResetProcessWide();
        var folder = TempPath();
        try
        {
            // The null row leaves out the folder and the file, as on a first start. It alone runs
            // the 6000 frames needed to finish the mission; the others check only that the start
            // holds.
            if (stored != null)
            {
                Directory.CreateDirectory(folder);
                File.WriteAllText(Path.Combine(folder, "preferences.json"), "{ " + stored + " }");
            }
            // Scene 2 is opened directly and without --level, so the stored number is the only
            // source of a level.
            var (code, _, err) = Run("--headless", "--scene", "2", "--autoplay", "--frames", frames.ToString(), "--data-dir", folder);
            Assert.True(code == 0, err);
            var log = File.ReadAllText(Path.Combine(folder, "trooprun.log"));
            // The exit code alone is not enough: a problem that was caught and logged would still
            // end in 0.
            Assert.DoesNotContain(" ERROR ", log);
            Assert.DoesNotContain(" WARN ", log);
            // Long enough to finish, the scene's own mission pays its reward.
            if (frames >= 6000) Assert.Contains("\"TotalCoins\": 833", File.ReadAllText(Path.Combine(folder, "preferences.json")));
        }
        finally
        {
            GameState.ResetProcessWide();
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
