using System.Numerics;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Ui;

namespace TroopRun.Frontend.Hud;

/// <summary>
/// The look the in-level screens share: a dimmed backdrop, a dialog card with a coloured header
/// ribbon and a title, rows of buttons with a picture and a word, and HUD text that stays
/// readable over any scenery, night included (an outline and a shadow).
/// </summary>
public static class PanelKit
{
    /// <summary>A root canvas object for one screen, optionally hidden until something shows it.</summary>
    public static GameObject Screen(Scene scene, string name, int sortOrder, bool active, bool keyboardNavigation = true)
    {
        var canvas = UiBuilder.Canvas(scene, name, sortOrder, keyboardNavigation);
        var go = canvas.GameObject;
        go.Rect();
        go.SetActive(active);
        return go;
    }

    /// <summary>A dialog card centred on a dimmed backdrop; returns the card. The title sits on a
    /// ribbon of <paramref name="ribbon"/> across the card's top. The screen becomes a modal: while
    /// it shows, nothing under it takes input.</summary>
    public static GameObject Dialog(GameObject screen, string title, UiColor ribbon, Vector2 size, Sprite? badge = null)
    {
        screen.AddComponent<Modal>();
        UiBuilder.Scrim(screen, "Backdrop");
        var card = UiBuilder.Panel(screen, "Card", UiPalette.PanelDark, 22f);
        card.Rect().Place(UiAnchor.Center, Vector2.Zero, size);
        card.BorderWidth = 3f;
        card.BorderColor = UiPalette.Sand;
        card.BottomColor = UiPalette.OliveDeep.WithAlpha(0.96f);

        var band = UiBuilder.Panel(card.GameObject, "Ribbon", ribbon, 16f);
        band.Rect().Stretch(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 14f), new Vector2(-28f, 78f));
        band.BottomColor = ribbon.Lighten(-0.22f);
        band.BorderWidth = 2f;
        band.BorderColor = ribbon.Lighten(0.35f);

        var text = UiBuilder.Label(band.GameObject, "Title", title, 46f, UiPalette.TextLight);
        text.Rect().Fill(20f, 0f, 20f, 0f);
        text.Shadow = true;
        text.ShrinkToFit = true;

        if (badge != null)
        {
            var left = UiBuilder.Picture(band.GameObject, "BadgeLeft", badge, UiPalette.TextLight);
            left.Rect().Place(UiAnchor.Left, 18f, 0f, 48f, 48f);
            left.Shadow = true;
            var right = UiBuilder.Picture(band.GameObject, "BadgeRight", badge, UiPalette.TextLight);
            right.Rect().Place(UiAnchor.Right, -18f, 0f, 48f, 48f);
            right.Shadow = true;
        }
        return card.GameObject;
    }

    /// <summary>A text line inside a card.</summary>
    public static Text Line(GameObject card, string name, string value, float y, float fontSize, UiColor color, bool bold = false)
    {
        var text = UiBuilder.Label(card, name, value, fontSize, color, bold);
        text.Rect().Stretch(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, y), new Vector2(-48f, fontSize * 1.4f));
        text.ShrinkToFit = true;
        return text;
    }

    /// <summary>A button with a picture on its left and a word: the panels' buttons.</summary>
    public static Button Action(GameObject parent, string name, string label, Sprite icon, ButtonStyle style, Vector2 position, Vector2 size, UiAnchor anchor = UiAnchor.Bottom)
    {
        var button = UiBuilder.Button(parent, name, null, style);
        button.Rect().Place(anchor, position, size);
        var ink = style == ButtonStyle.Primary ? UiPalette.TextDark : UiPalette.TextLight;
        var picture = UiBuilder.Picture(button.GameObject, "Icon", icon, ink);
        float side = size.Y * 0.56f;
        picture.Rect().Place(UiAnchor.Left, size.Y * 0.3f, 0f, side, side);
        var text = UiBuilder.Label(button.GameObject, "Label", label, 30f, ink);
        text.Rect().Fill(size.Y * 0.3f + side + 6f, 4f, 14f, 4f);
        text.ShrinkToFit = true;
        return button;
    }

    /// <summary>A HUD plate over the 3D view: a translucent dark panel with a thin border that lets
    /// presses through to what is under it.</summary>
    public static Panel HudPlate(GameObject parent, string name, float radius, UiColor? border = null)
    {
        var plate = UiBuilder.Panel(parent, name, UiColor.Hex("#1E2416B0"), radius);
        plate.BorderWidth = 2f;
        plate.BorderColor = border ?? UiPalette.Sand.WithAlpha(0.6f);
        plate.BlocksInput = false;
        return plate;
    }

    /// <summary>A notice across the top of the driving view: an opaque dark plate with a bright
    /// border, <paramref name="top"/> pixels down, that lets presses through.</summary>
    public static Panel NoticePlate(GameObject screen, float top, float width, UiColor border)
    {
        var plate = UiBuilder.Panel(screen, "Plate", UiPalette.PanelDark, 34f);
        plate.Rect().Place(UiAnchor.Top, 0f, top, width, 68f);
        plate.BorderWidth = 3f;
        plate.BorderColor = border;
        plate.BlocksInput = false;
        return plate;
    }

    /// <summary>HUD text: light, outlined and shadowed, readable over daylight and night alike.</summary>
    public static Text HudText(GameObject parent, string name, string value, float fontSize, UiColor? color = null)
    {
        var text = UiBuilder.Label(parent, name, value, fontSize, color ?? UiPalette.TextLight);
        Readable(text);
        return text;
    }

    public static void Readable(Text text)
    {
        text.Outline = 2f;
        text.OutlineColor = UiColor.Hex("#0A0D06E0");
        text.Shadow = true;
        text.ShadowOffset = new Vector2(2f, 3f);
        text.WordWrap = false;
    }
}
