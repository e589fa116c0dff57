using System.Numerics;

namespace TroopRun.Scenes.Landscape;

/// <summary>
/// The authored road map: junction nodes (position and the heading every piece shares there) and
/// the pieces between them, each a smooth curve through its control points. Sites, by the level
/// rows' start and pickup there: A (level 1's) on the west road, B (level 3's) where the west road
/// turns east, C (level 4's) on the north road, D (level 5's) on the east side with its loop, E
/// (level 6's) at the south-east, F (level 6's destination) on the shore in the south-west. The middle roads (Mid, Central, InnerSouth) let each level's drive run forward
/// without a U-turn; the roadblocks in <see cref="Roadblocks"/> close the ones a level must not take.
/// </summary>
internal static class RoadLayout
{
    public const float RoadWidth = 10f;

    public static readonly (string Name, float X, float Z, float Yaw)[] Nodes =
    [
        ("Shore", 41.5f, 48.8f, 243f),          // road end on the beach at F
        ("ShoreFork", 125f, 66f, 90f),          // west road and shore road part, heading west
        ("MidJoin", 222f, 87f, 270f),           // the middle road joins the south road westbound
        ("InnerJoin", 515f, 88f, 90f),          // the inner road joins the south road eastbound
        ("LoopFork", 649.5f, 495f, 346.5f),     // site D: the loop leaves the east road northbound
        ("InnerFork", 572f, 482f, 270f),        // west of site D: central and inner roads part
        ("Wye", 394f, 588f, 0f),                // the central road splits toward the north road
        ("WyeWest", 350f, 652f, 270f),          // wye's west leg meets the north road
        ("WyeEast", 436.3f, 649.5f, 100f),           // wye's east leg meets the north road
        ("MidFork", 61.5f, 345f, 0f),           // north of site A: the middle road leaves eastward
    ];

    public static readonly (string Name, string From, string To, (float X, float Z)[] Via)[] Pieces =
    [
        // The shore road: from the fork down to the beach at F.
        ("ShoreRoad", "ShoreFork", "Shore", [(98f, 60.5f), (70f, 55.5f)]),
        // South road, west part: fork to the middle road's join.
        ("SouthWest", "MidJoin", "ShoreFork", [(190f, 79f), (152f, 70f)]),
        // South road, middle: the long stretch across the south.
        ("SouthMiddle", "InnerJoin", "MidJoin", [(470f, 84f), (410f, 78f), (350f, 84f), (290f, 91f)]),
        // South road east, site E, the south-east bend and the east road up to site D.
        ("EastRoad", "InnerJoin", "LoopFork",
            [(560f, 86f), (608f, 80.6f), (632.5f, 75f), (651.1f, 67.6f), (669f, 64.5f), (686.5f, 68.7f), (699.3f, 81.5f), (704f, 99f), (704.5f, 135f),
             (701f, 180f), (691f, 270f), (678f, 360f), (666.5f, 420f), (655.7f, 469.33f)]),
        // Site D's loop: round to the east, back west across the east road at site D's start, past its destination and pickup.
        ("SiteDLoop", "LoopFork", "InnerFork",
            [(649.7f, 509.3f), (657.2f, 522.3f), (670.2f, 529.8f), (685.2f, 529.8f), (698.2f, 522.3f), (705.7f, 509.3f), (705.7f, 494.3f), (698.2f, 481.3f), (685.2f, 473.8f), (670f, 472.5f),
             (655.7f, 472.2f), (640f, 474.4f), (629.7f, 475.4f), (605f, 477.5f)]),
        // North road east of the wye: site C, the north-east bend, down to site D.
        ("NorthEast", "WyeEast", "LoopFork",
            [(457.3f, 639.4f), (487.4f, 627.2f), (525f, 628f), (580f, 632f), (622f, 618f), (640f, 580f), (643.5f, 530f)]),
        // North road between the wye's legs.
        ("NorthMiddle", "WyeWest", "WyeEast", [(393f, 655f)]),
        // North road west of the wye, site B, the west road south to site A's fork.
        ("WestRoad", "WyeWest", "MidFork",
            [(290f, 667f), (220f, 685f), (165f, 689f), (130f, 682f), (110f, 665f), (105.4f, 647.5f), (107.6f, 617.6f),
             (109.5f, 580f), (101f, 520f), (84f, 455f), (68f, 395f)]),
        // West road south of the fork: site A and on to the shore fork.
        ("WestSouth", "MidFork", "ShoreFork",
            [(58.8f, 312.4f), (59.7f, 300f), (59.8f, 286.4f), (60.5f, 250f), (62f, 200f), (64f, 152f), (71f, 110f), (92f, 80f)]),
        // The middle road: from site A's fork east and south to the south road.
        ("MidRoad", "MidFork", "MidJoin",
            [(71f, 370f), (92f, 392f), (140f, 406f), (205f, 398f), (255f, 360f), (282f, 300f), (290f, 235f),
             (284f, 170f), (270f, 122f), (250f, 96f)]),
        // Central road: from west of site D north-west to the wye.
        ("Central", "InnerFork", "Wye", [(540f, 487f), (490f, 507f), (440f, 534f), (406f, 561f)]),
        ("WyeWestLeg", "Wye", "WyeWest", [(394f, 608f), (388.1f, 630f), (372f, 646.1f)]),
        ("WyeEastLeg", "Wye", "WyeEast", [(394f, 614f), (398.8f, 632f), (412f, 645.2f), (430f, 650f)]),
        // Inner road: from west of site D south to the south road.
        ("InnerRoad", "InnerFork", "InnerJoin",
            [(558f, 482f), (540.5f, 477.3f), (527.7f, 464.5f), (523f, 447f), (521f, 390f), (515f, 300f), (500f, 220f), (482f, 150f), (478f, 112f), (492f, 93f)]),
    ];
}
