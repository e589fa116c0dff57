using Raylib_cs;

namespace TroopRun.Platform.Rendering;

/// <summary>
/// An RGBA image for materials, terrain layers and UI sprites. The pixels stay in memory (tests and
/// the headless host read them); the window host uploads them on first draw, once, and again only
/// after <see cref="SetPixels"/>. Creating one needs no GL context.
/// </summary>
public sealed class Texture
{
    private Color32[] pixels;
    private GpuTexture? gpu;
    private Color32? average;
    private readonly object chainGate = new();
    private Color32[]? mipChain;
    private int mipChainVersion = -1;

    private Texture(int width, int height, Color32[] pixels, string name)
    {
        Width = width;
        Height = height;
        this.pixels = pixels;
        Name = name;
    }

    public int Width { get; }
    public int Height { get; }
    public string Name { get; }

    /// <summary>Tiles when sampled outside 0..1 (ground, roads); false clamps (sprites, control maps).</summary>
    public bool Repeat { get; set; } = true;

    /// <summary>Bilinear filtering; false samples the nearest pixel (pixel art, lookup maps).</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Builds mipmaps on upload (distant ground stays calm); off for UI sprites.</summary>
    public bool Mipmaps { get; set; } = true;

    /// <summary>Mipmap levels added when sampled (GL's LOD bias): below 0 stays sharper at a
    /// grazing angle, as painted lines on a road should, at the price of some shimmer.</summary>
    public float LodBias { get; set; }

    /// <summary>Bumped by <see cref="SetPixels"/>; the GPU copy follows on the next draw.</summary>
    public int Version { get; private set; }

    /// <summary>Row-major pixels, top row first.</summary>
    public ReadOnlySpan<Color32> Pixels => pixels;

    public Color32 GetPixel(int x, int y) => pixels[y * Width + x];

    /// <summary>Mean colour of the pixels: what the ground looks like from far away.</summary>
    public Color32 AverageColor => average ??= ComputeAverage(pixels);

    /// <summary>A texture from row-major pixels (top row first); the array is copied.</summary>
    public static Texture FromPixels(int width, int height, Color32[] pixels, string? name = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != width * height)
            throw new ArgumentException($"{width}x{height} needs {width * height} pixels, got {pixels.Length}", nameof(pixels));
        return new Texture(width, height, (Color32[])pixels.Clone(), name ?? $"texture {width}x{height}");
    }

    /// <summary>One pixel of one colour, clamped (fallbacks, solid control maps).</summary>
    public static Texture Solid(Color32 color, string? name = null) =>
        new(1, 1, [color], name ?? $"solid {color}") { Repeat = false, Mipmaps = false };

    /// <summary>Loads a PNG (or any image raylib decodes). Works without a window.</summary>
    public static unsafe Texture Load(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"no image at {path}", path);
        var image = Raylib.LoadImage(path);
        if (image.Data == null || image.Width <= 0) throw new InvalidDataException($"{path} is not an image raylib can read");
        try
        {
            Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            var data = new Color32[image.Width * image.Height];
            new ReadOnlySpan<Color32>(image.Data, data.Length).CopyTo(data);
            return new Texture(image.Width, image.Height, data, Path.GetFileNameWithoutExtension(path));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Replaces the pixels (same size); the window re-uploads them on the next draw.</summary>
    public void SetPixels(Color32[] newPixels)
    {
        if (newPixels.Length != Width * Height) throw new ArgumentException("the pixel count must stay the same", nameof(newPixels));
        pixels = (Color32[])newPixels.Clone();
        average = null;
        Version++;
    }

    /// <summary>The GL texture, uploaded on first use in the window host.</summary>
    internal Texture2D Gpu()
    {
        if (gpu == null || gpu.Generation != GpuContext.Generation)
        {
            GpuContext.UseSpareTextureUnit();
            gpu = new GpuTexture(this);
            GpuContext.Track(gpu);
            GpuContext.LeaveSpareTextureUnit();
        }
        else if (gpu.UploadedVersion != Version)
        {
            GpuContext.UseSpareTextureUnit();
            gpu.Update(this);
            GpuContext.LeaveSpareTextureUnit();
        }
        return gpu.Handle;
    }

    /// <summary>The GL texture with mipmapped sampling set to trilinear or, cheaper on software
    /// renderers, bilinear within the nearest mipmap level (ground layers under the graphics setting).</summary>
    internal Texture2D Gpu(bool trilinear)
    {
        var handle = Gpu();
        if (Smooth && Mipmaps && Width > 1 && gpu!.Trilinear != trilinear)
        {
            GpuContext.UseSpareTextureUnit();
            Raylib.SetTextureFilter(handle, trilinear ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            GpuContext.LeaveSpareTextureUnit();
            gpu.Trilinear = trilinear;
        }
        return handle;
    }

    /// <summary>
    /// Makes the mipmap levels the upload sends (each a 2 x 2 box average of the one above, down to
    /// one pixel) ahead of it, on any thread: software GL builds them from the uploaded image with
    /// a draw per level, about 10 ms a 256 x 256 texture on the GL thread. Without a window nothing
    /// needs them; they are dropped once uploaded.
    /// </summary>
    public void PrepareMipmaps()
    {
        if (!Mipmaps || Width <= 1) return;
        lock (chainGate)
        {
            if (mipChain != null && mipChainVersion == Version) return;
            var px = pixels;
            int version = Version;
            mipChain = BuildMipChain(px, Width, Height, out _);
            mipChainVersion = version;
        }
    }

    /// <summary>The levels made ahead for this version of the pixels, or made now; the texture lets go of them.</summary>
    internal Color32[] TakeMipChain(out int levels)
    {
        lock (chainGate)
        {
            var chain = mipChain != null && mipChainVersion == Version ? mipChain : BuildMipChain(pixels, Width, Height, out _);
            mipChain = null;
            levels = MipLevelCount(Width, Height);
            return chain;
        }
    }

    /// <summary>Levels in a full chain down to one pixel, as GL counts them.</summary>
    internal static int MipLevelCount(int width, int height) =>
        1 + (int)Math.Floor(Math.Log2(Math.Max(width, height)));

    /// <summary>The image followed by each smaller level (half the size, rounded down, at least
    /// one pixel), each pixel the rounded mean of the up to 2 x 2 pixels it covers.</summary>
    internal static Color32[] BuildMipChain(Color32[] top, int width, int height, out int levels)
    {
        levels = MipLevelCount(width, height);
        int total = 0;
        for (int i = 0, w = width, h = height; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) total += w * h;
        var chain = new Color32[total];
        top.AsSpan(0, width * height).CopyTo(chain);
        int srcAt = 0, sw = width, sh = height, dstAt = width * height;
        for (int i = 1; i < levels; i++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    var a = chain[srcAt + y0 * sw + x0];
                    var b = chain[srcAt + y0 * sw + x1];
                    var c = chain[srcAt + y1 * sw + x0];
                    var d = chain[srcAt + y1 * sw + x1];
                    chain[dstAt + y * dw + x] = new Color32(
                        (byte)((a.R + b.R + c.R + d.R + 2) >> 2), (byte)((a.G + b.G + c.G + d.G + 2) >> 2),
                        (byte)((a.B + b.B + c.B + d.B + 2) >> 2), (byte)((a.A + b.A + c.A + d.A + 2) >> 2));
                }
            }
            srcAt = dstAt;
            dstAt += dw * dh;
            sw = dw;
            sh = dh;
        }
        return chain;
    }

    private static Color32 ComputeAverage(Color32[] px)
    {
        long r = 0, g = 0, b = 0, a = 0;
        foreach (var p in px) { r += p.R; g += p.G; b += p.B; a += p.A; }
        long n = Math.Max(1, px.Length);
        return new Color32((byte)(r / n), (byte)(g / n), (byte)(b / n), (byte)(a / n));
    }

    public override string ToString() => $"{Name} ({Width}x{Height})";

    private sealed class GpuTexture : IGpuResource
    {
        private readonly WeakReference<Texture> owner;
        public Texture2D Handle;
        public readonly int Generation;
        public int UploadedVersion;
        public bool Trilinear;

        public unsafe GpuTexture(Texture texture)
        {
            owner = new WeakReference<Texture>(texture);
            Generation = GpuContext.Generation;
            UploadedVersion = texture.Version;
            // The mipmap levels go up with the image (made on the CPU, often ahead on a worker).
            bool mipmapped = texture.Mipmaps && texture.Width > 1;
            int levels = 1;
            var data = mipmapped ? texture.TakeMipChain(out levels) : texture.pixels;
            fixed (Color32* p = data)
            {
                var image = new Image
                {
                    Data = p,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = levels,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                Handle = Raylib.LoadTextureFromImage(image);
            }
            Raylib.SetTextureFilter(Handle, !texture.Smooth ? TextureFilter.Point : texture.Mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            Trilinear = texture.Smooth && texture.Mipmaps;
            Raylib.SetTextureWrap(Handle, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            // rlgl's mipmap bias parameter (RL_TEXTURE_MIPMAP_BIAS_RATIO), in hundredths of a level.
            const int MipmapBiasRatio = 0x4000;
            if (texture.LodBias != 0f && texture.Mipmaps) Rlgl.TextureParameters(Handle.Id, MipmapBiasRatio, (int)MathF.Round(texture.LodBias * 100f));
        }

        public unsafe void Update(Texture texture)
        {
            fixed (Color32* p = texture.pixels) Raylib.UpdateTexture(Handle, p);
            if (texture.Mipmaps && texture.Width > 1) Raylib.GenTextureMipmaps(ref Handle);
            UploadedVersion = texture.Version;
        }

        public bool OwnerAlive => owner.TryGetTarget(out _);

        public void ReleaseGpu()
        {
            if (Handle.Id != 0 && GpuContext.Ready) Raylib.UnloadTexture(Handle);
            Handle = default;
        }
    }
}
