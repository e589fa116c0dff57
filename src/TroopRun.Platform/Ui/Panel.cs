using System.Drawing;

namespace TroopRun.Platform.Ui;

/// <summary>A filled rounded rectangle with an optional border; the background of screens,
/// dialogs and buttons.</summary>
public sealed class Panel : UiElement
{
    private bool? blocksInput;

    public UiColor Color { get; set; } = UiPalette.PanelDark;

    /// <summary>Corner radius in canvas units (0: square corners).</summary>
    public float CornerRadius { get; set; } = 12f;

    public UiColor BorderColor { get; set; } = UiPalette.Sand;

    /// <summary>Border thickness in canvas units, drawn inside the rectangle (0: none).</summary>
    public float BorderWidth { get; set; }

    /// <summary>Optional vertical gradient: the bottom edge takes this colour instead of <see cref="Color"/>.</summary>
    public UiColor? BottomColor { get; set; }

    /// <summary>
    /// Presses on the panel stop here: they reach neither the controls under it nor the game.
    /// Defaults to true for a panel with a visible background, false for a transparent one.
    /// </summary>
    public bool BlocksInput
    {
        get => blocksInput ?? Color.A > 0;
        set => blocksInput = value;
    }

    internal override bool IsHitTarget => BlocksInput;

    internal override void Draw(UiRenderer renderer, RectangleF rect, in UiLook look, float scale)
    {
        float radius = CornerRadius * scale;
        if (Color.A > 0 || BottomColor is { A: > 0 })
            renderer.RoundedRect(rect, radius, look.Apply(Color), BottomColor is { } b ? look.Apply(b) : null);
        if (BorderWidth > 0f && BorderColor.A > 0)
            renderer.RoundedBorder(rect, radius, MathF.Max(1f, BorderWidth * scale), look.Apply(BorderColor));
    }
}
