/*
 * Checks replays from recording to playback: best times and files, reproduction at several frame
 * times, damaged files, the untouched store and the ghost truck. The fixture plays level 2 twice
 * in one game and keeps times, files, recordings and the second run's ghost as they stood after
 * each run. The tests share those results, so they must only read them and copy what they want to
 * change. Each test that needs a running game starts its own.
 */
using System.Numerics;
using TroopRun.Mission;
using TroopRun.Mission.Autoplay;
using TroopRun.Platform.Input;
using TroopRun.Progress;
using TroopRun.Replays;
using TroopRun.Tools;
using Xunit.Abstractions;

namespace TroopRun.Tests.Replays;

/// <summary>Level 2 played by autoplay twice in one game, the second time held on the brake for
/// 3 s first: what the tests below check against (made once, it takes a few seconds).</summary>
public sealed class TwoRunsOfLevel2 : IDisposable
{
    public const int Level = 2;

    /// <summary>
    /// The order matters: everything about the first run is read before the scene is loaded again,
    /// because the second run gets a new recorder and could replace the best time and file.
    /// </summary>
    public TwoRunsOfLevel2()
    {
        Folder = Directory.CreateTempSubdirectory("trooprun-replays-").FullName;
        using var game = new GameTestHost(TroopRunGame.GameplayScene, new GameSettings { Autoplay = true },
            seed: s => s.SetInt(SavedKeys.CurrentLevel, Level), configure: e => e.Options[ReplayFolder.Option] = Folder);
        First = Play(game);
        // Best times are indexed from 0, while the current level and the file names count from 1:
        // level 2 is index 1 here.
        BestAfterFirst = game.Store.ReadBestTime(Level - 1);
        BestFile = File.ReadAllBytes(Path.Combine(Folder, ReplayFolder.BestName(Level)));
        FirstRun = game.Scene.FindAll<ReplayRecorder>().Single().Run;

        // Completing a level can move the current level on, so it is set back to make the second
        // load play level 2 again.
        game.Store.SetInt(SavedKeys.CurrentLevel, Level);
        game.Engine.Scenes.Load(TroopRunGame.GameplayScene);
        game.Steps(1);
        // The autoplay waits while the player stands on the brake for 3 s.
        var autoplay = game.Scene.Find("Autoplay")!;
        // Switched off before the brake is held and on again only after its release, so that the
        // autoplay and the held key do not both drive the truck.
        autoplay.SetActive(false);
        game.Input.SetHeld(Key.S, true);
        game.Seconds(3);
        game.Input.SetHeld(Key.S, false);
        autoplay.SetActive(true);
        Second = Play(game);
        // The host is disposed when this constructor ends, but the ghost object is kept. Tests
        // read its gaps and its last position and must not step it.
        SecondGhost = game.One<GhostTruck>();
        SecondGap = game.Scene.Find("GhostGap")!.GetComponent<Platform.Ui.Text>()!.Value;
        BestAfterSecond = game.Store.ReadBestTime(Level - 1);
        BestFileAfterSecond = File.ReadAllBytes(Path.Combine(Folder, ReplayFolder.BestName(Level)));
        SecondRun = game.Scene.FindAll<ReplayRecorder>().Single().Run;
    }

    /// <summary>
    /// Runs the level until the autoplay has finished and returns the clock's result. A failed
    /// mission ends the wait as well, so it shows at once as a wrong phase instead of as a timeout.
    /// </summary>
    private static (double Time, bool NewBest, double? Previous) Play(GameTestHost game)
    {
        var auto = game.Scene.FindAll<MissionAutoplay>().Single();
        var clock = game.One<LevelClock>();
        Assert.True(game.StepUntil(() => auto.Current is MissionAutoplay.Phase.Completed or MissionAutoplay.Phase.Failed, 240));
        Assert.Equal(MissionAutoplay.Phase.Completed, auto.Current);
        // Seconds is final only once the clock has stopped.
        Assert.True(clock.Stopped);
        return (clock.Seconds, clock.NewBest, clock.PreviousBest);
    }

    public string Folder { get; }
    public (double Time, bool NewBest, double? Previous) First { get; }
    public (double Time, bool NewBest, double? Previous) Second { get; }
    public double? BestAfterFirst { get; }
    public double? BestAfterSecond { get; }
    public byte[] BestFile { get; }
    public byte[] BestFileAfterSecond { get; }
    public Replay FirstRun { get; }
    public Replay SecondRun { get; }

    /// <summary>The first run's ghost, as it stood beside the second, and the HUD's last gap line.</summary>
    public GhostTruck SecondGhost { get; }
    public string SecondGap { get; }

    public void Dispose()
    {
        // A file still in use leaves the folder behind; that must not fail tests that have passed.
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

public partial class ReplayTests(TwoRunsOfLevel2 runs, ITestOutputHelper output) : IClassFixture<TwoRunsOfLevel2>
{
    [Fact]
    public void The_first_completed_run_writes_the_best_time_and_a_slower_one_leaves_it()
    {
        output.WriteLine($"first {runs.First.Time:F2} s, second {runs.Second.Time:F2} s");
        Assert.True(runs.First.NewBest);
        Assert.Null(runs.First.Previous);
        // Compared to three decimals because the store keeps minutes and seconds as floats, while
        // the clock counts in doubles.
        Assert.Equal(runs.First.Time, runs.BestAfterFirst!.Value, 3);

        // The second run was held for 3 s. Asking for 2.5 leaves half a second for the two drives
        // to differ after that.
        Assert.True(runs.Second.Time > runs.First.Time + 2.5);
        Assert.False(runs.Second.NewBest);
        Assert.Equal(runs.First.Time, runs.Second.Previous!.Value, 3);
        // Both values were read from the store, so here they must be exactly equal.
        Assert.Equal(runs.BestAfterFirst, runs.BestAfterSecond);
        // The best run's file is the first run's, untouched by the slower one.
        Assert.Equal(runs.BestFile, runs.BestFileAfterSecond);
    }

    /// <summary>
    /// 127.5 s is two whole minutes, 120 s, and 7.5 s left over. Index 5 was never written, which
    /// must read as null and not as a time of zero.
    /// </summary>
    [Fact]
    public void The_best_time_is_stored_as_whole_minutes_and_the_seconds_left_and_shown_by_the_level_select()
    {
        var store = new Platform.Storage.MemoryPreferenceStore();
        store.WriteBestTime(4, 127.5);
        Assert.Equal(2f, store.GetFloat(SavedKeys.BestMinutes(4)));
        Assert.Equal(7.5f, store.GetFloat(SavedKeys.BestSeconds(4)));
        Assert.Equal(127.5, store.ReadBestTime(4));
        Assert.Null(store.ReadBestTime(5));
        Assert.Equal("2:07.50", LevelClock.Precise(127.5));
    }

    [Theory]
    [InlineData(1.0 / 30)]
    [InlineData(1.0 / 60)]
    [InlineData(1.0 / 144)]
    public void A_recorded_autoplay_run_replays_to_the_same_completion_step_and_truck_pose_at_any_frame_time(double frame)
    {
        // The bytes come from the file the game wrote, so this covers recording, saving, decoding
        // and playing in one line.
        var replay = ReplayFile.Decode(runs.BestFile, CommandLine.Version, out var problem);
        Assert.Null(problem);
        var outcome = ReplayCheck.Verify(replay!, frame);
        output.WriteLine(outcome.Line);
        Assert.True(outcome.Reproduced);
        Assert.Equal(replay!.CompletionStep, outcome.Step);
        // Time is step count times 0.02 s: a run of 80 s completes at step 4000. Frames of 1/30 s
        // hold one or two steps and many of 1/144 s hold none, yet the step must be the same.
        Assert.Equal((int)Math.Round(runs.First.Time / 0.02), outcome.Step);
    }

    [Fact]
    public void The_slower_run_with_its_brake_and_its_squad_stops_replays_too()
    {
        // Saved from the completion panel's button, then played from the file.
        var outcome = ReplayCheck.Verify(ReplayFile.Decode(ReplayFile.Encode(runs.SecondRun), CommandLine.Version, out _)!, 1.0 / 30);
        output.WriteLine(outcome.Line);
        Assert.True(outcome.Reproduced);
    }

    [Fact]
    public void A_run_of_two_minutes_is_a_file_well_under_100_KB()
    {
        // Scaled by the run's own length, so the check does not depend on how long level 2 takes:
        // 15 KB for 90 s would be 10 KB a minute.
        double perMinute = runs.BestFile.Length / (runs.FirstRun.CompletionSeconds / 60.0);
        output.WriteLine($"{runs.BestFile.Length} bytes for {runs.FirstRun.CompletionSeconds:F1} s: {perMinute / 1024:F1} KB a minute");
        // Two minutes must stay under 50 KB, half of what the test's name promises.
        Assert.True(2 * perMinute < 50 * 1024);
    }

    [Fact]
    public void The_ghosts_poses_come_back_within_a_millimetre_and_the_last_is_the_recorded_end()
    {
        var back = ReplayFile.Decode(runs.BestFile, CommandLine.Version, out _)!;
        var kept = runs.FirstRun.Poses;
        Assert.Equal(kept.Length, back.PoseCount);
        for (int i = 0; i < kept.Length; i++)
        {
            // Poses are stored rounded, so they are compared by distance. The extra 0.0001 over a
            // millimetre is room for float error.
            Assert.True(Vector3.Distance(kept[i].Position, back.Poses[i].Position) <= 0.0011f, $"pose {i}");
            // A quaternion and its negative are the same rotation, so the sign of the dot product
            // is dropped. A value near 1 means nearly equal rotations.
            Assert.True(MathF.Abs(Quaternion.Dot(kept[i].Rotation, back.Poses[i].Rotation)) > 0.99999f, $"pose {i}");
        }
        // The last pose is held to exact equality, unlike the ones before it.
        Assert.Equal(runs.FirstRun.Final, back.Poses[^1]);
        // The inputs themselves are bit for bit.
        Assert.True(runs.FirstRun.Steps.SequenceEqual(back.Steps));
    }

    /// <summary>
    /// The first text picks a case in the switch below, the second is a part of the expected
    /// message. A name without a case would leave the file good, and the test would fail because it
    /// loads.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "truncated", "is damaged or cut short" },
        { "one byte changed", "is damaged or cut short" },
        { "body not compressed data, check sum right", "is damaged or cut short" },
        { "another version", "was recorded with TroopRun 0.0.1" },
        { "another format", "another format" },
        { "no level of this game", "names no level of this game (25)" },
        { "text", "is not a TroopRun replay" },
        { "empty", "is not a TroopRun replay" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_or_one_of_another_version_gives_one_clear_line(string damage, string expected)
    {
        // A copy, since several cases write into the array and the fixture's bytes are shared with
        // the other tests.
        byte[] bytes = runs.BestFile.ToArray();
        switch (damage)
        {
            case "truncated": bytes = bytes[..(bytes.Length * 2 / 3)]; break;
            // Flipping one bit with XOR changes the byte whatever it held; writing a fixed value
            // might not.
            case "one byte changed": bytes[bytes.Length / 2] ^= 0x40; break;
            case "another version":
                var old = ReplayFile.Decode(bytes, CommandLine.Version, out _)!;
                // Encoded again after the change, so the file is whole and its version is the only
                // thing to object to.
                old.GameVersion = "0.0.1";
                bytes = ReplayFile.Encode(old);
                break;
            case "body not compressed data, check sum right":
                // The compressed body is the file's tail before its check sum: scrambled, then the
                // sum made again, the way a writer's fault (not a disk's) would leave it.
                for (int i = bytes.Length - 64; i < bytes.Length - 4; i++) bytes[i] = 0xFF;
                // The last four bytes hold the CRC-32 of everything before them, lowest byte
                // first. With the sum correct, the reader gets as far as unpacking the body, and
                // must report that failure too.
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4),
                    System.IO.Hashing.Crc32.HashToUInt32(bytes.AsSpan(0, bytes.Length - 4)));
                break;
            // The check sum is not made again here, so the format has to be judged before the sum
            // for this message to appear.
            case "another format": bytes[4] = 9; break;
            case "no level of this game":
                var elsewhere = ReplayFile.Decode(bytes, CommandLine.Version, out _)!;
                elsewhere.Level = 25;
                bytes = ReplayFile.Encode(elsewhere);
                break;
            case "text": bytes = "level=2\nsteps=100\n"u8.ToArray(); break;
            case "empty": bytes = []; break;
        }
        // Each case overwrites the same file in the fixture's folder. The name is short and known
        // because the message must begin with it.
        string path = Path.Combine(runs.Folder, "damaged.replay");
        File.WriteAllBytes(path, bytes);
        Assert.Null(ReplayFile.Load(path, CommandLine.Version, out var problem));
        output.WriteLine(problem);
        Assert.Contains(expected, problem);
        Assert.StartsWith("Replay damaged.replay ", problem);
        Assert.DoesNotContain('\n', problem!);

        // The command line says the same in one line and exits 1, touching no data folder.
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // Takes the same path as the load above, so both must word the problem alike.
        Assert.Equal(1, CommandLine.Run(["--replay", path, "--headless"], stdout, stderr));
        Assert.Equal("", stdout.ToString());
        Assert.Equal("trooprun: " + problem + Environment.NewLine, stderr.ToString());
    }

    /// <summary>
    /// Engine.Preferences is what the running game sees and game.Store is what the player keeps.
    /// While a replay runs the first is a sandbox, so the two are checked side by side.
    /// </summary>
    [Fact]
    public void Watching_a_replay_to_its_end_leaves_the_store_as_it_was()
    {
        var replay = ReplayFile.Decode(runs.BestFile, CommandLine.Version, out _)!;
        using var game = new GameTestHost(TroopRunGame.GameplayScene, new GameSettings { Replay = replay },
            seed: s => { s.SetInt(SavedKeys.CurrentLevel, 5); s.SetInt(SavedKeys.TotalCoins, 40); });
        var player = game.One<ReplayPlayer>();
        // The game sees the replay's level 2, although 5 is seeded and stays in the store.
        Assert.Equal(TwoRunsOfLevel2.Level, game.Engine.Preferences.GetInt(SavedKeys.CurrentLevel));
        Assert.True(game.StepUntil(() => player.Reproduced != null, 240));
        Assert.True(player.Reproduced);
        Assert.True(game.One<LevelClock>().Watching);
        Assert.False(game.One<LevelClock>().NewBest);
        // The level's completion paid and unlocked inside the sandbox only.
        Assert.Equal(40 + LevelsHandler.LevelReward, game.Engine.Preferences.GetInt(SavedKeys.TotalCoins));
        Assert.Equal(40, game.Store.GetInt(SavedKeys.TotalCoins));
        Assert.Equal(5, game.Store.GetInt(SavedKeys.CurrentLevel));
        Assert.Equal(0, game.Store.GetInt(SavedKeys.UnlockedLevel));
        Assert.False(game.Store.HasKey(SavedKeys.BestMinutes(TwoRunsOfLevel2.Level - 1)));

        // Home: the menu sees the store itself again.
        game.Engine.Scenes.Load(TroopRunGame.MenuScene);
        game.Steps(2);
        // Loading the menu has to close the sandbox, or later changes by the player would be lost
        // with it.
        Assert.False(game.Engine.Sandbox.IsOpen);
        Assert.Equal(40, game.Engine.Preferences.GetInt(SavedKeys.TotalCoins));
    }

    [Fact]
    public void The_best_run_drives_a_ghost_beside_the_slower_one_and_the_hud_says_how_far_behind_it_is()
    {
        var ghost = runs.SecondGhost;
        output.WriteLine($"pickup {ghost.PickupGap:F2} s, finish {ghost.DestinationGap:F2} s; HUD \"{runs.SecondGap}\"");
        // The second run stood 3 s longer at the start, so it is behind by about that at the pickup,
        // and at the finish by exactly the difference of the two level times.
        Assert.InRange(ghost.PickupGap!.Value, 2.5, 12.0);
        // The gap at the finish is the difference of the two level times, so it is held to six
        // decimals; the one at the pickup only to a range.
        Assert.Equal(runs.Second.Time - runs.First.Time, ghost.DestinationGap!.Value, 6);
        Assert.Equal(GhostTruck.GapText(ghost.DestinationGap.Value, "FINISH"), runs.SecondGap);
        Assert.StartsWith("FINISH  +", runs.SecondGap);
        // It ended where the best run ended.
        Assert.Equal(runs.FirstRun.Final.Position, ghost.Transform.Position);
    }

    [Fact]
    public void The_ghost_drives_through_the_zones_without_a_collider_and_no_trigger_hears_it()
    {
        string folder = Directory.CreateTempSubdirectory("trooprun-ghost-").FullName;
        try
        {
            File.WriteAllBytes(Path.Combine(folder, ReplayFolder.BestName(TwoRunsOfLevel2.Level)), runs.BestFile);
            // No autoplay in these settings, so the player's truck stays put and anything the
            // zones count would have come from the ghost.
            using var game = new GameTestHost(TroopRunGame.GameplayScene, new GameSettings(),
                seed: s => s.SetInt(SavedKeys.CurrentLevel, TwoRunsOfLevel2.Level), configure: e => e.Options[ReplayFolder.Option] = folder);
            var ghost = game.One<GhostTruck>();
            var cargo = game.One<CargoController>();
            var levels = game.One<LevelsHandler>();
            Assert.Empty(GameObjectsBelow<Platform.Physics.Collider>(ghost.GameObject));
            Assert.Empty(GameObjectsBelow<Platform.Physics.RigidBody>(ghost.GameObject));

            // The player stands still at the start while the ghost runs the whole level: it waits in
            // the pickup zone for its squad and stops in the camp, and neither zone counts it.
            bool inPickup = false;
            var pickup = levels.PickUpTarget;
            Assert.True(game.StepUntil(() =>
            {
                var d = ghost.Transform.Position - pickup;
                // Measures on the ground only, leaving out height: 3 m along X and 2 m along Z
                // give 13, inside the limit of 16. The flag is kept once set, because the ghost
                // drives on.
                inPickup |= d.X * d.X + d.Z * d.Z < 4f * 4f;
                // Waits 50 steps, one second, past the recorded completion, so that a late
                // reaction of the destination zone would show as well.
                return ghost.Steps > runs.FirstRun.CompletionStep + 50;
            }, 200));
            Assert.True(inPickup);
            Assert.Equal(0f, cargo.PickupCount);
            Assert.Equal(0f, cargo.DestinationCount);
            Assert.False(CargoController.DestinationOn);
            Assert.False(levels.RewardPaid);
            // The gap is taken when the player reaches the pickup, which never happens here.
            Assert.Null(ghost.PickupGap);
            Assert.False(game.Store.HasKey(SavedKeys.BestMinutes(TwoRunsOfLevel2.Level - 1)));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void The_ghost_setting_hides_it_and_a_bad_stored_value_shows_it_with_one_warning()
    {
        string folder = Directory.CreateTempSubdirectory("trooprun-ghost-").FullName;
        try
        {
            File.WriteAllBytes(Path.Combine(folder, ReplayFolder.BestName(TwoRunsOfLevel2.Level)), runs.BestFile);
            // Each pair is what the store holds and whether the ghost should show. Null leaves the
            // key out, and the quoted yes marks the case that stores a text where a number
            // belongs.
            foreach (var (stored, shown) in new (string?, bool)[] { (null, true), ("1", true), ("0", false), ("\"yes\"", true) })
            {
                using var game = new GameTestHost(TroopRunGame.GameplayScene, new GameSettings(),
                    seed: s =>
                    {
                        s.SetInt(SavedKeys.CurrentLevel, TwoRunsOfLevel2.Level);
                        if (stored == "\"yes\"") s.SetString(SavedKeys.GhostShown, "yes");
                        else if (stored != null) s.SetInt(SavedKeys.GhostShown, int.Parse(stored));
                    },
                    configure: e => e.Options[ReplayFolder.Option] = folder);
                game.Seconds(1);
                var ghost = game.One<GhostTruck>();
                Assert.Equal(shown, ghost.Model.ActiveSelf);
                // Only the unreadable value may warn, and just once, although the game has run for
                // a full second.
                Assert.Equal(stored == "\"yes\"" ? 1 : 0, game.LinesAt(Platform.LogLevel.Warning).Count(l => l.Contains(SavedKeys.GhostShown)));
                ghost.SetShown(!shown);
                Assert.Equal(!shown, ghost.Model.ActiveSelf);
                // SetShown stores the choice as well as acting on it: a ghost that was shown is
                // now hidden, so 0 is stored.
                Assert.Equal(shown ? 0 : 1, game.Store.GetInt(SavedKeys.GhostShown));
                // The settings screen's switch acts at once, in the level being played.
                PlayerSettings.For(game.Engine).SetGhostShown(shown);
                Assert.Equal(shown, ghost.Model.ActiveSelf);
            }
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    /// <summary>
    /// Collects the components on an object and below it; the ghost test uses it to show that there
    /// are none.
    /// </summary>
    private static List<T> GameObjectsBelow<T>(Platform.Scenes.GameObject root) where T : class
    {
        var found = new List<T>();
        root.GetComponentsInChildren(found);
        return found;
    }
}
