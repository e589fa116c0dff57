using TroopRun.Platform.Input;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Ui;
using TroopRun.Progress;

namespace TroopRun.Frontend.Settings;

/// <summary>
/// The settings screen, on its root: opens over the screen that asked for it (the title screen,
/// the pause panel) and closes back to it, switches its pages, keeps every value it shows in step
/// with <see cref="PlayerSettings"/> (a change from anywhere, F11 included, is shown at once), and
/// captures the key or gamepad control of a rebinding. Every change is made through
/// <see cref="PlayerSettings"/>, which saves it and has it applied at once.
/// </summary>
public sealed class SettingsMenu : Component
{
    /// <summary>The screen's root (this component's object), hidden while closed.</summary>
    public GameObject Screen = null!;

    /// <summary>The page buttons along the top, in the order of <see cref="Pages"/>.</summary>
    public Button[] Tabs = [];
    public GameObject[] Pages = [];

    /// <summary>The "press a key" dialog and its two lines.</summary>
    public GameObject CaptureDialog = null!;
    public Text CaptureTitle = null!, CaptureText = null!;

    /// <summary>The controls page's line that says what the last rebinding moved.</summary>
    public Text ControlsNote = null!;

    /// <summary>Each shown value's update from the settings, added as the rows are built.</summary>
    public readonly List<Action> Refreshers = new();

    private PlayerSettings? settings;
    private bool listening;
    private InputAction captureAction;
    private int captureSlot;
    private bool capturePad;
    private long captureFrame = -1;

    public int Page { get; private set; }

    public bool IsOpen => Screen.ActiveSelf;

    /// <summary>A rebinding waits for its key or button.</summary>
    public bool Capturing => CaptureDialog.ActiveSelf;

    private PlayerSettings Settings => settings ??= PlayerSettings.For(Engine);

    public void Open()
    {
        if (!listening)
        {
            Settings.Changed += Refresh;
            listening = true;
        }
        CaptureDialog.SetActive(false);
        Screen.SetActive(true);
        ShowPage(Page);
    }

    public void Close()
    {
        CaptureDialog.SetActive(false);
        Screen.SetActive(false);
    }

    public void ShowPage(int page)
    {
        Page = Math.Clamp(page, 0, Pages.Length - 1);
        for (int i = 0; i < Pages.Length; i++)
        {
            Pages[i].SetActive(i == Page);
            SettingsRows.Highlight(Tabs[i], i == Page);
        }
        Screen.GetComponent<Modal>()!.DefaultFocus = Tabs[Page];
        Refresh();
    }

    /// <summary>Shows every value as the settings hold it now.</summary>
    public void Refresh()
    {
        if (!IsOpen) return;
        for (int i = 0; i < Refreshers.Count; i++) Refreshers[i]();
    }

    public void BeginKeyCapture(InputAction action, int slot) => BeginCapture(action, slot, pad: false);

    public void BeginPadCapture(InputAction action) => BeginCapture(action, 0, pad: true);

    private void BeginCapture(InputAction action, int slot, bool pad)
    {
        captureAction = action;
        captureSlot = slot;
        capturePad = pad;
        // The key or button that opened the dialog is still going down in this frame.
        captureFrame = Time.FrameCount;
        string what = SettingsRows.ActionName(action);
        CaptureTitle.Value = pad ? "Press a gamepad button" : "Press a key";
        CaptureText.Value = pad
            ? $"for {what}. Backspace clears it, B or Esc cancels." + (Engine.Input.GamepadAvailable ? "" : "\nNo gamepad is connected.")
            : $"for {what}{(slot == 1 ? " (second key)" : "")}. Backspace clears it, Esc cancels.";
        CaptureDialog.SetActive(true);
    }

    public void CancelCapture() => CaptureDialog.SetActive(false);

    protected override void OnFrame()
    {
        var input = Engine.Input;
        if (Capturing)
        {
            if (Time.FrameCount != captureFrame) ReadCapture(input);
            return;
        }
        // The shoulder buttons turn the pages, as on a console.
        if (!input.GamepadAvailable || UiSystem.Of(Engine).TopModal != Screen.GetComponent<Modal>()) return;
        if (input.GetGamepadButtonDown(GamepadButton.LeftShoulder)) ShowPage((Page + Pages.Length - 1) % Pages.Length);
        else if (input.GetGamepadButtonDown(GamepadButton.RightShoulder)) ShowPage((Page + 1) % Pages.Length);
    }

    private void ReadCapture(IInput input)
    {
        string what = SettingsRows.ActionName(captureAction);
        if (input.GetKeyDown(Key.Backspace))
        {
            if (capturePad) Settings.ClearPad(captureAction);
            else Settings.ClearKey(captureAction, captureSlot);
            ControlsNote.Value = $"{what}: {(capturePad ? "gamepad" : "key")} cleared.";
            CaptureDialog.SetActive(false);
            return;
        }
        if (capturePad)
        {
            var pad = InputBindings.PadPressed(input);
            if (pad == PadControl.None || InputBindings.IsReserved(pad)) return;
            var swap = Settings.BindPad(captureAction, pad);
            ControlsNote.Value = Describe(what, InputBindings.PadName(pad), swap, Settings.Bindings.GetPad(swap.Action) is var moved ? InputBindings.PadName(moved) : "");
        }
        else
        {
            var key = InputBindings.KeyPressed(input);
            if (key == Key.None || InputBindings.IsReserved(key)) return;
            var swap = Settings.BindKey(captureAction, captureSlot, key);
            ControlsNote.Value = Describe(what, InputBindings.KeyName(key), swap, InputBindings.KeyName(Settings.Bindings.GetKey(swap.Action, swap.Slot)));
        }
        CaptureDialog.SetActive(false);
    }

    /// <summary>"Throttle: H. It was Horn's; Horn now has W."</summary>
    private string Describe(string what, string bound, BindingSwap swap, string moved)
    {
        if (!swap.Swapped) return $"{what}: {bound}.";
        if (swap.Action == captureAction) return $"{what}: {bound} (moved from its other key, which now has {moved}).";
        string other = SettingsRows.ActionName(swap.Action);
        return $"{what}: {bound}. It was {other}'s; {other} now has {moved}.";
    }

    protected override void OnDestroyed()
    {
        if (listening && settings != null) settings.Changed -= Refresh;
        listening = false;
    }
}
