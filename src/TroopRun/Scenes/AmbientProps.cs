using System.Numerics;
using TroopRun.Platform.Animation;
using TroopRun.Platform.Audio;
using TroopRun.Platform.Physics;
using TroopRun.Platform.Rendering;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Ui;
using TroopRun.Scenes.Models;
using TroopRun.World;
using static TroopRun.Scenes.Models.ModelKit;

namespace TroopRun.Scenes;

/// <summary>A helicopter's trigger (its centre), where it appears and where it flies to.</summary>
public readonly record struct HelicopterPlace(Vector3 Trigger, Vector3 Start, Vector3 Target);

/// <summary>
/// Where the gameplay scene's ambient movers and props stand. Traffic loops are closed rings of
/// waypoints along roads away from the mission routes (their heights are taken from
/// <see cref="GroundHeight"/>); the helicopter's positions are used as given (altitudes); the
/// barrier and the props stand on the ground at their x and z.
/// </summary>
public sealed record AmbientPlaces
{
    /// <summary>Closed loops of at least two waypoints each; a vehicle or two drive each loop.</summary>
    public required IReadOnlyList<Vector3[]> TrafficLoops { get; init; }

    /// <summary>Centre and size of the trigger whose entry by the truck reveals the helicopter.</summary>
    public required Vector3 HelicopterTriggerPosition { get; init; }
    public required Vector3 HelicopterTriggerSize { get; init; }

    /// <summary>Where the helicopter appears and where it flies to (then hovers).</summary>
    public required Vector3 HelicopterStart { get; init; }
    public required Vector3 HelicopterTarget { get; init; }

    /// <summary>More helicopters, each with its own trigger of <see cref="HelicopterTriggerSize"/>.</summary>
    public IReadOnlyList<HelicopterPlace> MoreHelicopters { get; init; } = [];

    /// <summary>The player's truck: traffic slows and stops for it (none: traffic never yields).</summary>
    public Transform? Truck { get; init; }

    /// <summary>The barrier's place (its pole spans the road, which runs along the barrier's local
    /// forward) and its heading in degrees.</summary>
    public required Vector3 BarrierPosition { get; init; }
    public required float BarrierYaw { get; init; }

    /// <summary>Rooftop fans spinning on masts.</summary>
    public IReadOnlyList<Vector3> Spinners { get; init; } = [];

    /// <summary>Radar dishes turning slowly on masts.</summary>
    public IReadOnlyList<Vector3> RadarDishes { get; init; } = [];

    /// <summary>Ground height at world (x, z).</summary>
    public required Func<float, float, float> GroundHeight { get; init; }
}

/// <summary>
/// Builds the gameplay scene's ambient movers and props: waypoint traffic (kinematic bodies the
/// truck can bump), the helicopter revealed by the truck, the barrier that lifts for it, spinning
/// fans and turning radar dishes, and the press-and-hold wheel spinner for the HUD.
/// </summary>
public static class AmbientProps
{
    /// <summary>Spacing of the waypoints a loop is cut into, and the follower's settings: a vehicle
    /// aims a few waypoints ahead, so it runs at an even 8 units a second or so and corners smoothly.</summary>
    public const float WaypointSpacing = 1.5f;
    public const float TrafficReach = 5f;
    public const float TrafficRate = 1.4f;

    /// <summary>The barrier pole's lift and its time.</summary>
    public const float BarrierLiftDegrees = 80f;
    public const float BarrierSeconds = 0.8f;

    private static readonly float[] Sides = [1f, -1f];

    /// <summary>Blades of the helicopter's main rotor and the fans: busRot turns them 50° a frame,
    /// which reads as forward only while it is under half the angle between two blades.</summary>
    public const int RotorBlades = 3;

    public static void Build(Scene scene, AmbientPlaces places)
    {
        var root = scene.Create("Ambient");
        int vehicle = 0;
        for (int i = 0; i < places.TrafficLoops.Count; i++)
            vehicle = BuildTraffic(scene, root, i, places.TrafficLoops[i], places.GroundHeight, vehicle, places.Truck);
        BuildHelicopter(scene, root, "Helicopter", 0, new HelicopterPlace(places.HelicopterTriggerPosition, places.HelicopterStart, places.HelicopterTarget), places.HelicopterTriggerSize);
        for (int i = 0; i < places.MoreHelicopters.Count; i++)
            BuildHelicopter(scene, root, "Helicopter" + (i + 1), i + 1, places.MoreHelicopters[i], places.HelicopterTriggerSize);
        BuildBarrier(scene, root, OnGround(places.BarrierPosition, places.GroundHeight), places.BarrierYaw);
        for (int i = 0; i < places.Spinners.Count; i++) BuildSpinner(scene, root, i, OnGround(places.Spinners[i], places.GroundHeight));
        for (int i = 0; i < places.RadarDishes.Count; i++) BuildRadar(scene, root, i, OnGround(places.RadarDishes[i], places.GroundHeight));
    }

    /// <summary>Spins <paramref name="tyre1"/> and <paramref name="tyre2"/> while the HUD's
    /// <paramref name="left"/> or <paramref name="right"/> control is held (both: they cancel).</summary>
    public static busRot1 BindWheelSpinner(Button left, Button right, GameObject tyre1, GameObject tyre2)
    {
        var spinner = tyre1.Scene.Create("WheelSpinner").AddComponent(new busRot1 { Tyre1 = tyre1, Tyre2 = tyre2 });
        left.OnPointerDown.Add(spinner.PointerDown);
        left.OnPointerUp.Add(spinner.PointerUp);
        right.OnPointerDown.Add(spinner.PointerDownR);
        right.OnPointerUp.Add(spinner.PointerUpR);
        return spinner;
    }

    /// <summary>The loop cut into waypoints about <see cref="WaypointSpacing"/> apart, each on the ground.</summary>
    public static List<Vector3> Densify(IReadOnlyList<Vector3> loop, Func<float, float, float> groundHeight)
    {
        var points = new List<Vector3>();
        for (int i = 0; i < loop.Count; i++)
        {
            var a = loop[i];
            var b = loop[(i + 1) % loop.Count];
            float length = Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
            int pieces = Math.Max(1, (int)MathF.Ceiling(length / WaypointSpacing));
            for (int p = 0; p < pieces; p++)
            {
                var q = Vector3.Lerp(a, b, p / (float)pieces);
                points.Add(new Vector3(q.X, groundHeight(q.X, q.Z), q.Z));
            }
        }
        return points;
    }

    private static Vector3 OnGround(Vector3 p, Func<float, float, float> groundHeight) => new(p.X, groundHeight(p.X, p.Z), p.Z);

    private static int BuildTraffic(Scene scene, GameObject root, int index, Vector3[] loop, Func<float, float, float> groundHeight, int vehicle, Transform? truck)
    {
        if (loop.Length < 2) return vehicle;
        var points = Densify(loop, groundHeight);
        var ring = scene.Create("TrafficLoop" + index, root);
        var path = new Transform[points.Count];
        for (int i = 0; i < points.Count; i++)
        {
            var w = scene.Create("Waypoint" + i, ring);
            w.Transform.Position = points[i];
            path[i] = w.Transform;
        }

        float perimeter = points.Count * WaypointSpacing;
        int count = perimeter >= 160f ? 2 : 1;
        for (int k = 0; k < count; k++)
        {
            int start = k * points.Count / count;
            bool bus = vehicle % 2 == 1;
            var car = bus ? Bus(scene, root, "Bus" + vehicle) : Jeep(scene, root, "Jeep" + vehicle);
            car.Transform.Position = points[start];
            car.Transform.LookAt(points[(start + 1) % points.Count]);
            var follower = car.AddComponent(new PathFollowerr { path = path, currentPos = (start + 1) % points.Count, speed = TrafficRate, reachDist = TrafficReach });
            if (truck != null) car.AddComponent(new TrafficYield { Follower = follower, Truck = truck, CruiseRate = TrafficRate });
            // Its engine, heard from where it drives: the bus a deeper six, the jeep a four.
            var engine = new TrafficSound { IdleRpm = bus ? 650f : 850f, RpmPerSpeed = bus ? 110f : 150f };
            engine.Synth.Cylinders = bus ? 6 : 4;
            engine.Synth.Seed = 40 + vehicle;
            engine.Source = car.AddComponent(new AudioSource
            {
                Generator = engine.Synth, Bus = AudioBus.Ambience, Spatial = true, MinDistance = 6f, MaxDistance = 160f,
                Volume = bus ? 0.7f : 0.55f, PlayOnEnable = true,
            });
            car.AddComponent(engine);
            vehicle++;
        }
        return vehicle;
    }

    /// <summary>A traffic vehicle's root: a kinematic body (moved by its transform, pushed by
    /// nothing) with one box collider around the body.</summary>
    private static GameObject Vehicle(Scene scene, GameObject parent, string name, Vector3 size)
    {
        var go = scene.Create(name, parent);
        go.AddComponent(new RigidBody { MotionType = MotionType.Kinematic, UseGravity = false, Mass = 3000f });
        go.AddComponent(new BoxCollider { Size = size, Center = new Vector3(0f, size.Y * 0.5f + 0.15f, 0f), Layer = ColliderLayers.Vehicle });
        go.AddComponent(new BlobShadow { Size = new Vector2(size.X + 0.6f, size.Z + 0.8f), Lift = 0.25f });
        return go;
    }

    private static GameObject Jeep(Scene scene, GameObject parent, string name)
    {
        var jeep = Vehicle(scene, parent, name, new Vector3(1.8f, 1.6f, 3.8f));
        var paint = Paint(new Color32(150, 136, 92), name: "jeep paint");
        var dark = Paint(Palette.OliveDark);
        Part(scene, jeep, "Body", Box(1.8f, 0.7f, 3.7f), paint, new(0f, 0.85f, 0f));
        Part(scene, jeep, "Bonnet", Box(1.7f, 0.2f, 1.2f), paint, new(0f, 1.3f, 1.15f));
        Part(scene, jeep, "Windscreen", Box(1.7f, 0.55f, 0.06f), Paint(Palette.Glass), new(0f, 1.55f, 0.5f), new(-12f, 0f, 0f));
        Part(scene, jeep, "RollBar", Box(1.7f, 0.08f, 0.08f), Paint(Palette.Steel), new(0f, 1.9f, -0.6f));
        Part(scene, jeep, "Seats", Box(1.4f, 0.45f, 1.2f), dark, new(0f, 1.35f, -0.3f));
        Part(scene, jeep, "Spare", Cylinder(0.38f, 0.25f, 14), Paint(Palette.Tyre), new(0f, 1.05f, -1.95f), new(90f, 0f, 0f));
        Wheels(scene, jeep, 0.4f, 0.3f, 0.85f, [1.2f, -1.2f]);
        Part(scene, jeep, "LampL", Box(0.22f, 0.16f, 0.05f), Paint(Palette.Lamp, emissive: true), new(0.6f, 1.05f, 1.86f));
        Part(scene, jeep, "LampR", Box(0.22f, 0.16f, 0.05f), Paint(Palette.Lamp, emissive: true), new(-0.6f, 1.05f, 1.86f));
        return jeep;
    }

    private static GameObject Bus(Scene scene, GameObject parent, string name)
    {
        var bus = Vehicle(scene, parent, name, new Vector3(2.5f, 2.9f, 8.6f));
        var paint = Paint(new Color32(196, 156, 56), name: "bus paint");
        Part(scene, bus, "Body", Box(2.5f, 2.3f, 8.5f), paint, new(0f, 1.75f, 0f));
        Part(scene, bus, "Windows", Box(2.54f, 0.7f, 7.2f), Paint(Palette.Glass), new(0f, 2.3f, -0.3f));
        Part(scene, bus, "Windscreen", Box(2.3f, 0.9f, 0.05f), Paint(Palette.Glass), new(0f, 2.2f, 4.26f));
        Part(scene, bus, "Stripe", Box(2.54f, 0.18f, 8.52f), Paint(new Color32(120, 52, 34)), new(0f, 1.35f, 0f));
        Part(scene, bus, "Roof", Box(2.3f, 0.12f, 8.2f), Paint(new Color32(214, 206, 186)), new(0f, 2.95f, 0f));
        Wheels(scene, bus, 0.52f, 0.36f, 1.08f, [2.9f, -2.6f]);
        Part(scene, bus, "LampL", Box(0.3f, 0.2f, 0.05f), Paint(Palette.Lamp, emissive: true), new(0.85f, 0.95f, 4.27f));
        Part(scene, bus, "LampR", Box(0.3f, 0.2f, 0.05f), Paint(Palette.Lamp, emissive: true), new(-0.85f, 0.95f, 4.27f));
        return bus;
    }

    private static void Wheels(Scene scene, GameObject body, float radius, float width, float track, float[] axles)
    {
        var tyre = Paint(Palette.Tyre);
        var hub = Paint(Palette.Hub);
        foreach (float z in axles)
            foreach (float side in Sides)
            {
                Part(scene, body, "Tyre", Cylinder(radius, width, 14), tyre, new(side * track, radius, z), new(0f, 0f, 90f));
                Part(scene, body, "Hub", Cylinder(radius * 0.5f, width + 0.04f, 8), hub, new(side * track, radius, z), new(0f, 0f, 90f));
            }
    }

    private static void BuildHelicopter(Scene scene, GameObject root, string name, int index, HelicopterPlace place, Vector3 triggerSize)
    {
        var target = scene.Create(name + "Target", root);
        target.Transform.Position = place.Target;

        var heli = scene.Create(name, root);
        heli.Transform.Position = place.Start;
        var heading = place.Target - place.Start;
        heading.Y = 0f;
        if (heading.LengthSquared() > 1e-4f) heli.Transform.LookAt(place.Start + heading);
        heli.AddComponent(new HelicopterMove { Target = target.Transform });
        // The rotor's chop over the turbine's whine, heard from afar.
        heli.AddComponent(new AudioSource
        {
            Generator = new NoiseSynth { Gain = 0.7f, LowPassHz = 420f, HighPassHz = 35f, BeatHz = 17f, BeatDepth = 0.85f, BeatSharpness = 6f, ToneHz = 1150f, ToneGain = 0.02f, Seed = 51 + index },
            Bus = AudioBus.Ambience, Spatial = true, MinDistance = 15f, MaxDistance = 450f, PlayOnEnable = true,
        });

        var olive = Paint(Palette.OliveDark, name: "helicopter paint");
        var steel = Paint(Palette.Steel);
        Part(scene, heli, "Cabin", Sphere(1.4f, 10, 14), olive, new(0f, 0f, 0.6f), scale: new(1f, 0.85f, 1.45f));
        Part(scene, heli, "Canopy", Sphere(0.9f, 8, 12), Paint(Palette.Glass), new(0f, 0.15f, 1.9f), scale: new(1f, 0.8f, 0.9f));
        Part(scene, heli, "TailBoom", Box(0.35f, 0.35f, 4.6f), olive, new(0f, 0.2f, -3.2f));
        Part(scene, heli, "Fin", Box(0.1f, 1.1f, 0.7f), olive, new(0f, 0.75f, -5.3f));
        Part(scene, heli, "Mast", Cylinder(0.12f, 0.5f, 8), steel, new(0f, 1.35f, 0.5f));
        foreach (float side in Sides)
        {
            Part(scene, heli, "Skid", Box(0.1f, 0.1f, 3.2f), steel, new(side * 0.95f, -1.45f, 0.6f));
            Part(scene, heli, "Strut", Box(0.08f, 0.5f, 0.08f), steel, new(side * 0.8f, -1.15f, 1.3f), new(0f, 0f, side * 20f));
            Part(scene, heli, "Strut", Box(0.08f, 0.5f, 0.08f), steel, new(side * 0.8f, -1.15f, -0.1f), new(0f, 0f, side * 20f));
        }

        var rotor = Pivot(scene, heli, "MainRotor", new(0f, 1.62f, 0.5f));
        rotor.AddComponent<busRot>();
        var blade = Paint(new Color32(36, 38, 34));
        // Three blades: at 50° a frame each step is less than half the 120° between blades, so the
        // eye follows them the way they turn (two or four blades seem to run backwards).
        for (int i = 0; i < RotorBlades; i++)
        {
            float a = i * 360f / RotorBlades;
            var dir = new Vector3(MathF.Sin(a * Platform.Mathematics.Vec.Deg2Rad), 0f, MathF.Cos(a * Platform.Mathematics.Vec.Deg2Rad));
            Part(scene, rotor, "Blade" + i, Box(0.32f, 0.05f, 4.6f), blade, dir * 2.3f, new(0f, a, 0f));
        }
        Part(scene, heli, "RotorBlur", Cylinder(4.6f, 0.02f, 32), new Material(new Color32(40, 42, 38, 70)) { Transparent = true, Name = "rotor blur" }, new(0f, 1.62f, 0.5f));

        // The tail rotor turns about the boom's side axis: its pivot lies on its side.
        var tailMount = Pivot(scene, heli, "TailRotorMount", new(0.25f, 0.75f, -5.3f), new(0f, 0f, 90f));
        var tail = Pivot(scene, tailMount, "TailRotor", Vector3.Zero);
        tail.AddComponent<busRot>();
        Part(scene, tail, "TailBlade", Box(1.4f, 0.04f, 0.14f), blade, Vector3.Zero);

        var trigger = scene.Create(name + "Trigger", root);
        trigger.Transform.Position = place.Trigger;
        trigger.AddComponent(new BoxCollider { Size = triggerSize, IsTrigger = true });
        trigger.AddComponent(new heliiii { Heli = heli });
    }

    private static void BuildBarrier(Scene scene, GameObject root, Vector3 at, float yaw)
    {
        const float HalfSpan = 3.6f, PivotHeight = 1.1f;
        var barrier = scene.Create("Barrier", root);
        barrier.Transform.Position = at;
        barrier.Transform.EulerAngles = new Vector3(0f, yaw, 0f);

        var concrete = Paint(new Color32(150, 148, 140));
        var post = Part(scene, barrier, "Post", Box(0.5f, 1.2f, 0.5f), concrete, new(-HalfSpan - 0.3f, 0.6f, 0f));
        post.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 1.2f, 0.5f), Layer = ColliderLayers.Prop });
        var rest = Part(scene, barrier, "Rest", Box(0.25f, 0.95f, 0.25f), concrete, new(HalfSpan + 0.2f, 0.47f, 0f));
        rest.AddComponent(new BoxCollider { Size = new Vector3(0.25f, 0.95f, 0.25f), Layer = ColliderLayers.Prop });
        // The guard's booth stands clear of the road, behind the post.
        const float BoothX = -HalfSpan - 3.4f;
        Part(scene, barrier, "Booth", Box(1.6f, 2.3f, 1.6f), Paint(new Color32(96, 104, 70)), new(BoothX, 1.15f, -2.2f))
            .AddComponent(new BoxCollider { Size = new Vector3(1.6f, 2.3f, 1.6f), Layer = ColliderLayers.Prop });
        Part(scene, barrier, "BoothRoof", Box(1.9f, 0.12f, 1.9f), Paint(Palette.Steel), new(BoothX, 2.36f, -2.2f));
        Part(scene, barrier, "BoothWindow", Box(0.05f, 0.6f, 1.0f), Paint(Palette.Glass), new(BoothX + 0.81f, 1.5f, -2.2f));

        // The pole turns about its pivot's forward axis: up lifts the far end.
        var pole = Pivot(scene, barrier, "BarrierPole", new(-HalfSpan - 0.3f, PivotHeight + 0.15f, 0f));
        var red = Paint(new Color32(196, 40, 32));
        var white = Paint(new Color32(236, 232, 222));
        const int Stripes = 8;
        float length = 2f * HalfSpan + 0.5f, piece = length / Stripes;
        for (int i = 0; i < Stripes; i++)
            Part(scene, pole, "Stripe" + i, Box(piece, 0.14f, 0.14f), i % 2 == 0 ? red : white, new(piece * (i + 0.5f), 0f, 0f));
        Part(scene, pole, "Counterweight", Box(0.6f, 0.3f, 0.3f), concrete, new(-0.4f, 0f, 0f));
        pole.AddComponent<Animator>()
            .AddState("Down", AnimatorPose.Of(pole.Transform))
            .AddState("Up", new AnimatorPose(pole.Transform.LocalPosition, Platform.Mathematics.Vec.Euler(0f, 0f, BarrierLiftDegrees)))
            .AddTransition("Down", "Up", BarrierController.BarrierUp, true, BarrierSeconds)
            .AddTransition("Up", "Down", BarrierController.BarrierUp, false, BarrierSeconds);

        var zone = scene.Create("BarrierTrigger", barrier);
        zone.AddComponent(new BoxCollider { Size = new Vector3(2f * HalfSpan + 2f, 4f, 26f), Center = new Vector3(0f, 2f, 0f), IsTrigger = true });
        zone.AddComponent(new BarrierController { BarrierPole = pole });
        var sound = new BarrierSound { Pole = pole.Transform };
        sound.MotorSource = pole.AddComponent(new AudioSource { Generator = sound.Motor, Bus = AudioBus.Ambience, Spatial = true, MinDistance = 4f, MaxDistance = 90f, PlayOnEnable = true });
        sound.Clunk = pole.AddComponent(new AudioSource { Clip = AudioClips.Clunk, Bus = AudioBus.Ambience, Spatial = true, MinDistance = 4f, MaxDistance = 90f, Volume = 0.8f });
        barrier.AddComponent(sound);
    }

    private static void BuildSpinner(Scene scene, GameObject root, int index, Vector3 at)
    {
        var mast = scene.Create("Spinner" + index, root);
        mast.Transform.Position = at;
        var steel = Paint(Palette.Steel);
        Part(scene, mast, "Mast", Cylinder(0.12f, 4f, 8), steel, new(0f, 2f, 0f)).AddComponent(new BoxCollider { Size = new Vector3(0.3f, 4f, 0.3f), Layer = ColliderLayers.Prop });
        Part(scene, mast, "Housing", Cylinder(0.45f, 0.5f, 14), Paint(Palette.OliveDark), new(0f, 4.2f, 0f));
        var fan = Pivot(scene, mast, "Fan", new(0f, 4.55f, 0f));
        fan.AddComponent<busRot>();
        // The fan's swish, one pulse per blade as it turns 50 degrees a frame.
        fan.AddComponent(new AudioSource
        {
            Generator = new NoiseSynth { Gain = 0.12f, LowPassHz = 1600f, HighPassHz = 250f, BeatHz = 25f, BeatDepth = 0.6f, BeatSharpness = 3f, Seed = 60 + index },
            Bus = AudioBus.Ambience, Spatial = true, MinDistance = 3f, MaxDistance = 50f, PlayOnEnable = true,
        });
        var vane = Paint(new Color32(200, 196, 180));
        for (int i = 0; i < RotorBlades; i++)
        {
            float a = i * MathF.Tau / RotorBlades;
            Part(scene, fan, "Vane" + i, Box(1.1f, 0.05f, 0.28f), vane, new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * 0.6f, new(0f, -a * 180f / MathF.PI, 0f));
        }
    }

    private static void BuildRadar(Scene scene, GameObject root, int index, Vector3 at) => Radar(scene, root, "Radar" + index, at, world: true);

    /// <summary>A radar dish turning slowly on a tower, at <paramref name="at"/> (world, or local to
    /// <paramref name="parent"/> when <paramref name="world"/> is false).</summary>
    public static GameObject Radar(Scene scene, GameObject parent, string name, Vector3 at, bool world = false)
    {
        var mast = scene.Create(name, parent);
        if (world) mast.Transform.Position = at;
        else mast.Transform.LocalPosition = at;
        var steel = Paint(Palette.Steel);
        Part(scene, mast, "Tower", Box(0.8f, 6f, 0.8f), steel, new(0f, 3f, 0f)).AddComponent(new BoxCollider { Size = new Vector3(0.8f, 6f, 0.8f), Layer = ColliderLayers.Prop });
        var head = Pivot(scene, mast, "Head", new(0f, 6.2f, 0f));
        head.AddComponent<CameraRotate>();
        var dish = Paint(new Color32(222, 220, 210));
        Part(scene, head, "Dish", Cylinder(1.6f, 0.15f, 24), dish, new(0f, 0.9f, 0.3f), new(-70f, 0f, 0f));
        Part(scene, head, "Arm", Box(0.15f, 1.2f, 0.15f), steel, new(0f, 0.5f, 0f));
        Part(scene, head, "Feed", Box(0.12f, 0.12f, 1.1f), steel, new(0f, 1.1f, 0.9f));
        return mast;
    }
}
