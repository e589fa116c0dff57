/*
 * Turns the argument array into one run of the program and gives back its exit code. Run declares
 * the options and their validators, parses, and refuses a bad command line before any tool or game
 * object exists. What passes is copied into HostOptions, for the window or headless runner, and
 * GameSettings, for the game. A fixed chain of checks then picks the mode: the first tool option
 * found runs and its result is returned, so the order of the checks is the precedence between
 * options. Only when no tool claims the run is a TroopRunGame made and handed to a host. Two
 * background warm-ups start partway down the chain, placed so that modes which don't need them
 * return first.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Reflection;
using TroopRun.Platform.Hosting;

namespace TroopRun;

/// <summary>
/// The command line: play (the default), and the tools. An unknown option, a bad value or an
/// option given without its value prints the usage and exits 2; a path that cannot serve (an
/// empty one, a screenshot folder that cannot be written) is one line and exit 2. Arguments are
/// taken as they stand: no response files (<c>@file</c> is a name like any other).
/// </summary>
public static class CommandLine
{
    public const int UsageError = 2;

    /// <summary>A <c>--screenshot</c> that cannot be saved.</summary>
    public const int Failure = 1;

    /// <summary>The game's version as <c>--version</c> prints it (set once, in Directory.Build.props).</summary>
    public static string Version { get; } =
        typeof(CommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>
    /// Runs the whole program and returns its exit code. Messages about refused arguments go to
    /// error, while the version, help and tool reports go to output; a caller may pass its own
    /// writers to capture them, and null means the console.
    /// </summary>
    public static int Run(string[] args, TextWriter? output = null, TextWriter? error = null)
    {
        output ??= Console.Out;
        error ??= Console.Error;

        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for saves and the log (default: $XDG_DATA_HOME/trooprun or ~/.local/share/trooprun; also TROOPRUN_DATA_DIR)", HelpName = "DIR" };
        // The default factory makes this option read 0 when it is absent, so its value alone can't
        // tell "not given" from "--scene 0". The level rule further down asks the parse result's
        // Implicit flag instead.
        var scene = new Option<int>("--scene") { Description = "Start in scene N: 0 boot, 1 menu, 2 gameplay", HelpName = "N", DefaultValueFactory = _ => 0 };
        var frames = new Option<long?>("--frames") { Description = "Quit after N frames", HelpName = "N" };
        var headless = new Option<bool>("--headless") { Description = "No window: frames of 1/60 s stepped as fast as possible" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame to PATH (PNG) before quitting", HelpName = "PATH" };
        // The limit in the help text and the one in the validator both come from
        // LevelTable.LevelCount, so they can't drift apart.
        var level = new Option<int?>("--level") { Description = $"Play level N (1 to {Mission.LevelTable.LevelCount}): starts the gameplay scene with it", HelpName = "N" };
        var autoplay = new Option<bool>("--autoplay") { Description = "The truck drives itself through the level" };
        var autoplayAll = new Option<bool>("--autoplay-all") { Description = "Play all twenty levels by autoplay, headless, on a fresh data folder; prints a table" };
        var debug = new Option<bool>("--debug") { Description = "Debug keys (Space on the level-select screen erases every save)" };
        var noAds = new Option<bool>("--no-ads") { Description = "Adverts always fail to load or show" };
        var graphics = new Option<string?>("--graphics") { Description = "Graphics preset for this run: low, medium or high", HelpName = "PRESET" };
        graphics.AcceptOnlyFromAmong("low", "medium", "high");
        var msaa = new Option<bool>("--msaa") { Description = "Smooth edges with 4x multisampling (slower on software renderers)" };
        var benchCore = new Option<bool>("--bench-core") { Description = "Benchmark the engine core headless (500 objects, 50 triggers, one body)" };
        var benchSim = new Option<bool>("--bench-sim") { Description = "Benchmark the simulation: all twenty levels by autoplay, headless" };
        var benchRender = new Option<bool>("--bench-render") { Description = "Benchmark drawing (needs a display): clear and swap, then levels 1 and 12" };
        var writeIcon = new Option<string?>("--write-icon") { Description = $"Write the game's icon as a {Frontend.GameIcon.FileSize}-pixel PNG to PATH and quit", HelpName = "PATH" };
        var soundRender = new Option<string?>("--sound-render") { Description = "Record the sound of a drive headless (5 s idle, 4 s full throttle, the horn) on the level of --level (default 1) into PATH (WAV)", HelpName = "PATH" };
        var cameraReport = new Option<bool>("--camera-report") { Description = "Measure the driving camera on the twenty levels, headless (first frames, eye inside things, jumps, frame-rate agreement, reversing)" };
        var smoke = new Option<string?>("--smoke") { Description = "Tour the scenes in the window and save screenshots into DIR", HelpName = "DIR" };
        var replay = new Option<string?>("--replay") { Description = "Watch a replay file in the window (with --headless: play it as fast as it computes and say whether it reproduces the recorded run; exit 0 when it does, 1 when not)", HelpName = "FILE" };
        var soak = new Option<bool>("--soak") { Description = "Look for leaks: 66 scene loads in the window (with --headless: the twenty levels by autoplay five times); fails on memory growth over 10 % or a logged error" };

        // Range checks read the token itself: a value that is not a number is reported by the parser.
        static long? Number(System.CommandLine.Parsing.OptionResult r) =>
            r.Tokens.Count == 1 && long.TryParse(r.Tokens[0].Value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out long v) ? v : null;
        // An option given twice with one value (--frames 30 --frames) would pass as given once.
        static void EachTimeWithAValue(Option option) => option.Validators.Add(r =>
        {
            // Compares how often the option's name appears with how many values it received.
            // "--frames 30 --frames" has two names and one value, 2 > 1, and is refused; "--frames
            // 30" has one of each and passes.
            if (r.IdentifierTokenCount > r.Tokens.Count) r.AddError($"{option.Name} needs a value each time it is given");
        });
        // Validators run during parsing, so these and the range checks below must be attached
        // before root.Parse is called.
        foreach (var option in new Option[] { dataDir, scene, frames, screenshot, level, graphics, smoke, replay }) EachTimeWithAValue(option);
        scene.Validators.Add(r =>
        {
            // With "--scene 3" Number yields 3 and this error is added. With "--scene abc" it
            // yields null, the pattern fails, and only the parser's own conversion error is
            // reported, so one mistake gives one message.
            if (Number(r) is long v && v is < 0 or > 2) r.AddError($"--scene must be 0, 1 or 2 (got {v})");
        });
        frames.Validators.Add(r =>
        {
            // Zero is refused as well as negative numbers; leaving the option out is how to run
            // without a frame limit, which reaches the host as null.
            if (Number(r) is long v && v < 1) r.AddError($"--frames must be at least 1 (got {v})");
        });
        level.Validators.Add(r =>
        {
            if (Number(r) is long v && (v < 1 || v > Mission.LevelTable.LevelCount)) r.AddError($"--level must be 1 to {Mission.LevelTable.LevelCount} (got {v})");
        });

        // An option is recognised only if it is listed here; one declared above but left out would
        // be rejected as unknown. RootCommand adds the help and version options by itself.
        var root = new RootCommand("TroopRun: drive the army truck, pick up the squad, deliver it.")
        {
            dataDir, scene, frames, headless, screenshot, level, autoplay, autoplayAll, debug, noAds, graphics, msaa,
            benchCore, benchSim, benchRender, smoke, writeIcon, cameraReport, soundRender, soak, replay,
        };

        var parsed = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        // "--data-dir=" with nothing after the sign would take the next argument as its value.
        var emptyAssignment = args.FirstOrDefault(a => a.StartsWith("--", StringComparison.Ordinal) && a.EndsWith('=') && a.IndexOf('=') == a.Length - 1);
        // Parsing collects errors rather than throwing. The extra test catches what the parser
        // accepts: in "--data-dir= --headless" the first argument's only '=' is its last
        // character, so it is reported as lacking a value. "--data-dir=a=" is not caught, because
        // its first '=' comes earlier.
        if (parsed.Errors.Count > 0 || emptyAssignment != null)
        {
            if (emptyAssignment != null) error.WriteLine($"trooprun: {emptyAssignment[..^1]} needs a value after the '='");
            foreach (var e in parsed.Errors) error.WriteLine($"trooprun: {e.Message}");
            error.WriteLine();
            // Parses a separate "--help" to get the usage text, since the failed parse would not
            // print it by itself, and sends it to the error writer so that normal output stays
            // empty.
            root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = error });
            return UsageError;
        }
        // The version option is looked up among those RootCommand added; Implicit false means the
        // user typed it. Answering here prints the Version property through the caller's writer.
        if (parsed.GetResult(root.Options.OfType<VersionOption>().Single()) is { Implicit: false })
        {
            output.WriteLine(Version);
            return 0;
        }
        if (parsed.Action is System.CommandLine.Help.HelpAction || args.Contains("--help") || args.Contains("-h") || args.Contains("-?"))
            return parsed.Invoke(new InvocationConfiguration { Output = output });

        // A path option that was not given is null and passes; one given as "" or only spaces is a
        // value to the parser, so it has to be refused here, before Path.GetFullPath or a file
        // operation meets it.
        foreach (var (option, path) in new[] { (dataDir, parsed.GetValue(dataDir)), (screenshot, parsed.GetValue(screenshot)), (smoke, parsed.GetValue(smoke)), (replay, parsed.GetValue(replay)), (soundRender, parsed.GetValue(soundRender)) })
        {
            if (path != null && string.IsNullOrWhiteSpace(path))
            {
                error.WriteLine($"trooprun: {option.Name} needs a path, not an empty value");
                return UsageError;
            }
        }
        // Both options save pictures of what the window draws, and a headless run has no window to
        // take them from.
        foreach (var needsWindow in new Option<string?>[] { screenshot, smoke })
        {
            if (parsed.GetValue(needsWindow) != null && parsed.GetValue(headless))
            {
                error.WriteLine($"trooprun: {needsWindow.Name} needs the window and cannot be used with --headless");
                return UsageError;
            }
        }
        // FolderProblem returns null when it finds nothing wrong, so the pattern matches only when
        // there is a reason to print. Asking now spares the user a whole tour whose pictures can't
        // be saved.
        if (parsed.GetValue(smoke) is string smokeFolder && OutputPaths.FolderProblem(smokeFolder) is string smokeProblem)
        {
            error.WriteLine($"trooprun: --smoke: cannot save screenshots in {smokeFolder}: {smokeProblem}");
            return UsageError;
        }
        // The picture is written only at the end of the run, so its path is tested before the game
        // starts.
        if (parsed.GetValue(screenshot) is string shot && OutputPaths.ScreenshotProblem(shot) is string shotProblem)
        {
            error.WriteLine($"trooprun: cannot save the screenshot {shot}: {shotProblem}");
            return Failure;
        }

        // The screenshot path is made absolute here, so it no longer depends on the working
        // directory by the time the last frame is saved.
        var options = new HostOptions
        {
            DataDirectory = parsed.GetValue(dataDir),
            StartScene = parsed.GetValue(scene),
            MaxFrames = parsed.GetValue(frames),
            ScreenshotPath = parsed.GetValue(screenshot) is string s ? Path.GetFullPath(s) : null,
            Msaa = parsed.GetValue(msaa),
            Icon = Frontend.GameIcon.Paint,
        };
        var settings = new GameSettings
        {
            Debug = parsed.GetValue(debug),
            NoAds = parsed.GetValue(noAds),
            Autoplay = parsed.GetValue(autoplay),
            Level = parsed.GetValue(level),
            Graphics = parsed.GetValue(graphics),
        };
        // A level implies the gameplay scene unless the user chose a scene. "--level 5" starts in
        // gameplay, while "--level 5 --scene 1" keeps scene 1; "--scene 0" counts as a choice too,
        // although it equals the default.
        if (settings.Level != null && parsed.GetResult(scene) is not { Implicit: false }) options.StartScene = TroopRunGame.GameplayScene;

        // These two modes come before the warm-ups because they don't play the game and would only
        // compete with the background work.
        if (parsed.GetValue(writeIcon) is string iconPath) return WriteIcon(iconPath, output, error);
        if (parsed.GetValue(benchCore)) return Tools.CoreBench.Run(output);
        // Whatever follows plays: the game's code is compiled on a worker meanwhile, so the first
        // frames do not wait for it.
        Platform.Hosting.CodeWarmup.Begin(typeof(CommandLine).Assembly, typeof(Platform.Engine).Assembly, typeof(Jitter2.World).Assembly);
        // These tools return before the landscape warm-up below, so they don't start it; a new
        // mode belongs above or below that call according to whether it needs the world early.
        if (parsed.GetValue(autoplayAll)) return Tools.AutoplayAll.Run(settings, output);
        if (parsed.GetValue(benchSim)) return Tools.SimBench.Run(settings, output);
        if (parsed.GetValue(cameraReport)) return Tools.CameraReport.Run(output);
        // Without --level the recording uses level 1.
        if (parsed.GetValue(soundRender) is string wavPath) return Tools.SoundRecorder.Run(Path.GetFullPath(wavPath), settings.Level ?? 1, output, error);
        // Whatever follows plays the world in a window or as a player would: its landscape is
        // built on workers from here on, while the window opens and the first screens show.
        Scenes.GameplayWorld.WorldWarmup.Begin();
        if (parsed.GetValue(benchRender)) return Tools.RenderBench.Run(settings, options, output);
        if (parsed.GetValue(smoke) is string smokeDir) return Tools.Smoke.Run(settings, options, Path.GetFullPath(smokeDir), output);
        if (parsed.GetValue(soak)) return parsed.GetValue(headless) ? Tools.Soak.RunHeadless(output) : Tools.Soak.RunWindow(settings, options, output);

        if (parsed.GetValue(replay) is string replayFile)
        {
            if (parsed.GetValue(headless)) return Tools.ReplayCheck.Run(replayFile, output, error);
            // Load signals failure by returning null and putting the reason in replayProblem. It
            // also receives this program's version.
            var watch = Replays.ReplayFile.Load(replayFile, Version, out var replayProblem);
            if (watch == null)
            {
                // The window opens as it would without the file, and the menu's panel says why.
                error.WriteLine("trooprun: " + replayProblem);
                settings = new GameSettings { Debug = settings.Debug, NoAds = settings.NoAds, Graphics = settings.Graphics, ReplayProblem = replayProblem };
            }
            else
            {
                // The settings are rebuilt with only the debug, advert and graphics choices, so
                // --level and --autoplay have no effect on a watched replay. The start scene set
                // next also overrides an explicit --scene.
                settings = new GameSettings { Debug = settings.Debug, NoAds = settings.NoAds, Graphics = settings.Graphics, Replay = watch };
                options.StartScene = TroopRunGame.GameplayScene;
            }
        }

        var game = new TroopRunGame(settings);
        return parsed.GetValue(headless) ? HeadlessRunner.Run(game, options) : WindowHost.Run(game, options);
    }

    /// <summary>
    /// Draws the icon at the size the help text promises and saves it to the path as typed. SavePng
    /// reports failure through its result and a reason, which becomes one line on error and exit
    /// code 1.
    /// </summary>
    private static int WriteIcon(string path, TextWriter output, TextWriter error)
    {
        if (!Frontend.GameIcon.Bitmap(Frontend.GameIcon.FileSize).SavePng(path, out var problem))
        {
            error.WriteLine($"trooprun: cannot write the icon {path}: {problem}");
            return 1;
        }
        output.WriteLine($"icon written: {path}");
        return 0;
    }
}
