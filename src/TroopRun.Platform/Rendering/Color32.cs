/*
 * Holds a colour as four bytes and converts it to and from floats, with 255 standing for 1.
 * FromFloats and Scaled go through ToByte, which clamps before it rounds, so too bright a result
 * stops at 255. Lerp and FromHex work on the bytes directly. Values are immutable, so each
 * operation returns a new colour.
 */
using System.Numerics;

namespace TroopRun.Platform.Rendering;

/// <summary>An 8-bit RGBA colour: pixels of textures, material and light colours.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static Color32 White => new(255, 255, 255);
    public static Color32 Black => new(0, 0, 0);
    public static Color32 Gray => new(128, 128, 128);
    public static Color32 Red => new(220, 40, 40);
    public static Color32 Green => new(40, 170, 60);
    public static Color32 Blue => new(40, 90, 220);
    public static Color32 Yellow => new(240, 210, 40);
    public static Color32 Clear => new(0, 0, 0, 0);

    /// <summary>From components in 0..1 (clamped).</summary>
    public static Color32 FromFloats(float r, float g, float b, float a = 1f) =>
        new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>From a 0xRRGGBB value, opaque.</summary>
    public static Color32 FromHex(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    public static Color32 Lerp(Color32 a, Color32 b, float t)
    {
        // Without this clamp a t above 1 could carry a channel past the byte range: from 100 to
        // 200, t = 2 would reach 300 before the cast.
        t = Math.Clamp(t, 0f, 1f);
        return new Color32(
            (byte)MathF.Round(a.R + (b.R - a.R) * t),
            (byte)MathF.Round(a.G + (b.G - a.G) * t),
            (byte)MathF.Round(a.B + (b.B - a.B) * t),
            (byte)MathF.Round(a.A + (b.A - a.A) * t));
    }

    /// <summary>Components in 0..1.</summary>
    public Vector4 ToVector4() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    public Vector3 ToVector3() => new(R / 255f, G / 255f, B / 255f);

    public Color32 WithAlpha(byte alpha) => new(R, G, B, alpha);

    /// <summary>Each colour component times <paramref name="factor"/> (clamped), alpha kept.</summary>
    public Color32 Scaled(float factor) => new(ToByte(R / 255f * factor), ToByte(G / 255f * factor), ToByte(B / 255f * factor), A);

    /// <summary>
    /// Halves round to the even number: 0.5 gives 127.5, which becomes 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
