using System.Numerics;

namespace TroopRun.Platform.Ui;

/// <summary>
/// Text measurement without a window: advance widths of the shipped faces, per character, as a
/// fraction of the font size (the font size being the line box height, as raylib loads a font).
/// The tables were read from the fonts' metrics for the Latin-1 range; other characters take an
/// average width. Layout, wrapping and tests use these; the window draws with the same faces.
/// </summary>
public static class TextMetrics
{
    /// <summary>Height of a line as a multiple of the font size.</summary>
    public const float LineSpacing = 1.15f;

    // Thousandths of the font size for U+0020..U+00FF (0x7F..0x9F unused).
    private const string BoldTable =
        "197,222,274,450,432,545,494,138,276,276,388,405,210,310,249,282,432,432,432,432,432,432,432,432,432,432,234,218,381,430,388,382,654,510,479,487,482,419,406,500,524,231,419,472,408,647,522,515,485,515,472,461,464,488,493,639,478,463,452,225,325,225,334,341,283,402,422,392,423,409,280,430,420,215,210,408,215,633,420,425,422,424,283,388,262,420,383,540,386,381,386,254,216,254,475,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,197,232,435,448,590,405,215,472,400,670,335,383,414,310,670,391,332,403,286,286,283,469,372,243,213,286,346,384,531,565,601,381,510,510,510,510,510,510,698,487,419,419,419,419,231,231,231,231,495,522,515,515,515,515,515,400,514,488,488,488,488,463,455,477,402,402,402,402,402,402,622,392,409,409,409,409,224,224,224,224,429,420,425,425,425,425,425,426,424,420,420,420,420,381,426,381";
    private const string RegularTable =
        "212,220,273,525,480,625,531,149,292,297,368,484,168,236,225,352,480,480,480,480,480,480,480,480,480,480,207,180,434,468,446,403,766,557,532,555,560,485,472,581,609,232,471,535,460,745,609,587,538,587,526,507,509,553,543,757,535,512,511,226,350,226,357,385,264,464,479,447,481,452,297,479,470,208,204,432,208,748,471,487,479,485,289,440,279,470,413,641,423,404,423,289,208,289,580,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,212,208,467,496,609,448,205,523,357,670,382,400,472,236,671,391,319,456,313,313,268,484,418,223,212,313,388,400,625,662,664,404,557,557,557,557,557,557,798,555,485,485,485,485,232,232,232,232,572,609,587,587,587,587,587,455,587,553,553,553,553,512,504,507,464,464,464,464,464,464,721,447,452,452,452,452,211,211,211,211,500,471,487,487,487,487,487,488,484,470,470,470,470,404,492,404";

    private static readonly float[] bold = Parse(BoldTable), regular = Parse(RegularTable);

    private static float[] Parse(string table)
    {
        var parts = table.Split(',');
        var result = new float[parts.Length];
        for (int i = 0; i < parts.Length; i++) result[i] = int.Parse(parts[i], System.Globalization.CultureInfo.InvariantCulture) / 1000f;
        return result;
    }

    /// <summary>Advance of one character as a fraction of the font size.</summary>
    public static float Advance(char c, bool boldFace)
    {
        var table = boldFace ? bold : regular;
        int i = c - 32;
        if (i >= 0 && i < table.Length && table[i] > 0f) return table[i];
        if (c == '\t') return table[0] * 4f;
        return boldFace ? 0.45f : 0.5f;
    }

    /// <summary>Width of a single line of <paramref name="text"/> at <paramref name="fontSize"/>.</summary>
    public static float LineWidth(ReadOnlySpan<char> text, float fontSize, bool boldFace)
    {
        float w = 0f;
        for (int i = 0; i < text.Length; i++) w += Advance(text[i], boldFace);
        return w * fontSize;
    }

    /// <summary>Size of <paramref name="text"/> laid out without wrapping ('\n' breaks lines).</summary>
    public static Vector2 Measure(string text, float fontSize, bool boldFace = true)
    {
        if (string.IsNullOrEmpty(text)) return Vector2.Zero;
        float widest = 0f;
        int lines = 1, start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            widest = MathF.Max(widest, LineWidth(text.AsSpan(start, i - start), fontSize, boldFace));
            if (i < text.Length) lines++;
            start = i + 1;
        }
        return new Vector2(widest, fontSize * (1f + (lines - 1) * LineSpacing));
    }

    /// <summary>
    /// Breaks <paramref name="text"/> into lines no wider than <paramref name="maxWidth"/> at spaces
    /// (a word longer than the width gets a line of its own) and at '\n'. Appends (start, length)
    /// of each line to <paramref name="lines"/>, trailing spaces trimmed.
    /// </summary>
    public static void Wrap(ReadOnlySpan<char> text, float fontSize, bool boldFace, float maxWidth, bool wrap, List<(int Start, int Length)> lines)
    {
        lines.Clear();
        if (text.IsEmpty) return;
        int lineStart = 0;
        while (lineStart <= text.Length)
        {
            int hardEnd = text[lineStart..].IndexOf('\n');
            hardEnd = hardEnd < 0 ? text.Length : lineStart + hardEnd;
            if (!wrap)
            {
                lines.Add((lineStart, TrimEnd(text, lineStart, hardEnd) - lineStart));
            }
            else
            {
                int s = lineStart;
                while (true)
                {
                    // Take words while they fit; the first word always goes on the line.
                    int end = s, lastFit = -1;
                    float width = 0f;
                    while (end < hardEnd)
                    {
                        int wordEnd = end;
                        while (wordEnd < hardEnd && text[wordEnd] == ' ') wordEnd++;
                        while (wordEnd < hardEnd && text[wordEnd] != ' ') wordEnd++;
                        float w = width + LineWidth(text.Slice(end, wordEnd - end), fontSize, boldFace);
                        if (lastFit >= 0 && w > maxWidth + 0.01f) break;
                        width = w;
                        lastFit = wordEnd;
                        end = wordEnd;
                    }
                    if (lastFit < 0) lastFit = hardEnd;
                    lines.Add((s, TrimEnd(text, s, lastFit) - s));
                    s = lastFit;
                    while (s < hardEnd && text[s] == ' ') s++;
                    if (s >= hardEnd) break;
                }
            }
            if (hardEnd >= text.Length) break;
            lineStart = hardEnd + 1;
        }
    }

    private static int TrimEnd(ReadOnlySpan<char> text, int start, int end)
    {
        while (end > start && (text[end - 1] == ' ' || text[end - 1] == '\r')) end--;
        return end;
    }
}
