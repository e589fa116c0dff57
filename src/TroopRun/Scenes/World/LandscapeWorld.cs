/*
 * Computes a square height field from the level table's and the authored mission's positions, then
 * derives the rest of the world from it. Build collects anchor points, blends their heights into a
 * grid, and hands that grid to both TerrainData and the collision mesh, so the two share the same
 * samples. Props, the barrier and the triggers take their height from the finished terrain, so
 * they must come after it.
 */
using System.Numerics;
using TroopRun.Mission;
using TroopRun.Platform.Physics;
using TroopRun.Platform.Rendering;

namespace TroopRun.Scenes.World;

/// <summary>
/// Builds the <see cref="WorldLayout"/> (interim: a smooth ground through every mission place,
/// straight roads between them).
/// </summary>
internal static class LandscapeWorld
{
    public const float Size = 720f;
    /// <summary>
    /// Samples along one side, both edges included: 181 samples make 180 cells of 4 m over the 720
    /// m side.
    /// </summary>
    public const int Resolution = 181;

    public static WorldLayout Build()
    {
        var anchors = new List<Vector3>();
        for (int level = 1; level <= 20; level++)
        {
            // Needs a row for each level from 1 to 20, since a null row would throw at DropPoint.
            // Null Placements are allowed: the level then adds its drop point alone.
            var row = LevelTable.Row(level)!;
            anchors.Add(row.DropPoint);
            if (row.Placements is { } p)
            {
                anchors.Add(p.Truck); anchors.Add(p.PickUp - new Vector3(0, 1.6f, 0)); anchors.Add(p.Troops); anchors.Add(p.Destination);
            }
        }
        var authored = new AuthoredMission(new Vector3(330f, 14f, 330f), 300f, new Vector3(200f, 13.5f, 330f), new Vector3(190f, 12.8f, 340f), new Vector3(68f, 12.1f, 306f));
        anchors.Add(authored.TruckStart); anchors.Add(authored.PickUp); anchors.Add(authored.Troops); anchors.Add(authored.Destination);

        // Averages the anchors' heights, lowered by 0.45, with the weight 1/(d² + 1)²: 1 on an
        // anchor, about 0.0001 at 10 m, so near an anchor that anchor dominates. The added 1 keeps
        // the division finite where a sample falls exactly on an anchor.
        float Height(float x, float z)
        {
            double num = 0, den = 0;
            foreach (var a in anchors)
            {
                double d2 = (a.X - x) * (a.X - x) + (a.Z - z) * (a.Z - z) + 1.0;
                double w = 1.0 / (d2 * d2);
                num += w * (a.Y - 0.45f);
                den += w;
            }
            return (float)(num / den);
        }

        var heights = new float[Resolution * Resolution];
        float cell = Size / (Resolution - 1);
        for (int j = 0; j < Resolution; j++)
            for (int i = 0; i < Resolution; i++)
                heights[j * Resolution + i] = Height(i * cell, j * cell);
        var data = new TerrainData(Resolution, Size, heights);
        // Asks the terrain built from the grid, not the formula above, so that what is placed with
        // it follows the sampled ground.
        float Ground(float x, float z) => data.GetHeight(x, z);

        var vertices = new Vector3[Resolution * Resolution];
        for (int j = 0; j < Resolution; j++)
            for (int i = 0; i < Resolution; i++)
                vertices[j * Resolution + i] = new Vector3(i * cell, heights[j * Resolution + i], j * cell);
        var tris = new List<int>();
        for (int j = 0; j < Resolution - 1; j++)
            for (int i = 0; i < Resolution - 1; i++)
            {
                // From a, b is one step along x, c one along z and d the opposite corner. The
                // orders a, c, b and b, c, d both give an upward normal by the right-hand rule;
                // swapping two indices would turn a face over.
                int a = j * Resolution + i, b = a + 1, c = a + Resolution, d = c + 1;
                tris.AddRange(new[] { a, c, b, b, c, d });
            }
        var mesh = PhysicsMesh.Create(vertices, tris.ToArray());

        var switchables = new Dictionary<string, WorldProp>();
        string[] names = { "Stop1", "Stop2", "Stop3", "Stop4", "Stop5", "Stop6", "Stop11", "Stop22", "Stop33", "Stop44", "Stop55", "Stop66" };
        // The checkpoints stand in a row at z = 700, from x = 20 to x = 108 in steps of 8.
        for (int i = 0; i < names.Length; i++)
            switchables[names[i]] = new WorldProp(names[i], new Vector3(20 + i * 8, Ground(20 + i * 8, 700), 700), 0, new Vector3(10, 2, 1), PropKind.Checkpoint);
        foreach (var (n, x) in new[] { ("FirstHouse", 300f), ("SecondHouse", 320f), ("fourthHouse", 340f) })
            switchables[n] = new WorldProp(n, new Vector3(x, Ground(x, 690), 690), 0, new Vector3(8, 4, 6), PropKind.House);

        return new WorldLayout
        {
            Size = Size, Resolution = Resolution, Heights = heights, Collision = mesh,
            ControlMap = size => data.MakeControlMap(size, (_, _) => new Vector4(1, 0, 0, 0)),
            GroundHeight = Ground,
            RoadMeshes = Array.Empty<Mesh>(),
            WaterLevel = -0.8f, WaterArea = new Vector4(0, 0, 30, 40),
            DeepWater = (new Vector3(10, -5, 15), new Vector3(16, 8, 20)),
            ShoreWalls = Array.Empty<WorldProp>(),
            WaterOnTrigger = new Vector3(60, Ground(60, 80), 80), WaterOffTrigger = new Vector3(70, Ground(70, 110), 110),
            Switchables = switchables, Authored = authored,
            Route = (a, b) => new[] { a, b },
            TrafficLoops = new[] { new[] { new Vector3(400, 0, 300), new Vector3(450, 0, 300), new Vector3(450, 0, 350), new Vector3(400, 0, 350) } },
            HelicopterTrigger = new Vector3(300, Ground(300, 330), 330), HelicopterStart = new Vector3(250, 60, 250), HelicopterTarget = new Vector3(150, 40, 320),
            BarrierPosition = new Vector3(250, Ground(250, 330), 330), BarrierYaw = 90,
            Spinners = new[] { new Vector3(100, 0, 600) },
            MapTexture = Texture.Solid(new Color32(90, 110, 70), "map"),
        };
    }
}
