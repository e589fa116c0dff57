using System.Drawing;

namespace TroopRun.Platform.Ui;

/// <summary>
/// A drawable UI component. Its rectangle is the <see cref="UiRect"/> of its object (or the
/// parent's when the object has none). Elements under a <see cref="Selectable"/> take that
/// control's look: lighter when hovered, darker and a little smaller while pressed, faded when it
/// ignores presses.
/// </summary>
public abstract class UiElement : Scenes.Component
{
    /// <summary>Window pixels of this element from the last layout pass.</summary>
    public RectangleF ScreenRect { get; internal set; }

    /// <summary>The control whose look this element takes (itself, or the nearest one above it).</summary>
    public Selectable? Owner { get; internal set; }

    /// <summary>Whether the element takes pointer presses (and so hides what is under it).</summary>
    internal abstract bool IsHitTarget { get; }

    /// <summary>Draws into <paramref name="rect"/> (window pixels); <paramref name="scale"/> is
    /// window pixels per canvas unit. Called by <see cref="UiSystem.Draw"/> only, with a window.</summary>
    internal abstract void Draw(UiRenderer renderer, RectangleF rect, in UiLook look, float scale);
}

/// <summary>How a control's state changes the colours drawn under it.</summary>
internal readonly struct UiLook
{
    public static readonly UiLook Normal = new(0f, 0f, 1f);

    public UiLook(float lighten, float grey, float alpha)
    {
        Lighten = lighten;
        Grey = grey;
        Alpha = alpha;
    }

    public float Lighten { get; }
    public float Grey { get; }
    public float Alpha { get; }

    /// <summary>The state's colour for a surface (panel, box, bar): lighter or darker, faded when disabled.</summary>
    public UiColor Apply(UiColor c)
    {
        if (Lighten != 0f) c = c.Lighten(Lighten);
        return Foreground(c);
    }

    /// <summary>The state's colour for text and pictures: only the disabled fade, so labels keep
    /// their contrast against the surface under them.</summary>
    public UiColor Foreground(UiColor c)
    {
        if (Grey > 0f)
        {
            byte l = (byte)Math.Clamp((c.R * 30 + c.G * 59 + c.B * 11) / 100, 0, 255);
            c = UiColor.Lerp(c, new UiColor(l, l, l, c.A), Grey);
        }
        if (Alpha < 1f) c = c with { A = (byte)(c.A * Alpha) };
        return c;
    }
}
