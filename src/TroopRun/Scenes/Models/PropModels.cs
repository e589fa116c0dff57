/*
 * Builds roadside and camp scenery by hanging boxes, cylinders and spheres under a root object
 * that the caller has already created and placed. Positions are in the root's frame with the
 * ground at y = 0, so a part standing on the ground is centred at half its height. Meshes and
 * nearly all materials come from ModelKit's caches, so altering a painted material changes every
 * object that uses it. Solid props get a few simple box colliders rather than one per part, while
 * the pickup marker and squad beacon get none.
 */
using System.Numerics;
using TroopRun.Platform.Physics;
using TroopRun.Platform.Rendering;
using TroopRun.Platform.Scenes;
using static TroopRun.Scenes.Models.ModelKit;

namespace TroopRun.Scenes.Models;

/// <summary>The landscape's built things: roadblocks, checkpoints, houses, the camp, markers.</summary>
public static class PropModels
{
    private static readonly Color32 Red = new(190, 40, 32);
    private static readonly Color32 White = new(235, 232, 220);
    private static readonly Color32 Concrete = new(150, 146, 136);
    private static readonly Color32 Wall = new(196, 178, 142);
    private static readonly Color32 Roof = new(120, 58, 40);
    private static readonly Color32 Wood = new(110, 80, 52);
    private static readonly Color32 Sandbag = new(166, 150, 110);
    private static readonly Color32 Tent = new(104, 112, 74);
    private static readonly Color32 Beacon = new(255, 190, 40);

    /// <summary>A roadblock across a road: concrete blocks, striped beams and barrels, solid.</summary>
    public static void Roadblock(Scene scene, GameObject root, float width)
    {
        var concrete = Paint(Concrete);
        var red = Paint(Red);
        var white = Paint(White);
        // One block for about every 2.2 m, never fewer than two: a width of 8 gives 3.64, rounded
        // to 4.
        int blocks = Math.Max(2, (int)MathF.Round(width / 2.2f));
        for (int i = 0; i < blocks; i++)
        {
            // Centres each block in its own equal slot, so width 8 with 4 blocks gives x = -3, -1,
            // 1 and 3.
            float x = -width / 2 + (i + 0.5f) * width / blocks;
            Part(scene, root, "Block" + i, Box(1.8f, 0.9f, 0.7f), concrete, new(x, 0.45f, 0));
        }
        for (int i = 0; i < blocks * 2; i++)
        {
            float x = -width / 2 + (i + 0.5f) * width / (blocks * 2);
            // Two stripes per block, each 2 cm short of its slot to leave a gap. The length is
            // part of the mesh key, so each new stripe length adds a cached mesh.
            Part(scene, root, "Stripe" + i, Box(width / (blocks * 2) - 0.02f, 0.25f, 0.12f), i % 2 == 0 ? red : white, new(x, 1.05f, 0));
        }
        Part(scene, root, "BarrelL", Cylinder(0.35f, 1f, 12), red, new(-width / 2 - 0.6f, 0.5f, 0.8f));
        Part(scene, root, "BarrelR", Cylinder(0.35f, 1f, 12), red, new(width / 2 + 0.6f, 0.5f, 0.8f));
        // A single box stands in for blocks and beams, from the ground to 1.4 m and 0.75 m past
        // each edge of the given width.
        root.AddComponent(new BoxCollider { Size = new Vector3(width + 1.5f, 1.4f, 0.9f), Center = new Vector3(0, 0.7f, 0), Layer = ColliderLayers.Prop });
    }

    /// <summary>A checkpoint booth beside the road, with a flag.</summary>
    public static void Checkpoint(Scene scene, GameObject root)
    {
        Part(scene, root, "Booth", Box(2.2f, 2.4f, 2.2f), Paint(Palette.OliveDark), new(0, 1.2f, 0));
        Part(scene, root, "BoothRoof", Box(2.6f, 0.2f, 2.6f), Paint(Palette.Olive), new(0, 2.5f, 0));
        // Centred 1 cm outside the booth's face at x = -1.1, so the pane stands proud of the wall
        // instead of being buried in it.
        Part(scene, root, "Window", Box(0.05f, 0.7f, 1.4f), Paint(Palette.Glass), new(-1.11f, 1.5f, 0));
        Part(scene, root, "Pole", Cylinder(0.05f, 4f, 8), Paint(Palette.Steel), new(1.4f, 2f, 1.4f));
        Part(scene, root, "Flag", Box(0.04f, 0.6f, 1f), Paint(Red), new(1.4f, 3.6f, 1.95f));
        Part(scene, root, "Sandbags", Box(3f, 0.7f, 0.8f), Paint(Sandbag), new(0, 0.35f, -1.8f));
        // Covers the booth up to the top of its roof at 2.6 m; the pole, flag and sandbags lie
        // outside it.
        root.AddComponent(new BoxCollider { Size = new Vector3(2.4f, 2.6f, 2.4f), Center = new Vector3(0, 1.3f, 0), Layer = ColliderLayers.Prop });
    }

    /// <summary>A village house: walls, a pitched roof, windows and a door; solid.</summary>
    public static void House(Scene scene, GameObject root, Vector3 size)
    {
        var wall = Paint(Wall);
        var roof = Paint(Roof);
        var glass = Paint(Palette.Glass);
        Part(scene, root, "Walls", Box(size.X, size.Y, size.Z), wall, new(0, size.Y / 2, 0));
        // The rise is a fixed share of the width, so the pitch is about 35 degrees for any house.
        // With size.X = 6 the rise is 2.1 and the slope, the hypotenuse over half the width, is
        // about 3.66.
        float rise = size.X * 0.35f;
        float slope = MathF.Sqrt(size.X * size.X / 4 + rise * rise);
        float angle = MathF.Atan2(rise, size.X / 2) * 180f / MathF.PI;
        Part(scene, root, "RoofL", Box(slope + 0.3f, 0.18f, size.Z + 0.5f), roof, new(size.X / 4, size.Y + rise / 2, 0), new(0, 0, angle));
        Part(scene, root, "RoofR", Box(slope + 0.3f, 0.18f, size.Z + 0.5f), roof, new(-size.X / 4, size.Y + rise / 2, 0), new(0, 0, -angle));
        // Starts slightly below the wall top and stops 5 cm short of each end wall, so its faces
        // don't coincide with theirs.
        Part(scene, root, "Gable", Box(size.X * 0.6f, rise * 0.8f, size.Z - 0.1f), wall, new(0, size.Y + rise * 0.35f, 0));
        // The back sinks 1 cm into the wall and the front stands 5 cm out, as with the windows.
        // Door and windows keep fixed sizes, so a house needs a width of at least 3 and a height
        // of at least 2 to hold them without overlap.
        Part(scene, root, "Door", Box(1f, 2f, 0.06f), Paint(Wood), new(0, 1f, size.Z / 2 + 0.02f));
        Part(scene, root, "WindowA", Box(1f, 0.8f, 0.06f), glass, new(-size.X / 3, 1.6f, size.Z / 2 + 0.02f));
        Part(scene, root, "WindowB", Box(1f, 0.8f, 0.06f), glass, new(size.X / 3, 1.6f, size.Z / 2 + 0.02f));
        Part(scene, root, "Chimney", Box(0.6f, 1.2f, 0.6f), Paint(Concrete), new(size.X / 4, size.Y + rise, -size.Z / 4));
        // Matches the walls alone, without roof or chimney, and uses the Structure layer where the
        // other props here use Prop.
        root.AddComponent(new BoxCollider { Size = size, Center = new Vector3(0, size.Y / 2, 0), Layer = ColliderLayers.Structure });
    }

    /// <summary>The pickup point's marker: a ring of posts and a tall beacon the player can see from afar.</summary>
    public static void PickupMarker(Scene scene, GameObject root)
    {
        var post = Paint(Beacon, emissive: true);
        for (int i = 0; i < 8; i++)
        {
            // Steps of 45 degrees round a 5.5 m circle; post 2, for instance, lands at x = 0, z =
            // 5.5.
            float a = i * MathF.Tau / 8;
            Part(scene, root, "Post" + i, Cylinder(0.12f, 0.9f, 8), post, new(MathF.Cos(a) * 5.5f, 0.45f, MathF.Sin(a) * 5.5f));
        }
        Part(scene, root, "Mast", Cylinder(0.1f, 7f, 8), Paint(Palette.Steel), new(6.5f, 3.5f, 0));
        Part(scene, root, "Beacon", Sphere(0.45f), post, new(6.5f, 7.2f, 0));
        // Same colour as the posts but not emissive, which gives it a different key in Paint and
        // so a separate material.
        Part(scene, root, "Banner", Box(0.05f, 1f, 1.8f), Paint(Beacon), new(6.5f, 6.2f, 0.95f));
    }

    /// <summary>The destination camp: tents, a flag on a mast, sandbags and crates around a parade ground.</summary>
    public static GameObject Camp(Scene scene, GameObject root)
    {
        var tent = Paint(Tent);
        var sand = Paint(Sandbag);
        var wood = Paint(Wood);
        foreach (var (x, z, yaw) in new[] { (-10f, 7.5f, 0f), (-10f, -6.5f, 0f), (10f, -5f, 90f) })
        {
            // The tent's parts and collider hang on this pivot, so they turn together with its
            // yaw.
            var t = Pivot(scene, root, "Tent", new(x, 0, z), new(0, yaw, 0));
            Part(scene, t, "Body", Box(4f, 1.6f, 5f), tent, new(0, 0.8f, 0));
            Part(scene, t, "RoofL", Box(2.5f, 0.12f, 5.2f), tent, new(1f, 1.95f, 0), new(0, 0, 35f));
            Part(scene, t, "RoofR", Box(2.5f, 0.12f, 5.2f), tent, new(-1f, 1.95f, 0), new(0, 0, -35f));
            t.AddComponent(new BoxCollider { Size = new Vector3(4f, 2.6f, 5f), Center = new Vector3(0, 1.3f, 0), Layer = ColliderLayers.Prop });
        }
        Part(scene, root, "Mast", Cylinder(0.09f, 9f, 8), Paint(Palette.Steel), new(8f, 4.5f, 8f));
        Part(scene, root, "Flag", Box(0.04f, 1.1f, 1.8f), Paint(new Color32(46, 90, 160)), new(8f, 8.3f, 8.95f));
        // Thicker than the flag by 1 cm on each side, so one box shows on both faces.
        Part(scene, root, "FlagStar", Box(0.06f, 0.4f, 0.4f), Paint(White), new(8f, 8.3f, 8.6f));
        for (int i = 0; i < 6; i++)
            Part(scene, root, "Sandbags" + i, Box(2f, 0.6f, 0.7f), sand, new(-6f + i * 2.4f, 0.3f, 10.5f));
        // Crate 1 stands 1.1 m along z from crate 0, and crate 2 sits on top of crate 0 at y =
        // 1.5.
        for (int i = 0; i < 3; i++)
            Part(scene, root, "Crate" + i, Box(1f, 1f, 1f), wood, new(10.5f, 0.5f + (i == 2 ? 1f : 0f), 3f + (i == 1 ? 1.1f : 0f)));
        // The mesh is shared but the material is made anew on each call, so a caller can change
        // the returned pad's material without repainting other white parts. The 6 cm lift keeps it
        // from coinciding with flat ground at y = 0.
        var pad = Part(scene, root, "ParadeGround", Shared("parade", () => Mesh.Plane(14f, 14f, 2, 2)), new Material(Color32.White), new(0, 0.06f, 0));
        return pad;
    }

    /// <summary>What marks the waiting squad from afar: a mast with a glowing banner beside them and
    /// a glowing chevron over their heads, pointing down at them. Solid nowhere.</summary>
    public static void SquadBeacon(Scene scene, GameObject root)
    {
        var glow = Paint(new Color32(255, 150, 30), emissive: true);
        Part(scene, root, "BeaconMast", Cylinder(0.08f, 6.5f, 8), Paint(Palette.Steel), new(3.4f, 3.25f, 0));
        Part(scene, root, "BeaconBanner", Box(0.05f, 1.2f, 1.9f), glow, new(3.4f, 5.7f, 1f));
        // Both bars hang on this pivot, so moving it moves the whole chevron. Their centres are
        // 0.9 m apart and each spans about 1.2 m across once tilted, so they overlap in the
        // middle.
        var chevron = Pivot(scene, root, "Chevron", new(0f, 4.6f, 0.3f));
        Part(scene, chevron, "ChevronL", Box(1.3f, 0.3f, 0.3f), glow, new(-0.45f, 0.35f, 0), new(0, 0, -40f));
        Part(scene, chevron, "ChevronR", Box(1.3f, 0.3f, 0.3f), glow, new(0.45f, 0.35f, 0), new(0, 0, 40f));
    }
}
