using System.Globalization;

namespace TroopRun.Frontend.Hud;

/// <summary>Decimal strings of small whole numbers, made once each, so readouts that change every
/// frame do not allocate in steady play. The distances and the numbers below a thousand are made up
/// front: the distance to a target runs through hundreds of values in a drive, and making each on its
/// first showing would allocate in play.</summary>
internal static class HudNumbers
{
    private const int Cached = 4096;
    private static readonly string?[] strings = new string?[Cached];
    private static readonly string[] metres = new string[1000];
    private static readonly string[] kilometres = new string[1000];

    static HudNumbers()
    {
        for (int i = 0; i < metres.Length; i++) metres[i] = Of(i) + " m";
        for (int i = 0; i < kilometres.Length; i++) kilometres[i] = Kilometres(i);
    }

    public static string Of(int value)
    {
        if ((uint)value >= Cached) return value.ToString(CultureInfo.InvariantCulture);
        return strings[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>"850 m" below a kilometre, "1.2 km" (whole tenths) from there.</summary>
    public static string Distance(int wholeMetres)
    {
        if (wholeMetres < 0) wholeMetres = 0;
        if (wholeMetres < 1000) return metres[wholeMetres];
        int tenths = wholeMetres / 100;
        return tenths < kilometres.Length ? kilometres[tenths] : Kilometres(tenths);
    }

    private static string Kilometres(int tenths) => (tenths / 10f).ToString("0.0", CultureInfo.InvariantCulture) + " km";
}
