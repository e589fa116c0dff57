using System.Numerics;
using TroopRun.Platform.Physics;
using TroopRun.Platform.Scenes;

namespace TroopRun.Platform.Vehicles;

/// <summary>
/// The army truck's body and wheels, for scene authoring and tests: a 7 t box of 2.5 x 2.6 x 7.5 m
/// with its centre of mass low, two steering wheels in front and four driven ones behind (or two,
/// for the four-wheel variant). The object's origin is the middle of the box; on level ground at
/// rest the box's centre sits about <see cref="RideHeight"/> above the road.
/// </summary>
public static class TruckPreset
{
    public static readonly Vector3 BodySize = new(2.5f, 2.6f, 7.5f);
    public const float Mass = 7000f;
    public const float WheelRadius = 0.5f;
    public const float Track = 2.1f;

    /// <summary>Height of the object's origin above level ground at rest, m.</summary>
    public const float RideHeight = 1.75f;

    /// <summary>Low and a little forward (engine and cab), in the object's frame.</summary>
    public static readonly Vector3 CenterOfMass = new(0f, -0.95f, 0.3f);

    /// <summary>Creates the truck's object at <paramref name="position"/> (the box's centre) facing
    /// <paramref name="yawDegrees"/>, with its body, collider and vehicle.</summary>
    public static VehicleController Build(Scene scene, Vector3 position, float yawDegrees = 0f, bool sixWheels = true, string name = "Truck")
    {
        var go = scene.Create(name);
        go.Transform.SetPositionAndRotation(position, Mathematics.Vec.Euler(0f, yawDegrees, 0f));
        var body = go.AddComponent<RigidBody>();
        body.Mass = Mass;
        body.CenterOfMass = CenterOfMass;
        body.KeepAwake = true;
        body.AngularDamping = 0.3f;
        var box = go.AddComponent<BoxCollider>();
        box.Size = BodySize;
        var vehicle = go.AddComponent<VehicleController>();
        AddWheels(vehicle, sixWheels);
        return vehicle;
    }

    /// <summary>The wheel layout: front axle steers, rear axles drive and take the handbrake.</summary>
    public static void AddWheels(VehicleController vehicle, bool sixWheels = true)
    {
        float x = Track / 2f, y = -0.9f;
        float[] rear = sixWheels ? new[] { -1.3f, -2.7f } : new[] { -2.3f };
        foreach (float side in new[] { 1f, -1f })
            vehicle.AddWheel(new Vector3(side * x, y, 2.5f), WheelRadius, steers: true, driven: false, handbrake: false);
        foreach (float z in rear)
            foreach (float side in new[] { 1f, -1f })
                vehicle.AddWheel(new Vector3(side * x, y, z), WheelRadius, steers: false, driven: true, handbrake: true);
    }
}
