using System.Numerics;
using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace TroopRun.Platform.Ui;

/// <summary>
/// A procedural icon painted on the CPU into an RGBA image (8 bits a channel, straight alpha, rows
/// top down), for the window's icon and the icon files of a release. Each pixel is sampled on a
/// 4 by 4 grid, so edges come out smooth at any size. Shapes are painted in order, each over the
/// ones before, with the painter's contract of <see cref="IconPainter"/> (a unit square, y down).
/// </summary>
public sealed class IconBitmap
{
    private const int Grid = 4;

    public int Size { get; }

    /// <summary>Size × Size × 4 bytes: red, green, blue, alpha.</summary>
    public byte[] Pixels { get; }

    private IconBitmap(int size, byte[] pixels)
    {
        Size = size;
        Pixels = pixels;
    }

    public static IconBitmap Paint(int size, Action<IconPainter> paint)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        ArgumentNullException.ThrowIfNull(paint);
        var painter = new Painter(size);
        paint(painter);
        return new IconBitmap(size, painter.ToBytes());
    }

    /// <summary>The pixel at (x, y) from the top left.</summary>
    public UiColor this[int x, int y]
    {
        get
        {
            int i = (y * Size + x) * 4;
            return new UiColor(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
        }
    }

    /// <summary>Writes the icon as a PNG file (its folder is made); false with
    /// <paramref name="error"/> when it cannot be written.</summary>
    public unsafe bool SavePng(string path, out string? error)
    {
        error = null;
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
        var image = ToImage();
        try
        {
            // raylib's file messages are not wanted on the console of a command-line tool.
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (Raylib.ExportImage(image, path)) return true;
            error = "the file could not be written";
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>A raylib image holding a copy of the pixels; the caller unloads it.</summary>
    internal unsafe RlImage ToImage()
    {
        var data = Raylib.MemAlloc((uint)Pixels.Length);
        Pixels.AsSpan().CopyTo(new Span<byte>(data, Pixels.Length));
        return new RlImage
        {
            Data = data,
            Width = Size,
            Height = Size,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
    }

    /// <summary>
    /// Paints on a grid of samples, <see cref="Grid"/> by <see cref="Grid"/> to a pixel, each wholly
    /// in or out of a shape, in premultiplied colour; a pixel is the mean of its samples. Shapes
    /// that share an edge (the triangles of a star) so meet without a seam.
    /// </summary>
    private sealed class Painter : IconPainter
    {
        private readonly int size;
        private readonly int samples;
        private readonly Vector4[] grid;

        public Painter(int size)
        {
            this.size = size;
            samples = size * Grid;
            grid = new Vector4[samples * samples];
        }

        public byte[] ToBytes()
        {
            var bytes = new byte[size * size * 4];
            for (int py = 0; py < size; py++)
            {
                for (int px = 0; px < size; px++)
                {
                    var sum = Vector4.Zero;
                    for (int sy = 0; sy < Grid; sy++)
                    {
                        int row = (py * Grid + sy) * samples + px * Grid;
                        for (int sx = 0; sx < Grid; sx++) sum += grid[row + sx];
                    }
                    var c = sum / (Grid * Grid);
                    if (c.W <= 0f) continue;
                    int i = (py * size + px) * 4;
                    bytes[i] = ToByte(c.X / c.W);
                    bytes[i + 1] = ToByte(c.Y / c.W);
                    bytes[i + 2] = ToByte(c.Z / c.W);
                    bytes[i + 3] = ToByte(c.W);
                }
            }
            return bytes;
        }

        private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

        /// <summary>Paints the samples of the unit-square box that <paramref name="inside"/> (in
        /// unit-square coordinates) says are in the shape.</summary>
        private void Fill(float minX, float minY, float maxX, float maxY, UiColor color, Func<float, float, bool> inside)
        {
            if (color.A == 0) return;
            int x0 = Math.Max(0, (int)MathF.Floor(minX * samples)), x1 = Math.Min(samples - 1, (int)MathF.Ceiling(maxX * samples));
            int y0 = Math.Max(0, (int)MathF.Floor(minY * samples)), y1 = Math.Min(samples - 1, (int)MathF.Ceiling(maxY * samples));
            float alpha = color.A / 255f, keep = 1f - alpha;
            var paint = new Vector4(color.R / 255f * alpha, color.G / 255f * alpha, color.B / 255f * alpha, alpha);
            float step = 1f / samples;
            for (int sy = y0; sy <= y1; sy++)
            {
                float v = (sy + 0.5f) * step;
                int row = sy * samples;
                for (int sx = x0; sx <= x1; sx++)
                {
                    if (!inside((sx + 0.5f) * step, v)) continue;
                    grid[row + sx] = paint + grid[row + sx] * keep;
                }
            }
        }

        public override void Rect(float x, float y, float width, float height, UiColor color) =>
            Fill(x, y, x + width, y + height, color, (u, v) => u >= x && u < x + width && v >= y && v < y + height);

        public override void RoundRect(float x, float y, float width, float height, float radius, UiColor color)
        {
            float r = Math.Clamp(radius, 0f, MathF.Min(width, height) / 2f);
            float cx = x + width / 2f, cy = y + height / 2f, hx = width / 2f - r, hy = height / 2f - r;
            Fill(x, y, x + width, y + height, color, (u, v) =>
            {
                float dx = MathF.Max(MathF.Abs(u - cx) - hx, 0f), dy = MathF.Max(MathF.Abs(v - cy) - hy, 0f);
                return dx * dx + dy * dy <= r * r && MathF.Abs(u - cx) <= width / 2f && MathF.Abs(v - cy) <= height / 2f;
            });
        }

        public override void Circle(float cx, float cy, float radius, UiColor color) =>
            Fill(cx - radius, cy - radius, cx + radius, cy + radius, color,
                (u, v) => (u - cx) * (u - cx) + (v - cy) * (v - cy) <= radius * radius);

        public override void Ring(float cx, float cy, float innerRadius, float outerRadius, float startAngle, float endAngle, UiColor color) =>
            Fill(cx - outerRadius, cy - outerRadius, cx + outerRadius, cy + outerRadius, color, (u, v) =>
            {
                float d2 = (u - cx) * (u - cx) + (v - cy) * (v - cy);
                return d2 <= outerRadius * outerRadius && d2 >= innerRadius * innerRadius && WithinAngles(u - cx, v - cy, startAngle, endAngle);
            });

        public override void Sector(float cx, float cy, float radius, float startAngle, float endAngle, UiColor color) =>
            Fill(cx - radius, cy - radius, cx + radius, cy + radius, color, (u, v) =>
                (u - cx) * (u - cx) + (v - cy) * (v - cy) <= radius * radius && WithinAngles(u - cx, v - cy, startAngle, endAngle));

        /// <summary>Angles in degrees from +x, clockwise on screen (y down), as the painter's contract says.</summary>
        private static bool WithinAngles(float dx, float dy, float start, float end)
        {
            if (end < start) (start, end) = (end, start);
            if (end - start >= 360f) return true;
            float a = MathF.Atan2(dy, dx) * 180f / MathF.PI;
            float from = start % 360f;
            if (from < 0f) from += 360f;
            float rel = (a - from) % 360f;
            if (rel < 0f) rel += 360f;
            return rel <= end - start;
        }

        public override void Triangle(Vector2 a, Vector2 b, Vector2 c, UiColor color)
        {
            float cross = Cross(a, b, c);
            if (cross == 0f) return;
            if (cross < 0f) (b, c) = (c, b);
            Fill(MathF.Min(a.X, MathF.Min(b.X, c.X)), MathF.Min(a.Y, MathF.Min(b.Y, c.Y)),
                MathF.Max(a.X, MathF.Max(b.X, c.X)), MathF.Max(a.Y, MathF.Max(b.Y, c.Y)), color, (u, v) =>
                {
                    var p = new Vector2(u, v);
                    return Cross(a, b, p) >= 0f && Cross(b, c, p) >= 0f && Cross(c, a, p) >= 0f;
                });
        }

        private static float Cross(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

        public override void Line(Vector2 a, Vector2 b, float thickness, UiColor color)
        {
            float half = thickness / 2f;
            var ab = b - a;
            float len2 = MathF.Max(ab.LengthSquared(), 1e-12f);
            Fill(MathF.Min(a.X, b.X) - half, MathF.Min(a.Y, b.Y) - half, MathF.Max(a.X, b.X) + half, MathF.Max(a.Y, b.Y) + half, color, (u, v) =>
            {
                var p = new Vector2(u, v);
                float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
                return Vector2.DistanceSquared(p, a + t * ab) <= half * half;
            });
        }
    }
}
