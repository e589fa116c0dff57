using System.Numerics;

namespace TroopRun.Platform.Ui;

/// <summary>
/// What a procedural icon draws with: shapes in a unit square (0..1, y down) that the painter
/// maps onto the image's rectangle and tints with the image's colour. Icons drawn in
/// <see cref="Ink"/> take the tint as it is; fixed colours (a coin's gold) are tinted too.
/// </summary>
public abstract class IconPainter
{
    /// <summary>The colour that becomes exactly the image's tint.</summary>
    public static readonly UiColor Ink = UiColor.White;

    /// <summary>A darker cut-out tone over ink (keyholes, doors, grooves).</summary>
    public static readonly UiColor Cut = new(0, 0, 0, 110);

    public abstract void Rect(float x, float y, float width, float height, UiColor color);
    public abstract void RoundRect(float x, float y, float width, float height, float radius, UiColor color);
    public abstract void Circle(float cx, float cy, float radius, UiColor color);

    /// <summary>Angles in degrees, 0 toward +x, growing clockwise on screen.</summary>
    public abstract void Ring(float cx, float cy, float innerRadius, float outerRadius, float startAngle, float endAngle, UiColor color);

    /// <summary>A filled circle sector (angles as for <see cref="Ring"/>).</summary>
    public abstract void Sector(float cx, float cy, float radius, float startAngle, float endAngle, UiColor color);

    /// <summary>A filled triangle; the corners may come in either order.</summary>
    public abstract void Triangle(Vector2 a, Vector2 b, Vector2 c, UiColor color);

    /// <summary>A thick line with round ends.</summary>
    public abstract void Line(Vector2 a, Vector2 b, float thickness, UiColor color);

    /// <summary>
    /// A triangle filled from <paramref name="texture"/>: each corner takes the texture at its
    /// coordinates (0..1, v = 0 at the texture's first row), times <paramref name="color"/>.
    /// Painters that cannot sample textures fill it with the texture's average colour.
    /// </summary>
    public virtual void TexturedTriangle(Rendering.Texture texture, Vector2 a, Vector2 uvA, Vector2 b, Vector2 uvB, Vector2 c, Vector2 uvC, UiColor color) =>
        Triangle(a, b, c, color.Multiply(texture.AverageColor));

    /// <summary>A thick line through the points, joined smoothly.</summary>
    public virtual void Polyline(ReadOnlySpan<Vector2> points, float thickness, UiColor color)
    {
        for (int i = 0; i + 1 < points.Length; i++) Line(points[i], points[i + 1], thickness, color);
    }

    /// <summary>A convex quadrilateral, corners in order around it.</summary>
    public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, UiColor color)
    {
        Triangle(a, b, c, color);
        Triangle(a, c, d, color);
    }

    /// <summary>A five-pointed star, first point straight up.</summary>
    public void Star(float cx, float cy, float outerRadius, float innerRadius, UiColor color)
    {
        var center = new Vector2(cx, cy);
        for (int i = 0; i < 5; i++)
        {
            float a0 = (-90f + i * 72f) * MathF.PI / 180f;
            float a1 = a0 + 36f * MathF.PI / 180f;
            float a2 = a0 - 36f * MathF.PI / 180f;
            var tip = center + outerRadius * new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var right = center + innerRadius * new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            var left = center + innerRadius * new Vector2(MathF.Cos(a2), MathF.Sin(a2));
            Triangle(tip, right, left, color);
            Triangle(center, right, left, color);
        }
    }
}
