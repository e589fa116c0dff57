using System.Globalization;
using TroopRun.Platform.Input;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Ui;

namespace TroopRun.Frontend.Settings;

/// <summary>
/// The settings screen's rows: a label at the left and its control at the right: a stepper
/// (less, the value, more) for a number, a row of choices for a few named values, a switch for
/// on and off, and the binding buttons of the controls page. Every control is a plain button or
/// toggle, so the pointer, the arrow keys with Enter and the gamepad's d-pad with A all work it.
/// Each row adds its refresher to the menu: the value shown is always read back from the settings.
/// </summary>
public static class SettingsRows
{
    public const float RowHeight = 50f, ControlX = 380f;

    /// <summary>An empty row across the page at <paramref name="y"/>, with its label.</summary>
    public static GameObject Row(GameObject page, string name, string label, float y, float x = 0f, float width = 0f, float labelWidth = ControlX - 20f,
        float height = RowHeight)
    {
        var row = UiBuilder.Group(page, name);
        if (width > 0f) row.Rect().Place(UiAnchor.TopLeft, x, y, width, height);
        else row.Rect().Stretch(new(0f, 0f), new(1f, 0f), new(0f, 0f), new(x, y), new(-x, height));
        var text = UiBuilder.Label(row, "Label", label, height < RowHeight ? 24f : 26f, UiPalette.TextLight, bold: false);
        text.Rect().Place(UiAnchor.Left, 0f, 0f, labelWidth, height);
        text.Align = TextAlign.Left;
        text.ShrinkToFit = true;
        return row;
    }

    /// <summary>Less, the value, more: steps through <paramref name="stops"/> (ascending); a value
    /// between two stops goes to the next one either way.</summary>
    public static (Button Less, Button More) Stepper(SettingsMenu menu, GameObject row, float x, int[] stops, Func<int> get, Action<int> set,
        Func<int, string> format, float valueWidth = 150f)
    {
        var less = ArrowButton(row, "Less", "arrowleft", x);
        var value = UiBuilder.Label(row, "Value", "", 26f, UiPalette.AccentLight);
        value.Rect().Place(UiAnchor.Left, x + 64f, -5f, valueWidth, RowHeight - 12f);
        value.ShrinkToFit = true;
        // How far along its range the value is.
        var bar = UiBuilder.ProgressBar(row, "Bar");
        bar.Rect().Place(UiAnchor.Left, x + 76f, 15f, valueWidth - 24f, 8f);
        bar.BorderWidth = 0f;
        bar.BackColor = UiColor.Hex("#00000060");
        var more = ArrowButton(row, "More", "arrowright", x + 68f + valueWidth);
        less.OnClick.Add(() => { if (Below(stops, get()) is { } v) set(v); });
        more.OnClick.Add(() => { if (Above(stops, get()) is { } v) set(v); });
        menu.Refreshers.Add(() =>
        {
            int v = get();
            Assign(value, format(v));
            bar.Fill = Math.Clamp((v - stops[0]) / (float)Math.Max(1, stops[^1] - stops[0]), 0f, 1f);
            less.Interactable = Below(stops, v) != null;
            more.Interactable = Above(stops, v) != null;
        });
        return (less, more);
    }

    public static int? Below(int[] stops, int value)
    {
        for (int i = stops.Length - 1; i >= 0; i--)
            if (stops[i] < value) return stops[i];
        return null;
    }

    public static int? Above(int[] stops, int value)
    {
        for (int i = 0; i < stops.Length; i++)
            if (stops[i] > value) return stops[i];
        return null;
    }

    /// <summary>Every step from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static int[] Range(int min, int max, int step)
    {
        var stops = new int[(max - min) / step + 1];
        for (int i = 0; i < stops.Length; i++) stops[i] = min + i * step;
        return stops;
    }

    /// <summary>A button per choice; the chosen one lit (none when <paramref name="selected"/> is -1).</summary>
    public static Button[] Choice(SettingsMenu menu, GameObject row, float x, string[] labels, Func<int> selected, Action<int> choose, float width = 170f)
    {
        var buttons = new Button[labels.Length];
        for (int i = 0; i < labels.Length; i++)
        {
            int index = i;
            var b = SmallButton(row, "Choice" + i.ToString(CultureInfo.InvariantCulture), labels[i], x + i * (width + 10f), width);
            b.OnClick.Add(() => choose(index));
            buttons[i] = b;
        }
        menu.Refreshers.Add(() =>
        {
            int s = selected();
            for (int i = 0; i < buttons.Length; i++) Highlight(buttons[i], i == s);
        });
        return buttons;
    }

    /// <summary>An on/off switch with "On" or "Off" beside it.</summary>
    public static Toggle Switch(SettingsMenu menu, GameObject row, float x, Func<bool> get, Action<bool> set)
    {
        var go = UiBuilder.Group(row, "Switch");
        go.Rect().Place(UiAnchor.Left, x, 0f, 170f, RowHeight);
        var toggle = go.AddComponent(new Toggle { Style = ToggleStyle.Switch, BoxSize = 40f });
        var word = UiBuilder.Label(go, "Label", "", 26f, UiPalette.AccentLight);
        // Inset, so that the focus ring round the switch does not cut through the word.
        word.Rect().Fill(14f, 0f, 90f, 0f);
        word.Align = TextAlign.Left;
        toggle.OnValueChanged.Add(on => set(on));
        menu.Refreshers.Add(() =>
        {
            bool on = get();
            toggle.SetIsOnWithoutNotify(on);
            Assign(word, on ? "On" : "Off");
        });
        return toggle;
    }

    /// <summary>A button showing a binding; a press starts its capture.</summary>
    public static Button Binding(SettingsMenu menu, GameObject row, string name, float x, float width, float height, Func<string> shown, Action capture)
    {
        var b = SmallButton(row, name, "", x, width, height);
        b.OnClick.Add(capture);
        var label = b.GameObject.Transform.GetChild(0).GameObject.GetComponent<Text>()!;
        menu.Refreshers.Add(() => Assign(label, shown()));
        return b;
    }

    private static Button ArrowButton(GameObject row, string name, string icon, float x)
    {
        var b = UiBuilder.IconButton(row, name, Sprite.Named(icon), ButtonStyle.Secondary, RowHeight - 6f, 0.24f);
        b.Rect().Place(UiAnchor.Left, x, 0f, 60f, RowHeight - 6f);
        b.GameObject.GetComponent<Panel>()!.CornerRadius = 14f;
        return b;
    }

    public static Button SmallButton(GameObject row, string name, string label, float x, float width, float height = RowHeight - 6f)
    {
        var b = UiBuilder.Button(row, name, label, ButtonStyle.Secondary, height < RowHeight - 6f ? 22f : 24f);
        b.Rect().Place(UiAnchor.Left, x, 0f, width, height);
        return b;
    }

    /// <summary>Lights a button as the chosen one (a choice, the open page) or puts it back.</summary>
    public static void Highlight(Button button, bool on)
    {
        if (button.GameObject.GetComponent<Panel>() is { } panel) UiBuilder.Style(panel, on ? ButtonStyle.Primary : ButtonStyle.Secondary);
        var t = button.GameObject.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).GameObject.GetComponent<Text>() is { } text) text.Color = on ? UiPalette.TextDark : UiPalette.TextLight;
    }

    private static void Assign(Text text, string value)
    {
        if (text.Value != value) text.Value = value;
    }

    /// <summary>How an action reads on the controls page and in its notes.</summary>
    public static string ActionName(InputAction action) => action switch
    {
        InputAction.Throttle => "Throttle",
        InputAction.Brake => "Brake / reverse",
        InputAction.SteerLeft => "Steer left",
        InputAction.SteerRight => "Steer right",
        InputAction.Handbrake => "Handbrake",
        InputAction.Horn => "Horn",
        InputAction.Lights => "Lights",
        InputAction.Pause => "Pause",
        InputAction.SteeringMode => "Steering mode",
        InputAction.Reset => "Reset truck",
        InputAction.CameraView => "Camera view",
        InputAction.Map => "Full map (hold)",
        InputAction.MinimapTurn => "Turn minimap",
        _ => action.ToString(),
    };
}
