using TroopRun.Platform.Rendering;

namespace TroopRun.Frontend.Hud.Map;

/// <summary>What covers one texel of the map.</summary>
public enum MapCell : byte { Ground, Road, Water }

/// <summary>
/// The top view the maps draw: a texture over the world's square (row 0 at the least z, column 0
/// at the least x). Made from a survey of the landscape (what covers each texel, how high and
/// how lit it is), it can be painted again in a level's ground colours: grass, sand or snow.
/// A plain picture (a fixture's texture) keeps its colours.
/// </summary>
public sealed class MapPicture
{
    private readonly MapCell[]? cells;
    private readonly float[]? heights;
    private readonly float[]? shades;
    private Color32 paintedLow, paintedHigh;

    public static readonly Color32 RoadColour = new(62, 58, 54);
    public static readonly Color32 WaterColour = new(52, 96, 140);

    private MapPicture(Texture texture, MapCell[]? cells, float[]? heights, float[]? shades)
    {
        Texture = texture;
        this.cells = cells;
        this.heights = heights;
        this.shades = shades;
    }

    public Texture Texture { get; }

    /// <summary>A picture that is drawn as it is.</summary>
    public static MapPicture Plain(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new MapPicture(texture, null, null, null);
    }

    /// <summary>
    /// A picture from a survey of <paramref name="size"/> x <paramref name="size"/> texels:
    /// the cover, the height as a fraction from low (0) to high ground (1) and a light factor
    /// from the slope (1: flat). Painted first in grass and earth.
    /// </summary>
    public static MapPicture Surveyed(int size, MapCell[] cells, float[] heights, float[] shades)
    {
        if (cells.Length != size * size || heights.Length != cells.Length || shades.Length != cells.Length)
            throw new ArgumentException("the survey needs one entry per texel");
        var picture = new MapPicture(Texture.FromPixels(size, size, new Color32[size * size], "map"), cells, heights, shades);
        picture.Texture.Repeat = false;
        picture.Texture.Mipmaps = false;
        picture.Paint(new Color32(92, 124, 62), new Color32(150, 136, 104));
        return picture;
    }

    /// <summary>The ground colours last painted (low and high ground).</summary>
    public (Color32 Low, Color32 High) Colours => (paintedLow, paintedHigh);

    /// <summary>Paints the ground from <paramref name="low"/> (valleys) to <paramref name="high"/>
    /// (hilltops), shaded by slope; roads and water keep their colours. A repeat of the same
    /// colours does nothing.</summary>
    public void Paint(Color32 low, Color32 high)
    {
        if (cells == null || heights == null || shades == null) return;
        if (low == paintedLow && high == paintedHigh) return;
        paintedLow = low;
        paintedHigh = high;
        var px = new Color32[cells.Length];
        for (int i = 0; i < px.Length; i++)
            px[i] = cells[i] switch
            {
                MapCell.Water => WaterColour,
                MapCell.Road => RoadColour,
                _ => Color32.Lerp(low, high, heights[i]).Scaled(shades[i]),
            };
        Texture.SetPixels(px);
    }
}
