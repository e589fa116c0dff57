/*
 * Drives a truck in a headless world and checks where the chase camera stands, what it looks at
 * and how evenly it moves. World builds the truck and the camera that targets it, then lets a test
 * add walls, banks or traffic. Tests press keys, step frames and read the camera's transform, with
 * AssertBehind, OffNose and InsideTruck turning positions into distances, angles and a hit test.
 * Several tests keep the largest movement in a single frame, so a jump fails even if the camera
 * ends in the right place.
 */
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
        // A lambda cannot assign an out parameter, so the camera is held in a local and handed
        // over after the build.
        ChaseCamera? built = null;
        var host = VehicleWorld.Build(out truck, yaw: yaw, more: scene =>
        {
            var eye = scene.Create("Camera");
            built = eye.AddComponent<ChaseCamera>();
            built.Target = scene.Find("Truck")!.GetComponent<VehicleController>();
            // Runs last, so that a test's additions can already find both "Truck" and "Camera" in
            // the scene.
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
        // The first check is on a standing truck after one frame; the second follows 240 frames of
        // throttle, when the camera has had to keep up.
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
        // The offset points backwards, so its dot product with forward is negative and the sign is
        // turned: a camera 10 m behind gives 10.
        float back = -Vector3.Dot(offset, truck.Transform.Forward);
        var rig = camera.ChaseRig;
        // The camera may be up to 2.5 m closer than the rig asks but only 1 m farther.
        Assert.InRange(back, rig.Distance - 2.5f, rig.Distance + 1f);
        Assert.InRange(offset.Y, rig.Height - 1f, rig.Height + 1f);
        var toTruck = Vector3.Normalize(truck.Transform.Position - camera.Transform.Position);
        // A dot product of 0.9 allows the truck to be about 26 degrees off the centre of the view.
        Assert.True(Vector3.Dot(camera.Transform.Forward, toTruck) > 0.9f);
    }

    [Fact]
    public void Follows_the_same_way_at_20_30_60_and_144_frames_a_second()
    {
        static Vector3 Run(int fps)
        {
            using var host = World(out var truck, out var camera);
            // Keys held from the first frame, so that every run steps the same physics.
            host.FrameTime = 1.0 / fps;
            host.Input.Press(Key.W);
            host.Input.Press(Key.D);
            // The number of frames grows with the rate, so each run covers the same three seconds:
            // 60 frames at 20 a second, 432 at 144.
            host.Step(3 * fps);
            return camera.Transform.Position;
        }
        var at60 = Run(60);
        Assert.True(Vector3.Distance(at60, Run(30)) < 0.05f, $"{at60} vs {Run(30)}");
        Assert.True(Vector3.Distance(at60, Run(144)) < 0.05f, $"{at60} vs {Run(144)}");
        Assert.True(Vector3.Distance(at60, Run(20)) < 0.05f, $"{at60} vs {Run(20)}");
    }

    [Fact]
    public void Moves_smoothly_between_physics_steps()
    {
        // At 144 fps there are frames with no physics step: the camera still moves every frame.
        using var host = World(out var truck, out var camera);
        host.FrameTime = 1.0 / 144;
        host.Input.Press(Key.W);
        // The truck and camera get up to speed first, so that the frames measured below cover
        // similar distances.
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
        // The largest step must stay under twice the smallest; following only on physics steps
        // would give still frames between jumps.
        Assert.True(most < least * 2f, $"frame steps from {least} to {most} m");
    }

    [Fact]
    public void Stays_clear_of_the_ground_and_comes_in_when_a_hill_hides_the_truck()
    {
        // A 6 m bank right behind the truck, where the camera would like to be.
        using var host = World(out var truck, out var camera, more: scene =>
        {
            var bank = scene.Create("Bank");
            // The box spans z from -40 to -10 and its top is at y = 6.
            bank.Transform.Position = new Vector3(0f, 3f, -25f);
            bank.AddComponent<BoxCollider>().Size = new Vector3(40f, 6f, 30f);
        });
        host.Step(60);
        var eye = camera.Transform.Position;
        Assert.True(eye.Y >= 1.5f);
        var focus = camera.LookPoint;
        var toEye = eye - focus;
        // The ray runs from the look point to the eye and no farther, and leaves out the truck's
        // own body, so a hit means that something else blocks the view.
        Assert.False(host.Engine.Physics.Raycast(focus, Vector3.Normalize(toEye), toEye.Length(), out _, truck.Body),
            $"the bank hides the truck from {eye}");
        // On top of the bank or in front of it, never inside it.
        Assert.True(eye.Z > -10f || eye.Y >= 6f + 1.5f - 0.01f, $"inside the bank at {eye}");

        // A height of -3 asks for a place under the ground, so only the ground clearance can hold
        // the eye at 1.5.
        camera.ChaseRig = camera.ChaseRig with { Height = -3f };
        host.Step(120);
        Assert.True(camera.Transform.Position.Y >= 1.5f - 0.01f);
    }

    [Fact]
    public void Reversing_it_stays_behind_then_turns_smoothly_to_look_where_the_truck_goes()
    {
        using var host = World(out var truck, out var camera);
        host.Step(30);
        host.Input.Press(Key.S);
        host.Input.Press(Key.A);
        // For the first seconds of reversing the camera stays behind the truck.
        float mostTurn = 0f;
        var last = camera.Transform.Position;
        float biggestStep = 0f;
        for (int i = 0; i < 100; i++)
        {
            host.Step();
            mostTurn = MathF.Max(mostTurn, OffNose(truck, camera));
            biggestStep = MathF.Max(biggestStep, Vector3.Distance(last, camera.Transform.Position));
            last = camera.Transform.Position;
        }
        // Proves that the truck really is reversing; the small swing would mean nothing if it
        // stood still.
        Assert.True(truck.ForwardSpeed < -1f);
        Assert.True(mostTurn < 30f, $"swung {mostTurn:0}° off the tail within the first seconds");
        // After the delay it turns round to the other end, without a jump.
        for (int i = 0; i < 180; i++)
        {
            host.Step();
            biggestStep = MathF.Max(biggestStep, Vector3.Distance(last, camera.Transform.Position));
            last = camera.Transform.Position;
        }
        // Fully round would be 180 degrees, so the camera must be nearly in front of the nose.
        Assert.True(OffNose(truck, camera) > 150f, $"only {OffNose(truck, camera):0}° round");
        // The largest step was gathered over both loops, so it covers the wait and the turn.
        Assert.True(biggestStep < 0.6f, $"a frame step of {biggestStep:0.00} m");
        // Driving forward again brings it back behind.
        host.Input.Release(Key.S);
        host.Input.Release(Key.A);
        host.Input.Press(Key.W);
        host.Step(240);
        Assert.True(OffNose(truck, camera) < 30f);
    }

    /// <summary>Degrees between the truck's tail direction and the direction from the truck to the camera, on the ground.</summary>
    private static float OffNose(VehicleController truck, ChaseCamera camera)
    {
        var toCamera = camera.Transform.Position - truck.Transform.Position;
        var tail = -truck.Transform.Forward;
        // Height is dropped from both vectors, since a camera above the truck would otherwise add
        // to the angle. Straight behind gives 0 and straight ahead gives 180.
        toCamera.Y = tail.Y = 0f;
        float cos = Vector3.Dot(Vector3.Normalize(toCamera), Vector3.Normalize(tail));
        // Rounding can push the cosine just past 1, where Acos returns NaN, hence the clamp.
        return MathF.Acos(Math.Clamp(cos, -1f, 1f)) * 180f / MathF.PI;
    }

    /// <summary>
    /// One shared instance, so that a test can check by reference that an object got its own paint
    /// back.
    /// </summary>
    private static readonly Rendering.Material Paint = new(new Rendering.Color32(200, 60, 40)) { Name = "bus paint" };

    /// <summary>Moves its object along x at a steady speed every frame (a kinematic body: traffic).</summary>
    private sealed class Shuttle : Component
    {
        public float Speed = 8f;
        /// <summary>
        /// Scaled by the frame time, so the speed does not depend on the frame rate: at 60 frames a
        /// second it moves 0.13 m a frame.
        /// </summary>
        protected override void OnFrame() => Transform.Position += new Vector3(Speed * Time.DeltaTime, 0f, 0f);
    }

    [Theory]
    [InlineData(-5f)]   // crossing between the truck and the camera
    [InlineData(-9f)]   // driving right through where the camera stands
    public void Traffic_crossing_behind_the_truck_never_pulls_the_camera_in_nor_has_the_eye_inside(float z)
    {
        using var host = World(out var truck, out var camera, more: scene =>
        {
            var bus = scene.Create("Bus");
            // From x = -30 at 8 m/s the middle of the bus passes behind the truck after 3.75 s,
            // well inside the 8 s run.
            bus.Transform.Position = new Vector3(-30f, 0f, z);
            bus.AddComponent(new RigidBody { MotionType = MotionType.Kinematic, UseGravity = false });
            // The centre is raised by half the height so that the box stands on the ground.
            bus.AddComponent(new BoxCollider { Size = new Vector3(12f, 6f, 2.5f), Center = new Vector3(0f, 3f, 0f), Layer = ColliderLayers.Vehicle });
            bus.AddComponent<Shuttle>();
            // The mesh sits on a child while the collider is on the bus itself, so fading the
            // object that was hit must reach the renderers below it.
            var body = scene.Create("BusBody", bus);
            body.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
            body.AddComponent(new Rendering.MeshRenderer(Rendering.Mesh.Box(new Vector3(12f, 6f, 2.5f)), Paint));
        });
        // Vehicles are taken out of the obstacles, so the bus may be faded but must not pull the
        // camera in.
        camera.Obstacles = ColliderLayers.All & ~ColliderLayers.Vehicle;
        var physics = host.Engine.Physics;
        float nearest = float.MaxValue, biggestStep = 0f;
        var last = camera.Transform.Position;
        var look = host.Engine.Scenes.Active!.Find("BusBody")!.GetComponent<Rendering.MeshRenderer>()!;
        int fadedFrames = 0;
        for (int i = 0; i < 8 * 60; i++)
        {
            host.Step();
            var eye = camera.Transform.Position;
            // While it stands between, the bus is drawn see-through; its own paint comes back after.
            if (camera.Faded != null)
            {
                fadedFrames++;
                Assert.Equal("Bus", camera.Faded.Name);
                Assert.True(look.Material.Transparent);
            }
            else Assert.Same(Paint, look.SharedMaterial);
            // All layers are tested, including the vehicles the camera ignores. The truck's body
            // is left out here and covered by InsideTruck on the next line.
            Assert.False(physics.CheckSphere(eye, 0.05f, out var inside, ColliderLayers.All, truck.Body), $"frame {i}: the eye is inside {inside?.GameObject.Name}");
            Assert.False(InsideTruck(truck, eye), $"frame {i}: the eye is inside the truck");
            nearest = MathF.Min(nearest, Vector3.Distance(eye, truck.Transform.Position));
            // The first frame is skipped because the position before it was read before any step,
            // when the camera had not yet settled behind the truck.
            if (i > 0) biggestStep = MathF.Max(biggestStep, Vector3.Distance(eye, last));
            last = eye;
        }
        Assert.True(nearest > 8f, $"pulled in to {nearest:0.0} m");
        // Only the near crossing is counted. The bus takes 12 / 8 = 1.5 s to pass a point, about
        // 90 frames, and the range leaves room on both sides.
        if (z > -6f) Assert.InRange(fadedFrames, 30, 150);   // 12 m of bus at 8 m/s
        // Rising over the bus as it comes, not jumping onto its roof.
        Assert.True(biggestStep < 0.15f, $"a frame step of {biggestStep:0.00} m");
    }

    [Fact]
    public void A_wall_behind_the_truck_pulls_the_camera_in_but_never_into_the_truck()
    {
        // A wall right behind the tail: there is no room behind, so the camera climbs over the truck.
        using var host = World(out var truck, out var camera, more: scene => VehicleWorld.Wall(scene, -4.6f));
        host.Step(90);
        var eye = camera.Transform.Position;
        Assert.False(InsideTruck(truck, eye), $"inside the truck at {eye}");
        Assert.False(host.Engine.Physics.CheckSphere(eye, 0.3f, out var inside, ColliderLayers.All, truck.Body), $"inside {inside?.GameObject.Name}");
        var toTruck = Vector3.Normalize(truck.Transform.Position - eye);
        // Looser than in AssertBehind, about 37 degrees, because the camera looks down steeply
        // from above the truck.
        Assert.True(Vector3.Dot(camera.Transform.Forward, toTruck) > 0.8f, "the truck is out of the view");
    }

    private static bool InsideTruck(VehicleController truck, Vector3 point)
    {
        // The conjugate of a unit rotation is its inverse, so this turns the offset into the
        // truck's own axes and the box test holds at any heading.
        var local = Vector3.Transform(point - truck.Transform.Position, Quaternion.Conjugate(truck.Transform.Rotation));
        var half = TruckPreset.BodySize * 0.5f;
        return MathF.Abs(local.X) < half.X && MathF.Abs(local.Y) < half.Y && MathF.Abs(local.Z) < half.Z;
    }

    [Fact]
    public void Placing_the_truck_brings_the_camera_behind_it_on_the_next_frame()
    {
        using var host = World(out var truck, out var camera);
        host.Input.Press(Key.W);
        host.Step(120);
        // Moves the truck about 500 m and turns it while the camera is still following at speed,
        // so any smoothing left over would show plainly.
        truck.Place(new Vector3(400f, TruckPreset.RideHeight + 0.05f, -300f), Platform.Mathematics.Vec.Euler(0f, 90f, 0f));
        Assert.Equal(Vector3.Zero, truck.Body!.Velocity);
        host.Input.Release(Key.W);
        // Exactly one frame: the camera must jump with the truck instead of gliding after it.
        host.Step();
        AssertBehind(truck, camera);
        Assert.True(Vector3.Distance(camera.LookPoint, truck.Transform.Position) < 3f, "the look point is still on its way");
    }

    [Theory]
    [InlineData(CameraView.Chase)]
    [InlineData(CameraView.FarChase)]
    [InlineData(CameraView.Cab)]
    [InlineData(CameraView.High)]
    public void Each_view_keeps_the_truck_in_the_frame_while_it_drives_and_turns(CameraView view)
    {
        // The test needs a lens beside the chase camera, because it reads the field of view from
        // it.
        using var host = World(out var truck, out var camera, more: scene => scene.Find("Camera")!.AddComponent(new Rendering.Camera()));
        // The preset's origin is the middle of its box: the driver sits above it, in the cab at the front.
        camera.CabEye = new Vector3(0.5f, 0.7f, 1.6f);
        camera.View = view;
        host.Input.Press(Key.W);
        host.Input.Press(Key.D);
        float worst = 0f;
        for (int i = 0; i < 300; i++)
        {
            host.Step();
            // The first five frames are left out of the worst case, while the view settles.
            if (i < 5) continue;
            var lens = camera.GameObject.GetComponent<Rendering.Camera>()!;
            // What must show: the truck itself, or from the cab the front of the bonnet.
            var target = view == CameraView.Cab ? truck.Transform.TransformPoint(new Vector3(0f, 0.4f, 3.7f)) : truck.Transform.Position;
            var to = Vector3.Normalize(target - camera.Transform.Position);
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(camera.Transform.Forward, to), -1f, 1f)) * 180f / MathF.PI;
            // 1 would be the edge of the view and 0 its centre: with a field of 60 degrees, a
            // target 12 degrees off gives 0.4.
            worst = MathF.Max(worst, angle / (lens.FieldOfView * 0.5f));
        }
        Assert.True(worst < 0.8f, $"the truck reached {worst:0.00} of the half field of view");
    }

    [Fact]
    public void The_view_key_cycles_the_views_and_the_look_around_returns_when_let_go()
    {
        using var host = World(out var truck, out var camera);
        var seen = new List<CameraView>();
        camera.ViewChanged += seen.Add;
        host.Step();
        // Four taps visit the other three views and come back to Chase, so the wrap-around is
        // tested as well.
        for (int i = 0; i < 4; i++)
        {
            host.Input.Tap(Key.V);
            host.Step();
        }
        Assert.Equal([CameraView.FarChase, CameraView.Cab, CameraView.High, CameraView.Chase], seen);

        // Right button held: moving the mouse turns the look; let go, it comes back.
        host.Input.MousePosition = new Vector2(640f, 360f);
        host.Input.PressMouse(MouseButton.Right);
        host.Step();
        for (int i = 0; i < 10; i++)
        {
            host.Input.MousePosition += new Vector2(20f, 0f);
            host.Step();
        }
        // Ten moves of 20 pixels have to turn the view by more than one radian.
        Assert.True(camera.LookAround.X > 1f, $"looked round {camera.LookAround.X:0.00} rad");
        Assert.True(Vector3.Dot(camera.Transform.Forward, truck.Transform.Right) > 0.5f, $"moving the mouse right looks {Vector3.Dot(camera.Transform.Forward, truck.Transform.Right):0.00} to the right");
        host.Input.ReleaseMouse(MouseButton.Right);
        host.Step(120);
        Assert.True(MathF.Abs(camera.LookAround.X) < 0.02f, $"still {camera.LookAround.X:0.00} rad round");
    }

    [Fact]
    public void Following_past_obstacles_and_traffic_allocates_nothing()
    {
        using var host = World(out _, out var camera, more: scene =>
        {
            // The wall counts as an obstacle and the bus below does not, so both kinds of object
            // stand behind the truck while memory is measured.
            VehicleWorld.Wall(scene, -12f);
            var bus = scene.Create("Bus");
            bus.Transform.Position = new Vector3(2f, 0f, -8f);
            bus.AddComponent(new RigidBody { MotionType = MotionType.Kinematic, UseGravity = false });
            bus.AddComponent(new BoxCollider { Size = new Vector3(12f, 5f, 2.5f), Center = new Vector3(0f, 2.5f, 0f), Layer = ColliderLayers.Vehicle });
        });
        camera.Obstacles = ColliderLayers.All & ~ColliderLayers.Vehicle;
        host.Input.Press(Key.D);
        // These frames run before the measurement, so that buffers and caches filled at the start
        // are not counted.
        host.Step(30);
        Assert.Equal(0, TestSupport.Allocations.OfSteady(() => host.Step(60)));
    }

    [Fact]
    public void The_gamepad_right_stick_looks_around_and_its_click_changes_the_view()
    {
        using var host = World(out _, out var camera);
        host.Input.GamepadAvailable = true;
        host.Step();
        host.Input.PressButton(GamepadButton.RightStick);
        host.Step();
        // The stick is let go in a later frame, and the view must have moved on by one only, not
        // once for the press and again for the release.
        host.Input.ReleaseButton(GamepadButton.RightStick);
        host.Step();
        Assert.Equal(CameraView.FarChase, camera.View);
        host.Input.SetAxis(GamepadAxis.RightX, 1f);
        host.Step(30);
        Assert.InRange(camera.LookAround.X, 1f, 1.4f);   // half a second at full stick
        // A small value instead of zero shows that the dead zone, not an exact centre, lets the
        // view return.
        host.Input.SetAxis(GamepadAxis.RightX, 0.05f);   // inside the dead zone: let go
        host.Step(120);
        Assert.True(MathF.Abs(camera.LookAround.X) < 0.02f);
    }
}
