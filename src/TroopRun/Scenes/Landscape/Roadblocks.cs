using System.Numerics;

namespace TroopRun.Scenes.Landscape;

/// <summary>
/// Where the scene's switchable objects stand. Stop1..Stop6 (up by default) close stretches that
/// only a few drives need; each level that needs one takes it down. Stop22..Stop66 (down by
/// default) go up in the levels whose drive passes a fork, closing the road that leads away:
///
/// Stop1, Stop6  south road's middle stretch (open for E to F)
/// Stop2         west road between site B and site A (open for A to B)
/// Stop3         the wye's west leg (open for B to C and D to B; closes B to E's wrong turn)
/// Stop4         central road (open for C to D and D to B)
/// Stop5         inner road (open for D to E; closes E to F's wrong turn)
/// Stop22        middle road at site A's fork (A to B must keep north)
/// Stop33        the wye's east leg (D to B must take the west leg)
/// Stop44        north road between the wye's legs (C to D must turn south)
/// Stop55        north-east road above site D's loop (D to E must take the loop)
/// Stop66        west road above the shore fork (E to F must keep to the shore)
/// Stop11        a guard post on the north-east road, never raised
///
/// Houses stand beside roads: FirstHouse and SecondHouse on the north road west of the wye,
/// fourthHouse beside the central road. WaterOff and WaterOn are trigger boxes across the road
/// into site F: WaterOff on the south road 40 m before the shore fork, WaterOn on the shore road
/// 35 m before the beach (a truck bound for F passes WaterOff first).
/// </summary>
internal static class Roadblocks
{
    private enum Anchor { FromStart, FromEnd, Fraction, AfterPlace }

    private static readonly (string Name, PlacementKind Kind, bool Active, string Piece, Anchor Anchor, float At, float Aside)[] Layout =
    [
        ("Stop1", PlacementKind.Roadblock, true, "SouthMiddle", Anchor.Fraction, 0.3f, 0f),
        ("Stop2", PlacementKind.Roadblock, true, "WestRoad", Anchor.AfterPlace, 70f, 0f),
        ("Stop3", PlacementKind.Roadblock, true, "WyeWestLeg", Anchor.Fraction, 0.55f, 0f),
        ("Stop4", PlacementKind.Roadblock, true, "Central", Anchor.Fraction, 0.5f, 0f),
        ("Stop5", PlacementKind.Roadblock, true, "InnerRoad", Anchor.Fraction, 0.5f, 0f),
        ("Stop6", PlacementKind.Roadblock, true, "SouthMiddle", Anchor.Fraction, 0.75f, 0f),
        ("Stop11", PlacementKind.Checkpoint, false, "NorthEast", Anchor.Fraction, 0.45f, 9f),
        ("Stop22", PlacementKind.Roadblock, false, "MidRoad", Anchor.FromStart, 50f, 0f),
        ("Stop33", PlacementKind.Roadblock, false, "WyeEastLeg", Anchor.Fraction, 0.55f, 0f),
        ("Stop44", PlacementKind.Roadblock, false, "NorthMiddle", Anchor.Fraction, 0.5f, 0f),
        ("Stop55", PlacementKind.Roadblock, false, "NorthEast", Anchor.FromEnd, 45f, 0f),
        ("Stop66", PlacementKind.Roadblock, false, "WestSouth", Anchor.FromEnd, 60f, 0f),
        ("FirstHouse", PlacementKind.House, false, "WestRoad", Anchor.FromStart, 110f, 17f),
        ("SecondHouse", PlacementKind.House, false, "WestRoad", Anchor.FromStart, 140f, 17f),
        ("fourthHouse", PlacementKind.House, false, "Central", Anchor.Fraction, 0.3f, -17f),
        ("WaterOff", PlacementKind.Trigger, true, "SouthWest", Anchor.FromEnd, 40f, 0f),
        ("WaterOn", PlacementKind.Trigger, true, "ShoreRoad", Anchor.FromEnd, 35f, 0f),
    ];

    private static readonly Vector3 BarrierSize = new(11f, 1.2f, 1f);
    private static readonly Vector3 CheckpointSize = new(3f, 2.8f, 3f);
    private static readonly Vector3 HouseSize = new(9f, 6f, 11f);
    private static readonly Vector3 TriggerSize = new(12f, 4f, 3f);

    public static IReadOnlyList<Placement> Place(LandscapeData land)
    {
        var result = new List<Placement>(Layout.Length);
        foreach (var (name, kind, active, pieceName, anchor, at, aside) in Layout)
        {
            var piece = land.Roads.Piece(pieceName);
            float arc = anchor switch
            {
                Anchor.FromStart => at,
                Anchor.FromEnd => piece.Length - at,
                Anchor.Fraction => piece.Length * at,
                _ => PlaceArc(piece) + at,
            };
            var tangent = piece.TangentAt(arc);
            var side = new Vector2(-tangent.Y, tangent.X);
            var p = piece.PointAt(arc) + side * aside;
            var size = kind switch
            {
                PlacementKind.Roadblock => BarrierSize,
                PlacementKind.Checkpoint => CheckpointSize,
                PlacementKind.House => HouseSize,
                _ => TriggerSize,
            };
            result.Add(new Placement(name, kind, new Vector3(p.X, land.GetHeight(p.X, p.Y), p.Y),
                LandscapeMath.DirectionToYaw(tangent), size, active));
        }
        return result;
    }

    // Stop2 is measured from site B's start (level 3's) along the west road, so it stays clear of site B.
    private static float PlaceArc(RoadPiece piece)
    {
        piece.Project(MissionPlaces.ForLevel(3).Start.Ground, out float arc);
        return arc;
    }
}
