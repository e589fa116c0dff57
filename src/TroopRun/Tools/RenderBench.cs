using System.Diagnostics;
using System.Globalization;
using TroopRun.Frontend;
using TroopRun.Platform;
using TroopRun.Platform.Hosting;
using TroopRun.Platform.Rendering;
using TroopRun.Progress;

namespace TroopRun.Tools;

/// <summary>
/// The drawing benchmark, in one window run so that every figure shares the machine's state:
/// 300 frames of an empty scene (clear and swap), then level 1 by autoplay for 1200 frames, then
/// level 12 (night and rain) for 1200. The landscape is built first (as during the boot and menu
/// screens), so level 1's load is the one a player picking it in the menu waits for. Prints the median and 95th-percentile frame time of each
/// stretch and their ratios to clear-and-swap, the slowest frame of play, the time from each load
/// request to its first shown frame, from process start to the first shown frame, and the peak
/// resident memory. A frame's time runs from one frame's start to the next, swap included.
/// </summary>
internal static class RenderBench
{
    public const int BareFrames = 300, LevelFrames = 1200, SettleFrames = 30;
    private const int BareScene = 90;
    private static readonly int[] Levels = [1, 12];

    public static int Run(GameSettings settings, HostOptions host, TextWriter output)
    {
        var options = new HostOptions { StartScene = BareScene, Msaa = host.Msaa, ConsoleLog = false };
        using var session = HostSession.InMemory();
        string glRenderer = "unknown";
        session.Log.AddListener((_, text) =>
        {
            const string marker = "> Renderer:";
            int at = text.IndexOf(marker, StringComparison.Ordinal);
            if (at >= 0) glRenderer = text[(at + marker.Length)..].Trim();
        });
        var game = new TroopRunGame(new GameSettings { Autoplay = true, NoAds = true, Graphics = settings.Graphics });
        var probe = new Probe(game);
        int code = WindowHost.Run(probe, options, session);
        if (code != 0) return code;
        if (!probe.Finished)
        {
            output.WriteLine("render bench: the run ended before the last stretch (window closed?)");
            return 1;
        }
        probe.Report(output, glRenderer, options.Msaa);
        return 0;
    }

    /// <summary>Wraps the game: adds the empty scene, watches every frame and walks the stretches.</summary>
    private sealed class Probe : IGame
    {
        private readonly TroopRunGame game;
        private readonly FrameTimes bare = new(BareFrames);
        private readonly FrameTimes[] levels = [new(LevelFrames), new(LevelFrames)];
        private readonly double[] loadMs = new double[Levels.Length];
        private readonly long[] drawCalls = new long[Levels.Length], triangles = new long[Levels.Length];
        private readonly long[] allocated = new long[Levels.Length];
        private readonly double[] issueMs = new double[Levels.Length];
        private readonly double[] cpuMs = new double[Levels.Length];
        private TimeSpan cpuFrom;
        private readonly Process self = Process.GetCurrentProcess();
        private readonly int[] gen0 = new int[Levels.Length], gen1 = new int[Levels.Length], gen2 = new int[Levels.Length];
        private Engine engine = null!;
        private Graphics graphics = null!;
        private int stage = -1;           // -1: bare; 0, 1: the levels
        private int framesInStage;
        private long last, requestedAt;
        private bool loadPending, firstShown;
        private double startupMs;
        private long allocFrom;
        private int gen0From, gen1From, gen2From;
        private string preset = "";

        public Probe(TroopRunGame game) => this.game = game;

        public bool Finished { get; private set; }

        public void Configure(Engine e)
        {
            engine = e;
            game.Configure(e);
            e.Scenes.Register(BareScene, "Bare", _ => { });
            graphics = Graphics.For(e);
            preset = GraphicsPresets.Effective(e).Name;
            e.BeforeFrame.Add(Tick);
        }

        /// <summary>Runs at the start of every frame's frame calls: the time since the last call is
        /// the whole of the previous frame, its drawing and swap included.</summary>
        private void Tick()
        {
            long now = Stopwatch.GetTimestamp();
            long elapsed = last == 0 ? 0 : now - last;
            last = now;
            if (!firstShown && engine.Time.FrameCount >= 2)
            {
                firstShown = true;
                startupMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                // Level 1 is loaded as from the menu, whose screens give the landscape's build
                // and upload time to finish; they finish before the empty stretch so it does not share them.
                Scenes.GameplayWorld.WorldWarmup.Wait();
                // The menu also uploads the ground and builds its collider between its frames.
                Scenes.GameplayWorld.WorldPreload.Queue(engine);
                graphics.RunPreloads(double.PositiveInfinity);
                engine.Physics.RunPreparation(double.PositiveInfinity);
                // And draws a level's stand-in out of sight between its frames; the empty
                // stretch is measured once that is done.
                Scenes.GameplayWorld.ProgramWarmup.Ask(engine, game.Settings);
                last = Stopwatch.GetTimestamp();
                return;
            }
            if (graphics.OutOfSight != null)
            {
                last = now;
                return;
            }

            if (loadPending)
            {
                // The load happened after the request's frame; this is the first frame of the new
                // scene. Its drawing is timed at the next frame's start.
                loadPending = false;
                framesInStage = 0;
                gen0From = GC.CollectionCount(0);
                gen1From = GC.CollectionCount(1);
                gen2From = GC.CollectionCount(2);
                self.Refresh();
                cpuFrom = self.TotalProcessorTime;
                return;
            }

            if (stage == -1)
            {
                if (engine.Time.FrameCount > 1) bare.Add(elapsed);
                if (bare.Count >= BareFrames) Next(now);
                return;
            }

            if (framesInStage == 0) loadMs[stage] = (now - requestedAt) * 1000.0 / Stopwatch.Frequency;
            levels[stage].Add(elapsed);
            // Allocation is counted from the 30th frame: the first ones build meshes and upload.
            if (framesInStage == SettleFrames) allocFrom = GC.GetAllocatedBytesForCurrentThread();
            drawCalls[stage] += graphics.Stats.DrawCalls;
            triangles[stage] += graphics.Stats.Triangles;
            issueMs[stage] += graphics.Stats.DrawMilliseconds;
            framesInStage++;
            if (framesInStage >= LevelFrames)
            {
                allocated[stage] = GC.GetAllocatedBytesForCurrentThread() - allocFrom;
                gen0[stage] = GC.CollectionCount(0) - gen0From;
                gen1[stage] = GC.CollectionCount(1) - gen1From;
                gen2[stage] = GC.CollectionCount(2) - gen2From;
                self.Refresh();
                cpuMs[stage] = (self.TotalProcessorTime - cpuFrom).TotalMilliseconds;
                Next(now);
            }
        }

        private void Next(long now)
        {
            stage++;
            if (stage >= Levels.Length)
            {
                Finished = true;
                engine.Quit();
                return;
            }
            engine.Preferences.SetInt(SavedKeys.CurrentLevel, Levels[stage]);
            engine.Scenes.Load(TroopRunGame.GameplayScene);
            requestedAt = now;
            loadPending = true;
        }

        public void Report(TextWriter o, string glRenderer, bool msaa)
        {
            string F(double v) => v.ToString("0.00", CultureInfo.InvariantCulture);
            double bareMedian = bare.Percentile(0.5), bareP95 = bare.Percentile(0.95);
            o.WriteLine($"render bench: {Environment.ProcessorCount} cores, {glRenderer}, {graphics.Width}x{graphics.Height}, preset {preset}{(msaa ? ", 4x MSAA" : "")}");
            o.WriteLine("stretch              frames  median ms  p95 ms  max ms  x median  x p95  draws  triangles  issue ms  cpu ms  bytes/frame  gc0/1/2");
            o.WriteLine("  (issue: CPU time of the frame's 3D drawing calls; cpu: the whole process, every thread; bytes: main thread, from the 30th frame)");
            o.WriteLine($"clear and swap       {bare.Count,6}  {F(bareMedian),9}  {F(bareP95),6}  {F(bare.Max),6}");
            for (int i = 0; i < Levels.Length; i++)
            {
                var t = levels[i];
                int n = Math.Max(1, t.Count);
                double median = t.Percentile(0.5), p95 = t.Percentile(0.95);
                string name = Levels[i] == 12 ? "level 12 (night, rain)" : $"level {Levels[i]}";
                o.WriteLine($"{name,-20} {t.Count,6}  {F(median),9}  {F(p95),6}  {F(t.Max),6}  {F(median / bareMedian),8}  {F(p95 / bareP95),5}  {drawCalls[i] / n,5}  {triangles[i] / n,9}  {F(issueMs[i] / n),8}  {F(cpuMs[i] / n),6}  {allocated[i] / (double)Math.Max(1, t.Count - SettleFrames),11:0.0}  {gen0[i]}/{gen1[i]}/{gen2[i]}");
            }
            double l1 = levels[0].Percentile(0.5), l12 = levels[1].Percentile(0.5);
            o.WriteLine($"level 12 against level 1 (medians): {F(l12 / l1)}x");
            for (int i = 0; i < Levels.Length; i++)
            {
                o.WriteLine($"level {Levels[i]}: load request to first shown frame {loadMs[i]:0} ms; frames over 100 ms: {levels[i].Over(100)}");
                o.WriteLine($"level {Levels[i]}: slowest frame {F(levels[i].Max)} ms (frame {levels[i].IndexOfMax + 1} of the level, the first shown is 1); frames over 50 ms: {levels[i].Over(50)}; first frames {FirstFrames(levels[i])} ms");
            }
            o.WriteLine($"process start to first shown frame: {startupMs:0} ms");
            o.WriteLine($"peak resident memory (VmHWM): {PeakResidentMegabytes():0} MB");
        }

        private static string FirstFrames(FrameTimes t)
        {
            var shown = new string[Math.Min(5, t.Count)];
            for (int i = 0; i < shown.Length; i++) shown[i] = t[i].ToString("0", CultureInfo.InvariantCulture);
            return string.Join(", ", shown);
        }

        private static double PeakResidentMegabytes()
        {
            try
            {
                foreach (var line in File.ReadLines("/proc/self/status"))
                {
                    if (!line.StartsWith("VmHWM:", StringComparison.Ordinal)) continue;
                    var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    return double.Parse(parts[1], CultureInfo.InvariantCulture) / 1024.0;
                }
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            return double.NaN;
        }
    }
}
