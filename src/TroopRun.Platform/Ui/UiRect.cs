using System.Drawing;
using System.Numerics;

namespace TroopRun.Platform.Ui;

/// <summary>
/// Where a UI object sits inside its parent's rectangle, in canvas units (reference pixels of
/// 1280 x 720, y down, origin top-left). The anchors are normalised points of the parent rect;
/// when they coincide the element keeps a fixed <see cref="Size"/>, when they differ it stretches
/// with the parent and <see cref="Size"/> is added to the anchored span (negative: margins).
/// <see cref="Position"/> moves the <see cref="Pivot"/> away from the anchor point.
/// A new UiRect fills its parent, as does an object without one.
/// </summary>
public sealed class UiRect : Scenes.Component
{
    public Vector2 AnchorMin { get; set; } = Vector2.Zero;
    public Vector2 AnchorMax { get; set; } = Vector2.One;

    /// <summary>The point of the element, normalised, that <see cref="Position"/> places.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchor point, in canvas units (+y down).</summary>
    public Vector2 Position { get; set; }

    /// <summary>Size in canvas units, added to the span between the anchors.</summary>
    public Vector2 Size { get; set; }

    /// <summary>Rectangle in canvas units from the last layout pass.</summary>
    public RectangleF LayoutRect { get; internal set; }

    /// <summary>Rectangle in window pixels from the last layout pass (before any pressed-look shrink).</summary>
    public RectangleF ScreenRect { get; internal set; }

    /// <summary>Sticks the element to <paramref name="anchor"/> of its parent with a fixed size; the
    /// pivot is the same point of the element, so a TopRight element at (-20, 20) keeps 20 units
    /// from the parent's top and right edges.</summary>
    public UiRect Place(UiAnchor anchor, Vector2 position, Vector2 size)
    {
        var p = anchor.Point();
        AnchorMin = p;
        AnchorMax = p;
        Pivot = p;
        Position = position;
        Size = size;
        return this;
    }

    public UiRect Place(UiAnchor anchor, float x, float y, float width, float height) =>
        Place(anchor, new Vector2(x, y), new Vector2(width, height));

    /// <summary>Stretches over the parent, keeping the given margins from its edges.</summary>
    public UiRect Fill(float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        Position = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        Size = new Vector2(-(left + right), -(top + bottom));
        return this;
    }

    /// <summary>Stretches between two normalised points of the parent (for example a bar along
    /// the top: (0,0)-(1,0) with a height in <paramref name="size"/>).</summary>
    public UiRect Stretch(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        Pivot = pivot;
        Position = position;
        Size = size;
        return this;
    }

    /// <summary>The rectangle of this element inside <paramref name="parent"/> (canvas units).</summary>
    public RectangleF Resolve(RectangleF parent)
    {
        float ax0 = parent.X + AnchorMin.X * parent.Width, ax1 = parent.X + AnchorMax.X * parent.Width;
        float ay0 = parent.Y + AnchorMin.Y * parent.Height, ay1 = parent.Y + AnchorMax.Y * parent.Height;
        float w = ax1 - ax0 + Size.X, h = ay1 - ay0 + Size.Y;
        float px = ax0 + (ax1 - ax0) * Pivot.X + Position.X;
        float py = ay0 + (ay1 - ay0) * Pivot.Y + Position.Y;
        return new RectangleF(px - Pivot.X * w, py - Pivot.Y * h, MathF.Max(0f, w), MathF.Max(0f, h));
    }
}
