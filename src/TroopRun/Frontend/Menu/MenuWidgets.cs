/*
 * Builds menu controls as small object trees: each method creates a child under the given parent,
 * gives it a UiRect, adds what draws it or takes presses, and returns the part the caller goes on
 * to place or wire. The buttons and the dialog start from Rect, while Label and Icon fill their
 * parent until their rectangle is changed. Colours gives both button builders the same look for a
 * style. Nothing is kept between calls, so the caller must hold on to what it gets back.
 */
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Ui;

namespace TroopRun.Frontend.Menu;

/// <summary>The menu's building blocks: buttons, labels and dialogs in the game's look.</summary>
public static class MenuWidgets
{
    public enum Style { Primary, Secondary, Quiet }

    public static UiRect Rect(Scene scene, GameObject parent, string name) => scene.Create(name, parent).AddComponent<UiRect>();

    /// <summary>
    /// A null color means UiPalette.TextLight. The text fills its parent, so callers that need
    /// margins set the UiRect again afterwards.
    /// </summary>
    public static Text Label(Scene scene, GameObject parent, string name, string text, float size, UiColor? color = null, bool bold = true,
        TextAlign align = TextAlign.Center, bool shadow = false)
    {
        var go = scene.Create(name, parent);
        go.AddComponent<UiRect>().Fill();
        return go.AddComponent(new Text { Value = text, FontSize = size, Color = color ?? UiPalette.TextLight, Bold = bold, Align = align, Shadow = shadow });
    }

    /// <summary>
    /// The name goes through MenuIcons.Find, so the menu's own icons work here too and an unknown
    /// name throws while the menu is being built.
    /// </summary>
    public static Image Icon(Scene scene, GameObject parent, string name, string icon, UiColor? color = null)
    {
        var go = scene.Create(name, parent);
        go.AddComponent<UiRect>().Fill();
        return go.AddComponent(new Image { Sprite = MenuIcons.Find(icon), Color = color ?? UiColor.White });
    }

    /// <summary>A button with a background panel, an optional icon at its left and a label.
    /// Place it with the returned button's <see cref="UiRect"/>.</summary>
    public static Button TextButton(Scene scene, GameObject parent, string name, string label, string? icon = null, Style style = Style.Secondary,
        float fontSize = 30f)
    {
        var rect = Rect(scene, parent, name);
        var (fill, bottom, ink, border) = Colours(style);
        // Only the quiet style shows a border: the others get width 0, whatever border colour
        // Colours returns.
        rect.GameObject.AddComponent(new Panel { Color = fill, BottomColor = bottom, CornerRadius = 14f, BorderColor = border, BorderWidth = style == Style.Quiet ? 2f : 0f });
        var button = rect.GameObject.AddComponent<Button>();
        float textLeft = 0f;
        if (icon != null)
        {
            var pic = Icon(scene, rect.GameObject, "Icon", icon, ink);
            // Pinned to the left edge, 18 in, and as tall as the button less 0.6 of the font size.
            // At size 30 the icon is 39 wide and 18 shorter than the button.
            pic.GameObject.GetComponent<UiRect>()!.Stretch(new(0f, 0f), new(0f, 1f), new(0f, 0.5f), new(18f, 0f), new(fontSize * 1.3f, -fontSize * 0.6f));
            textLeft = 18f + fontSize * 1.3f;
        }
        var text = Label(scene, rect.GameObject, "Label", label, fontSize, ink);
        // The label is centred in the space right of the icon (from 57 at size 30), or over the
        // whole button when there is no icon.
        text.GameObject.GetComponent<UiRect>()!.Fill(left: textLeft, right: icon != null ? 12f : 0f);
        text.ShrinkToFit = true;
        return button;
    }

    /// <summary>A square button showing only an icon (a child image).</summary>
    public static Button IconButton(Scene scene, GameObject parent, string name, string icon, Style style = Style.Secondary)
    {
        var rect = Rect(scene, parent, name);
        var (fill, bottom, ink, border) = Colours(style);
        rect.GameObject.AddComponent(new Panel { Color = fill, BottomColor = bottom, CornerRadius = 14f, BorderColor = border, BorderWidth = style == Style.Quiet ? 2f : 0f });
        var button = rect.GameObject.AddComponent<Button>();
        Icon(scene, rect.GameObject, "Icon", icon, ink).GameObject.GetComponent<UiRect>()!.Fill(12f, 12f, 12f, 12f);
        return button;
    }

    /// <summary>
    /// The last arm serves Secondary and also any value without an arm of its own, so a new style
    /// looks like Secondary until it gets one.
    /// </summary>
    private static (UiColor Fill, UiColor Bottom, UiColor Ink, UiColor Border) Colours(Style style) => style switch
    {
        Style.Primary => (UiPalette.AccentLight, UiPalette.Accent, UiPalette.TextDark, UiPalette.Sand),
        Style.Quiet => (UiColor.Hex("#1E2416D8"), UiColor.Hex("#12160CE0"), UiPalette.TextLight, UiPalette.Sand.WithAlpha(0.6f)),
        _ => (UiPalette.OliveLight, UiPalette.Olive, UiPalette.TextLight, UiPalette.Sand),
    };

    /// <summary>A modal dialog: a dimming scrim over the screen and a card in the middle with a
    /// title; while it shows, nothing under it takes input (its root carries a <see cref="Modal"/>).
    /// Returns the dialog's root and its card.</summary>
    public static (GameObject Root, GameObject Card) Dialog(Scene scene, GameObject parent, string name, string title, float width, float height)
    {
        // The root only covers its parent, so pass one that spans the screen. Nothing here hides
        // the dialog: a caller that wants it closed at first must switch the root off.
        var root = Rect(scene, parent, name).Fill().GameObject;
        root.AddComponent(new Panel { Color = UiPalette.Scrim, CornerRadius = 0f, BlocksInput = true });
        root.AddComponent<Modal>();
        var card = Rect(scene, root, "Card").Place(UiAnchor.Center, 0f, 0f, width, height).GameObject;
        card.AddComponent(new Panel { Color = UiColor.Hex("#333C25F8"), BottomColor = UiColor.Hex("#20261AF8"), CornerRadius = 20f, BorderColor = UiPalette.Sand, BorderWidth = 3f });
        var heading = Label(scene, card, "Title", title, 44f, UiPalette.Sand);
        // Runs along the card's top edge, 26 down and 54 high, with 30 free at each side: a card
        // 600 wide has a title 540 wide.
        heading.GameObject.GetComponent<UiRect>()!.Stretch(new(0f, 0f), new(1f, 0f), new(0.5f, 0f), new(0f, 26f), new(-60f, 54f));
        return (root, card);
    }
}
