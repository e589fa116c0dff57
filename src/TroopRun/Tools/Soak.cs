using System.Diagnostics;
using System.Globalization;
using TroopRun.Mission;
using TroopRun.Platform;
using TroopRun.Platform.Hosting;
using TroopRun.Platform.Scenes;
using TroopRun.Progress;

namespace TroopRun.Tools;

/// <summary>
/// Long runs in one process that show a leak as growth. In the window: the boot scene, the menu
/// and the twenty levels in turn, three rounds (66 scene loads), two seconds of play each (the
/// truck driving itself); the resident memory after the third round must stay within 10 % of
/// the first. Headless: the twenty levels by autoplay five times over in one host; the managed
/// heap after the fifth round must stay within 10 % of the first. Either fails on an error in
/// the log, and the headless one on a level not completed. Prints a row a round; exits 0 when
/// all holds, else 1.
/// </summary>
internal static class Soak
{
    public const int WindowRounds = 3;
    public const int HeadlessRounds = 5;
    public const float SecondsPerScene = 2f;
    public const double Growth = 0.10;

    /// <summary>Scenes a round: boot, menu, then the levels.</summary>
    private const int LoadsPerRound = 2 + LevelTable.LevelCount;

    public static int RunWindow(GameSettings settings, HostOptions options, TextWriter output)
    {
        return InDataFolder(options.DataDirectory, folder =>
        {
            options.DataDirectory = folder;
            options.MaxFrames = null;
            options.StartScene = TroopRunGame.BootScene;
            var soak = new WindowSoak(new TroopRunGame(new GameSettings { Autoplay = true, NoAds = true, Graphics = settings.Graphics }), output);
            output.WriteLine($"soak: the boot scene, the menu and the {LevelTable.LevelCount} levels, {WindowRounds} rounds, {SecondsPerScene:0} s each, in the window");
            output.WriteLine("round      loads  resident(MB)  heap(MB)  wall(s)");
            int code = WindowHost.Run(soak, options);
            if (code != 0) return code;
            if (soak.Loads != WindowRounds * LoadsPerRound || soak.Rounds.Count != WindowRounds)
            {
                output.WriteLine($"soak: FAILED: {soak.Loads} scene loads, {WindowRounds * LoadsPerRound} expected");
                return 1;
            }
            return Verdict(output, "resident memory", soak.Rounds[0].Resident, soak.Rounds[^1].Resident, soak.Errors, folder);
        });
    }

    public static int RunHeadless(TextWriter output)
    {
        return InDataFolder(null, folder =>
        {
            output.WriteLine($"soak: the {LevelTable.LevelCount} levels by autoplay, {HeadlessRounds} rounds in one headless host");
            output.WriteLine("round     levels  resident(MB)  heap(MB)  wall(s)");
            var rounds = new List<Sample>();
            var clock = Stopwatch.StartNew();
            var levels = Enumerable.Range(0, HeadlessRounds).SelectMany(_ => Enumerable.Range(1, LevelTable.LevelCount));
            var results = AutoplayAll.Play(folder, levels, TextWriter.Null, afterLevel: i =>
            {
                if ((i + 1) % LevelTable.LevelCount != 0) return;
                var sample = Sample.Take(rounds.Count + 1, clock.Elapsed.TotalSeconds);
                rounds.Add(sample);
                output.WriteLine(sample.Row(LevelTable.LevelCount.ToString(CultureInfo.InvariantCulture)));
            });
            int failed = results.Count(r => r.Outcome != "completed");
            if (failed > 0)
            {
                output.WriteLine($"soak: FAILED: {failed} of {results.Count} levels not completed");
                foreach (var r in results.Where(r => r.Outcome != "completed").Take(10)) output.WriteLine($"  level {r.Level}: {r.Outcome}");
                return 1;
            }
            int errors = CountErrors(folder);
            return Verdict(output, "managed heap", rounds[0].Heap, rounds[^1].Heap, errors, folder);
        });
    }

    private static int Verdict(TextWriter output, string what, long first, long last, int errors, string folder)
    {
        double growth = (last - first) / (double)first;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak: {what} {Mb(first):0.0} MB after the first round, {Mb(last):0.0} MB after the last: {growth * 100:+0.0;-0.0} % (at most +{Growth * 100:0} %); {errors} errors in the log"));
        if (errors > 0)
            foreach (var line in File.ReadLines(Path.Combine(folder, "trooprun.log")).Where(l => l.Contains(" ERROR ", StringComparison.Ordinal)).Take(10))
                output.WriteLine("  " + line);
        bool ok = growth <= Growth && errors == 0;
        output.WriteLine(ok ? "soak: passed" : "soak: FAILED");
        return ok ? 0 : 1;
    }

    private static int CountErrors(string folder)
    {
        var log = Path.Combine(folder, "trooprun.log");
        return File.Exists(log) ? File.ReadLines(log).Count(l => l.Contains(" ERROR ", StringComparison.Ordinal)) : 0;
    }

    /// <summary>Runs <paramref name="body"/> on the given folder, or on a fresh temporary one that is deleted after.</summary>
    private static int InDataFolder(string? given, Func<string, int> body)
    {
        if (given != null) return body(given);
        string folder = Path.Combine(Path.GetTempPath(), "trooprun-soak-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            return body(folder);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static double Mb(long bytes) => bytes / (1024.0 * 1024.0);

    private readonly record struct Sample(int Round, long Resident, long Heap, double Wall)
    {
        /// <summary>Memory after a full collection, so that garbage not yet collected does not count.</summary>
        public static Sample Take(int round, double wall)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            long heap = GC.GetTotalMemory(forceFullCollection: true);
            using var process = Process.GetCurrentProcess();
            return new Sample(round, process.WorkingSet64, heap, wall);
        }

        public string Row(string count) => string.Create(CultureInfo.InvariantCulture,
            $"{Round,5}  {count,9}  {Mb(Resident),12:0.0}  {Mb(Heap),8:0.0}  {Wall,7:0.0}");
    }

    /// <summary>The game with a step on each scene that plays it for a while and loads the next.</summary>
    private sealed class WindowSoak(TroopRunGame inner, TextWriter output) : IGame
    {
        public readonly List<Sample> Rounds = new();
        public int Loads;
        public int Errors;
        private readonly Stopwatch clock = new();

        public void BeforeWindow(Engine engine) => inner.BeforeWindow(engine);

        public void Configure(Engine engine)
        {
            inner.Configure(engine);
            clock.Start();
            engine.Scenes.Loaded += scene =>
            {
                Loads++;
                scene.Create("Soak").AddComponent(new Step { Soak = this });
            };
        }

        private sealed class Step : Component
        {
            public WindowSoak Soak = null!;
            private float played;
            private bool done;

            protected override void OnFrame()
            {
                played += Time.UnscaledDeltaTime;
                if (done || played < SecondsPerScene) return;
                done = true;
                var soak = Soak;
                int index = soak.Loads - 1; // this scene's place in the whole run
                if (index % LoadsPerRound == LoadsPerRound - 1)
                {
                    var sample = Sample.Take(soak.Rounds.Count + 1, soak.clock.Elapsed.TotalSeconds);
                    soak.Rounds.Add(sample);
                    soak.output.WriteLine(sample.Row(soak.Loads.ToString(CultureInfo.InvariantCulture)));
                }
                if (soak.Loads == WindowRounds * LoadsPerRound)
                {
                    soak.Errors = Log.ErrorCount;
                    Engine.Quit();
                    return;
                }
                int next = (index + 1) % LoadsPerRound;
                if (next >= 2) Engine.Preferences.SetInt(SavedKeys.CurrentLevel, next - 1);
                Engine.Scenes.Load(next switch { 0 => TroopRunGame.BootScene, 1 => TroopRunGame.MenuScene, _ => TroopRunGame.GameplayScene });
            }
        }

        private readonly TextWriter output = output;
    }
}
