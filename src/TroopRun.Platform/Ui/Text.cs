using System.Drawing;
using System.Numerics;

namespace TroopRun.Platform.Ui;

public enum TextAlign { Left, Center, Right }

public enum TextVerticalAlign { Top, Middle, Bottom }

/// <summary>
/// A string drawn in its rectangle with the game's font: size in canvas units, alignment, word
/// wrap, and a shadow or outline that keeps it readable over the 3D view.
/// </summary>
public sealed class Text : UiElement
{
    private string text = "";

    // A value set as characters (SetValue) is kept in this buffer, and made a string only when
    // Value is read: a readout that changes during play (the time at the finish) costs nothing.
    private char[] chars = [];
    private int charCount;
    private bool inChars;

    // Changes with every new value: the layout is made again when it moved.
    private int version;

    /// <summary>The string shown; null reads as empty.</summary>
    public string Value
    {
        get
        {
            if (inChars)
            {
                text = new string(chars, 0, charCount);
                inChars = false;
            }
            return text;
        }
        set
        {
            value ??= "";
            if (!inChars && ReferenceEquals(text, value)) return;
            text = value;
            inChars = false;
            version++;
        }
    }

    /// <summary>Shows <paramref name="value"/>, copied into a buffer the element keeps (it grows
    /// only for a value longer than any before): nothing is allocated for it.</summary>
    public void SetValue(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(Characters)) return;
        if (chars.Length < value.Length) Reserve(Math.Max(16, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)value.Length)));
        value.CopyTo(chars);
        charCount = value.Length;
        inChars = true;
        version++;
    }

    /// <summary>Makes room for a value of <paramref name="characters"/> characters given to
    /// <see cref="SetValue"/>, so that setting it later allocates nothing at all.</summary>
    public void Reserve(int characters)
    {
        if (chars.Length >= characters) return;
        var grown = new char[characters];
        chars.AsSpan(0, charCount).CopyTo(grown);
        chars = grown;
    }

    /// <summary>The characters shown, without making a string of them.</summary>
    public ReadOnlySpan<char> Characters => inChars ? chars.AsSpan(0, charCount) : text.AsSpan();

    /// <summary>Font size in canvas units: the height of a line box (body text 24, headings 40+).</summary>
    public float FontSize { get; set; } = 26f;

    /// <summary>The condensed bold face (default) or the regular body face.</summary>
    public bool Bold { get; set; } = true;

    public UiColor Color { get; set; } = UiPalette.TextLight;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public TextVerticalAlign VerticalAlign { get; set; } = TextVerticalAlign.Middle;

    /// <summary>Break lines at spaces to fit the width ('\n' always breaks).</summary>
    public bool WordWrap { get; set; } = true;

    /// <summary>Shrink the font, down to <see cref="MinFontSize"/>, until the text fits the rectangle.</summary>
    public bool ShrinkToFit { get; set; }

    public float MinFontSize { get; set; } = 14f;

    /// <summary>A drop shadow offset by <see cref="ShadowOffset"/> canvas units.</summary>
    public bool Shadow { get; set; }

    public Vector2 ShadowOffset { get; set; } = new(2f, 2f);
    public UiColor ShadowColor { get; set; } = UiPalette.Shadow;

    /// <summary>Outline thickness in canvas units (0: none); for HUD text over bright scenery.</summary>
    public float Outline { get; set; }

    public UiColor OutlineColor { get; set; } = UiColor.Hex("#101408D0");

    internal override bool IsHitTarget => false;

    /// <summary>The lines, in canvas units, as laid out for <paramref name="width"/>: the font size
    /// used (after any shrinking) and the line ranges of <see cref="Value"/>.</summary>
    public float Layout(float width, float height, List<(int Start, int Length)> lines)
    {
        float size = MathF.Max(1f, FontSize);
        TextMetrics.Wrap(Characters, size, Bold, width, WordWrap, lines);
        if (!ShrinkToFit) return size;
        float min = MathF.Min(MathF.Max(1f, MinFontSize), size);
        while (size > min && !Fits(lines, size, width, height))
        {
            size = MathF.Max(min, size * 0.92f);
            TextMetrics.Wrap(Characters, size, Bold, width, WordWrap, lines);
        }
        return size;
    }

    private bool Fits(List<(int Start, int Length)> lines, float size, float width, float height)
    {
        if (lines.Count == 0) return true;
        if (size * (1f + (lines.Count - 1) * TextMetrics.LineSpacing) > height + 0.5f) return false;
        foreach (var (start, length) in lines)
            if (TextMetrics.LineWidth(Characters.Slice(start, length), size, Bold) > width + 0.5f) return false;
        return true;
    }

    // Draw-time cache: lines as null-terminated UTF-8 for raylib, rebuilt when the text, the size or
    // the width changes (so steady frames allocate nothing).
    private int cachedVersion = -1;
    private float cachedWidth = -1f, cachedHeight = -1f, cachedFontSize, cachedScale, cachedMin;
    private bool cachedBold, cachedWrap, cachedShrink;
    internal float CachedSize;
    // Room for a layout of two lines is made with the element (and their bytes below):
    // a text that first shows in the middle of play (the zone ring's "Stop here", a notification)
    // lays itself out into it without allocating.
    private const int ReservedLines = 2;
    internal readonly List<(byte[] Utf8, float Width)> CachedLines = new(ReservedLines);
    private readonly List<(int Start, int Length)> scratch = new(ReservedLines);

    internal void Prepare(float width, float height, float scale)
    {
        if (cachedVersion == version && cachedWidth == width && cachedHeight == height && cachedScale == scale &&
            cachedFontSize == FontSize && cachedBold == Bold && cachedWrap == WordWrap && cachedShrink == ShrinkToFit && cachedMin == MinFontSize)
            return;
        cachedVersion = version; cachedWidth = width; cachedHeight = height; cachedScale = scale;
        cachedFontSize = FontSize; cachedBold = Bold; cachedWrap = WordWrap; cachedShrink = ShrinkToFit; cachedMin = MinFontSize;
        float size = Layout(width / scale, height / scale, scratch);
        CachedSize = size * scale;
        CachedLines.Clear();
        for (int i = 0; i < scratch.Count; i++)
        {
            var (start, length) = scratch[i];
            var span = Characters.Slice(start, length);
            var bytes = LineBuffer(i, System.Text.Encoding.UTF8.GetByteCount(span) + 1);
            int written = System.Text.Encoding.UTF8.GetBytes(span, bytes);
            bytes[written] = 0;
            CachedLines.Add((bytes, TextMetrics.LineWidth(span, size, Bold) * scale));
        }
    }

    // One buffer per line, kept for the next layout: a readout that changes (a clock, a count) lays
    // itself out again into the same bytes. A line is null-terminated, so a longer buffer is fine.
    private readonly List<byte[]> lineBuffers = [new byte[32], new byte[32]];

    private byte[] LineBuffer(int line, int bytes)
    {
        if (line < lineBuffers.Count && lineBuffers[line].Length >= bytes) return lineBuffers[line];
        var buffer = new byte[Math.Max(16, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)bytes))];
        if (line < lineBuffers.Count) lineBuffers[line] = buffer;
        else lineBuffers.Add(buffer);
        return buffer;
    }

    internal override void Draw(UiRenderer renderer, RectangleF rect, in UiLook look, float scale)
    {
        if (Characters.IsEmpty || Color.A == 0) return;
        Prepare(rect.Width, rect.Height, scale);
        renderer.Text(this, rect, look, scale);
    }
}
