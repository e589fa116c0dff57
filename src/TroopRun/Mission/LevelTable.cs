/*
 * Holds the fixed data of the levels and the lookups into it. Each level is one immutable LevelRow
 * in a static array, written through two short helpers that keep a row to a few lines, and found
 * by its number minus one. Row does the range check and DropPoint goes through it, so a bad level
 * number gives null instead of an exception. CargoController asks for the drop point of the saved
 * level when the truck is in the destination zone, and LevelClock uses LevelCount to decide
 * whether a level may have a stored best time.
 */
using System.Numerics;

namespace TroopRun.Mission;

/// <summary>The scene objects a level row may switch on or off.</summary>
public enum Switchable
{
    /// <summary>
    /// A row that activates a doubled stop, such as Stop22, also deactivates its single one, Stop2.
    /// The reverse does not hold: row 6 turns off Stop1 and Stop6 but turns on just Stop66.
    /// </summary>
    Stop1, Stop2, Stop3, Stop4, Stop5, Stop6,
    Stop11, Stop22, Stop33, Stop44, Stop55, Stop66,
    /// <summary>
    /// These appear in Activate lists only. No row names an object in both of its lists, so the
    /// order in which the two lists are applied does not change the outcome.
    /// </summary>
    fourthHouse, FirstHouse, SecondHouse, WAterHAndlerCollider, Rain, Water, Snow,
}

/// <summary>
/// Chosen apart from the weather objects: row 16 has skyBoxSnow without activating Snow, and row 15
/// activates Snow under SkyBoxOffRoad.
/// </summary>
public enum SkyChoice { SkyBoxGreen, SkyBoxOffRoad, skyBoxSnow, skyBoxNight }

/// <summary>
/// A row holds exactly one of these; they are not bits to combine. Rows that share a texture set
/// also share the theme, for example set 4 with OffRoad in rows 4 and 16, and sets 7 to 10 with
/// SnowR.
/// </summary>
public enum ThemeFlag { OffRoad, green, SnowR, Cliff }

/// <summary>Where a row puts the truck, the pickup point, the soldiers and the destination object.</summary>
public readonly record struct Placements(Vector3 Truck, float TruckYaw, Vector3 PickUp, Vector3 Troops, Vector3 Destination);

/// <summary>One level of the table: placements (none for the scene's own mission), switches and look.</summary>
public sealed record LevelRow(
    int Level,
    Placements? Placements,
    Switchable[] Deactivate,
    Switchable[] Activate,
    float LightIntensity,
    SkyChoice Sky,
    int TextureSet,
    ThemeFlag Theme,
    Vector3 DropPoint);

/// <summary>
/// The twenty levels. Each row places the mission's objects, switches the scene's switchable
/// objects, and sets the sky, the light, the terrain's texture set and the road theme.
/// </summary>
public static class LevelTable
{
    /// <summary>
    /// Must equal the number of entries in rows, which nothing checks. If it were raised to 21
    /// without a new row, Row(21) would pass the range test and index past the end; a row added
    /// without raising it could not be reached through Row.
    /// </summary>
    public const int LevelCount = 20;

    /// <summary>
    /// The order is truck x, y, z and yaw, then pickup point, soldiers and destination object. All
    /// thirteen are floats, so swapped groups still compile. Yaw is stored as given, without
    /// normalising: row 4 has -90 and row 6 has 270.
    /// </summary>
    private static Placements P(float tx, float ty, float tz, float yaw, float px, float py, float pz, float sx, float sy, float sz, float dx, float dy, float dz) =>
        new(new Vector3(tx, ty, tz), yaw, new Vector3(px, py, pz), new Vector3(sx, sy, sz), new Vector3(dx, dy, dz));

    private static Switchable[] S(params Switchable[] s) => s;
    /// <summary>
    /// One empty array shared by the rows that switch nothing in a list. It has to stay above rows,
    /// because static fields are initialised in textual order and a later None would still be null
    /// when the rows are built.
    /// </summary>
    private static readonly Switchable[] None = Array.Empty<Switchable>();

    /// <summary>
    /// Drop points lie beside the destination object, not on it: DropA is about 2.3 off in x, 2.4
    /// in z and 1.05 lower than the destination in row 1. Moving a row's destination therefore
    /// means choosing its drop point again. These fields also have to precede rows, or the rows
    /// would copy zero vectors.
    /// </summary>
    private static readonly Vector3 DropA = new(109.4f, 9.98f, 622.893f);
    /// <summary>
    /// Used by rows 2 and 20, the two without placements.
    /// </summary>
    private static readonly Vector3 DropHome = new(62.95f, 11.93f, 300.48f);
    private static readonly Vector3 DropC = new(488.64f, 10.882f, 633.523f);
    private static readonly Vector3 DropD = new(634.25f, 13.26f, 479.063f);
    private static readonly Vector3 DropE = new(629.62f, 15.9f, 78.97f);
    private static readonly Vector3 DropF = new(43.23f, 0.03f, 50.7f);
    /// <summary>
    /// Row 14 has the same destination as rows 5, 10 and 19 but its own drop point, roughly 3.6
    /// further in x and 3.3 in z than DropE.
    /// </summary>
    private static readonly Vector3 DropE14 = new(633.25f, 15.92f, 82.23f);

    /// <summary>
    /// Position decides which level a row serves; the Level value inside it is not consulted by the
    /// lookup. Level 14 reads rows[13], so new rows go at the end and existing ones keep their
    /// order.
    /// </summary>
    private static readonly LevelRow[] rows =
    {
        new(1, P(59.69f, 12.93f, 286.38f, 0, 58.55f, 13.834f, 312.41f, 57.55f, 11.896f, 299.66f, 107.14f, 11.03f, 620.53f),
            S(Switchable.Stop2), S(Switchable.Stop22, Switchable.Water), 1f, SkyChoice.SkyBoxGreen, 2, ThemeFlag.Cliff, DropA),
        new(2, null, None, None, 1f, SkyChoice.SkyBoxGreen, 1, ThemeFlag.green, DropHome),
        new(3, P(108.05f, 10.932f, 617.63f, 0, 103.94f, 11.52f, 647.53f, 89.93f, 9.94f, 620.4f, 488.74f, 12.82f, 633.63f),
            S(Switchable.Stop3), S(Switchable.Stop33, Switchable.Water, Switchable.Rain), 0.6f, SkyChoice.SkyBoxOffRoad, 3, ThemeFlag.green, DropC),
        new(4, P(487.42f, 12f, 629.67f, -90, 457.33f, 13.32f, 641.97f, 480.53f, 11f, 648.07f, 639.22f, 15.32f, 477.73f),
            S(Switchable.Stop4), S(Switchable.Stop44, Switchable.Water), 1f, SkyChoice.SkyBoxGreen, 4, ThemeFlag.OffRoad, DropD),
        new(5, P(655.7f, 14.42f, 469.33f, 346.5f, 629.68f, 16.52f, 476.93f, 644.56f, 13.5f, 467.33f, 634.21f, 17.05f, 79.17f),
            S(Switchable.Stop5), S(Switchable.Stop55), 1f, SkyChoice.SkyBoxGreen, 5, ThemeFlag.Cliff, DropE),
        new(6, P(651.12f, 16.92f, 66.07f, 270, 608f, 18.71f, 81.52f, 623.8f, 15.92f, 96.2f, 39.93f, 1.03f, 47.7f),
            S(Switchable.Stop1, Switchable.Stop6), S(Switchable.Stop66), 1f, SkyChoice.SkyBoxGreen, 6, ThemeFlag.OffRoad, DropF),
        new(7, P(487.42f, 12f, 629.67f, -90, 457.33f, 13.82f, 641.97f, 480.53f, 11f, 648.07f, 639.22f, 15.32f, 477.73f),
            S(Switchable.Stop4), S(Switchable.Stop44, Switchable.Water, Switchable.Snow), 0.5f, SkyChoice.skyBoxSnow, 7, ThemeFlag.SnowR, DropD),
        new(8, P(59.69f, 12.93f, 286.38f, 0, 58.55f, 14.834f, 312.41f, 57.55f, 11.909f, 299.66f, 39.93f, 1.03f, 47.7f),
            None, S(Switchable.Snow), 0.15f, SkyChoice.skyBoxNight, 8, ThemeFlag.SnowR, DropF),
        new(9, P(655.7f, 14.52f, 470.33f, 261.5f, 629.68f, 14.52f, 476.93f, 646.55f, 13.42f, 476.186f, 107.14f, 11.03f, 620.53f),
            S(Switchable.Stop3, Switchable.Stop4), S(Switchable.Stop33, Switchable.fourthHouse, Switchable.Snow), 0.4f, SkyChoice.skyBoxSnow, 9, ThemeFlag.SnowR, DropA),
        new(10, P(108.05f, 10.932f, 617.63f, 0, 103.94f, 12.82f, 647.53f, 89.93f, 9.921f, 620.4f, 634.21f, 17.05f, 79.17f),
            S(Switchable.Stop1, Switchable.Stop2, Switchable.Stop5, Switchable.Stop6),
            S(Switchable.Stop66, Switchable.FirstHouse, Switchable.SecondHouse, Switchable.Water, Switchable.WAterHAndlerCollider, Switchable.Rain, Switchable.Snow),
            0.2f, SkyChoice.skyBoxNight, 10, ThemeFlag.SnowR, DropE),
        new(11, P(59.69f, 12.93f, 286.38f, 0, 58.55f, 14.34f, 312.41f, 57.55f, 11.896f, 299.66f, 107.14f, 11.03f, 620.53f),
            S(Switchable.Stop2), S(Switchable.Stop22, Switchable.Water, Switchable.Snow), 0.2f, SkyChoice.skyBoxSnow, 7, ThemeFlag.SnowR, DropA),
        new(12, P(108.05f, 10.932f, 617.63f, 0, 103.94f, 12.852f, 647.53f, 89.93f, 9.94f, 620.4f, 488.74f, 12.12f, 633.63f),
            S(Switchable.Stop3), S(Switchable.Stop33, Switchable.Water, Switchable.Rain), 0f, SkyChoice.skyBoxNight, 1, ThemeFlag.green, DropC),
        new(13, P(487.42f, 12f, 629.67f, -90, 457.33f, 13.832f, 641.97f, 480.53f, 11f, 648.07f, 639.22f, 15.32f, 477.73f),
            S(Switchable.Stop4), S(Switchable.Stop44, Switchable.Water, Switchable.Snow), 0.2f, SkyChoice.skyBoxSnow, 8, ThemeFlag.SnowR, DropD),
        new(14, P(655.7f, 14.42f, 469.33f, 346.5f, 629.68f, 16.852f, 476.93f, 644.56f, 13.5f, 467.33f, 634.21f, 17.05f, 79.17f),
            S(Switchable.Stop5), S(Switchable.Stop55), 1f, SkyChoice.SkyBoxGreen, 2, ThemeFlag.Cliff, DropE14),
        new(15, P(651.12f, 16.92f, 66.07f, 270, 608f, 18.821f, 81.52f, 623.8f, 15.92f, 96.2f, 39.93f, 1.03f, 47.7f),
            S(Switchable.Stop1, Switchable.Stop6), S(Switchable.Stop66, Switchable.Snow), 0.2f, SkyChoice.SkyBoxOffRoad, 9, ThemeFlag.SnowR, DropF),
        new(16, P(487.42f, 12f, 629.67f, -90, 457.33f, 13.832f, 641.97f, 480.53f, 11f, 648.07f, 639.22f, 15.32f, 477.73f),
            S(Switchable.Stop4), S(Switchable.Stop44, Switchable.Water), 0.7f, SkyChoice.skyBoxSnow, 4, ThemeFlag.OffRoad, DropD),
        new(17, P(59.69f, 12.93f, 286.38f, 0, 58.55f, 14.834f, 312.41f, 57.55f, 11.909f, 299.66f, 39.93f, 1.03f, 47.7f),
            None, S(Switchable.Snow), 0.2f, SkyChoice.skyBoxSnow, 10, ThemeFlag.SnowR, DropF),
        new(18, P(655.7f, 14.52f, 470.33f, 261.5f, 629.68f, 16.852f, 476.93f, 646.55f, 15.848f, 476.186f, 107.14f, 11.03f, 620.53f),
            S(Switchable.Stop3, Switchable.Stop4), S(Switchable.Stop33, Switchable.fourthHouse, Switchable.Rain, Switchable.Snow), 0.1f, SkyChoice.SkyBoxOffRoad, 6, ThemeFlag.OffRoad, DropA),
        new(19, P(108.05f, 10.932f, 617.63f, 0, 103.94f, 12.852f, 647.53f, 89.93f, 10.52f, 620.4f, 634.21f, 17.05f, 79.17f),
            S(Switchable.Stop1, Switchable.Stop2, Switchable.Stop5, Switchable.Stop6),
            S(Switchable.Stop66, Switchable.FirstHouse, Switchable.SecondHouse, Switchable.Water, Switchable.WAterHAndlerCollider),
            0.3f, SkyChoice.SkyBoxGreen, 3, ThemeFlag.green, DropE),
        new(20, null, None, None, 1f, SkyChoice.SkyBoxGreen, 5, ThemeFlag.Cliff, DropHome),
    };

    /// <summary>Every row, level 1 first.</summary>
    public static IReadOnlyList<LevelRow> Rows => rows;

    /// <summary>The row of a level number, or null for a number outside 1 to 20.</summary>
    public static LevelRow? Row(int level) => level is >= 1 and <= LevelCount ? rows[level - 1] : null;

    /// <summary>Where the soldiers get off in a level, or null outside 1 to 20.</summary>
    public static Vector3? DropPoint(int level) => Row(level)?.DropPoint;
}
