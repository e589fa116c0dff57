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

    /// <summary>The controls page's binding buttons: slot 0 and 1 the keys, <see cref="PadSlot"/> the gamepad's.</summary>
    public readonly Dictionary<(InputAction Action, int Slot), Button> BindingButtons = new();
    public const int PadSlot = 2;

    /// <summary>The bindings the last rebinding changed (the new one and the one it moved), lit until the next.</summary>
    private readonly HashSet<(InputAction, int)> marked = new();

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
        marked.Clear();
        Tell(SettingsScreen.ControlsHint, news: false);
        // The focus is left to the screen's modal, which keeps the one to go back to.
        Show(Page, moveFocus: false);
    }

    public void Close()
    {
        CaptureDialog.SetActive(false);
        Screen.SetActive(false);
    }

    public void ShowPage(int page) => Show(page, moveFocus: true);

    private void Show(int page, bool moveFocus)
    {
        Page = Math.Clamp(page, 0, Pages.Length - 1);
        for (int i = 0; i < Pages.Length; i++)
        {
            Pages[i].SetActive(i == Page);
            SettingsRows.Highlight(Tabs[i], i == Page);
        }
        Screen.GetComponent<Modal>()!.DefaultFocus = Tabs[Page];
        // A page turned by the shoulder buttons takes a shown focus to its own tab: it must
        // not stay on the old tab or on a control of the page just hidden.
        var ui = UiSystem.Of(Engine);
        if (moveFocus && ui.FocusVisible && ui.Focused != Tabs[Page]) ui.Focus(Tabs[Page]);
        Refresh();
    }

    /// <summary>Shows every value as the settings hold it now.</summary>
    public void Refresh()
    {
        if (!IsOpen) return;
        for (int i = 0; i < Refreshers.Count; i++) Refreshers[i]();
        foreach (var (at, button) in BindingButtons) SettingsRows.Highlight(button, marked.Contains(at));
    }

    /// <summary>True while the binding is lit as changed by the last rebinding.</summary>
    public bool IsMarked(InputAction action, int slot) => marked.Contains((action, slot));

    /// <summary>Says on the controls page what just happened: news stands out, a hint does not.</summary>
    public void Tell(string text, bool news)
    {
        ControlsNote.Value = text;
        ControlsNote.Color = news ? UiPalette.AccentLight : UiPalette.TextMuted;
    }

    /// <summary>"Reset to defaults" was pressed.</summary>
    public void ResetControls()
    {
        marked.Clear();
        Settings.ResetControls();
        Tell("Every control is back to its default.", news: true);
    }

    public void BeginKeyCapture(InputAction action, int slot) => BeginCapture(action, slot, pad: false);

    public void BeginPadCapture(InputAction action) => BeginCapture(action, 0, pad: true);

    private void BeginCapture(InputAction action, int slot, bool pad)
    {
        if (marked.Count > 0)
        {
            marked.Clear();
            Refresh();
        }
        captureAction = action;
        captureSlot = slot;
        capturePad = pad;
        // The key or button that opened the dialog is still going down in this frame.
        captureFrame = Time.FrameCount;
        string what = SettingsRows.ActionName(action);
        CaptureTitle.Value = $"{what}{(slot == 1 && !pad ? ", second key" : "")}";
        CaptureText.Value = pad
            ? "Press the gamepad button for it. Backspace clears it, B or Esc cancels." + (Engine.Input.GamepadAvailable ? "" : "\nNo gamepad is connected.")
            : "Press the new key for it. Backspace clears it, Esc cancels.";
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
            marked.Add((captureAction, capturePad ? PadSlot : captureSlot));
            if (capturePad) Settings.ClearPad(captureAction);
            else Settings.ClearKey(captureAction, captureSlot);
            Tell($"{what}: {(capturePad ? "gamepad button" : "key")} cleared.", news: true);
            CaptureDialog.SetActive(false);
            Refresh();
            return;
        }
        if (capturePad)
        {
            var pad = InputBindings.PadPressed(input);
            if (pad == PadControl.None || InputBindings.IsReserved(pad)) return;
            var before = Settings.Bindings.GetPad(captureAction);
            marked.Add((captureAction, PadSlot));
            var swap = Settings.BindPad(captureAction, pad);
            if (swap.Swapped) marked.Add((swap.Action, PadSlot));
            else if (before == pad) marked.Clear();
            Tell(Describe(what, InputBindings.PadName(pad), swap, Settings.Bindings.GetPad(swap.Action) is var moved ? InputBindings.PadName(moved) : ""), news: true);
        }
        else
        {
            var key = InputBindings.KeyPressed(input);
            if (key == Key.None || InputBindings.IsReserved(key)) return;
            var before = Settings.Bindings.GetKey(captureAction, captureSlot);
            marked.Add((captureAction, captureSlot));
            var swap = Settings.BindKey(captureAction, captureSlot, key);
            if (swap.Swapped) marked.Add((swap.Action, swap.Slot));
            else if (before == key) marked.Clear();
            Tell(Describe(what, InputBindings.KeyName(key), swap, InputBindings.KeyName(Settings.Bindings.GetKey(swap.Action, swap.Slot))), news: true);
        }
        CaptureDialog.SetActive(false);
        Refresh();
    }

    /// <summary>"Throttle is now H. Horn had H and now has W."</summary>
    private string Describe(string what, string bound, BindingSwap swap, string moved)
    {
        if (!swap.Swapped) return $"{what} is now {bound}.";
        string now = moved == "-" ? "none" : moved;
        if (swap.Action == captureAction) return $"{what} is now {bound} (its other key had it, and now has {now}).";
        return $"{what} is now {bound}. {SettingsRows.ActionName(swap.Action)} had {bound} and now has {now}.";
    }

    protected override void OnDestroyed()
    {
        if (listening && settings != null) settings.Changed -= Refresh;
        listening = false;
    }
}
