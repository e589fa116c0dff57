using System.Numerics;
using TroopRun.Platform.Hosting;
using TroopRun.Platform.Mathematics;
using TroopRun.Platform.Physics;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Vehicles;

namespace TroopRun.Platform.Tests.Vehicles;

/// <summary>A level test ground (a big static box whose top is y = 0) with the army truck on it.</summary>
public static class VehicleWorld
{
    public const float GroundSize = 3000f;

    public static HeadlessHost Build(out VehicleController truck, bool sixWheels = true, float yaw = 0f, Action<Scene>? more = null)
    {
        VehicleController? built = null;
        var host = TestGame.Host(scene =>
        {
            Ground(scene);
            built = TruckPreset.Build(scene, new Vector3(0f, TruckPreset.RideHeight + 0.05f, 0f), yaw, sixWheels);
            more?.Invoke(scene);
        });
        truck = built!;
        return host;
    }

    public static void Ground(Scene scene)
    {
        var ground = scene.Create("Ground");
        ground.Transform.Position = new Vector3(0f, -1f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(GroundSize, 2f, GroundSize);
    }

    /// <summary>A wall across the road at <paramref name="z"/>.</summary>
    public static void Wall(Scene scene, float z)
    {
        var wall = scene.Create("Wall");
        wall.Transform.Position = new Vector3(0f, 2f, z);
        wall.AddComponent<BoxCollider>().Size = new Vector3(30f, 4f, 1f);
    }

    /// <summary>
    /// A plane of ground tilted by <paramref name="degrees"/> about the x axis (rising toward +z
    /// for positive angles) through the origin, with the truck standing on it at rest, facing
    /// <paramref name="yaw"/> degrees.
    /// </summary>
    public static HeadlessHost OnSlope(out VehicleController truck, float degrees, float yaw, float mass = TruckPreset.Mass)
    {
        VehicleController? built = null;
        var tilt = Vec.Euler(-degrees, 0f, 0f);
        var host = TestGame.Host(scene =>
        {
            var ground = scene.Create("Slope");
            ground.Transform.SetPositionAndRotation(Vector3.Transform(new Vector3(0f, -1f, 0f), tilt), tilt);
            ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 2f, 400f);
            var rotation = tilt * Vec.Euler(0f, yaw, 0f);
            built = TruckPreset.Build(scene, Vector3.Transform(new Vector3(0f, TruckPreset.RideHeight, 0f), tilt), yaw);
            built.Transform.Rotation = rotation;
            built.GameObject.GetComponent<RigidBody>()!.Mass = mass;
        });
        truck = built!;
        return host;
    }

    /// <summary>Runs whole physics steps: one frame of 0.02 s each.</summary>
    public static void Seconds(this HeadlessHost host, float seconds) => host.Step((int)MathF.Round(seconds / 0.02f), 0.02);

    /// <summary>Roll (about the nose) in degrees, 0 when upright.</summary>
    public static float TiltDegrees(VehicleController truck)
    {
        var up = truck.Transform.Up;
        return MathF.Acos(Math.Clamp(up.Y, -1f, 1f)) * (180f / MathF.PI);
    }
}
