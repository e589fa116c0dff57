using System.Numerics;
using TroopRun.Platform.Rendering;
using TroopRun.Platform.Scenes;
using static TroopRun.Scenes.Models.ModelKit;

namespace TroopRun.Scenes.Models;

/// <summary>
/// The six-wheeled army cargo truck, built from boxes and cylinders under a root whose origin
/// lies on the ground between the wheels (forward +z). The layout constants are shared with the
/// vehicle's wheel set-up so the drawn wheels sit where the physics puts them.
/// </summary>
public static class TruckModel
{
    public const float Length = 7.4f;
    public const float Width = 2.5f;
    public const float WheelRadius = 0.5f;
    public const float WheelWidth = 0.42f;
    public const float Track = 1.05f;         // half the distance between left and right wheels
    public const float FrontAxle = 2.5f;
    public const float MidAxle = -1.3f;
    public const float RearAxle = -2.7f;

    /// <summary>Height of the suspension mounts above the truck's origin (the ground at rest).</summary>
    public const float MountHeight = 0.85f;

    /// <summary>Wheel centres at rest, in the truck's frame: front left, front right, mid left,
    /// mid right, rear left, rear right (left is +x: the world is right-handed).</summary>
    public static readonly Vector3[] WheelCentres =
    {
        new(Track, WheelRadius, FrontAxle), new(-Track, WheelRadius, FrontAxle),
        new(Track, WheelRadius, MidAxle), new(-Track, WheelRadius, MidAxle),
        new(Track, WheelRadius, RearAxle), new(-Track, WheelRadius, RearAxle),
    };

    /// <summary>The body's solid box (centre and size), clear of the ground by the suspension.</summary>
    public static readonly Vector3 BodyCentre = new(0f, 1.75f, 0f);
    public static readonly Vector3 BodySize = new(2.5f, 2.6f, 7.5f);

    /// <summary>Low and a little forward (engine and cab), in the truck's frame.</summary>
    public static readonly Vector3 CenterOfMass = new(0f, 0.8f, 0.3f);

    /// <summary>What the game holds on to after building the model.</summary>
    public sealed class Parts
    {
        public required GameObject[] Wheels { get; init; }
        public required GameObject HeadLights { get; init; }
        /// <summary>The white lamps beside the tail lamps, lit in reverse (inactive as built).</summary>
        public required GameObject ReversingLamps { get; init; }
        public required GameObject Bed { get; init; }
        public required GameObject Tailgate { get; init; }
        public required GameObject SeatedSquad { get; init; }
        public required GameObject[] Spares { get; init; }
    }

    public static Parts Build(Scene scene, GameObject root)
    {
        var olive = Paint(Palette.Olive, name: "truck paint");
        var oliveDark = Paint(Palette.OliveDark);
        var canvas = Paint(Palette.Canvas, name: "truck canvas");
        var canvasDark = Paint(Palette.CanvasDark);
        var glass = Paint(Palette.Glass);
        var steel = Paint(Palette.Steel);
        var tyre = Paint(Palette.Tyre);
        var hub = Paint(Palette.Hub);
        var lamp = Paint(Palette.Lamp, emissive: true);
        var tail = Paint(Palette.TailLamp, emissive: true);

        var body = Pivot(scene, root, "TruckBody", Vector3.Zero);
        body.AddComponent(new BlobShadow { Size = new Vector2(4.2f, 9.6f), Lift = 0.3f });

        // Chassis rails and bumper.
        Part(scene, body, "Chassis", Box(1.5f, 0.32f, 7.2f), steel, new(0, 0.95f, -0.1f));
        Part(scene, body, "Bumper", Box(2.5f, 0.28f, 0.25f), oliveDark, new(0, 0.95f, 3.65f));

        // Cab: bonnet, cabin, windscreen, doors' windows, roof, mirrors.
        Part(scene, body, "Bonnet", Box(2.2f, 0.75f, 1.35f), olive, new(0, 1.45f, 2.9f));
        Part(scene, body, "Grille", Box(1.5f, 0.55f, 0.06f), oliveDark, new(0, 1.4f, 3.58f));
        Part(scene, body, "Cabin", Box(2.4f, 1.35f, 1.6f), olive, new(0, 2.05f, 1.45f));
        Part(scene, body, "Windscreen", Box(2.1f, 0.62f, 0.05f), glass, new(0, 2.33f, 2.26f), new(-8f, 0, 0));
        Part(scene, body, "WindowL", Box(0.05f, 0.55f, 0.9f), glass, new(1.21f, 2.3f, 1.6f));
        Part(scene, body, "WindowR", Box(0.05f, 0.55f, 0.9f), glass, new(-1.21f, 2.3f, 1.6f));
        Part(scene, body, "Roof", Box(2.45f, 0.12f, 1.7f), oliveDark, new(0, 2.78f, 1.45f));
        Part(scene, body, "MirrorL", Box(0.08f, 0.35f, 0.2f), steel, new(1.42f, 2.3f, 2.15f));
        Part(scene, body, "MirrorR", Box(0.08f, 0.35f, 0.2f), steel, new(-1.42f, 2.3f, 2.15f));
        Part(scene, body, "Step", Box(2.6f, 0.08f, 0.5f), steel, new(0, 1.0f, 1.45f));

        // Cargo bed with its canvas cover on hoops.
        var bed = Pivot(scene, body, "Bed", new(0, 0, -1.55f));
        Part(scene, bed, "BedFloor", Box(2.45f, 0.2f, 4.4f), oliveDark, new(0, 1.25f, 0));
        Part(scene, bed, "BedSideL", Box(0.08f, 0.6f, 4.4f), olive, new(1.2f, 1.65f, 0));
        Part(scene, bed, "BedSideR", Box(0.08f, 0.6f, 4.4f), olive, new(-1.2f, 1.65f, 0));
        Part(scene, bed, "BedFront", Box(2.45f, 0.6f, 0.08f), olive, new(0, 1.65f, 2.18f));
        Part(scene, bed, "CanvasTop", Box(2.5f, 0.1f, 4.45f), canvas, new(0, 3.05f, 0));
        Part(scene, bed, "CanvasL", Box(0.07f, 1.1f, 4.45f), canvas, new(1.24f, 2.45f, 0));
        Part(scene, bed, "CanvasR", Box(0.07f, 1.1f, 4.45f), canvas, new(-1.24f, 2.45f, 0));
        Part(scene, bed, "CanvasFront", Box(2.5f, 1.1f, 0.07f), canvas, new(0, 2.45f, 2.2f));
        for (int i = 0; i < 4; i++)
            Part(scene, bed, "Hoop" + i, Box(2.56f, 0.12f, 0.1f), canvasDark, new(0, 3.08f, -1.9f + i * 1.27f));
        var tailgate = Part(scene, bed, "Tailgate", Box(2.45f, 0.55f, 0.08f), olive, new(0, 1.62f, -2.2f));
        // The rear flap, rolled half down: the squad climbs in under it.
        Part(scene, bed, "CanvasBack", Box(2.5f, 0.6f, 0.07f), canvas, new(0, 2.72f, -2.2f));
        Part(scene, bed, "FlapRoll", Cylinder(0.12f, 2.45f, 10), canvasDark, new(0, 2.4f, -2.24f), new(0, 0, 90f));
        Part(scene, bed, "BenchL", Box(0.45f, 0.12f, 4.2f), oliveDark, new(0.95f, 1.75f, 0));
        Part(scene, bed, "BenchR", Box(0.45f, 0.12f, 4.2f), oliveDark, new(-0.95f, 1.75f, 0));

        // Lamps.
        var lights = Pivot(scene, body, "HeadLights", Vector3.Zero);
        Part(scene, lights, "LampL", Box(0.3f, 0.22f, 0.05f), lamp, new(0.8f, 1.45f, 3.6f));
        Part(scene, lights, "LampR", Box(0.3f, 0.22f, 0.05f), lamp, new(-0.8f, 1.45f, 3.6f));
        Part(scene, body, "TailL", Box(0.22f, 0.14f, 0.05f), tail, new(1.0f, 1.1f, -3.77f));
        Part(scene, body, "TailR", Box(0.22f, 0.14f, 0.05f), tail, new(-1.0f, 1.1f, -3.77f));
        var reversing = Pivot(scene, body, "ReversingLamps", Vector3.Zero);
        Part(scene, reversing, "ReverseL", Box(0.16f, 0.14f, 0.05f), lamp, new(0.72f, 1.1f, -3.77f));
        Part(scene, reversing, "ReverseR", Box(0.16f, 0.14f, 0.05f), lamp, new(-0.72f, 1.1f, -3.77f));
        reversing.SetActive(false);

        // Spare wheel behind the cab, mudguards.
        // Two spare wheels on the chassis sides, on hubs that turn freely.
        var spareL = Pivot(scene, body, "SpareL", new(1.32f, 1.05f, 0.3f));
        Part(scene, spareL, "Tyre", Cylinder(WheelRadius * 0.95f, WheelWidth * 0.8f, 18), tyre, Vector3.Zero, new(0, 0, 90f));
        Part(scene, spareL, "Lug", Box(0.05f, WheelRadius * 0.8f, 0.12f), hub, new(0.18f, 0, 0));
        var spareR = Pivot(scene, body, "SpareR", new(-1.32f, 1.05f, 0.3f));
        Part(scene, spareR, "Tyre", Cylinder(WheelRadius * 0.95f, WheelWidth * 0.8f, 18), tyre, Vector3.Zero, new(0, 0, 90f));
        Part(scene, spareR, "Lug", Box(0.05f, WheelRadius * 0.8f, 0.12f), hub, new(-0.18f, 0, 0));
        foreach (var z in new[] { FrontAxle, (MidAxle + RearAxle) * 0.5f })
        {
            float len = z == FrontAxle ? 1.4f : 2.8f;
            Part(scene, body, "GuardL" + z, Box(0.5f, 0.08f, len), oliveDark, new(Track + 0.02f, WheelRadius * 2f + 0.08f, z));
            Part(scene, body, "GuardR" + z, Box(0.5f, 0.08f, len), oliveDark, new(-Track - 0.02f, WheelRadius * 2f + 0.08f, z));
        }

        // Wheels: a pivot per wheel (steered and spun by the vehicle), the tyre and hub under it.
        var wheels = new GameObject[WheelCentres.Length];
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = Pivot(scene, root, "Wheel" + i, WheelCentres[i]);
            float side = WheelCentres[i].X > 0 ? 1f : -1f;
            Part(scene, w, "Tyre", Cylinder(WheelRadius, WheelWidth, 18), tyre, Vector3.Zero, new(0, 0, 90f));
            Part(scene, w, "Hub", Cylinder(WheelRadius * 0.5f, WheelWidth + 0.04f, 10), hub, new(side * 0.01f, 0, 0), new(0, 0, 90f));
            Part(scene, w, "Lug", Box(0.06f, WheelRadius * 0.9f, 0.12f), hub, new(side * (WheelWidth * 0.5f + 0.03f), 0, 0));
            wheels[i] = w;
        }

        // The squad seated in the bed, shown once they have boarded.
        var seated = Pivot(scene, body, "Troop1", new(0, 1.35f, -1.55f));
        for (int i = 0; i < 6; i++)
        {
            float x = i % 2 == 0 ? 0.75f : -0.75f;
            float z = -1.5f + (i / 2) * 1.3f;
            SoldierModel.BuildSeated(scene, seated, "Seated" + i, new Vector3(x, 0, z), x > 0 ? -90f : 90f);
        }

        return new Parts { Wheels = wheels, HeadLights = lights, ReversingLamps = reversing, Bed = bed, Tailgate = tailgate, SeatedSquad = seated, Spares = new[] { spareL, spareR } };
    }
}
