using System.Numerics;
using TroopRun.Platform.Ui;

namespace TroopRun.Frontend;

/// <summary>
/// The game's own icon: the army truck in profile on the road, before a low sun, on a rounded
/// olive tile. The window shows it; a release ships it as a 256-pixel PNG (<c>--write-icon</c>).
/// </summary>
public static class GameIcon
{
    public const int FileSize = 256;

    private static readonly UiColor Tile = UiColor.Hex("#2B3420");
    private static readonly UiColor TileRim = UiColor.Hex("#3C4A2A");
    private static readonly UiColor Sun = UiColor.Hex("#E0CB8E");
    private static readonly UiColor Road = UiColor.Hex("#1E2216");
    private static readonly UiColor RoadMark = UiColor.Hex("#C9B77E");
    private static readonly UiColor Body = UiColor.Hex("#5E6E33");
    private static readonly UiColor Canvas = UiColor.Hex("#76843F");
    private static readonly UiColor Dark = UiColor.Hex("#3B4521");
    private static readonly UiColor Glass = UiColor.Hex("#A8BEC2");
    private static readonly UiColor Lamp = UiColor.Hex("#FFE9A6");
    private static readonly UiColor Tyre = UiColor.Hex("#17190F");
    private static readonly UiColor Hub = UiColor.Hex("#8C9178");
    private static readonly UiColor Star = UiColor.Hex("#EFE8D2");

    public static void Paint(IconPainter p)
    {
        // The tile, with a lighter rim.
        p.RoundRect(0.03f, 0.03f, 0.94f, 0.94f, 0.21f, TileRim);
        p.RoundRect(0.05f, 0.05f, 0.90f, 0.90f, 0.19f, Tile);
        p.Circle(0.5f, 0.52f, 0.33f, Sun);

        // The road under the wheels, its centre line dashed.
        p.Rect(0.07f, 0.745f, 0.86f, 0.075f, Road);
        for (float x = 0.10f; x < 0.90f; x += 0.16f)
            p.Line(new Vector2(x, 0.782f), new Vector2(x + 0.07f, 0.782f), 0.018f, RoadMark);

        // The cargo bed under its canvas, ribs showing, the white star on its side.
        p.RoundRect(0.11f, 0.33f, 0.50f, 0.30f, 0.06f, Canvas);
        for (float x = 0.22f; x < 0.60f; x += 0.125f)
            p.Line(new Vector2(x, 0.36f), new Vector2(x, 0.60f), 0.014f, IconPainter.Cut);
        p.Star(0.36f, 0.475f, 0.085f, 0.034f, Star);
        p.Rect(0.09f, 0.60f, 0.80f, 0.065f, Dark);

        // The cab with its window and the bonnet with its lamp.
        p.RoundRect(0.62f, 0.39f, 0.19f, 0.24f, 0.035f, Body);
        p.RoundRect(0.655f, 0.425f, 0.11f, 0.085f, 0.015f, Glass);
        p.RoundRect(0.77f, 0.485f, 0.135f, 0.145f, 0.025f, Body);
        p.Rect(0.88f, 0.50f, 0.025f, 0.11f, Dark);
        p.Circle(0.895f, 0.53f, 0.02f, Lamp);

        // Three wheels.
        foreach (float x in new[] { 0.22f, 0.40f, 0.76f })
        {
            p.Circle(x, 0.675f, 0.088f, Tyre);
            p.Circle(x, 0.675f, 0.038f, Hub);
        }
    }

    public static IconBitmap Bitmap(int size) => IconBitmap.Paint(size, Paint);
}
