/*
 * Drives the complete truck in a headless world and checks its top speed, braking, steering, gear
 * selection, slopes, collision, placement and wheel visuals. VehicleWorld builds the host and
 * truck, the tests press keys or set an external input, and the host then advances the simulation.
 * Outcomes are read from the controller and its physics body. Ranges are used where the physics
 * decides the figure, exact values where a rule does. A separate class at the end checks that the
 * physics step allocates nothing.
 */
using System.Numerics;
using TroopRun.Platform.Input;
using TroopRun.Platform.Physics;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Vehicles;
using Xunit.Abstractions;

namespace TroopRun.Platform.Tests.Vehicles;

/// <summary>The truck on the flat test ground, driven by the player's keys.</summary>
public class VehicleDrivingTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Full_throttle_reaches_about_80_kmh_and_holds_it(bool sixWheels)
    {
        using var host = VehicleWorld.Build(out var truck, sixWheels);
        host.Input.Press(Key.W);
        host.Seconds(40f);
        // The speed at 40 s is compared with that at 60 s, which tells a settled top speed from
        // one that is still rising through the range.
        float at40 = truck.SpeedKmh;
        host.Seconds(20f);
        Assert.InRange(truck.SpeedKmh, 75f, 85f);
        Assert.True(MathF.Abs(truck.SpeedKmh - at40) < 1f, $"{at40} -> {truck.SpeedKmh} km/h");
        Assert.Equal(5, truck.Gear);
        Assert.True(truck.IsGrounded);
        // Nothing steers, so sideways drift would mean uneven forces from the wheels on either
        // side.
        Assert.True(MathF.Abs(truck.Transform.Position.X) < 0.5f, "drifts off the straight line");
    }

    [Fact]
    public void Brakes_from_60_kmh_to_a_stop_within_40_m_in_a_straight_line()
    {
        using var host = VehicleWorld.Build(out var truck);
        host.Input.Press(Key.W);
        Assert.True(host.StepUntil(() => truck.SpeedKmh >= 60f, 3000));
        host.Input.Release(Key.W);
        host.Input.Press(Key.S);
        float start = truck.Transform.Position.Z;
        // Uses the signed forward speed, which falls through zero on stopping, so the wait ends
        // before reverse could pick up speed.
        Assert.True(host.StepUntil(() => truck.ForwardSpeed < 0.05f, 1000));
        float distance = truck.Transform.Position.Z - start;
        Assert.InRange(distance, 10f, 40f);
        Assert.True(MathF.Abs(truck.Transform.Position.X) < 0.3f);
        Assert.True(VehicleWorld.TiltDegrees(truck) < 5f);
    }

    [Fact]
    public void With_its_position_frozen_full_throttle_does_not_move_the_chassis()
    {
        using var host = VehicleWorld.Build(out var truck);
        host.Seconds(1f);
        // Leaves only rotation free, so wheel forces may tilt the body but must not shift it.
        truck.Body!.AllowedMotion = AllowedMotion.Rotation;
        var before = truck.Transform.Position;
        host.Input.Press(Key.W);
        host.Input.Press(Key.D);
        host.Seconds(1f);
        Assert.True(Vector3.Distance(before, truck.Transform.Position) < 0.01f);
        // Shows that the throttle really reached the truck; otherwise standing still would prove
        // nothing.
        Assert.True(truck.Throttle > 0.99f);
    }

    [Fact]
    public void Circles_at_40_kmh_on_full_lock_without_tipping_and_turns_to_the_drivers_right()
    {
        using var host = VehicleWorld.Build(out var truck);
        host.Input.Press(Key.W);
        Assert.True(host.StepUntil(() => truck.SpeedKmh >= 40f, 3000));
        host.Input.Press(Key.D);
        // The right-hand direction is captured before the turn, because the truck's own right
        // swings round with it.
        var right = truck.Transform.Right;
        var start = truck.Transform.Position;
        float worstTilt = 0f, turned = 0f, lastYaw = truck.Transform.EulerAngles.Y;
        bool movedRight = false;
        for (int i = 0; i < 1000; i++)
        {
            host.Step(1, 0.02);
            // Hold 40 km/h with the throttle, as a player would.
            if (truck.SpeedKmh > 41f) host.Input.Release(Key.W); else if (truck.SpeedKmh < 39f) host.Input.Press(Key.W);
            worstTilt = MathF.Max(worstTilt, VehicleWorld.TiltDegrees(truck));
            float yaw = truck.Transform.EulerAngles.Y;
            // Wraps the yaw change into -180 to 180 before adding it up. From 359 to 1 degree the
            // difference is -358; adding 540 gives 182, and taking 180 off leaves 2, not 358.
            turned += MathF.Abs(((yaw - lastYaw) % 360f + 540f) % 360f - 180f);
            lastYaw = yaw;
            // Checked after about one second, while the truck is still early in its first circle;
            // later it could be on either side of the start.
            if (i == 50) movedRight = Vector3.Dot(truck.Transform.Position - start, right) > 1f;
        }
        Assert.True(movedRight, "full right lock did not turn to the driver's right");
        Assert.True(worstTilt < 8f, $"leaned {worstTilt} degrees");
        // 720 degrees is two full circles within the 1000 steps of 0.02 s.
        Assert.True(turned > 720f, $"turned only {turned} degrees in 20 s");
        Assert.InRange(truck.SpeedKmh, 35f, 45f);
        // A wheel in the air would be a first sign of tipping, even with the lean still under its
        // limit.
        Assert.Equal(truck.Wheels.Count, truck.Wheels.Count(w => w.Grounded));
    }

    [Fact]
    public void Holding_the_brake_at_a_standstill_reverses_and_the_throttle_drives_forward_again()
    {
        using var host = VehicleWorld.Build(out var truck);
        host.Seconds(0.5f);
        host.Input.Press(Key.S);
        // Three seconds cover the half second of waiting at a standstill and leave time to build
        // up speed backwards.
        host.Seconds(3f);
        Assert.Equal(Gearbox.Reverse, truck.Gear);
        Assert.True(truck.ForwardSpeed < -1f);
        // SpeedKmh has no sign, so it is positive while ForwardSpeed is negative.
        Assert.InRange(truck.SpeedKmh, 5f, 20f);
        host.Input.Release(Key.S);
        host.Input.Press(Key.W);
        // In reverse the throttle first acts as a brake. The truck has to stop and wait for first
        // gear before it can pull away, and all of that must fit into these 3 s.
        host.Seconds(3f);
        Assert.True(truck.Gear >= 1);
        Assert.True(truck.ForwardSpeed > 1f);
    }

    [Fact]
    public void Reverse_engages_only_after_half_a_second_of_brake_at_a_standstill_and_shows_R()
    {
        using var host = VehicleWorld.Build(out var truck);
        host.Seconds(0.5f);
        Assert.Equal('N', truck.Selector);
        host.Input.Press(Key.S);
        // 0.44 s is just short of the half second; the further 0.1 s below brings it to 0.54 s.
        // The selector already shows D here, because a pedal is pressed while first gear is in.
        host.Seconds(0.44f);
        Assert.Equal(1, truck.Gear);
        Assert.False(truck.Reversing);
        Assert.Equal('D', truck.Selector);
        host.Seconds(0.1f);
        Assert.True(truck.Reversing);
        Assert.Equal('R', truck.Selector);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    public void Braking_from_speed_with_the_pedal_held_reverse_waits_for_the_stop_then_half_a_second(float kmh)
    {
        using var host = VehicleWorld.Build(out var truck);
        host.Input.Press(Key.W);
        Assert.True(host.StepUntil(() => truck.SpeedKmh >= kmh, 3000));
        host.Input.Release(Key.W);
        host.Input.Press(Key.S);
        // Negative values mean "not happened yet". If reverse is never engaged, the difference
        // asserted at the end comes out too small and fails.
        float t = 0f, stoppedAt = -1f, engagedAt = -1f;
        while (engagedAt < 0f && t < 10f)
        {
            host.Step(1, 0.02);
            t += 0.02f;
            // Keeps the first moment below 1 km/h only, so the delay is counted from the start of
            // the standstill.
            if (stoppedAt < 0f && truck.SpeedKmh < 1f) stoppedAt = t;
            if (truck.Reversing)
            {
                engagedAt = t;
                // Checked in the very step in which reverse appears, so engaging it before the
                // truck has slowed below 1 km/h fails with the speed at that time.
                Assert.True(stoppedAt >= 0f, $"reverse at {truck.SpeedKmh} km/h, still rolling");
            }
        }
        output.WriteLine($"brake held from {kmh} km/h: below 1 km/h after {stoppedAt:F2} s, reverse {engagedAt - stoppedAt:F2} s later");
        // The lower limit gives 0.03 s of slack, a little over one step, since both moments are
        // only known to the nearest step.
        Assert.InRange(engagedAt - stoppedAt, 0.5f - 0.03f, 0.6f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(5f)]
    [InlineData(10f)]
    [InlineData(15f)]
    [InlineData(20f)]
    public void Backing_down_a_hillside_it_keeps_near_the_reverse_gears_top_speed_pedal_held_or_let_go(float degrees)
    {
        // Nose up the slope, backing down it: 10 s with the pedal held, then 5 s off the pedals.
        using var host = VehicleWorld.OnSlope(out var truck, degrees, yaw: 0f);
        host.Seconds(0.5f);
        host.Input.Press(Key.S);
        // The two phases keep separate peaks, so running away after the pedal is released can't
        // hide behind the speed reached with it held.
        float held = 0f, letGo = 0f;
        for (int i = 0; i < 10 * 50; i++)
        {
            host.Step(1, 0.02);
            held = MathF.Max(held, truck.SpeedKmh);
        }
        Assert.True(truck.Reversing);
        host.Input.Release(Key.S);
        for (int i = 0; i < 5 * 50; i++)
        {
            host.Step(1, 0.02);
            letGo = MathF.Max(letGo, truck.SpeedKmh);
        }
        output.WriteLine($"backing down {degrees} degrees: {held:F1} km/h at most with the pedal held, {letGo:F1} km/h off it");
        // On flat ground the truck may have come to rest within the 5 s, so only the sloped rows
        // must still be rolling back.
        Assert.True(truck.ForwardSpeed < 0f || degrees == 0f);
        // The lower limit makes sure the truck really backed up; one that stood still would
        // otherwise meet the upper limit.
        Assert.InRange(held, 10f, 20f);
        Assert.True(letGo <= 20f, $"ran back at {letGo} km/h");
    }

    [Fact]
    public void The_speed_shown_is_over_the_ground_so_a_fall_reads_nothing()
    {
        using var host = VehicleWorld.Build(out var truck);
        host.Seconds(0.5f);
        // Nose down, high above the ground, with a little forward motion.
        truck.Place(new Vector3(0f, 200f, 0f), Mathematics.Vec.Euler(60f, 0f, 0f));
        truck.Body!.Velocity = new Vector3(0f, 0f, 2f);
        host.Seconds(3f);
        Assert.True(truck.Body.Velocity.Y < -20f);
        // The 2 m/s of forward motion is 7.2 km/h, hence the limit of 8. With the nose 60 degrees
        // down, a 20 m/s fall measured along the nose would read about 62 km/h.
        Assert.InRange(truck.SpeedKmh, 0f, 8f);
    }

    [Fact]
    public void Place_puts_the_truck_at_rest_without_a_sweep_and_says_so()
    {
        using var host = VehicleWorld.Build(out var truck);
        host.Input.Press(Key.W);
        // The truck gets up to speed first, so the zero velocities below show that Place clears
        // motion.
        host.Seconds(6f);
        host.Input.Release(Key.W);
        int placed = 0;
        truck.Placed += () => placed++;
        var at = new Vector3(50f, TruckPreset.RideHeight, -80f);
        var facing = Mathematics.Vec.Euler(0f, 90f, 0f);
        truck.Place(at, facing);
        Assert.Equal(1, placed);
        Assert.Equal(Vector3.Zero, truck.Body!.Velocity);
        Assert.Equal(Vector3.Zero, truck.Body.AngularVelocity);
        // The previous position must match too: if it kept the old place, the interpolated pose
        // would draw the truck somewhere along the way between the two.
        Assert.Equal(at, truck.Body.PreviousPosition);
        Assert.Equal(at, truck.Body.InterpolatedPose(0.5f).Position);
        Assert.Equal(1, truck.Gear);
        host.Seconds(2f);
        // The truck is set down at its ride height, so it should barely move while the suspension
        // settles.
        Assert.True(Vector3.Distance(at, truck.Transform.Position) < 0.3f);
        Assert.True(truck.SpeedKmh < 0.5f);
    }

    [Fact]
    public void The_handbrake_locks_the_rear_wheels_and_stops_the_truck()
    {
        using var host = VehicleWorld.Build(out var truck);
        host.Input.Press(Key.W);
        host.StepUntil(() => truck.SpeedKmh >= 30f, 2000);
        host.Input.Release(Key.W);
        host.Input.Press(Key.Space);
        host.Seconds(0.1f);
        // Only wheels marked Handbrake are locked. Their spin is exactly zero while the truck
        // still rolls, which is why their slip is high.
        Assert.All(truck.Wheels.Where(w => w.Handbrake), w => Assert.Equal(0f, w.SpinSpeed));
        Assert.All(truck.Wheels.Where(w => w.Handbrake), w => Assert.True(w.Slip > 0.5f));
        Assert.True(host.StepUntil(() => truck.SpeedKmh < 0.5f, 600));
        // One more second with the handbrake on checks that the truck stays stopped and doesn't
        // start to creep.
        host.Seconds(1f);
        Assert.True(truck.SpeedKmh < 0.5f);
    }

    [Fact]
    public void Climbs_a_15_percent_grade_loaded_from_rest()
    {
        // A 15 % grade is about 8.5 degrees.
        float degrees = MathF.Atan(0.15f) * 180f / MathF.PI;
        using var host = VehicleWorld.OnSlope(out var truck, degrees, yaw: 0f, mass: 9000f);
        host.Input.Press(Key.W);
        var start = truck.Transform.Position;
        host.Seconds(20f);
        float climbed = truck.Transform.Position.Y - start.Y;
        // A climb of 10 m takes about 67 m along this slope, so the truck has to keep pulling
        // rather than just start.
        Assert.True(climbed > 10f, $"climbed {climbed} m");
        Assert.True(truck.SpeedKmh > 15f, $"{truck.SpeedKmh} km/h");
    }

    [Theory]
    [InlineData(10f, false)]
    [InlineData(42f, true)]
    public void Parked_across_a_slope_it_holds_on_a_gentle_one_and_slides_on_a_steep_one(float degrees, bool slides)
    {
        // Facing +x across a slope that rises toward +z.
        using var host = VehicleWorld.OnSlope(out var truck, degrees, yaw: 90f);
        // Both brakes are pressed. The handbrake also keeps the gearbox from taking the held brake
        // as a request for reverse.
        host.Input.Press(Key.Space);
        host.Input.Press(Key.S);
        host.Seconds(1f);
        var settled = truck.Transform.Position;
        host.Seconds(3f);
        float moved = Vector3.Distance(settled, truck.Transform.Position);
        // The 1 s of settling above is not counted. The limits lie far apart, 0.1 m against 1 m,
        // so a result in between fails in either case.
        if (slides) Assert.True(moved > 1f, $"moved {moved} m on {degrees} degrees");
        else Assert.True(moved < 0.1f, $"crept {moved} m on {degrees} degrees");
    }

    [Fact]
    public void Stops_against_a_wall_instead_of_passing_through()
    {
        using var host = VehicleWorld.Build(out var truck, more: s => VehicleWorld.Wall(s, 60f));
        host.Input.Press(Key.W);
        host.Seconds(12f);
        // Position is the truck's centre along its length, so half the body length is added to
        // find the front.
        float nose = truck.Transform.Position.Z + TruckPreset.BodySize.Z / 2f;
        // The lower limit shows that the truck got to the wall instead of stopping well short of
        // it; the throttle is still pressed.
        Assert.InRange(nose, 50f, 60f);
        Assert.True(truck.SpeedKmh < 5f);
    }

    [Fact]
    public void Autoplay_input_drives_with_player_input_off()
    {
        using var host = VehicleWorld.Build(out var truck);
        truck.InputEnabled = false;
        // The key is pressed on purpose: the zero brake asserted below proves that player input is
        // ignored while the external input drives.
        host.Input.Press(Key.S);
        truck.ExternalInput = new VehicleInput(1f, 0f, 0f);
        host.Seconds(3f);
        Assert.True(truck.ForwardSpeed > 5f);
        Assert.Equal(0f, truck.Brake);
    }

    [Fact]
    public void Key_steering_is_smoothed_and_returns_to_centre()
    {
        using var host = VehicleWorld.Build(out var truck);
        host.Input.Press(Key.A);
        host.Seconds(0.2f);
        // After 0.2 s the steering is about halfway to full lock, so a key press ramps up instead
        // of jumping.
        Assert.InRange(truck.Steer, -0.6f, -0.4f);
        host.Seconds(0.4f);
        Assert.Equal(-1f, truck.Steer);
        host.Input.Release(Key.A);
        host.Seconds(0.3f);
        // The whole way back to centre fits into 0.3 s, although turning in covered only about
        // half the way in 0.2 s. The result must be exactly 0, so the return may not overshoot or
        // leave a remainder.
        Assert.Equal(0f, truck.Steer);
    }

    [Fact]
    public void Two_identical_runs_end_in_the_same_state()
    {
        // Builds a fresh world for a fixed sequence of keys, covering acceleration, a turn and a
        // handbrake slide, so that nothing carries over between the runs.
        static (Vector3, Quaternion, Vector3, int, float) Run()
        {
            using var host = VehicleWorld.Build(out var truck);
            host.Input.Press(Key.W);
            host.Seconds(4f);
            host.Input.Press(Key.D);
            host.Seconds(3f);
            host.Input.Release(Key.D);
            host.Input.Press(Key.Space);
            host.Seconds(2f);
            return (truck.Transform.Position, truck.Transform.Rotation, truck.Body!.Velocity, truck.Gear, truck.Rpm);
        }
        // The comparison has no tolerance: a difference in the last bit of a position, rotation,
        // velocity or rpm fails the test.
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Wheel_visuals_follow_the_suspension_steering_and_spin()
    {
        // The array is filled inside the callback while the world is being built and read again
        // after the drive, so both places share the same transforms.
        Transform[] visuals = new Transform[6];
        using var host = VehicleWorld.Build(out var truck, more: s =>
        {
            var t = s.Find("Truck")!;
            var v = t.GetComponent<VehicleController>()!;
            // The visuals are children of the truck, so their local position and rotation are
            // relative to the chassis.
            for (int i = 0; i < 6; i++) visuals[i] = s.Create("Wheel" + i, t).Transform;
            v.WheelVisuals = visuals;
        });
        host.Input.Press(Key.W);
        host.Input.Press(Key.D);
        host.Seconds(1f);
        var front = visuals[0];
        // The wheel must hang more than 0.1 m below its mount, which shows that suspension travel
        // reaches the visual.
        Assert.True(front.LocalPosition.Y < truck.Wheels[0].Mount.Y - 0.1f);
        // Steered to the right (rolling toward local -x): the axle's outer end swings forward.
        Assert.True(Vector3.Transform(Vector3.UnitX, front.LocalRotation).Z > 0.1f);
        // Spinning about the axle leaves the X axis where it is, so its Z part shows steering
        // alone. Wheel 2 doesn't steer and stays near 0.
        Assert.True(MathF.Abs(Vector3.Transform(Vector3.UnitX, visuals[2].LocalRotation).Z) < 0.01f);
        // Wheel 2 has no steering angle, so a rotation other than identity must come from its
        // rolling.
        Assert.NotEqual(Quaternion.Identity, visuals[2].LocalRotation);
    }
}

/// <summary>
/// Guards the cost of the physics step: garbage made in code that runs many times a second would
/// lead to collection pauses.
/// </summary>
public class VehicleStepCostTests
{
    [Fact]
    public void A_step_of_the_vehicle_does_not_allocate()
    {
        using var host = VehicleWorld.Build(out var truck);
        host.Input.Press(Key.W);
        host.Input.Press(Key.D);
        // Two seconds of driving under throttle and steering bring the truck into motion, so the
        // measured steps do real work and not just those of a parked truck.
        host.Seconds(2f);
        // One direct call before the measurement keeps work done only on the first call out of the
        // count.
        truck.RunPhysicsStep();
        Assert.Equal(0, Allocations.OfSteady(() => { for (int i = 0; i < 200; i++) truck.RunPhysicsStep(); }));
    }
}
