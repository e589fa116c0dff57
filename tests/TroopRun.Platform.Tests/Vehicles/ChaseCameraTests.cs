using System.Numerics;
using TroopRun.Platform.Hosting;
using TroopRun.Platform.Input;
using TroopRun.Platform.Physics;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Vehicles;

namespace TroopRun.Platform.Tests.Vehicles;

public class ChaseCameraTests
{
    private static HeadlessHost World(out VehicleController truck, out ChaseCamera camera, float yaw = 0f, Action<Scene>? more = null)
    {
        ChaseCamera? built = null;
        var host = VehicleWorld.Build(out truck, yaw: yaw, more: scene =>
        {
            var eye = scene.Create("Camera");
            built = eye.AddComponent<ChaseCamera>();
            built.Target = scene.Find("Truck")!.GetComponent<VehicleController>();
            more?.Invoke(scene);
        });
        camera = built!;
        return host;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(200f)]
    public void Sits_behind_and_above_the_truck_looking_at_it(float yaw)
    {
        using var host = World(out var truck, out var camera, yaw);
        host.Step(1);
        AssertBehind(truck, camera);
        host.Input.Press(Key.W);
        host.Step(240);
        AssertBehind(truck, camera);
        // It looks ahead of the truck, not behind it.
        var toLook = camera.LookPoint - truck.Transform.Position;
        Assert.True(Vector3.Dot(toLook, truck.Transform.Forward) > 0f);
    }

    private static void AssertBehind(VehicleController truck, ChaseCamera camera)
    {
        var offset = camera.Transform.Position - truck.Transform.Position;
        float back = -Vector3.Dot(offset, truck.Transform.Forward);
        Assert.InRange(back, camera.Distance - 2.5f, camera.Distance + 1f);
        Assert.InRange(offset.Y, camera.Height - 1f, camera.Height + 1f);
        var toTruck = Vector3.Normalize(truck.Transform.Position - camera.Transform.Position);
        Assert.True(Vector3.Dot(camera.Transform.Forward, toTruck) > 0.9f);
    }

    [Fact]
    public void Follows_the_same_way_at_30_60_and_144_frames_a_second()
    {
        static Vector3 Run(int fps)
        {
            using var host = World(out var truck, out var camera);
            // Keys held from the first frame, so that every run steps the same physics.
            host.FrameTime = 1.0 / fps;
            host.Input.Press(Key.W);
            host.Input.Press(Key.D);
            host.Step(3 * fps);
            return camera.Transform.Position;
        }
        var at60 = Run(60);
        Assert.True(Vector3.Distance(at60, Run(30)) < 0.05f, $"{at60} vs {Run(30)}");
        Assert.True(Vector3.Distance(at60, Run(144)) < 0.05f, $"{at60} vs {Run(144)}");
    }

    [Fact]
    public void Moves_smoothly_between_physics_steps()
    {
        // At 144 fps there are frames with no physics step: the camera still moves every frame.
        using var host = World(out var truck, out var camera);
        host.FrameTime = 1.0 / 144;
        host.Input.Press(Key.W);
        host.Step(300);
        var last = camera.Transform.Position;
        float least = float.MaxValue, most = 0f;
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            float moved = Vector3.Distance(last, camera.Transform.Position);
            last = camera.Transform.Position;
            least = MathF.Min(least, moved);
            most = MathF.Max(most, moved);
        }
        Assert.True(least > 0f);
        Assert.True(most < least * 2f, $"frame steps from {least} to {most} m");
    }

    [Fact]
    public void Stays_clear_of_the_ground_and_comes_in_when_a_hill_hides_the_truck()
    {
        // A 6 m bank right behind the truck, where the camera would like to be.
        using var host = World(out var truck, out var camera, more: scene =>
        {
            var bank = scene.Create("Bank");
            bank.Transform.Position = new Vector3(0f, 3f, -25f);
            bank.AddComponent<BoxCollider>().Size = new Vector3(40f, 6f, 30f);
        });
        host.Step(60);
        var eye = camera.Transform.Position;
        Assert.True(eye.Y >= 1.5f);
        var focus = camera.LookPoint;
        var toEye = eye - focus;
        Assert.False(host.Engine.Physics.Raycast(focus, Vector3.Normalize(toEye), toEye.Length(), out _, truck.Body),
            $"the bank hides the truck from {eye}");
        // On top of the bank or in front of it, never inside it.
        Assert.True(eye.Z > -10f || eye.Y >= 6f + 1.5f - 0.01f, $"inside the bank at {eye}");

        camera.Height = -3f;
        host.Step(120);
        Assert.True(camera.Transform.Position.Y >= 1.5f - 0.01f);
    }

    [Fact]
    public void Reversing_it_stays_behind_and_swings_round_only_slowly()
    {
        using var host = World(out var truck, out var camera);
        host.Step(30);
        host.Input.Press(Key.S);
        host.Input.Press(Key.A);
        host.Step(240);
        Assert.True(truck.ForwardSpeed < -1f);
        var offset = camera.Transform.Position - truck.Transform.Position;
        Assert.True(Vector3.Dot(offset, truck.Transform.Forward) < 0f, "the camera swung round to the front");
    }
}
