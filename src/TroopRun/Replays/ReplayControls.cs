using System.Globalization;
using System.Numerics;
using TroopRun.Frontend;
using TroopRun.Frontend.Hud;
using TroopRun.Platform.Input;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Ui;
using TroopRun.Platform.Vehicles;

namespace TroopRun.Replays;

/// <summary>
/// The bar over a replay being watched: restart, slower, the speed (0.25x to 4x), faster, pause and
/// the camera view, with keys for each (Backspace, Left, Right, Space, and the camera key the player
/// bound; on a gamepad the d-pad's left and right change the speed and the bottom face button pauses). The speed is the game's time scale:
/// the physics step stays the same, so the run plays exactly as recorded at any of them. The pause
/// panel still pauses over it, and the chosen speed comes back when it closes.
/// </summary>
public sealed class ReplayControls : Component
{
    public static readonly float[] Speeds = [0.25f, 0.5f, 1f, 2f, 4f];
    public const int NormalSpeed = 2;

    public const Key PauseKey = Key.Space, SlowerKey = Key.Left, FasterKey = Key.Right, RestartKey = Key.Backspace;

    public Replay Replay = null!;
    public playuiController? Play;
    public ChaseCamera? Camera;
    public Text? SpeedText;
    public Image? PauseIcon;
    public Text? ViewText;

    public int SpeedIndex { get; private set; } = NormalSpeed;
    public bool Paused { get; private set; }

    public float Speed => Speeds[SpeedIndex];

    protected override void OnSceneStart() => Show();

    protected override void OnFrame()
    {
        // The pause panel owns the time scale while it shows (the bar is hidden under it).
        if (Play is { IsPaused: true }) return;
        ReadKeys();
        if (Play is { IsPaused: true } || !IsActive) return;
        float wanted = Paused ? playuiController.PausedTimeScale : Speed;
        if (Time.TimeScale != wanted) Time.TimeScale = wanted;
        if (ViewText != null && Camera != null) ViewText.Value = ViewLabel(Camera.View);
    }

    private void ReadKeys()
    {
        var input = Engine.Input;
        bool pad = input.GamepadAvailable;
        if (input.GetKeyDown(RestartKey)) { Restart(); return; }
        if (input.GetKeyDown(PauseKey) || (pad && input.GetGamepadButtonDown(GamepadButton.South))) TogglePause();
        if (input.GetKeyDown(SlowerKey) || (pad && input.GetGamepadButtonDown(GamepadButton.DpadLeft))) Slower();
        if (input.GetKeyDown(FasterKey) || (pad && input.GetGamepadButtonDown(GamepadButton.DpadRight))) Faster();
        // The camera key is read by the camera itself, as while driving.
    }

    public void Slower() => SetSpeed(SpeedIndex - 1);
    public void Faster() => SetSpeed(SpeedIndex + 1);

    /// <summary>One of <see cref="Speeds"/> by index (clamped); it also ends a pause.</summary>
    public void SetSpeed(int index)
    {
        SpeedIndex = Math.Clamp(index, 0, Speeds.Length - 1);
        Paused = false;
        Show();
    }

    public void TogglePause()
    {
        Paused = !Paused;
        Show();
    }

    /// <summary>The next camera view, as the camera key gives it.</summary>
    public void NextView()
    {
        if (Camera == null) return;
        Camera.View = ChaseCamera.NextView(Camera.View);
        Show();
    }

    /// <summary>The replay again from its start (the scene is loaded afresh and watches it).</summary>
    public void Restart()
    {
        ReplayWatch.Next = Replay;
        Time.TimeScale = 1f;
        Engine.Scenes.Load(TroopRunGame.GameplayScene);
    }

    private void Show()
    {
        if (SpeedText != null) SpeedText.Value = SpeedLabel(Speed);
        if (PauseIcon != null) PauseIcon.Sprite = Sprite.Named(Paused ? "play" : "pause");
        if (ViewText != null && Camera != null) ViewText.Value = ViewLabel(Camera.View);
    }

    public static string SpeedLabel(float speed) => speed switch
    {
        0.25f => "0.25x",
        0.5f => "0.5x",
        _ => ((int)speed).ToString(CultureInfo.InvariantCulture) + "x",
    };

    public static string ViewLabel(CameraView view) => view switch
    {
        CameraView.Chase => "VIEW: CHASE",
        CameraView.FarChase => "VIEW: FAR",
        CameraView.Cab => "VIEW: CAB",
        _ => "VIEW: HIGH",
    };

    /// <summary>The bar, top centre under the distance readout, on the HUD's screen, with the keys
    /// spelled under it.</summary>
    public static ReplayControls Build(GameObject hud, Replay replay, playuiController? play, ChaseCamera? camera)
    {
        var bar = UiBuilder.Panel(hud, "ReplayBar", UiColor.Hex("#1E2416D8"), 18f);
        bar.Rect().Place(UiAnchor.Top, 0f, 116f, 620f, 72f);
        bar.BorderWidth = 2f;
        bar.BorderColor = UiPalette.Gold.WithAlpha(0.7f);
        var controls = bar.GameObject.AddComponent(new ReplayControls { Replay = replay, Play = play, Camera = camera });

        var label = PanelKit.HudText(bar.GameObject, "ReplayLabel", "REPLAY " + replay.Level.ToString(CultureInfo.InvariantCulture), 24f, UiPalette.Gold);
        label.Rect().Place(UiAnchor.Left, 12f, 0f, 108f, 40f);
        label.ShrinkToFit = true;

        var restart = Small(bar.GameObject, "ReplayRestart", "replay", 124f);
        restart.OnClick.Add(controls.Restart);
        var slower = Small(bar.GameObject, "ReplaySlower", "arrowleft", 190f);
        slower.OnClick.Add(controls.Slower);
        var speed = PanelKit.HudText(bar.GameObject, "ReplaySpeed", "1x", 28f);
        speed.Rect().Place(UiAnchor.Left, 248f, 0f, 80f, 40f);
        speed.ShrinkToFit = true;
        var faster = Small(bar.GameObject, "ReplayFaster", "arrowright", 330f);
        faster.OnClick.Add(controls.Faster);
        var pause = Small(bar.GameObject, "ReplayPause", "pause", 396f);
        pause.OnClick.Add(controls.TogglePause);

        var view = UiBuilder.Button(bar.GameObject, "ReplayView", "VIEW: CHASE", ButtonStyle.Hud, 22f);
        view.Rect().Place(UiAnchor.Left, 462f, 0f, 146f, 56f);
        view.OnClick.Add(controls.NextView);
        var viewLabels = new List<Text>(1);
        view.GameObject.GetComponentsInChildren(viewLabels);
        controls.ViewText = viewLabels.Count > 0 ? viewLabels[0] : null;

        var keys = PanelKit.HudText(hud, "ReplayKeys", KeysText(InputBindings.For(hud.Engine)), 18f, UiPalette.Sand);
        keys.Rect().Place(UiAnchor.Top, 0f, 192f, 620f, 24f);
        keys.ShrinkToFit = true;
        keys.Bold = false;

        controls.SpeedText = speed;
        var icons = new List<Image>(1);
        pause.GameObject.GetComponentsInChildren(icons);
        controls.PauseIcon = icons.Count > 0 ? icons[0] : null;
        return controls;
    }

    /// <summary>The line of keys under the bar.</summary>
    public static string KeysText(InputBindings b) =>
        $"Backspace  restart     Left / Right  speed     Space  pause     {b.KeysText(InputAction.CameraView)}  view";

    private static Button Small(GameObject bar, string name, string icon, float left)
    {
        var button = UiBuilder.IconButton(bar, name, Sprite.Named(icon), ButtonStyle.Hud, 56f);
        button.Rect().Place(UiAnchor.Left, left, 0f, 56f, 56f);
        return button;
    }
}
