/*
 * Drives a simulated truck through coasting, parking and braking and checks distances, speeds and
 * slip angles against limits. A test builds a host and truck with VehicleWorld, either on flat
 * ground or on a slope, presses keys on the host's input and then steps the simulation. Loops of
 * 0.02 s steps sample the truck after a step, so 50 passes make one second and peaks between
 * assertions are caught. Key state stays pressed until released, so the order of presses, releases
 * and steps decides what the truck sees.
 */
using System.Numerics;
using TroopRun.Platform.Hosting;
using TroopRun.Platform.Input;
using TroopRun.Platform.Vehicles;
using Xunit.Abstractions;

namespace TroopRun.Platform.Tests.Vehicles;

/// <summary>What the truck does off the pedals: it slows down on its own, holds where it stops,
/// holds its speed down a long grade; and what the handbrake and foot brake do from 60 km/h.</summary>
public class CoastingAndHoldingTests(ITestOutputHelper output)
{
    /// <summary>
    /// Brings the truck to 60 km/h under full throttle and lets go, leaving it rolling with no
    /// pedal pressed. The assertion makes a truck that can't reach the speed fail here, not later
    /// as a puzzling distance or time.
    /// </summary>
    private static void UpTo60(HeadlessHost host, VehicleController truck)
    {
        host.Input.Press(Key.W);
        Assert.True(host.StepUntil(() => truck.SpeedKmh >= 60f, 3000));
        host.Input.Release(Key.W);
    }

    [Fact]
    public void Lifting_off_at_60_kmh_it_drops_below_30_within_15_s_and_stops_within_45_s()
    {
        using var host = VehicleWorld.Build(out var truck);
        UpTo60(host, truck);
        // The -1 marks "not reached yet". If a threshold is never crossed, the mark survives the
        // loop and falls outside the ranges asserted below, so the test fails.
        float below30 = -1f, stopped = -1f, at15 = 0f;
        for (int i = 1; i <= 45 * 50 && stopped < 0f; i++)
        {
            host.Step(1, 0.02);
            // Step 750 is 15 s in (750 * 0.02). The value is only printed, and stays 0 if the
            // truck stopped earlier.
            if (i == 15 * 50) at15 = truck.SpeedKmh;
            if (below30 < 0f && truck.SpeedKmh < 30f) below30 = i * 0.02f;
            if (truck.SpeedKmh < 0.1f) stopped = i * 0.02f;
        }
        output.WriteLine($"lifting off at 60 km/h: below 30 km/h after {below30:F1} s, {at15:F1} km/h at 15 s, stopped after {stopped:F1} s");
        Assert.InRange(below30, 5f, 15f);
        // Using below30 as the lower bound also checks the order: the stop can't come before the
        // drop below 30 km/h.
        Assert.InRange(stopped, below30, 45f);
        Assert.True(truck.Parked);
    }

    [Fact]
    public void Off_the_pedals_down_a_9_5_percent_grade_it_stays_under_60_kmh()
    {
        // A grade is rise over run, so its angle is the arctangent: 0.095 gives about 5.4 degrees.
        float degrees = MathF.Atan(0.095f) * 180f / MathF.PI;
        // Facing down the slope (it rises toward +z), rolling at 55 km/h; the slope is 400 m long.
        using var host = VehicleWorld.OnSlope(out var truck, degrees, yaw: 180f);
        host.Seconds(0.2f);
        // A touch of throttle lets go of the parking hold.
        host.Input.Press(Key.W);
        host.Seconds(0.04f);
        host.Input.Release(Key.W);
        // Speeds on the body are in m/s, so 55 km/h becomes about 15.3 m/s. It is set after the
        // throttle tap, because a truck still held by the parking hold would not be rolling
        // freely.
        truck.Body!.Velocity = truck.Transform.Forward * (55f / 3.6f);
        float fastest = 0f;
        for (int i = 0; i < 12 * 50; i++)
        {
            host.Step(1, 0.02);
            fastest = MathF.Max(fastest, truck.SpeedKmh);
        }
        output.WriteLine($"9.5 % down, no pedal, from 55 km/h: fastest {fastest:F1} km/h, {truck.SpeedKmh:F1} km/h after 12 s");
        Assert.True(fastest < 60f, $"ran up to {fastest} km/h");
        // The lower bound matters as much as the upper one: a truck that braked itself to a halt
        // would also stay under 60 km/h.
        Assert.True(truck.SpeedKmh > 20f, "the engine brake should hold a speed, not stop it");
    }

    /// <summary>
    /// The steeper rows, 25 degrees and up, use the handbrake; the gentler ones rely on the hold
    /// that works without a pedal.
    /// </summary>
    [Theory]
    [InlineData(5.4f, false)]
    [InlineData(11f, false)]
    [InlineData(14.8f, false)]
    [InlineData(20f, false)]
    [InlineData(25f, true)]
    [InlineData(29.7f, true)]
    public void Parked_nose_down_with_no_pedal_it_stays_put(float degrees, bool handbrake)
    {
        using var host = VehicleWorld.OnSlope(out var truck, degrees, yaw: 180f);
        if (handbrake) host.Input.Press(Key.Space);
        host.Seconds(0.5f);
        // The reference position is taken after half a second, so the suspension settling on the
        // slope does not count as creeping.
        var settled = truck.Transform.Position;
        float fastest = 0f;
        for (int i = 0; i < 10 * 50; i++)
        {
            host.Step(1, 0.02);
            fastest = MathF.Max(fastest, truck.SpeedKmh);
        }
        float moved = Vector3.Distance(settled, truck.Transform.Position);
        output.WriteLine($"parked nose down on {degrees} degrees{(handbrake ? " with the handbrake" : "")}: moved {moved * 100f:F1} cm in 10 s, fastest {fastest:F2} km/h");
        // Both limits are needed: distance catches a slow creep, and peak speed catches a jerk
        // that ends near where it began.
        Assert.True(moved < 0.05f, $"moved {moved} m on {degrees} degrees");
        Assert.True(fastest < 5f);
        Assert.Equal('N', truck.Selector);
    }

    [Theory]
    [InlineData(25f, false)]
    [InlineData(29.7f, false)]
    [InlineData(36f, false)]
    [InlineData(42f, false)]
    [InlineData(36f, true)]
    public void Parked_nose_down_on_steeper_ground_it_never_slides_faster_than_5_kmh(float degrees, bool handbrake)
    {
        using var host = VehicleWorld.OnSlope(out var truck, degrees, yaw: 180f);
        if (handbrake) host.Input.Press(Key.Space);
        host.Seconds(0.5f);
        var settled = truck.Transform.Position;
        float fastest = 0f;
        for (int i = 0; i < 10 * 50; i++)
        {
            host.Step(1, 0.02);
            // Takes the length of the whole velocity, vertical part included, because a slide down
            // a steep slope has a large downward share. The factor 3.6 turns m/s into km/h.
            fastest = MathF.Max(fastest, truck.Body!.Velocity.Length() * 3.6f);
        }
        float moved = Vector3.Distance(settled, truck.Transform.Position);
        output.WriteLine($"parked nose down on {degrees} degrees{(handbrake ? " with the handbrake" : "")}: slid {moved:F2} m in 10 s, fastest {fastest:F2} km/h");
        Assert.True(fastest <= 5.2f, $"slid at {fastest} km/h");
        // Sliding slowly still counts as parked: the hold must stay engaged while the truck creeps
        // down.
        Assert.True(truck.Parked);
    }

    [Fact]
    public void The_parking_hold_lets_go_when_the_throttle_is_pressed()
    {
        using var host = VehicleWorld.OnSlope(out var truck, 8f, yaw: 0f);
        host.Seconds(1f);
        Assert.True(truck.Parked);
        var start = truck.Transform.Position;
        host.Input.Press(Key.W);
        host.Seconds(3f);
        Assert.False(truck.Parked);
        // On 8 degrees, 1 m of height takes about 7.2 m along the slope, so a small lurch can't
        // pass.
        Assert.True(truck.Transform.Position.Y - start.Y > 1f, "did not drive up the slope");
    }

    [Theory]
    [InlineData(Key.S, 20f, 40f)]
    [InlineData(Key.Space, 35f, 70f)]
    public void From_60_kmh_on_the_flat_the_brake_stops_it_within_its_distance(Key pedal, float min, float max)
    {
        using var host = VehicleWorld.Build(out var truck);
        UpTo60(host, truck);
        host.Input.Press(pedal);
        var start = truck.Transform.Position;
        // The starting point was read before the first braked step, so the measured run covers the
        // whole stop.
        Assert.True(host.StepUntil(() => truck.SpeedKmh < 0.1f, 1500));
        var run = truck.Transform.Position - start;
        output.WriteLine($"{(pedal == Key.S ? "foot brake" : "handbrake")} from 60 km/h: {new Vector2(run.X, run.Z).Length():F1} m, {run.X:F2} m sideways");
        // Height is left out, so suspension movement doesn't add to the distance. The lower limit
        // rejects a stop that is implausibly short.
        Assert.InRange(new Vector2(run.X, run.Z).Length(), min, max);
        Assert.True(MathF.Abs(run.X) < 0.5f, "pulled to one side");
    }

    [Theory]
    [InlineData(Key.S, false)]
    [InlineData(Key.Space, true)]
    public void Braking_while_steering_only_the_handbrake_steps_the_tail_out(Key pedal, bool tailOut)
    {
        using var host = VehicleWorld.Build(out var truck);
        UpTo60(host, truck);
        host.Input.Press(pedal);
        host.Input.Press(Key.D);
        float worst = 0f;
        // The condition doubles as a probe: StepUntil evaluates it while stepping, so it records
        // the worst angle and then reports whether the truck has stopped.
        host.StepUntil(() =>
        {
            // The angle between where the nose points and where the truck goes, while it still moves.
            var velocity = truck.Body!.Velocity;
            velocity.Y = 0f;
            var nose = truck.Transform.Forward;
            nose.Y = 0f;
            // Below 5 m/s (18 km/h) the direction of travel is not measured, since near a stop
            // small sideways motions would swing the angle widely.
            if (velocity.Length() > 5f)
            {
                float cos = Vector3.Dot(Vector3.Normalize(velocity), Vector3.Normalize(nose));
                // Rounding can push the cosine of two unit vectors just past 1, where Acos returns
                // NaN; the clamp prevents that. A cosine of 0.866 gives 30 degrees.
                worst = MathF.Max(worst, MathF.Acos(Math.Clamp(cos, -1f, 1f)) * 180f / MathF.PI);
            }
            return truck.SpeedKmh < 0.1f;
        }, 1500);
        output.WriteLine($"{(pedal == Key.S ? "foot brake" : "handbrake")} from 60 km/h on full lock: the tail steps out up to {worst:F0} degrees");
        // The limits leave a gap from 15 to 30 degrees, so a result in between fails for either
        // pedal.
        if (tailOut) Assert.True(worst > 30f, $"slid at most {worst} degrees");
        else Assert.True(worst < 15f, $"slid {worst} degrees");
    }
}
