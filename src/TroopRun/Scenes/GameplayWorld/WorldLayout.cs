using System.Numerics;
using TroopRun.Frontend.Hud.Map;
using TroopRun.Platform.Physics;
using TroopRun.Platform.Rendering;
using TroopRun.Scenes.Landscape;

namespace TroopRun.Scenes.GameplayWorld;

/// <summary>What a switchable object or prop is on the ground.</summary>
public enum PropKind { Roadblock, Checkpoint, House }

/// <summary>A placed object of the landscape: where it stands, which way it faces and its footprint.</summary>
public readonly record struct WorldProp(string Name, Vector3 Position, float Yaw, Vector3 Size, PropKind Kind);

/// <summary>The scene's own mission (the one levels 2 and 20 play).</summary>
public readonly record struct AuthoredMission(Vector3 TruckStart, float TruckYaw, Vector3 PickUp, Vector3 Troops, Vector3 Destination);

/// <summary>
/// Everything the gameplay scene needs to know about the landscape, made once per process: the
/// ground (heights for drawing, triangles for collision, a control map), the roads, the water,
/// where the switchable objects stand, the scene's own mission, the routes between places and
/// the places of the ambient props.
/// </summary>
public sealed class WorldLayout
{
    public required float Size { get; init; }
    public required int Resolution { get; init; }
    public required float[] Heights { get; init; }
    public required PhysicsMesh Collision { get; init; }
    public required Texture ControlMap { get; init; }
    public required Func<float, float, float> GroundHeight { get; init; }

    /// <summary>Road ribbons (already laid on the ground), drawn with the road texture.</summary>
    public required IReadOnlyList<Mesh> RoadMeshes { get; init; }

    public required float WaterLevel { get; init; }

    /// <summary>The water's extent on the ground: x min, z min, x max, z max.</summary>
    public required Vector4 WaterArea { get; init; }

    /// <summary>Where the truck counts as in deep water (a failure zone): centre and size.</summary>
    public required (Vector3 Centre, Vector3 Size) DeepWater { get; init; }

    /// <summary>The fences that keep the truck off the water when they stand.</summary>
    public required IReadOnlyList<WorldProp> ShoreWalls { get; init; }

    public required Vector3 WaterOnTrigger { get; init; }
    public required Vector3 WaterOffTrigger { get; init; }

    public required IReadOnlyDictionary<string, WorldProp> Switchables { get; init; }
    public required AuthoredMission Authored { get; init; }

    /// <summary>The route finder of a level number: the roads with the roadblocks that level
    /// closes (a number outside the level table: the scene's own roadblocks).</summary>
    public required Func<int, RouteFinder> Routes { get; init; }

    public required IReadOnlyList<Vector3[]> TrafficLoops { get; init; }
    public required Vector3 HelicopterTrigger { get; init; }
    public required Vector3 HelicopterStart { get; init; }
    public required Vector3 HelicopterTarget { get; init; }

    /// <summary>More helicopters over other levels' roads, each revealed by its own trigger.</summary>
    public IReadOnlyList<HelicopterPlace> MoreHelicopters { get; init; } = [];
    public required Vector3 BarrierPosition { get; init; }
    public required float BarrierYaw { get; init; }
    public required IReadOnlyList<Vector3> Spinners { get; init; }

    /// <summary>The land beyond the playable square, to the horizon, in blocks (drawn only).</summary>
    public required IReadOnlyList<Mesh> OuterLand { get; init; }

    /// <summary>The road point nearest a position, on the ground, with the direction along the road
    /// nearer a heading.</summary>
    public required Func<Vector3, Vector3, (Vector3 Position, Vector3 Facing)?> NearestRoad { get; init; }

    /// <summary>Metres from a ground point (x, z) to the nearest road's centre line, +inf when far
    /// from every road; cheap and allocation-free, for questions asked every frame.</summary>
    public Func<float, float, float> RoadDistance { get; init; } = static (_, _) => float.PositiveInfinity;

    /// <summary>The solid slabs along the four edges that keep the truck inside: centre and size.</summary>
    public required IReadOnlyList<(Vector3 Centre, Vector3 Size)> EdgeWalls { get; init; }

    /// <summary>The top view of the landscape the minimap and the full map draw.</summary>
    public required MapPicture Map { get; init; }

    private static WorldLayout? shared;
    private static readonly object gate = new();

    /// <summary>The landscape, built on first use and kept for the process.</summary>
    public static WorldLayout Shared
    {
        get
        {
            lock (gate) return shared ??= LandscapeWorld.Build();
        }
    }
}
