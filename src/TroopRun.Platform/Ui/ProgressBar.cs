using System.Drawing;

namespace TroopRun.Platform.Ui;

/// <summary>A horizontal bar filled from the left (loading screens, timers).</summary>
public sealed class ProgressBar : UiElement
{
    private float fill;

    /// <summary>0..1; values outside are clamped, NaN reads as 0.</summary>
    public float Fill
    {
        get => fill;
        set => fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public UiColor BackColor { get; set; } = UiPalette.OliveDeep;
    public UiColor FillColor { get; set; } = UiPalette.Accent;
    public UiColor BorderColor { get; set; } = UiPalette.Sand;
    public float BorderWidth { get; set; } = 2f;

    /// <summary>Corner radius in canvas units; by default half the bar's height (a pill).</summary>
    public float? CornerRadius { get; set; }

    internal override bool IsHitTarget => false;

    internal override void Draw(UiRenderer renderer, RectangleF rect, in UiLook look, float scale)
    {
        float radius = CornerRadius is { } r ? r * scale : rect.Height * 0.5f;
        renderer.RoundedRect(rect, radius, look.Apply(BackColor), null);
        float inset = MathF.Max(1f, BorderWidth * scale) + 1f;
        var inner = RectangleF.Inflate(rect, -inset, -inset);
        if (fill > 0f && inner.Width > 0f && inner.Height > 0f)
        {
            var filled = inner with { Width = MathF.Max(inner.Height, inner.Width * fill) };
            if (filled.Width > inner.Width) filled.Width = inner.Width;
            renderer.RoundedRect(filled, MathF.Max(0f, radius - inset), look.Apply(FillColor), look.Apply(FillColor.Lighten(-0.15f)));
        }
        if (BorderWidth > 0f) renderer.RoundedBorder(rect, radius, MathF.Max(1f, BorderWidth * scale), look.Apply(BorderColor));
    }
}
