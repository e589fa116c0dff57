using System.Drawing;

namespace TroopRun.Platform.Ui;

/// <summary>Draws a <see cref="Sprite"/> in its rectangle, tinted by <see cref="Color"/>.</summary>
public sealed class Image : UiElement
{
    /// <summary>The picture; settable at any time (a button showing its mode). Null draws nothing.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Multiplies the sprite's colours; white shows icons in white and textures as they are.</summary>
    public UiColor Color { get; set; } = UiColor.White;

    /// <summary>Fit the sprite inside the rectangle keeping its proportions (icons are square).</summary>
    public bool PreserveAspect { get; set; } = true;

    /// <summary>Presses on the image stop here. Off by default: pictures are decoration, and a
    /// picture on a button passes the press to the button either way.</summary>
    public bool BlocksInput { get; set; }

    /// <summary>Space kept free on each side of the rectangle, in canvas units (an icon on its button's background).</summary>
    public float Inset { get; set; }

    /// <summary>Draws a soft drop shadow under icons, for pictures over the 3D view.</summary>
    public bool Shadow { get; set; }

    internal override bool IsHitTarget => BlocksInput;

    internal override void Draw(UiRenderer renderer, RectangleF rect, in UiLook look, float scale)
    {
        if (Sprite == null || Color.A == 0) return;
        if (Inset != 0f) rect = RectangleF.Inflate(rect, -Inset * scale, -Inset * scale);
        renderer.Sprite(Sprite, rect, look.Foreground(Color), PreserveAspect, Shadow ? MathF.Max(1f, 2f * scale) : 0f);
    }
}
