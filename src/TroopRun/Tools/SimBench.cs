/*
 * Plays every level in turn through one headless engine and reports how fast the simulation runs.
 * Run owns the temporary data folder and removes it after Play has returned and closed its
 * session. Play selects a level by writing its number to the store and loading the gameplay scene,
 * then steps frame by frame until autoplay completes, fails or reaches the frame cap. Counters are
 * sampled around each single step and summed over all levels, so loading and printing between
 * levels stay out of the play figures. The exit code reflects whether all levels were completed,
 * not how fast they ran.
 */
using System.Diagnostics;
using System.Globalization;
using TroopRun.Mission;
using TroopRun.Mission.Autoplay;
using TroopRun.Platform.Hosting;
using TroopRun.Progress;

namespace TroopRun.Tools;

/// <summary>
/// The simulation benchmark: the twenty levels one after another by autoplay in the headless host
/// (frames of 1/60 s stepped as fast as they go), in one process on a fresh temporary data folder.
/// Prints simulated seconds per wall second, the mean and 99th-percentile cost of a frame, physics
/// steps per second, bytes allocated per steady frame and the collections during play. Steady
/// frames are those of play: the frame that asks for a level's load and the first frame of the new
/// scene (its scene starts) are counted apart, with the loads.
/// </summary>
internal static class SimBench
{
    /// <summary>
    /// The time limit in seconds turned into frames of 1/60 s; it caps a level's loop and sizes the
    /// frame buffer.
    /// </summary>
    private const int FramesPerLevel = (int)(AutoplayAll.TimeLimit * 60);

    public static int Run(GameSettings settings, TextWriter output)
    {
        // Eight random hex digits keep runs from sharing a folder, and so from sharing saved
        // progress.
        string folder = Path.Combine(Path.GetTempPath(), "trooprun-simbench-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            return Play(folder, output);
        }
        finally
        {
            // A folder that cannot be deleted is left behind, so that cleanup does not replace the
            // benchmark's result or hide an exception from Play.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static int Play(string folder, TextWriter output)
    {
        var options = new HostOptions { DataDirectory = folder, ConsoleLog = false, StartScene = TroopRunGame.GameplayScene };
        using var session = HostSession.Open(options, out var error) ?? throw new InvalidOperationException(error);
        // Has to precede the host's construction, which already loads the gameplay scene for the
        // stored level.
        session.Store.SetInt(SavedKeys.CurrentLevel, 1);
        var loadClock = Stopwatch.StartNew();
        // The host gets the session's own store, so the level numbers written to it later are the
        // ones the game reads.
        var host = new HeadlessHost(new TroopRunGame(new GameSettings { Autoplay = true }), session.Store, log: session.Log, startScene: TroopRunGame.GameplayScene);
        var engine = host.Engine;
        double firstLoadMs = loadClock.Elapsed.TotalMilliseconds;

        // Room for every level running to its cap; FrameTimes silently drops samples once full,
        // which would skew the mean and percentiles.
        var frames = new FrameTimes(LevelTable.LevelCount * FramesPerLevel);
        var loads = new FrameTimes(LevelTable.LevelCount);
        long steadyTicks = 0, steadyBytes = 0, steps = 0, steadyFrames = 0, allocatingFrames = 0, mostBytes = 0;
        // The same from each level's 30th frame on (its first frames build what the level shows).
        long settledBytes = 0, settledFrames = 0, settledAllocating = 0;
        long worstTicks = 0;
        int worstLevel = 0, worstFrame = 0, over10 = 0;
        int gen0 = 0, gen1 = 0, gen2 = 0;
        double simulated = 0;
        int completed = 0;
        output.WriteLine("level  result     simulated(s)  frames   wall(s)");

        for (int level = 1; level <= LevelTable.LevelCount; level++)
        {
            if (level > 1)
            {
                // A load: the frame that asks for it, then the new scene's first frame.
                long t0 = Stopwatch.GetTimestamp();
                // Written before the load is requested, so that the new scene finds the right
                // level number.
                session.Store.SetInt(SavedKeys.CurrentLevel, level);
                engine.Scenes.Load(TroopRunGame.GameplayScene);
                host.Step();
                host.Step();
                loads.Add(Stopwatch.GetTimestamp() - t0);
            }
            else host.Step();

            // Looked up again for each level, because a load replaces the scene and its
            // components. Single throws unless the scene holds exactly one.
            var auto = engine.Scenes.Active!.FindAll<MissionAutoplay>().Single();
            // Taken after the load frames, so simulated time covers the same frames as the wall
            // time it is divided by.
            double timeFrom = engine.Time.Time;
            long levelFrom = Stopwatch.GetTimestamp();
            int n = 0;
            // The phase is checked before a step, so the frame in which a level completes or fails
            // is still measured. A level stopped by the cap does not count as completed.
            while (n < FramesPerLevel && auto.Current is not (MissionAutoplay.Phase.Completed or MissionAutoplay.Phase.Failed))
            {
                int c0 = GC.CollectionCount(0), c1 = GC.CollectionCount(1), c2 = GC.CollectionCount(2);
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long s0 = engine.Time.StepCount;
                // The clock is read last before the step and first after it, which leaves the
                // counter reads out of the frame's cost.
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                long t1 = Stopwatch.GetTimestamp();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
                frames.Add(t1 - t0);
                // The strict comparison keeps the earliest of equally slow frames; n counts from
                // 0, so n + 1 is the frame's number within its level.
                if (t1 - t0 > worstTicks) (worstTicks, worstLevel, worstFrame) = (t1 - t0, level, n + 1);
                if ((t1 - t0) * 1000.0 / Stopwatch.Frequency > 10.0) over10++;
                // True from n = 29, the 30th frame; a level that ends sooner adds nothing to the
                // settled figures.
                if (n + 1 >= 30)
                {
                    settledBytes += bytes;
                    settledFrames++;
                    if (bytes > 0) settledAllocating++;
                }
                steadyTicks += t1 - t0;
                steadyBytes += bytes;
                if (bytes > 0) allocatingFrames++;
                mostBytes = Math.Max(mostBytes, bytes);
                steps += engine.Time.StepCount - s0;
                gen0 += GC.CollectionCount(0) - c0;
                gen1 += GC.CollectionCount(1) - c1;
                gen2 += GC.CollectionCount(2) - c2;
                steadyFrames++;
                n++;
            }
            double levelSimulated = engine.Time.Time - timeFrom;
            simulated += levelSimulated;
            bool done = auto.Current == MissionAutoplay.Phase.Completed;
            if (done) completed++;
            // The wall time here spans the whole loop, sampling included, so the column can add up
            // to more than the play time in the summary.
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{level,5}  {(done ? "completed" : auto.Current.ToString().ToLowerInvariant()),-9}  {levelSimulated,12:0.0}  {n,6}  {Stopwatch.GetElapsedTime(levelFrom).TotalSeconds,8:0.00}"));
        }

        // Only the measured steps, without loads or the sampling between steps.
        double wall = steadyTicks / (double)Stopwatch.Frequency;
        // Formats with a decimal point whatever the machine's culture, since the interpolated
        // lines below would otherwise follow it.
        string F(double v, string f = "0.000") => v.ToString(f, CultureInfo.InvariantCulture);
        output.WriteLine();
        output.WriteLine($"simulation bench: {Environment.ProcessorCount} cores, headless, frames of 1/60 s; {completed} of {LevelTable.LevelCount} levels completed");
        output.WriteLine($"  simulated seconds per wall second  {F(simulated / wall, "0.0")}   ({F(simulated, "0.0")} s simulated in {F(wall, "0.00")} s of play)");
        output.WriteLine($"  frame cost, mean                   {F(frames.Mean)} ms");
        // By nearest rank: of 1000 frames, ceil(0.99 * 1000) = 990, so the 990th fastest is shown.
        output.WriteLine($"  frame cost, 99th percentile        {F(frames.Percentile(0.99))} ms   (max {F(frames.Max, "0.00")} ms)");
        output.WriteLine($"  physics steps per wall second      {F(steps / wall, "0")}   ({steps} steps)");
        // The divisor is at least 1, so a run without steady frames prints 0.00 rather than NaN.
        output.WriteLine($"  bytes allocated per steady frame   {F(steadyBytes / (double)Math.Max(1, steadyFrames), "0.00")}   ({allocatingFrames} of {steadyFrames} frames allocated, at most {mostBytes} bytes)");
        output.WriteLine($"  bytes from each level's 30th frame  {F(settledBytes / (double)Math.Max(1, settledFrames), "0.00")}   ({settledAllocating} of {settledFrames} frames allocated)");
        output.WriteLine($"  slowest frame                      {F(worstTicks * 1000.0 / Stopwatch.Frequency, "0.00")} ms (level {worstLevel}, frame {worstFrame}); frames over 10 ms: {over10}");
        output.WriteLine($"  collections during play gen0/1/2   {gen0}/{gen1}/{gen2}");
        // The first load is kept apart because it includes building the host; the median and
        // maximum cover level 2 onwards.
        output.WriteLine($"  level loads (two frames each)      first {F(firstLoadMs, "0")} ms (process-wide data built), then median {F(loads.Percentile(0.5), "0")} ms, max {F(loads.Max, "0")} ms");
        return completed == LevelTable.LevelCount ? 0 : 1;
    }
}
