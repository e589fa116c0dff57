using System.Numerics;
using TroopRun.Platform.Mathematics;
using TroopRun.Platform.Physics;
using TroopRun.Platform.Rendering;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Ui;
using TroopRun.Platform.Vehicles;
using TroopRun.Progress;

namespace TroopRun.Mission;

/// <summary>
/// The level flow, on the destination object: resets the switchable objects and flags at scene
/// start and applies the stored level's row, turns the arrow toward the current target every
/// frame, and completes the level while the truck stays in the destination volume after the
/// soldiers were called: the reward at the first report, the notification past 10 s, the
/// completion panel and the unlock mark past 12 s.
/// </summary>
public sealed class LevelsHandler : Component
{
    /// <summary>The level reward in coins.</summary>
    public const int LevelReward = 833;

    /// <summary>Seconds in the destination volume after which the message shows, and the level completes.</summary>
    public const float NotificationSeconds = 10f, CompletionSeconds = 12f;

    public Text LevelCompleteCashText = null!;
    public static bool LevelHand;
    public GameObject LevelComplete = null!;
    public GameObject PlayUi = null!;
    public GameObject PlayerTruck = null!;
    private bool LevelChange;
    public GameObject PickUpPoint = null!;
    private float Timer;
    public GameObject MTroops = null!;
    public GameObject Water = null!;
    public GameObject ArrowIndicator = null!;
    public GameObject Stop1 = null!, Stop2 = null!, Stop3 = null!, Stop4 = null!, Stop5 = null!, Stop6 = null!;
    public GameObject Stop11 = null!, Stop22 = null!, Stop33 = null!, Stop44 = null!, Stop55 = null!, Stop66 = null!;
    public GameObject fourthHouse = null!, SecondHouse = null!, FirstHouse = null!;
    public GameObject WAterHAndlerCollider = null!;
    public GameObject Rain = null!;
    public Light dirct = null!;
    public Terrain Terrainn = null!;
    public Texture[] tex1 = [], tex2 = [], tex3 = [], tex4 = [], tex5 = [], tex6 = [], tex7 = [], tex8 = [], tex9 = [], tex10 = [];
    public GameObject Snow = null!;
    public static bool OffRoad, green, SnowR, Cliff;
    public SkyMaterial SkyBoxOffRoad = null!, SkyBoxGreen = null!, skyBoxSnow = null!, skyBoxNight = null!;
    public static bool TowardPickUpPoint;
    public GameObject MassageNotification = null!;
    private Vector3 Point;
    private Vector3 PickPoint;
    private bool CashCollected;

    /// <summary>The scene's look, whose sky the level row sets.</summary>
    public SceneLook SceneSky = null!;

    /// <summary>Seconds of overlap counted in the destination volume (for the HUD and tests).</summary>
    public float DestinationTimer => Timer;
    public bool CompletionArmed => LevelChange;
    public bool RewardPaid => CashCollected;
    public Vector3 DestinationTarget => Point;
    public Vector3 PickUpTarget => PickPoint;

    /// <summary>Raised in the physics step whose report completes the level (the level clock stops there).</summary>
    public event Action? Completed;

    protected override void OnSceneStart()
    {
        MassageNotification.SetActive(false);
        OffRoad = false;
        green = false;
        SnowR = false;
        TowardPickUpPoint = true;
        Stop1.SetActive(true); Stop2.SetActive(true); Stop3.SetActive(true);
        Stop4.SetActive(true); Stop5.SetActive(true); Stop6.SetActive(true);
        Stop11.SetActive(false); Stop22.SetActive(false); Stop33.SetActive(false);
        Stop44.SetActive(false); Stop55.SetActive(false); Stop66.SetActive(false);
        fourthHouse.SetActive(false);
        FirstHouse.SetActive(false);
        SecondHouse.SetActive(false);
        WAterHAndlerCollider.SetActive(false);
        Rain.SetActive(false);
        Water.SetActive(false);
        PickUpPoint.SetActive(true);
        Snow.SetActive(false);
        ApplyLevel(Engine.Preferences.GetInt(SavedKeys.CurrentLevel));
        LevelChange = true;
        LevelComplete.SetActive(false);
        // The completion panel's coin total as it will read after this level's reward, made now
        // so the frame that pays it builds no text (unless the total moved meanwhile).
        paidCoins = (int)Math.Clamp((long)Engine.Preferences.GetInt(SavedKeys.TotalCoins) + LevelReward, int.MinValue, int.MaxValue);
        paidCoinsText = paidCoins.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private int paidCoins;
    private string paidCoinsText = "";

    /// <summary>Applies the row of <paramref name="level"/>: placements, then the arrow's targets,
    /// then switches and look. A number outside the table applies nothing at all.</summary>
    private void ApplyLevel(int level)
    {
        var row = LevelTable.Row(level);
        if (row == null) return;

        if (row.Placements is { } p)
        {
            // Through the vehicle when there is one, so that its camera starts behind it.
            if (PlayerTruck.GetComponent<VehicleController>() is { } vehicle)
                vehicle.Place(p.Truck, Vec.Euler(0f, p.TruckYaw, 0f));
            else
            {
                PlayerTruck.Transform.Position = p.Truck;
                PlayerTruck.Transform.EulerAngles = new Vector3(0f, p.TruckYaw, 0f);
            }
            PickUpPoint.Transform.Position = p.PickUp;
            MTroops.Transform.Position = p.Troops;
            Transform.Position = p.Destination;
        }

        Point = Transform.Position;
        PickPoint = PickUpPoint.Transform.Position;

        foreach (var s in row.Deactivate) Switch(s).SetActive(false);
        foreach (var s in row.Activate) Switch(s).SetActive(true);

        dirct.Intensity = row.LightIntensity;
        SceneSky.Sky = row.Sky switch
        {
            SkyChoice.SkyBoxGreen => SkyBoxGreen,
            SkyChoice.SkyBoxOffRoad => SkyBoxOffRoad,
            SkyChoice.skyBoxSnow => skyBoxSnow,
            _ => skyBoxNight,
        };
        switch (row.Theme)
        {
            case ThemeFlag.OffRoad: OffRoad = true; break;
            case ThemeFlag.green: green = true; break;
            case ThemeFlag.SnowR: SnowR = true; break;
            case ThemeFlag.Cliff: Cliff = true; break;
        }

        var set = TextureSet(row.TextureSet);
        var layers = new List<SplatLayer>(set.Length);
        for (int i = 0; i < set.Length; i++)
        {
            var layer = new SplatLayer();
            layers.Add(layer);
            layer.Texture = set[i];
        }
        if (Terrainn.Data is { } data) data.SplatLayers = layers;
    }

    /// <summary>The switchable object a row names.</summary>
    public GameObject Switch(Switchable s) => s switch
    {
        Switchable.Stop1 => Stop1, Switchable.Stop2 => Stop2, Switchable.Stop3 => Stop3,
        Switchable.Stop4 => Stop4, Switchable.Stop5 => Stop5, Switchable.Stop6 => Stop6,
        Switchable.Stop11 => Stop11, Switchable.Stop22 => Stop22, Switchable.Stop33 => Stop33,
        Switchable.Stop44 => Stop44, Switchable.Stop55 => Stop55, Switchable.Stop66 => Stop66,
        Switchable.fourthHouse => fourthHouse, Switchable.FirstHouse => FirstHouse, Switchable.SecondHouse => SecondHouse,
        Switchable.WAterHAndlerCollider => WAterHAndlerCollider, Switchable.Rain => Rain,
        Switchable.Water => Water, Switchable.Snow => Snow,
        _ => throw new ArgumentOutOfRangeException(nameof(s)),
    };

    /// <summary>Texture set 1 to 10.</summary>
    public Texture[] TextureSet(int n) => n switch
    {
        1 => tex1, 2 => tex2, 3 => tex3, 4 => tex4, 5 => tex5,
        6 => tex6, 7 => tex7, 8 => tex8, 9 => tex9, _ => tex10,
    };

    protected override void OnFrame()
    {
        if (CargoController.LookTowardDestination) ArrowIndicator.Transform.LookAt(Point);
        if (TowardPickUpPoint) ArrowIndicator.Transform.LookAt(PickPoint);
    }

    protected override void OnOverlap(Collider other)
    {
        Timer += Time.DeltaTime;
        if (!other.GameObject.CompareTag(Tags.ArmyTruck) || !CargoController.DestinationOn || !LevelChange) return;

        var store = Engine.Preferences;
        if (!CashCollected)
        {
            CashCollected = true;
            int coins = store.AddSaturating(SavedKeys.TotalCoins, LevelReward);
            LevelCompleteCashText.Value = coins == paidCoins ? paidCoinsText : coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if (Timer > NotificationSeconds) MassageNotification.SetActive(true);
        if (Timer > CompletionSeconds)
        {
            MassageNotification.SetActive(false);
            PlayUi.SetActive(false);
            LevelComplete.SetActive(true);
            int unlocked = store.GetInt(SavedKeys.UnlockedLevel);
            int level = store.GetInt(SavedKeys.CurrentLevel);
            if (unlocked <= level) store.SetInt(SavedKeys.UnlockedLevel, level);
            LevelChange = false;
            Completed?.Invoke();
        }
    }

    /// <summary>Advances the stored level number to the next level (bound to the completion panel).</summary>
    public void LevelManger()
    {
        var store = Engine.Preferences;
        int n = store.GetInt(SavedKeys.CurrentLevel);
        if (n >= 1 && n < LevelTable.LevelCount)
        {
            store.SetInt(SavedKeys.CurrentLevel, n + 1);
            store.SetString(SavedKeys.LevelAdvanced(n + 1), "T");
        }
    }
}
