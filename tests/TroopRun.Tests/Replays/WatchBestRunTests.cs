/*
 * Checks watching best runs from the level select, and the message panel that explains why a
 * replay cannot be played. MenuWithBestRuns fills a folder with one good file and four bad ones
 * and opens the menu on it. The tests press the watch buttons and compare the store before and
 * after, since watching must leave it unchanged. Each test has its own game and folder, and has to
 * dispose of the one and delete the other.
 */
using TroopRun.Frontend;
using TroopRun.Frontend.Menu;
using TroopRun.Progress;
using TroopRun.Replays;

namespace TroopRun.Tests.Replays;

public partial class ReplayTests
{
    /// <summary>The menu on a data folder holding the fixture's best run of level 2 and, as the
    /// best runs of levels 3 to 6, that run under another level's name, cut short, of another
    /// version and not a replay at all.</summary>
    private (GameTestHost Game, string Folder) MenuWithBestRuns(GameSettings? settings = null)
    {
        string folder = Directory.CreateTempSubdirectory("trooprun-watch-").FullName;
        File.WriteAllBytes(Path.Combine(folder, ReplayFolder.BestName(2)), runs.BestFile);
        // The bytes are those of a good replay of level 2. Only the name claims level 3, so the
        // fault shows when the level inside is compared with the one asked for.
        File.WriteAllBytes(Path.Combine(folder, ReplayFolder.BestName(3)), runs.BestFile);
        File.WriteAllBytes(Path.Combine(folder, ReplayFolder.BestName(4)), runs.BestFile[..(runs.BestFile.Length / 2)]);
        var old = ReplayFile.Decode(runs.BestFile, CommandLine.Version, out _)!;
        old.GameVersion = "0.0.1";
        // Encoded again after the version was changed, so the file is otherwise whole and is
        // refused for its version alone.
        File.WriteAllBytes(Path.Combine(folder, ReplayFolder.BestName(5)), ReplayFile.Encode(old));
        File.WriteAllText(Path.Combine(folder, ReplayFolder.BestName(6)), "{\"level\": 6}");
        // Level 9, 120 coins and level 8 unlocked are values that no run of level 2 would produce,
        // so a leak from the replay would be noticed.
        var game = new GameTestHost(TroopRunGame.MenuScene, settings ?? new GameSettings { NoAds = true },
            seed: s => { s.SetInt(SavedKeys.CurrentLevel, 9); s.SetInt(SavedKeys.TotalCoins, 120); s.SetInt(SavedKeys.UnlockedLevel, 8); },
            configure: e => e.Options[ReplayFolder.Option] = folder);
        game.Steps(1);
        // Each promotion panel is opened and hidden at once, so that it does not lie over the
        // buttons the tests press.
        foreach (var promotion in game.Scene.FindAll<TroopRun.Boot.PromotionPanel>())
        {
            promotion.Open();
            promotion.Panel?.SetActive(false);
        }
        // The caller owns both: it has to dispose of the game and delete the folder.
        return (game, folder);
    }

    /// <summary>
    /// Only the start of the message is compared, so more words may follow it on the same line.
    /// </summary>
    public static TheoryData<int, string> BadBestRuns => new()
    {
        { 3, "Replay level-03.best is not a completed run of level 3" },
        { 4, "Replay level-04.best is damaged or cut short" },
        { 5, "Replay level-05.best was recorded with TroopRun 0.0.1; this is " + CommandLine.Version },
        { 6, "Replay level-06.best is not a TroopRun replay" },
    };

    [Theory]
    [MemberData(nameof(BadBestRuns))]
    public void Watching_a_bad_best_run_says_why_in_one_line_on_a_panel_and_changes_nothing_else(int level, string expected)
    {
        var (game, folder) = MenuWithBestRuns();
        // The finally block lies inside the using statement, so the folder is deleted first and
        // the game disposed after it.
        using (game)
        try
        {
            game.One<MainUIController>().OnPlayClick();
            game.Steps(2);
            // A copy taken before the press, so that later writes to the store cannot change what
            // it is compared with.
            var before = new Dictionary<string, object>(game.Store.Values);
            var file = File.ReadAllBytes(Path.Combine(folder, ReplayFolder.BestName(level)));

            game.Click(game.Find("WatchBest" + level).GetComponent<Platform.Ui.Button>()!);
            var panel = game.Find("ReplayMessage");
            Assert.True(panel.ActiveInHierarchy);
            string line = game.One<BestRuns>().MessageText!.Value;
            output.WriteLine(line);
            Assert.StartsWith(expected, line);
            Assert.DoesNotContain('\n', line);
            // Still on the menu: a file that cannot be played must not start the level.
            Assert.Equal(TroopRunGame.MenuScene, game.Scene.Index);
            Assert.Equal(before, game.Store.Values);
            // The bad file itself must also be left as it was, neither deleted nor rewritten.
            Assert.Equal(file, File.ReadAllBytes(Path.Combine(folder, ReplayFolder.BestName(level))));

            // OK closes it; the level screen is as it was.
            game.Click(game.Find("ReplayMessage").GetComponentsInChildrenList<Platform.Ui.Button>().Single(b => b.GameObject.Name == "Ok"));
            Assert.False(panel.ActiveSelf);
            Assert.True(game.Find("LevelSelectMenu").ActiveInHierarchy);
            Assert.Equal(before, game.Store.Values);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void Watch_on_a_level_tile_with_a_best_run_plays_it_and_the_store_is_left_as_it_was()
    {
        var (game, folder) = MenuWithBestRuns();
        using (game)
        try
        {
            game.One<MainUIController>().OnPlayClick();
            game.Steps(2);
            // A button only where a best run is kept (damaged ones too: the press says what is wrong).
            for (int level = 1; level <= 20; level++)
                Assert.Equal(level is >= 2 and <= 6, game.Find("WatchBest" + level).ActiveSelf);
            var before = new Dictionary<string, object>(game.Store.Values);

            // The press on the tile's corner is the watch button's, not the level's.
            game.Click(game.Find("WatchBest2").GetComponent<Platform.Ui.Button>()!);
            game.Steps(2);
            Assert.Equal(TroopRunGame.GameplayScene, game.Scene.Index);
            var player = game.One<ReplayPlayer>();
            // The store holds 9, but the game sees level 2 because the replay runs on sandboxed
            // preferences.
            Assert.Equal(2, game.Engine.Preferences.GetInt(SavedKeys.CurrentLevel));
            game.One<ReplayControls>().SetSpeed(4);
            Assert.True(game.StepUntil(() => player.Reproduced != null, 120));
            Assert.True(player.Reproduced);
            game.One<playuiController>().HomeClick();
            game.Steps(2);
            // Compared after going home, when the sandbox is closed and anything carried over
            // would have reached the store.
            Assert.Equal(before, game.Store.Values);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void A_replay_from_the_command_line_that_cannot_be_played_is_said_on_the_menu()
    {
        // ReplayProblem carries the command line's message into the game, and the menu must show
        // it without any button being pressed.
        var (game, folder) = MenuWithBestRuns(new GameSettings { NoAds = true, ReplayProblem = "Replay x.replay is damaged or cut short" });
        using (game)
        try
        {
            Assert.True(game.Find("ReplayMessage").ActiveInHierarchy);
            Assert.Equal("Replay x.replay is damaged or cut short", game.One<BestRuns>().MessageText!.Value);
            // Once: the next menu start says nothing.
            game.Engine.Scenes.Load(TroopRunGame.MenuScene);
            game.Steps(2);
            // Loading the menu a second time shows that the message is used up by its first
            // showing; otherwise it would return after every level.
            Assert.False(game.Find("ReplayMessage").ActiveSelf);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}

internal static class ComponentLists
{
    /// <summary>
    /// Returns the filled list, so that a lookup can be written as one expression, as for the Ok
    /// button above.
    /// </summary>
    public static List<T> GetComponentsInChildrenList<T>(this Platform.Scenes.GameObject go) where T : class
    {
        var list = new List<T>();
        go.GetComponentsInChildren(list);
        return list;
    }
}
