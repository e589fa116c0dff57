using System.Globalization;

namespace TroopRun.Platform.Ui;

/// <summary>An sRGB colour with alpha, one byte a channel, as the UI draws it. Converts to and
/// from the renderer's <see cref="Rendering.Color32"/> implicitly.</summary>
public readonly record struct UiColor(byte R, byte G, byte B, byte A = 255)
{
    public static readonly UiColor White = new(255, 255, 255);
    public static readonly UiColor Black = new(0, 0, 0);
    public static readonly UiColor Transparent = new(0, 0, 0, 0);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' is optional).</summary>
    public static UiColor Hex(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        var s = hex.StartsWith('#') ? hex.AsSpan(1) : hex.AsSpan();
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            throw new FormatException($"'{hex}' is not a colour of the form #RRGGBB or #RRGGBBAA");
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return new UiColor((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    /// <summary>The same colour with alpha <paramref name="alpha"/> (0..1).</summary>
    public UiColor WithAlpha(float alpha) => this with { A = ToByte(alpha * 255f) };

    /// <summary>Channel-wise product, alpha included (a tint).</summary>
    public UiColor Multiply(UiColor other) =>
        new((byte)(R * other.R / 255), (byte)(G * other.G / 255), (byte)(B * other.B / 255), (byte)(A * other.A / 255));

    /// <summary>Interpolates every channel, alpha included; <paramref name="t"/> is clamped to 0..1.</summary>
    public static UiColor Lerp(UiColor a, UiColor b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new UiColor(
            ToByte(a.R + (b.R - a.R) * t), ToByte(a.G + (b.G - a.G) * t),
            ToByte(a.B + (b.B - a.B) * t), ToByte(a.A + (b.A - a.A) * t));
    }

    /// <summary>Moves the colour toward white (positive) or black (negative), keeping alpha.</summary>
    public UiColor Lighten(float amount) =>
        amount >= 0 ? Lerp(this, White with { A = A }, amount) : Lerp(this, Black with { A = A }, -amount);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);

    public static implicit operator UiColor(Rendering.Color32 c) => new(c.R, c.G, c.B, c.A);
    public static implicit operator Rendering.Color32(UiColor c) => new(c.R, c.G, c.B, c.A);

    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}
