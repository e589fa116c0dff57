/*
 * Checks how much memory saving a replay allocates, since a save happens during play, and that the
 * saved file loads back complete. Both tests build a made-up run, reserve the encoding buffers
 * first and then measure only the save, on a thread of their own. One saves to a plain path and
 * allows a little garbage; the other saves through a ReplacedFile prepared beforehand and allows
 * none.
 */
using TroopRun.Platform.Storage;
using TroopRun.Replays;
using TroopRun.TestSupport;

namespace TroopRun.Tests.Replays;

public class ReplaySaveTests
{
    /// <summary>
    /// Makes a run without playing one. The fixed seed gives the same inputs each time, with
    /// throttle from 0 to 1 and steering from -1 to 1.
    /// </summary>
    private static Replay Run(int steps)
    {
        var replay = new Replay { GameVersion = CommandLine.Version, Level = 3 };
        var random = new Random(7);
        for (int i = 0; i < steps; i++)
            replay.Add(new StepValue { Throttle = (float)random.NextDouble(), Steer = (float)random.NextDouble() * 2f - 1f });
        // Steps count from 0, so a run of 3000 steps completes at step 2999.
        replay.CompletionStep = steps - 1;
        replay.Final = new Pose(new System.Numerics.Vector3(10f, 2f, -30f), System.Numerics.Quaternion.Identity);
        return replay;
    }

    [Fact]
    public void A_save_after_the_buffers_were_reserved_at_the_level_start_grows_nothing()
    {
        // A level's best run is saved in the middle of play, at its end: the buffers it is encoded
        // into are given their room when the level starts, so the save itself makes little garbage.
        var folder = Directory.CreateTempSubdirectory("trooprun-replay-save-");
        try
        {
            var replay = Run(3000);
            long reserved = 0, saved = 0, fileBytes = 0;
            // Starts as a text so that the null check below can pass only if Save ran and returned
            // null.
            string? problem = "not run";
            // The runtime's counter covers the calling thread only, so both readings and the work
            // between them must stay on this one thread.
            var thread = new Thread(() =>
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                ReplayFile.ReserveBuffers(replay.GameVersion);
                long b1 = GC.GetAllocatedBytesForCurrentThread();
                problem = ReplayFile.Save(replay, Path.Combine(folder.FullName, "level-03.best"));
                saved = GC.GetAllocatedBytesForCurrentThread() - b1;
                reserved = b1 - b0;
            });
            thread.Start();
            thread.Join();
            Assert.Null(problem);
            fileBytes = new FileInfo(Path.Combine(folder.FullName, "level-03.best")).Length;
            // The lower bound keeps the run big enough for a growing buffer to show in the count;
            // the upper one makes sure the file fits the reserved room.
            Assert.InRange(fileBytes, 8 * 1024, ReplayFile.ReservedBytes);
            // Shows that the cost was really paid at the reservation, at least two buffers' worth,
            // and not merely missing from the save.
            Assert.True(reserved >= 2 * ReplayFile.ReservedBytes, $"reserved {reserved} bytes");
            Assert.True(saved < 16 * 1024, $"the save allocated {saved} bytes for a {fileBytes}-byte file");
            var back = ReplayFile.Load(Path.Combine(folder.FullName, "level-03.best"), CommandLine.Version, out var why);
            Assert.Null(why);
            Assert.Equal(replay.StepCount, back!.StepCount);
        }
        finally { folder.Delete(recursive: true); }
    }

    [SkippableFact]
    public void A_save_to_a_file_named_at_the_level_start_allocates_nothing_and_reads_back_whole()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "files are written through the system's own calls on Linux");
        var folder = Directory.CreateTempSubdirectory("trooprun-replay-save-");
        try
        {
            var replay = Run(5000);
            // One pose for each PoseInterval steps, starting at step 0, so that poses are also
            // part of what is saved.
            for (int i = 0; i < replay.StepCount; i += Replay.PoseInterval)
                replay.AddPose(new Pose(new System.Numerics.Vector3(i * 0.01f, 2f, -i * 0.02f), System.Numerics.Quaternion.Identity));
            replay.Placements.Add(new Placement(1200, replay.Final));
            long bytes = -1;
            string? problem = "not run";
            var file = new ReplacedFile(Path.Combine(folder.FullName, "replays", "level-03.best"));
            var thread = new Thread(() =>
            {
                ReplayFile.ReserveBuffers(replay.GameVersion);
                // The replays folder does not exist yet. Making it, like reserving the buffers,
                // allocates, so both come before the measured save.
                file.MakeFolder();
                bytes = Allocations.OfSteady(() => problem = ReplayFile.Save(replay, file));
            });
            thread.Start();
            thread.Join();
            Assert.Null(problem);
            // The count starts at -1, so 0 can only come from the measurement itself.
            Assert.Equal(0, bytes);

            var back = ReplayFile.Load(file.Path, CommandLine.Version, out var why);
            Assert.Null(why);
            Assert.True(back!.Steps.SequenceEqual(replay.Steps));
            Assert.Equal(replay.Placements, back.Placements);
            Assert.Equal(replay.PoseCount, back.PoseCount);
            Assert.Equal(replay.Final, back.Final);
            // The save through the prepared file must write the very bytes that Encode returns, so
            // the two ways of writing cannot drift apart.
            Assert.Equal(ReplayFile.Encode(replay), File.ReadAllBytes(file.Path));
        }
        finally { folder.Delete(recursive: true); }
    }
}
