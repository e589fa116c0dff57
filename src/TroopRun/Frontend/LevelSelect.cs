using System.Globalization;
using TroopRun.Platform.Ads;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Timing;
using TroopRun.Platform.Ui;
using TroopRun.Progress;

namespace TroopRun.Frontend;

/// <summary>
/// The level-select screen's coins: shows the balance, unlocks priced levels with coins (or opens
/// the shop when the coins fall short), starts a level unlocked with coins, pays 1000 coins for a
/// finished rewarded video and stores the night-mode toggle. The arrays are by level index.
/// </summary>
public sealed class LevelSelect : Component
{
    public string zoneId = "rewardedVideo";
    public GameObject?[] Locks = [];
    public Text? TotalCoins;
    public int[] levelValues = [];
    public GameObject? Shop;
    public GameObject? VideoNotAvailablePenal;
    public GameObject? GetCoinsAnim;
    public GameObject? LevelSelectMenu;
    public GameObject? LoadingScreen;
    public Toggle? nightMode;
    public Text?[] bestTime = [];

    /// <summary>Coins a finished rewarded video pays.</summary>
    public const int VideoReward = 1000;

    /// <summary>Seconds of scaled time between starting a level unlocked with coins and its load.</summary>
    public const float LoadingSeconds = 3f;

    private Action<ShowResult>? showResult;

    /// <summary>Best times as "mm" and "ss" by level index, made at screen start.</summary>
    internal (string Minutes, string Seconds)[] BestTimes { get; private set; } = [];

    protected override void OnSceneStart()
    {
        var store = Engine.Preferences;
        ShowBalance(store.GetInt(SavedKeys.TotalCoins));
        Time.TimeScale = 1f;
        for (int i = 0; i < Locks.Length; i++)
            if (store.GetInt(SavedKeys.CoinUnlock(i)) == SavedKeys.CoinUnlockedValue) Locks[i]?.SetActive(false);
        ReadBestTimes();
    }

    private void ReadBestTimes()
    {
        var store = Engine.Preferences;
        BestTimes = new (string, string)[Locks.Length];
        for (int i = 0; i < Locks.Length; i++)
        {
            float minutes = store.GetFloat(SavedKeys.BestMinutes(i));
            float seconds = store.GetFloat(SavedKeys.BestSeconds(i));
            string m = minutes.ToString(CultureInfo.InvariantCulture);
            string s = ((int)seconds).ToString(CultureInfo.InvariantCulture);
            if (minutes < 10f) m = "0" + m;
            if (seconds < 10f) s = "0" + s;
            BestTimes[i] = (m, s);
            // A stored best time shows under its level's button.
            if ((minutes != 0f || seconds != 0f) && i < bestTime.Length && bestTime[i] is { } text)
                text.Value = m + ":" + s;
        }
    }

    /// <summary>Level <paramref name="id"/> (its number): starts it when unlocked with coins, else
    /// unlocks it when the coins cover its price (the next press starts it), else opens the shop.</summary>
    public void SelectLevel(int id)
    {
        var store = Engine.Preferences;
        int k = id - 1;
        if (store.GetInt(SavedKeys.CoinUnlock(k)) == SavedKeys.CoinUnlockedValue)
        {
            LoadingScreen?.SetActive(true);
            store.SetInt(SavedKeys.CurrentLevel, id);
            LevelSelectMenu?.SetActive(false);
            Invoke(LoadnextScene, LoadingSeconds);
            return;
        }
        if (k < 0 || k >= levelValues.Length) return;
        int price = levelValues[k];
        if (store.GetInt(SavedKeys.TotalCoins) < price)
        {
            Shop?.SetActive(true);
            return;
        }
        Pay(k, price);
        store.SetInt(SavedKeys.CoinUnlock(k), SavedKeys.CoinUnlockedValue);
        store.SetInt(SavedKeys.LastCoinUnlock, k);
    }

    /// <summary>Level index <paramref name="id"/>: shows the loading screen when it is unlocked with
    /// coins (and loads nothing), else unlocks it or opens the shop. <paramref name="price"/> is not
    /// read: the price is always the level's own.</summary>
    public void ChooseLevel(int id, int price)
    {
        var store = Engine.Preferences;
        if (store.GetInt(SavedKeys.CoinUnlock(id)) == SavedKeys.CoinUnlockedValue)
        {
            LoadingScreen?.SetActive(true);
            store.SetInt(SavedKeys.ChosenLevelId, id);
            LevelSelectMenu?.SetActive(false);
        }
        else
        {
            if (id < 0 || id >= levelValues.Length) return;
            int cost = levelValues[id];
            if (store.GetInt(SavedKeys.TotalCoins) < cost)
            {
                Shop?.SetActive(true);
            }
            else
            {
                Pay(id, cost);
                Log.Info("men pagal");
                store.SetInt(SavedKeys.CoinUnlock(id), SavedKeys.CoinUnlockedValue);
                store.SetInt(SavedKeys.ChosenLevelId, id);
            }
        }
        Log.Error(id.ToString(CultureInfo.InvariantCulture) + "selected");
        store.SetInt(SavedKeys.MenuSelectedLevel, id);
        Log.Error(store.GetInt(SavedKeys.MenuSelectedLevel).ToString(CultureInfo.InvariantCulture));
    }

    private void Pay(int index, int price)
    {
        if (index < Locks.Length) Locks[index]?.SetActive(false);
        var store = Engine.Preferences;
        store.AddSaturating(SavedKeys.TotalCoins, -price);
        ShowBalance(store.GetInt(SavedKeys.TotalCoins));
    }

    public void LoadnextScene() => Engine.Scenes.Load(TroopRunGame.GameplayScene);

    /// <summary>Asks the video ad service for the rewarded video; the outcome comes to
    /// <see cref="HandleShowResult"/> in a later frame.</summary>
    public void AdVidShow()
    {
        showResult ??= HandleShowResult;
        VideoAdService.Of(Engine).Show(zoneId, showResult);
    }

    public void HandleShowResult(ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Failed:
                VideoNotAvailablePenal?.SetActive(true);
                Log.Error("Video failed! No Internet Connection");
                break;
            case ShowResult.Skipped:
                Log.Warning("Video was skipped.");
                break;
            case ShowResult.Finished:
                Shop?.SetActive(false);
                VideoNotAvailablePenal?.SetActive(false);
                var store = Engine.Preferences;
                store.AddSaturating(SavedKeys.TotalCoins, VideoReward);
                ShowBalance(store.GetInt(SavedKeys.TotalCoins));
                GetCoinsAnim?.SetActive(false);
                GetCoinsAnim?.SetActive(true);
                break;
        }
    }

    public void CloseGameObject(GameObject obj)
    {
        VideoNotAvailablePenal?.SetActive(false);
        obj?.SetActive(false);
    }

    public void GotoShop(GameObject obj) => obj?.SetActive(false);

    public void enablefalseVideoNotAvailableAfter() => VideoNotAvailablePenal?.SetActive(false);

    /// <summary>Stores the night-mode toggle at the end of this frame.</summary>
    public void SetNightMode() => StartRoutine(SaveNightMode());

    private IEnumerator<Wait?> SaveNightMode()
    {
        yield return Wait.EndOfFrame;
        Engine.Preferences.SetInt(SavedKeys.NightMode, nightMode is { IsOn: true } ? 3 : 0);
    }

    /// <summary>Hides the video-not-available panel half a second later. No control starts it.</summary>
    public IEnumerator<Wait?> Fail()
    {
        yield return Wait.Seconds(0.5f);
        VideoNotAvailablePenal?.SetActive(false);
    }

    private void ShowBalance(int coins)
    {
        if (TotalCoins != null) TotalCoins.Value = coins.ToString(CultureInfo.InvariantCulture);
    }
}
