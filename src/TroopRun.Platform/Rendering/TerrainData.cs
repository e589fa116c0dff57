using System.Numerics;

namespace TroopRun.Platform.Rendering;

/// <summary>
/// A height field on a square grid: <see cref="Resolution"/> samples per side spread over
/// <see cref="Size"/> world units, heights row by row (<c>Heights[z * Resolution + x]</c>). Local
/// coordinates run 0..Size on x and z from the terrain's corner. Its ground textures are
/// <see cref="SplatLayers"/>, blended by <see cref="ControlMap"/> (red weighs layer 0, green layer 1,
/// blue layer 2, alpha layer 3; texel row 0 is at z = 0). Pure data: usable headless.
/// </summary>
public sealed class TerrainData
{
    private float[] heights;
    private IReadOnlyList<SplatLayer> splatLayers = Array.Empty<SplatLayer>();

    public TerrainData(int resolution, float size, float[] heights)
    {
        if (resolution < 2) throw new ArgumentOutOfRangeException(nameof(resolution), "a terrain needs at least 2 samples per side");
        if (!(size > 0)) throw new ArgumentOutOfRangeException(nameof(size), "a terrain needs a positive size");
        ArgumentNullException.ThrowIfNull(heights);
        if (heights.Length != resolution * resolution)
            throw new ArgumentException($"{resolution}x{resolution} samples need {resolution * resolution} heights, got {heights.Length}", nameof(heights));
        Resolution = resolution;
        Size = size;
        this.heights = (float[])heights.Clone();
        UpdateRange();
    }

    /// <summary>A flat terrain at height 0.</summary>
    public static TerrainData Flat(int resolution, float size) => new(resolution, size, new float[resolution * resolution]);

    /// <summary>Samples per side.</summary>
    public int Resolution { get; }

    /// <summary>World units per side.</summary>
    public float Size { get; }

    public float CellSize => Size / (Resolution - 1);

    public float MinHeight { get; private set; }
    public float MaxHeight { get; private set; }

    /// <summary>Bumped by <see cref="SetHeights"/>; the window rebuilds its chunk meshes.</summary>
    public int Version { get; private set; }

    public ReadOnlySpan<float> Heights => heights;

    /// <summary>
    /// The ground textures, at most four used. Replace the whole list to re-theme the ground at run
    /// time; an empty list draws <see cref="FallbackColor"/>.
    /// </summary>
    public IReadOnlyList<SplatLayer> SplatLayers
    {
        get => splatLayers;
        set => splatLayers = value ?? Array.Empty<SplatLayer>();
    }

    /// <summary>Per-texel layer weights; null gives layer 0 everywhere.</summary>
    public Texture? ControlMap { get; set; }

    /// <summary>The ground colour when there are no layers.</summary>
    public Color32 FallbackColor { get; set; } = new(110, 120, 80);

    /// <summary>Height of sample (x, z), clamped to the grid.</summary>
    public float HeightAt(int x, int z)
    {
        x = Math.Clamp(x, 0, Resolution - 1);
        z = Math.Clamp(z, 0, Resolution - 1);
        return heights[z * Resolution + x];
    }

    /// <summary>Height at local (x, z), interpolated between the four samples around it; outside
    /// the terrain, the edge's height.</summary>
    public float GetHeight(float x, float z)
    {
        float gx = Math.Clamp(x / CellSize, 0f, Resolution - 1);
        float gz = Math.Clamp(z / CellSize, 0f, Resolution - 1);
        int x0 = Math.Min((int)gx, Resolution - 2), z0 = Math.Min((int)gz, Resolution - 2);
        float fx = gx - x0, fz = gz - z0;
        float h00 = heights[z0 * Resolution + x0], h10 = heights[z0 * Resolution + x0 + 1];
        float h01 = heights[(z0 + 1) * Resolution + x0], h11 = heights[(z0 + 1) * Resolution + x0 + 1];
        return (h00 * (1 - fx) + h10 * fx) * (1 - fz) + (h01 * (1 - fx) + h11 * fx) * fz;
    }

    /// <summary>Unit surface normal at local (x, z), from the slope across one cell.</summary>
    public Vector3 GetNormal(float x, float z)
    {
        float e = CellSize;
        float dx = GetHeight(x + e, z) - GetHeight(x - e, z);
        float dz = GetHeight(x, z + e) - GetHeight(x, z - e);
        return Vector3.Normalize(new Vector3(-dx, 2f * e, -dz));
    }

    /// <summary>Normal at a grid sample (what the drawn mesh uses).</summary>
    public Vector3 NormalAt(int x, int z)
    {
        float dx = HeightAt(x + 1, z) - HeightAt(x - 1, z);
        float dz = HeightAt(x, z + 1) - HeightAt(x, z - 1);
        return Vector3.Normalize(new Vector3(-dx, 2f * CellSize, -dz));
    }

    /// <summary>Replaces every height (same resolution); chunk meshes are rebuilt on the next draw.</summary>
    public void SetHeights(float[] newHeights)
    {
        if (newHeights.Length != heights.Length) throw new ArgumentException("the number of heights must stay the same", nameof(newHeights));
        heights = (float[])newHeights.Clone();
        UpdateRange();
        Version++;
    }

    /// <summary>
    /// A control map of <paramref name="size"/> x <paramref name="size"/> texels: <paramref name="weights"/>
    /// gives the four layer weights at a local (x, z) position; they are scaled to sum to 1 (all
    /// zero gives layer 0).
    /// </summary>
    public Texture MakeControlMap(int size, Func<float, float, Vector4> weights)
    {
        var px = new Color32[size * size];
        for (int j = 0; j < size; j++)
        {
            float z = (j + 0.5f) / size * Size;
            for (int i = 0; i < size; i++)
            {
                float x = (i + 0.5f) / size * Size;
                var w = Vector4.Max(weights(x, z), Vector4.Zero);
                float sum = w.X + w.Y + w.Z + w.W;
                w = sum > 1e-6f ? w / sum : Vector4.UnitX;
                px[j * size + i] = Color32.FromFloats(w.X, w.Y, w.Z, w.W);
            }
        }
        var map = Texture.FromPixels(size, size, px, "terrain control map");
        map.Repeat = false;
        map.Mipmaps = false;
        return map;
    }

    private void UpdateRange()
    {
        float min = float.MaxValue, max = float.MinValue;
        foreach (var h in heights)
        {
            if (!float.IsFinite(h)) throw new ArgumentException("terrain heights must be finite numbers");
            if (h < min) min = h;
            if (h > max) max = h;
        }
        MinHeight = min;
        MaxHeight = max;
    }
}
