using System.Drawing;
using System.Numerics;

namespace TroopRun.Platform.Ui;

/// <summary>How a canvas fits its reference resolution to the window.</summary>
public enum CanvasScaling
{
    /// <summary>Uniform scale min(w/1280, h/720); the layout area grows in the longer direction,
    /// so anchored elements reach the window's edges and nothing is stretched (HUDs, menus).</summary>
    Expand,
    /// <summary>Uniform scale min(w/1280, h/720); the layout area stays 1280 x 720, centred, with
    /// bars where the aspect differs.</summary>
    Letterbox,
}

/// <summary>
/// The root of a UI tree, on a root object. Its children are laid out in canvas units and drawn
/// after the 3D view in hierarchy order (later on top); canvases draw in <see cref="SortOrder"/>,
/// then in scene order. Inactive objects are neither drawn nor hit.
/// </summary>
public sealed class Canvas : Scenes.Component
{
    public const float DefaultReferenceWidth = 1280f, DefaultReferenceHeight = 720f;

    public Vector2 ReferenceSize { get; set; } = new(DefaultReferenceWidth, DefaultReferenceHeight);
    public CanvasScaling Scaling { get; set; } = CanvasScaling.Expand;

    /// <summary>Higher draws later (on top) and is hit first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Arrow keys and the d-pad may move focus to this canvas's buttons. Switch off for
    /// HUDs whose arrow keys drive the truck.</summary>
    public bool KeyboardNavigation { get; set; } = true;

    /// <summary>The canvas grows and shrinks with <see cref="UiSystem.UiScale"/> (the driving HUD,
    /// whose parts sit in the corners). Menus and dialogs keep their fit to the window.</summary>
    public bool FollowsUiScale { get; set; }

    /// <summary>Window pixels per canvas unit, from the last layout pass.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>Window pixel of the canvas origin, from the last layout pass.</summary>
    public Vector2 Offset { get; private set; }

    /// <summary>The canvas's own rectangle in canvas units, from the last layout pass.</summary>
    public RectangleF LayoutRect { get; private set; }

    /// <summary>Scale, origin and layout area for a window of the given size.</summary>
    public static (float Scale, Vector2 Offset, RectangleF Area) Fit(Vector2 reference, CanvasScaling scaling, float windowWidth, float windowHeight)
    {
        if (reference.X <= 0 || reference.Y <= 0) reference = new Vector2(DefaultReferenceWidth, DefaultReferenceHeight);
        if (!(windowWidth > 0) || !(windowHeight > 0)) return (1f, Vector2.Zero, new RectangleF(0, 0, reference.X, reference.Y));
        float scale = MathF.Min(windowWidth / reference.X, windowHeight / reference.Y);
        if (scaling == CanvasScaling.Letterbox)
        {
            var offset = new Vector2((windowWidth - reference.X * scale) * 0.5f, (windowHeight - reference.Y * scale) * 0.5f);
            return (scale, offset, new RectangleF(0, 0, reference.X, reference.Y));
        }
        return (scale, Vector2.Zero, new RectangleF(0, 0, windowWidth / scale, windowHeight / scale));
    }

    internal void Fit(float windowWidth, float windowHeight, float uiScale = 1f)
    {
        var reference = ReferenceSize;
        // A bigger UI is a smaller reference fitted to the same window.
        if (FollowsUiScale && uiScale > 0f && Scaling == CanvasScaling.Expand) reference /= uiScale;
        var (scale, offset, area) = Fit(reference, Scaling, windowWidth, windowHeight);
        Scale = scale;
        Offset = offset;
        LayoutRect = area;
    }

    /// <summary>Window pixels of a rectangle in canvas units.</summary>
    public RectangleF ToScreen(RectangleF r) => new(Offset.X + r.X * Scale, Offset.Y + r.Y * Scale, r.Width * Scale, r.Height * Scale);

    /// <summary>Canvas units of a window pixel.</summary>
    public Vector2 ToCanvas(Vector2 screen) => (screen - Offset) / Scale;

    internal long SceneOrder => GameObject.Order;

    protected override void OnCreate() => UiSystem.Of(Engine).Register(this);

    protected override void OnDestroyed() => UiSystem.Of(Engine).Unregister(this);
}
