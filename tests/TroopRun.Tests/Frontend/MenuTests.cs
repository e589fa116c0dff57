/*
 * Covers the menu's main path: main screen, level select, unlocking by progress or coins, the
 * loading wait and the start of gameplay, together with the shop, rewarded video, night mode,
 * links and best times. Each test seeds the store, opens the menu through the fixture and then
 * checks the screen and the stored values. Starting a level shows up as a change of scene after
 * about three simulated seconds, so checks that nothing loads must wait longer than that. Level
 * numbers count from 1, while prices, overlays and stored unlocks are indexed from 0.
 */
using TroopRun.Frontend;
using TroopRun.Frontend.Menu;
using TroopRun.Mission;
using TroopRun.Platform;
using TroopRun.Platform.Ads;
using TroopRun.Platform.Input;
using TroopRun.Platform.Storage;
using TroopRun.Platform.Ui;
using TroopRun.Progress;
using TroopRun.Scenes;

namespace TroopRun.Tests.Frontend;

public class MenuTests
{
    /// <summary>
    /// Turns a level number into a table index: level 6 reads entry 5.
    /// </summary>
    private static int Price(int level) => MenuScene.LevelPrices[level - 1];

    /// <summary>
    /// Relies on the lock marker being the first child of the level button.
    /// </summary>
    private static bool MarkerShows(MenuFixture f, int level) => f.Level(level).Transform.GetChild(0).GameObject.ActiveSelf;

    [Fact]
    public void A_fresh_store_opens_on_the_main_screen_with_no_coins_and_only_level_one_open()
    {
        using var f = new MenuFixture();
        Assert.True(f.Find("MainScreen").ActiveSelf);
        Assert.False(f.Find("LevelScreen").ActiveSelf);
        Assert.False(f.Find("Loading").ActiveSelf);
        Assert.False(f.Find("QuitDialog").ActiveSelf);

        f.OpenLevelSelect();
        Assert.False(f.Find("MainScreen").ActiveSelf);
        Assert.Equal("0", f.Balance);
        Assert.Equal(1f, f.Engine.Time.TimeScale);
        for (int n = 1; n <= LevelTable.LevelCount; n++)
        {
            Assert.Equal(n == 1, f.Level(n).Interactable);
            Assert.Equal(n != 1, MarkerShows(f, n));
            Assert.Equal(Price(n) > 0, f.Select.Locks[n - 1]!.ActiveSelf); // free levels show no price
        }

        f.Click(f.Level(2)); // ignores presses
        // Longer than the loading wait, so a level start caused by the press would have shown by
        // now.
        f.Seconds(3.5);
        Assert.False(f.InGameplay);
        Assert.False(f.Store.HasKey(SavedKeys.CurrentLevel));

        f.Click("BackButton");
        Assert.True(f.Find("MainScreen").ActiveSelf);
        Assert.False(f.Find("LevelScreen").ActiveSelf);
    }

    /// <summary>
    /// The open count is the saved value plus one, held to 20 levels: 7 opens 8, while 19 and 20
    /// both open all 20. The largest int must not wrap to a negative number when one is added,
    /// which would close every level, and -1 opens none.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(7, 8)]
    [InlineData(19, 20)]
    [InlineData(20, 20)]
    [InlineData(int.MaxValue, 20)]
    [InlineData(-1, 0)]
    public void The_progression_lock_opens_levels_one_to_unlocklevel_plus_one(int unlockLevel, int open)
    {
        using var f = new MenuFixture(s => s.SetInt(SavedKeys.UnlockedLevel, unlockLevel));
        f.OpenLevelSelect();
        for (int n = 1; n <= LevelTable.LevelCount; n++)
        {
            Assert.Equal(n <= open, f.Level(n).Interactable);
            Assert.Equal(n > open, MarkerShows(f, n));
        }
    }

    [Fact]
    public void Prices_start_after_five_free_levels_rise_and_are_always_covered_by_finishing_each_level_once()
    {
        var prices = MenuScene.LevelPrices;
        Assert.Equal(LevelTable.LevelCount, prices.Length);
        Assert.All(prices.Take(5), p => Assert.Equal(0, p));
        // The first comparison is level 7 against level 6, the first level after the free ones.
        for (int i = 6; i < prices.Length; i++) Assert.True(prices[i] > prices[i - 1]);

        long coins = 0;
        for (int i = 0; i < prices.Length; i++)
        {
            // The price is paid before the level's own reward arrives. The five free levels bring
            // 5 x 833 = 4165, so level 6 may cost no more than that, and each later price has to
            // fit what is left.
            Assert.True(coins >= prices[i], $"level {i + 1} costs {prices[i]} with {coins} earned");
            coins -= prices[i];
            coins += 833; // finishing it
        }
    }

    [Theory]
    [InlineData(0)]  // exactly the price: the balance goes to 0
    [InlineData(40)]
    public void A_coin_unlock_press_pays_and_hides_the_overlay_and_the_next_press_starts_the_level(int extra)
    {
        const int level = 6;
        using var f = new MenuFixture(s =>
        {
            // 19 opens all 20 levels by progress, leaving the coin price as the only obstacle.
            s.SetInt(SavedKeys.UnlockedLevel, 19);
            s.SetInt(SavedKeys.TotalCoins, Price(level) + extra);
        });
        f.OpenLevelSelect();
        var overlay = f.Select.Locks[level - 1]!;
        Assert.True(overlay.ActiveSelf);

        f.Click(f.Level(level));
        Assert.False(overlay.ActiveSelf);
        Assert.Equal(extra.ToString(), f.Balance);
        Assert.Equal(extra, f.Store.GetInt(SavedKeys.TotalCoins));
        // 3 is the value that marks a level as bought, and the key uses the index, so level 6 is
        // stored under 5.
        Assert.Equal(3, f.Store.GetInt(SavedKeys.CoinUnlock(level - 1)));
        Assert.Equal(level - 1, f.Store.GetInt(SavedKeys.LastCoinUnlock));
        Assert.False(f.Find("LoadingScreen").ActiveSelf);
        // Waits past the loading time to prove that the paying press did not also start the level.
        f.Seconds(3.5);
        Assert.False(f.InGameplay);
        Assert.False(f.Store.HasKey(SavedKeys.CurrentLevel));

        f.Click(f.Level(level));
        Assert.True(f.Find("LoadingScreen").ActiveSelf);
        Assert.False(f.Find("LevelSelectMenu").ActiveSelf);
        Assert.Equal(level, f.Store.GetInt(SavedKeys.CurrentLevel));
        // This wait and the next one bracket the loading time: still in the menu after 2.8
        // seconds, in gameplay by 3.1.
        f.Seconds(2.8);
        Assert.False(f.InGameplay);
        f.Seconds(0.3);
        Assert.True(f.InGameplay);
        Assert.Equal(level, f.Store.GetInt(SavedKeys.CurrentLevel));

        // The unlock is for good: the next visit shows the level without its overlay.
        f.Reload();
        f.OpenLevelSelect();
        Assert.False(f.Select.Locks[level - 1]!.ActiveSelf);
        // The next level keeps its overlay, so the purchase opened one level and no more.
        Assert.True(f.Select.Locks[level]!.ActiveSelf);
    }

    [Fact]
    public void Coins_short_of_the_price_open_the_shop_and_write_nothing()
    {
        using var f = new MenuFixture(s =>
        {
            s.SetInt(SavedKeys.UnlockedLevel, 19);
            // One coin short, the closest balance that must still be refused.
            s.SetInt(SavedKeys.TotalCoins, Price(9) - 1);
        });
        f.OpenLevelSelect();
        f.Click(f.Level(9));
        Assert.True(f.Find("Shop").ActiveSelf);
        Assert.True(f.Select.Locks[8]!.ActiveSelf);
        Assert.Equal(Price(9) - 1, f.Store.GetInt(SavedKeys.TotalCoins));
        Assert.False(f.Store.HasKey(SavedKeys.CoinUnlock(8)));
        Assert.False(f.Store.HasKey(SavedKeys.LastCoinUnlock));

        f.Click("Close");
        Assert.False(f.Find("Shop").ActiveSelf);
    }

    [Fact]
    public void A_price_of_zero_unlocks_without_coins_and_numbers_past_the_levels_change_nothing()
    {
        using var f = new MenuFixture();
        f.OpenLevelSelect();
        // Takes a level number and is called directly. At a price of zero the first call only
        // records the unlock, and the second one starts the level, just as with a paid level.
        f.Select.SelectLevel(1);
        Assert.Equal(3, f.Store.GetInt(SavedKeys.CoinUnlock(0)));
        Assert.Equal("0", f.Balance);
        Assert.False(f.Find("LoadingScreen").ActiveSelf);
        f.Select.SelectLevel(1);
        Assert.True(f.Find("LoadingScreen").ActiveSelf);

        using var g = new MenuFixture(s => s.SetInt(SavedKeys.TotalCoins, 100000));
        g.OpenLevelSelect();
        // Holds the coin balance, compared again after the calls below.
        int keys = g.Store.GetInt(SavedKeys.TotalCoins);
        // SelectLevel takes numbers 1 to 20 and ChooseLevel indexes 0 to 19, so these four calls
        // sit just outside each end.
        g.Select.SelectLevel(21);
        g.Select.SelectLevel(0);
        g.Select.ChooseLevel(20, 0);
        g.Select.ChooseLevel(-1, 0);
        Assert.Equal(keys, g.Store.GetInt(SavedKeys.TotalCoins));
        Assert.False(g.Find("Shop").ActiveSelf);
        Assert.False(g.Store.HasKey(SavedKeys.MenuSelectedLevel));
        // ChooseLevel logs a line ending in this word for a valid index, so its absence shows that
        // the calls were turned away before that point.
        Assert.DoesNotContain(g.Lines, l => l.Text.EndsWith("selected"));
    }

    /// <summary>
    /// The three outcomes of choosing a level, used to seed the store and to pick the expected
    /// results.
    /// </summary>
    public enum Chosen { Unlocks, ShortOfCoins, AlreadyUnlocked }

    [Theory]
    [InlineData(Chosen.Unlocks)]
    [InlineData(Chosen.ShortOfCoins)]
    [InlineData(Chosen.AlreadyUnlocked)]
    public void ChooseLevel_works_by_level_index_loads_nothing_and_logs_its_choice(Chosen chosen)
    {
        const int index = 4;
        int price = 750;
        using var f = new MenuFixture(s =>
        {
            // Gives 749 coins in the short case and 760 in the others.
            s.SetInt(SavedKeys.TotalCoins, chosen == Chosen.ShortOfCoins ? price - 1 : price + 10);
            if (chosen == Chosen.AlreadyUnlocked) s.SetInt(SavedKeys.CoinUnlock(index), 3);
        });
        f.OpenLevelSelect();
        f.Select.levelValues[index] = price; // level 5 is free in the scene: price it for the test
        // Drops the start-up lines, since the log is compared whole below.
        f.Lines.Clear();

        // The second argument is not what gets charged: the price comes from levelValues, so 760
        // coins become 10 and not a refusal.
        f.Select.ChooseLevel(index, 99999);
        f.Seconds(3.5);

        var expected = new List<(LogLevel, string)>();
        if (chosen == Chosen.Unlocks) expected.Add((LogLevel.Info, "men pagal"));
        expected.Add((LogLevel.Error, "4selected"));
        expected.Add((LogLevel.Error, "4"));
        // Compares order, level and text, so an extra log line in ChooseLevel would fail here.
        Assert.Equal(expected, f.Lines);
        Assert.Equal(index, f.Store.GetInt(SavedKeys.MenuSelectedLevel));
        Assert.False(f.InGameplay);
        Assert.False(f.Store.HasKey(SavedKeys.CurrentLevel));

        Assert.Equal(chosen == Chosen.ShortOfCoins, f.Find("Shop").ActiveSelf);
        // An unlocked level brings up the loading screen, yet the checks above show no gameplay
        // and no current level even after 3.5 seconds. That sets this method apart from
        // SelectLevel.
        Assert.Equal(chosen == Chosen.AlreadyUnlocked, f.Find("LoadingScreen").ActiveSelf);
        Assert.Equal(chosen != Chosen.AlreadyUnlocked, f.Find("LevelSelectMenu").ActiveSelf);
        // Expected balances are 749 when short, 10 after paying and 760 when the level was already
        // unlocked.
        Assert.Equal(chosen == Chosen.ShortOfCoins ? price - 1 : chosen == Chosen.Unlocks ? 10 : price + 10, f.Store.GetInt(SavedKeys.TotalCoins));
        Assert.Equal(chosen == Chosen.Unlocks ? "10" : (chosen == Chosen.ShortOfCoins ? price - 1 : price + 10).ToString(), f.Balance);
        Assert.Equal(chosen != Chosen.ShortOfCoins, f.Store.HasKey(SavedKeys.ChosenLevelId));
        Assert.Equal(chosen == Chosen.ShortOfCoins ? 0 : 3, f.Store.GetInt(SavedKeys.CoinUnlock(index)));
    }

    [Fact]
    public void NextBtn_opens_the_level_select_once()
    {
        using var f = new MenuFixture(s => s.SetInt(SavedKeys.NextButton, 1));
        Assert.False(f.Find("MainScreen").ActiveSelf);
        Assert.True(f.Find("LevelScreen").ActiveSelf);
        // The flag is cleared as it is read, which is why the reload below lands on the main
        // screen again.
        Assert.Equal(0, f.Store.GetInt(SavedKeys.NextButton));
        Assert.Equal("0", f.Balance);

        f.Reload();
        Assert.True(f.Find("MainScreen").ActiveSelf);
        Assert.False(f.Find("LevelScreen").ActiveSelf);
    }

    [Fact]
    public void A_free_level_button_shows_the_loading_screen_and_the_last_level_pressed_in_the_wait_loads()
    {
        using var f = new MenuFixture(s => s.SetInt(SavedKeys.UnlockedLevel, 4));
        f.OpenLevelSelect();
        f.Click(f.Level(3));
        var loading = f.Find("Loading");
        Assert.True(loading.ActiveSelf);
        Assert.Equal(3, f.Store.GetInt(SavedKeys.CurrentLevel));
        Assert.Equal("Level 3", loading.Transform.GetChild(1).GameObject.GetComponent<Text>()!.Value);
        Assert.False(f.Level(4).IsHovered); // the loading screen takes the pointer

        f.Seconds(1.0);
        // Called directly because the loading screen covers the buttons. It replaces the level to
        // load without restarting the wait: 1.0 + 1.9 = 2.9 seconds after the first press nothing
        // has loaded, and at 3.1 level 5 has. A restarted wait would end near 4 seconds.
        f.Ui.OnLevelClick(5);
        f.Seconds(1.9);
        Assert.False(f.InGameplay);
        f.Seconds(0.2);
        Assert.True(f.InGameplay);
        Assert.Equal(5, f.Store.GetInt(SavedKeys.CurrentLevel));
    }

    [Fact]
    public void Keyboard_focus_reaches_the_play_button_and_Enter_presses_it()
    {
        using var f = new MenuFixture();
        var play = f.Button("PlayButton");
        var ui = UiSystem.Of(f.Engine);
        // Allows up to four presses, so the test does not depend on which control takes the focus
        // first. If the button is never reached, the check after the loop fails.
        for (int i = 0; i < 4 && ui.Focused != play; i++)
        {
            f.Input.Tap(Key.Down);
            f.Steps(1);
        }
        Assert.Same(play, ui.Focused);
        f.Input.Tap(Key.Enter);
        f.Steps(2);
        Assert.True(f.Find("LevelScreen").ActiveSelf);
    }

    /// <summary>
    /// The ways a video request can end; the last three never show a video and count as failures.
    /// </summary>
    public enum Video { Finished, Skipped, FailedOnRequest, NotSetUp, AdvertsOff }

    [Theory]
    [InlineData(Video.Finished)]
    [InlineData(Video.Skipped)]
    [InlineData(Video.FailedOnRequest)]
    [InlineData(Video.NotSetUp)]
    [InlineData(Video.AdvertsOff)]
    public void The_rewarded_video_pays_1000_only_when_it_finishes(Video video)
    {
        using var f = new MenuFixture(s =>
        {
            s.SetInt(SavedKeys.UnlockedLevel, 19);
            s.SetInt(SavedKeys.TotalCoins, 200);
        }, noAds: video == Video.AdvertsOff);
        // Skipping this call is what makes the NotSetUp case. With adverts off the service is
        // still initialised, so the option alone has to cause that failure.
        if (video != Video.NotSetUp) f.Ads.Initialize("trooprun-test", testMode: true);
        if (video == Video.FailedOnRequest) f.Ads.FailNext = true;
        f.OpenLevelSelect();
        f.Click(f.Level(12)); // too dear: the shop opens
        Assert.True(f.Find("Shop").ActiveSelf);
        f.Lines.Clear();

        f.Click("WatchVideo");
        if (video == Video.Skipped)
        {
            // An advert ignores a skip that comes too early, so the key is held back for a while.
            f.Seconds(2.2);
            f.Input.Tap(Key.Enter);
        }
        f.Seconds(5.2);

        // A skipped video is neither paid nor failed: the balance stays at 200, the shop stays
        // open, no failure panel appears and a warning is logged in place of an error.
        bool paid = video == Video.Finished, failed = video is Video.FailedOnRequest or Video.NotSetUp or Video.AdvertsOff;
        Assert.Equal(paid ? 1200 : 200, f.Store.GetInt(SavedKeys.TotalCoins));
        Assert.Equal(paid ? "1200" : "200", f.Balance);
        // Payment closes the shop; in every other case it stays open for another try.
        Assert.Equal(!paid, f.Find("Shop").ActiveSelf);
        Assert.Equal(failed, f.Find("VideoNotAvailablePenal").ActiveSelf);
        Assert.Equal(failed ? new[] { "Video failed! No Internet Connection" } : [], f.LinesAt(LogLevel.Error));
        Assert.Equal(video == Video.Skipped ? new[] { "Video was skipped." } : [], f.LinesAt(LogLevel.Warning));
        Assert.Null(f.Ads.Overlay);

        if (paid)
        {
            var anim = f.Find("GetCoinsAnim");
            Assert.True(anim.ActiveSelf);
            f.Seconds(2.0);
            Assert.False(anim.ActiveSelf); // the animation puts itself away
        }
        if (failed)
        {
            f.Click("Ok");
            Assert.False(f.Find("VideoNotAvailablePenal").ActiveSelf);
            Assert.True(f.Find("Shop").ActiveSelf);
        }
    }

    [Fact]
    public void The_panel_operations_hide_what_they_name()
    {
        using var f = new MenuFixture();
        f.OpenLevelSelect();
        var panel = f.Find("VideoNotAvailablePenal");
        var shop = f.Find("Shop");

        panel.SetActive(true);
        shop.SetActive(true);
        // Hides the object it is given and the video failure panel as well, so both checks below
        // matter.
        f.Select.CloseGameObject(shop);
        Assert.False(panel.ActiveSelf);
        Assert.False(shop.ActiveSelf);

        shop.SetActive(true);
        // Hides the object passed in, whatever the method's name suggests.
        f.Select.GotoShop(shop);
        Assert.False(shop.ActiveSelf);

        panel.SetActive(true);
        f.Select.HandleShowResult((ShowResult)42); // not an outcome: nothing happens
        // The routine hides the panel about half a second after it starts: still up at 0.4
        // seconds, gone by 0.6.
        f.Select.StartRoutine(f.Select.Fail());
        f.Seconds(0.4);
        Assert.True(panel.ActiveSelf);
        f.Seconds(0.2);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void The_night_mode_toggle_is_stored_at_the_end_of_the_frame()
    {
        using var f = new MenuFixture();
        f.OpenLevelSelect();
        var toggle = f.Find("NightMode").GetComponent<Toggle>()!;
        f.Click(toggle);
        Assert.True(toggle.IsOn);
        Assert.Equal(3, f.Store.GetInt(SavedKeys.NightMode));

        // Changes the toggle without its callback, so the call below is the only thing that can
        // store the new value.
        toggle.SetIsOnWithoutNotify(false);
        f.Select.SetNightMode();
        Assert.Equal(3, f.Store.GetInt(SavedKeys.NightMode)); // not yet: the frame has not ended
        f.Steps(1);
        Assert.Equal(0, f.Store.GetInt(SavedKeys.NightMode));
        // A missing key also reads as 0, so this confirms that the off state was really written.
        Assert.True(f.Store.HasKey(SavedKeys.NightMode));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Space_erases_every_save_only_with_the_debug_option(bool debug)
    {
        // 9 opens levels up to 10, and the value 3 under index 5 removes the overlay from level 6.
        // The checks below look at exactly these two.
        using var f = new MenuFixture(s =>
        {
            s.SetInt(SavedKeys.TotalCoins, 5000);
            s.SetInt(SavedKeys.UnlockedLevel, 9);
            s.SetInt(SavedKeys.CoinUnlock(5), 3);
        }, debug: debug);
        f.OpenLevelSelect();
        f.Input.Tap(Key.Space);
        f.Steps(1);

        Assert.Equal(debug, f.LinesAt(LogLevel.Info).Contains("Space Press"));
        Assert.Equal(debug ? 0 : 5000, f.Store.GetInt(SavedKeys.TotalCoins));
        Assert.Equal(!debug, f.Store.HasKey(SavedKeys.UnlockedLevel));
        // What is on screen stays until the menu starts again.
        Assert.Equal("5000", f.Balance);
        Assert.True(f.Level(10).Interactable);
        Assert.False(f.Select.Locks[5]!.ActiveSelf);

        // The menu reads the store again when it starts, so an erased save shows only from here
        // on.
        f.Reload();
        f.OpenLevelSelect();
        Assert.Equal(debug ? "0" : "5000", f.Balance);
        Assert.Equal(!debug, f.Level(10).Interactable);
        Assert.Equal(debug, f.Select.Locks[5]!.ActiveSelf);
    }

    [Fact]
    public void The_link_buttons_hand_the_home_page_and_the_shipped_privacy_page_to_the_opener()
    {
        using var f = new MenuFixture();
        f.Click("RateButton");
        f.Click("MoreGamesButton");
        f.Click("PrivacyButton");

        var privacy = "file://" + Path.Combine(AppContext.BaseDirectory, "Assets", "privacy.html");
        // The order follows the clicks: the first two buttons share the home page, and the third
        // opens a page from the build's output folder, which therefore has to be copied there.
        Assert.Equal(new[] { GameLinks.DefaultHomePage, GameLinks.DefaultHomePage, privacy }, f.Engine.Services.Opened);
        var page = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Assets", "privacy.html"));
        Assert.Contains("TroopRun", page);
    }

    /// <summary>
    /// The overrides that are accepted use http or https, including a local address with a port. A
    /// missing value, another scheme or plain text falls back to the default page.
    /// </summary>
    [Theory]
    [InlineData(null, GameLinks.DefaultHomePage)]
    [InlineData("https://games.example.net/trooprun", "https://games.example.net/trooprun")]
    [InlineData("http://localhost:8080/", "http://localhost:8080/")]
    [InlineData("javascript:alert(1)", GameLinks.DefaultHomePage)]
    [InlineData("file:///etc/passwd", GameLinks.DefaultHomePage)]
    [InlineData("not an address", GameLinks.DefaultHomePage)]
    public void A_home_page_override_must_be_a_web_address(string? candidate, string expected) =>
        Assert.Equal(expected, GameLinks.WebAddressOr(candidate, GameLinks.DefaultHomePage));

    [Fact]
    public void Best_times_are_read_as_minutes_and_whole_seconds_padded_below_ten()
    {
        using var f = new MenuFixture(s =>
        {
            s.SetFloat(SavedKeys.BestMinutes(3), 2f);
            // Seconds are cut to a whole number, so 7.9 is shown as 07 and not 08.
            s.SetFloat(SavedKeys.BestSeconds(3), 7.9f);
            s.SetFloat(SavedKeys.BestMinutes(0), 12f);
            s.SetFloat(SavedKeys.BestSeconds(0), 30f);
        });
        f.OpenLevelSelect();
        Assert.Equal(("12", "30"), f.Select.BestTimes[0]);
        Assert.Equal(("00", "00"), f.Select.BestTimes[1]);
        Assert.Equal(("02", "07"), f.Select.BestTimes[3]);
        Assert.Equal("02:07", f.Select.bestTime[3]!.Value);
        // A level without a saved time yields a pair of zeros in BestTimes, but its label stays
        // empty instead of showing 00:00.
        Assert.Equal("", f.Select.bestTime[1]!.Value);
    }
}
