using System.Numerics;
using TroopRun.Platform.Scenes;

namespace TroopRun.Platform.Ui;

/// <summary>Looks of the buttons the builder makes.</summary>
public enum ButtonStyle
{
    /// <summary>Accent orange with dark text: the one action a screen leads to (Play, Next).</summary>
    Primary,
    /// <summary>Olive with light text and a sand border: every other action.</summary>
    Secondary,
    /// <summary>Red: quitting, resetting.</summary>
    Danger,
    /// <summary>Dark, see-through, sand border: controls over the 3D view.</summary>
    Hud,
}

/// <summary>
/// Shorthands for authoring UI in code. Each makes one object (a child of the given parent) with
/// its components and returns the main component; place it with <c>.Rect()</c> (a
/// <see cref="UiRect"/> that fills its parent until placed) and change any field afterwards.
/// </summary>
public static class UiBuilder
{
    /// <summary>The object's <see cref="UiRect"/>, added when missing.</summary>
    public static UiRect Rect(this GameObject go) => go.GetComponent<UiRect>() ?? go.AddComponent<UiRect>();

    /// <summary>The <see cref="UiRect"/> of a UI component's object.</summary>
    public static UiRect Rect(this Component component) => component.GameObject.Rect();

    /// <summary>A root object with a <see cref="Canvas"/>.</summary>
    public static Canvas Canvas(Scene scene, string name, int sortOrder = 0, bool keyboardNavigation = true)
    {
        var canvas = scene.Create(name).AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        canvas.KeyboardNavigation = keyboardNavigation;
        return canvas;
    }

    /// <summary>An empty layout object (a group to place and show or hide together).</summary>
    public static GameObject Group(GameObject parent, string name)
    {
        var go = parent.Scene.Create(name, parent);
        go.Rect();
        return go;
    }

    public static Panel Panel(GameObject parent, string name, UiColor? color = null, float cornerRadius = 16f)
    {
        var go = Group(parent, name);
        var panel = go.AddComponent<Panel>();
        if (color is { } c) panel.Color = c;
        panel.CornerRadius = cornerRadius;
        return panel;
    }

    /// <summary>A full-screen dimming panel that keeps presses away from everything under it.</summary>
    public static Panel Scrim(GameObject parent, string name)
    {
        var panel = Panel(parent, name, UiPalette.Scrim, 0f);
        panel.BlocksInput = true;
        return panel;
    }

    public static Text Label(GameObject parent, string name, string text, float fontSize = 26f, UiColor? color = null, bool bold = true)
    {
        var label = Group(parent, name).AddComponent<Text>();
        label.Value = text;
        label.FontSize = fontSize;
        label.Bold = bold;
        if (color is { } c) label.Color = c;
        return label;
    }

    public static Image Picture(GameObject parent, string name, Sprite? sprite, UiColor? color = null)
    {
        var image = Group(parent, name).AddComponent<Image>();
        image.Sprite = sprite;
        if (color is { } c) image.Color = c;
        return image;
    }

    /// <summary>
    /// A button with a background panel and, unless <paramref name="label"/> is null, a child text
    /// named "Label". Pass null and add children yourself when the first child must be something
    /// else (a lock marker).
    /// </summary>
    public static Button Button(GameObject parent, string name, string? label, ButtonStyle style = ButtonStyle.Secondary, float fontSize = 30f)
    {
        var go = Group(parent, name);
        go.Rect().Place(UiAnchor.Center, Vector2.Zero, new Vector2(280f, 72f));
        Style(go.AddComponent<Panel>(), style);
        var button = go.AddComponent<Button>();
        if (label != null)
        {
            var text = Label(go, "Label", label, fontSize, style == ButtonStyle.Primary ? UiPalette.TextDark : UiPalette.TextLight);
            text.Rect().Fill(12f, 4f, 12f, 4f);
            text.ShrinkToFit = true;
            if (style == ButtonStyle.Hud) text.Shadow = true;
        }
        return button;
    }

    /// <summary>A square button showing a picture (child "Icon"), the picture inset by <paramref name="padding"/> of its side.</summary>
    public static Button IconButton(GameObject parent, string name, Sprite? sprite, ButtonStyle style = ButtonStyle.Hud, float size = 88f, float padding = 0.2f)
    {
        var go = Group(parent, name);
        go.Rect().Place(UiAnchor.Center, Vector2.Zero, new Vector2(size, size));
        var panel = go.AddComponent<Panel>();
        Style(panel, style);
        panel.CornerRadius = size * 0.22f;
        var button = go.AddComponent<Button>();
        var icon = Picture(go, "Icon", sprite, style == ButtonStyle.Primary ? UiPalette.TextDark : UiPalette.TextLight);
        float inset = size * padding;
        icon.Rect().Fill(inset, inset, inset, inset);
        icon.Shadow = style == ButtonStyle.Hud;
        return button;
    }

    /// <summary>A toggle with a text "Label" beside its box.</summary>
    public static Toggle Toggle(GameObject parent, string name, string label, bool isOn, ToggleStyle style = ToggleStyle.Checkbox, float fontSize = 26f)
    {
        var go = Group(parent, name);
        go.Rect().Place(UiAnchor.Center, Vector2.Zero, new Vector2(320f, 52f));
        var toggle = go.AddComponent<Toggle>();
        toggle.Style = style;
        toggle.SetIsOnWithoutNotify(isOn);
        var text = Label(go, "Label", label, fontSize);
        text.Align = TextAlign.Left;
        if (style == ToggleStyle.Checkbox) text.Rect().Fill(toggle.BoxSize + 14f, 0f, 0f, 0f);
        else text.Rect().Fill(0f, 0f, toggle.BoxSize * 1.8f + 14f, 0f);
        return toggle;
    }

    public static ProgressBar ProgressBar(GameObject parent, string name, float fill = 0f)
    {
        var bar = Group(parent, name).AddComponent<ProgressBar>();
        bar.Fill = fill;
        return bar;
    }

    /// <summary>Colours a button background in one of the styles.</summary>
    public static void Style(Panel panel, ButtonStyle style)
    {
        panel.CornerRadius = 14f;
        panel.BorderWidth = 2f;
        switch (style)
        {
            case ButtonStyle.Primary:
                panel.Color = UiPalette.AccentLight;
                panel.BottomColor = UiPalette.Accent;
                panel.BorderColor = UiColor.Hex("#FFE2A0");
                break;
            case ButtonStyle.Danger:
                panel.Color = UiPalette.Danger.Lighten(0.12f);
                panel.BottomColor = UiPalette.Danger.Lighten(-0.1f);
                panel.BorderColor = UiColor.Hex("#F0A090");
                break;
            case ButtonStyle.Hud:
                panel.Color = UiColor.Hex("#1E2416A8");
                panel.BottomColor = null;
                panel.BorderColor = UiPalette.Sand.WithAlpha(0.7f);
                break;
            default:
                panel.Color = UiPalette.OliveLight;
                panel.BottomColor = UiPalette.Olive;
                panel.BorderColor = UiPalette.SandDark;
                break;
        }
    }
}
