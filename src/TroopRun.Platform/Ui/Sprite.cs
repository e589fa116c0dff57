using System.Drawing;

namespace TroopRun.Platform.Ui;

/// <summary>
/// A picture for an <see cref="Image"/>: a procedural icon drawn with shapes, or a region of a
/// texture file. Sprites are plain data and can be made without a window; a texture is read and
/// uploaded the first time it is drawn. <see cref="Named"/> returns the same instance for the same
/// icon, so a sprite can be compared by reference. A texture sprite needs a window only to draw.
/// </summary>
public sealed class Sprite
{
    private static readonly Dictionary<string, Sprite> named = new(StringComparer.Ordinal);
    private static readonly object gate = new();

    private Sprite(string name, Action<IconPainter>? paint, string? path, RectangleF? region, Rendering.Texture? texture = null)
    {
        Name = name;
        Paint = paint;
        TexturePath = path;
        Region = region;
        Texture = texture;
    }

    public string Name { get; }

    /// <summary>Draws the icon; null for a texture sprite.</summary>
    internal Action<IconPainter>? Paint { get; }

    /// <summary>Absolute path of the texture file; null for an icon.</summary>
    public string? TexturePath { get; }

    /// <summary>The texture drawn; for a file sprite, read on first draw (null until then).</summary>
    public Rendering.Texture? Texture { get; internal set; }

    /// <summary>A file sprite whose file could not be read; it draws nothing.</summary>
    internal bool LoadFailed;

    /// <summary>Pixel region of the texture; null for the whole texture.</summary>
    public RectangleF? Region { get; }

    public bool IsIcon => Paint != null;

    /// <summary>Width over height of the picture, when known without loading (icons: 1).</summary>
    public float Aspect => Region is { Width: > 0, Height: > 0 } r ? r.Width / r.Height
        : Texture is { } t ? (float)t.Width / t.Height : 1f;

    /// <summary>Every built-in icon name (aliases included).</summary>
    public static IReadOnlyCollection<string> IconNames => Icons.Names;

    /// <summary>
    /// The built-in icon of that name: case, spaces, '-' and '_' are ignored, so "Sound on",
    /// "sound_on" and "soundon" are one icon. Throws for an unknown name.
    /// </summary>
    public static Sprite Named(string name) =>
        TryNamed(name, out var sprite) ? sprite : throw new ArgumentException($"no icon named '{name}'; known: {string.Join(", ", Icons.Names)}", nameof(name));

    public static bool TryNamed(string name, out Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(name);
        string key = Icons.Normalize(name);
        lock (gate)
        {
            if (named.TryGetValue(key, out sprite!)) return true;
            if (!Icons.TryGet(key, out var paint)) { sprite = null!; return false; }
            sprite = new Sprite(key, paint, null, null);
            named[key] = sprite;
            return true;
        }
    }

    /// <summary>A procedural icon of the game's own, drawn with <paramref name="paint"/> in a unit square.</summary>
    public static Sprite Icon(string name, Action<IconPainter> paint)
    {
        ArgumentNullException.ThrowIfNull(paint);
        return new Sprite(name, paint, null, null);
    }

    /// <summary>
    /// A texture file (PNG and the other formats raylib reads), or a pixel region of it. A relative
    /// path is taken from the application's folder and may not leave it. The file is read the first
    /// time the sprite is drawn; a missing file draws nothing and logs one warning.
    /// </summary>
    public static Sprite FromFile(string path, RectangleF? region = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        string baseDir = Path.GetFullPath(AppContext.BaseDirectory);
        string full = Path.GetFullPath(path, baseDir);
        if (!Path.IsPathRooted(path))
        {
            string root = baseDir.EndsWith(Path.DirectorySeparatorChar) ? baseDir : baseDir + Path.DirectorySeparatorChar;
            if (!full.StartsWith(root, StringComparison.Ordinal))
                throw new ArgumentException($"'{path}' leaves the application folder", nameof(path));
        }
        if (region is { } r && (r.Width <= 0 || r.Height <= 0))
            throw new ArgumentException("a sprite region needs a positive size", nameof(region));
        return new Sprite(Path.GetFileNameWithoutExtension(full), null, full, region);
    }

    /// <summary>A texture made or loaded in code (or a pixel region of it).</summary>
    public static Sprite FromTexture(Rendering.Texture texture, RectangleF? region = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (region is { } r && (r.Width <= 0 || r.Height <= 0))
            throw new ArgumentException("a sprite region needs a positive size", nameof(region));
        return new Sprite(texture.Name, null, null, region, texture);
    }

    public override string ToString() => Name;
}
