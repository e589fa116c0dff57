/*
 * Checks the engine torque curve, the automatic gearbox and the speed and slope rules of
 * VehicleSettings as plain calculations, without a physics world. Gearbox tests go through Hold,
 * which repeats Step with constant readings. The gearbox keeps its gear, timers and cooldown
 * between calls, so consecutive Hold calls on one box form a single timeline and their order
 * matters.
 */
using TroopRun.Platform.Vehicles;

namespace TroopRun.Platform.Tests.Vehicles;

public class DrivetrainTests
{
    private const float Dt = 0.02f;

    /// <summary>Steps the gearbox for <paramref name="seconds"/> with steady readings; returns the last drive and brake.</summary>
    private static (float Drive, float Brake) Hold(Gearbox box, float seconds, float speed, float rpm, float throttle, float brake,
        bool handbrake = false, bool pulls = true)
    {
        float d = 0f, b = 0f;
        // The small margin stops rounding in the summed time from adding a step: 0.1 s must be
        // five steps of 0.02 s, not six.
        for (float t = 0f; t < seconds - 1e-4f; t += Dt) box.Step(speed, rpm, throttle, brake, handbrake, pulls, Dt, out d, out b);
        return (d, b);
    }

    [Fact]
    public void Torque_curve_interpolates_and_the_governor_cuts_to_zero()
    {
        var curve = new EngineCurve((1000f, 400f), (2000f, 600f), (2500f, 0f));
        Assert.Equal(400f, curve.TorqueAt(500f));
        // Midway between 400 and 600 is 500; likewise 2250 rpm lies midway between 600 and 0 and
        // gives 300. Below the first point the curve holds its first value.
        Assert.Equal(500f, curve.TorqueAt(1500f), 3);
        Assert.Equal(300f, curve.TorqueAt(2250f), 3);
        Assert.Equal(0f, curve.TorqueAt(2500f));
        Assert.Equal(0f, curve.TorqueAt(4000f));
        Assert.Equal(400f, curve.TorqueAt(float.NaN));
        Assert.Equal(2500f, curve.GovernedRpm);
        // A curve needs at least two points, with rpm rising from one to the next, or there would
        // be no interval to interpolate over.
        Assert.Throws<ArgumentException>(() => new EngineCurve((1000f, 1f)));
        Assert.Throws<ArgumentException>(() => new EngineCurve((1000f, 1f), (1000f, 0f)));
    }

    [Fact]
    public void Shifts_up_past_the_upshift_rpm_and_down_below_the_downshift_rpm_without_hunting()
    {
        var box = new Gearbox();
        Hold(box, 0.1f, 5f, 2400f, 1f, 0f);
        Assert.Equal(2, box.Gear);
        Assert.True(box.Shifting);
        // Still above the upshift point: the cooldown keeps it in second for a while.
        Hold(box, 0.5f, 8f, 2400f, 1f, 0f);
        Assert.Equal(2, box.Gear);
        // By now about 1.1 s have passed since the first change, so the cooldown is over and the
        // same reading moves it up again.
        Hold(box, 0.5f, 8f, 2400f, 1f, 0f);
        Assert.Equal(3, box.Gear);

        Hold(box, 1f, 8f, 1000f, 1f, 0f);
        Assert.Equal(2, box.Gear);
        // 1600 rpm lies between the two shift points, so the gear stays. That gap keeps the box
        // from shifting back and forth.
        Hold(box, 1f, 8f, 1600f, 1f, 0f);
        Assert.Equal(2, box.Gear);
    }

    [Fact]
    public void Holds_the_gear_when_the_next_one_would_not_pull()
    {
        var box = new Gearbox();
        // High rpm alone is not enough under throttle: an upshift the engine couldn't pull would
        // lose speed and lead straight back down.
        Hold(box, 2f, 5f, 2450f, 1f, 0f, pulls: false);
        Assert.Equal(1, box.Gear);
        // Off the throttle it changes up anyway.
        Hold(box, 0.1f, 5f, 2450f, 0f, 0f, pulls: false);
        Assert.Equal(2, box.Gear);
    }

    [Fact]
    public void Drive_is_cut_while_shifting_and_by_the_handbrake()
    {
        var box = new Gearbox();
        // A single step: the change begins in it, and drive is already zero in that same step.
        var (drive, _) = Hold(box, 0.02f, 5f, 2400f, 1f, 0f);
        Assert.Equal(0f, drive);
        (drive, _) = Hold(box, 0.4f, 5f, 1500f, 1f, 0f);
        Assert.Equal(1f, drive);
        (drive, _) = Hold(box, 0.02f, 5f, 1500f, 1f, 0f, handbrake: true);
        Assert.Equal(0f, drive);
    }

    [Fact]
    public void Holding_the_brake_at_a_standstill_selects_reverse_where_the_pedals_swap()
    {
        var box = new Gearbox();
        // Not before half a second of brake at a standstill.
        var (drive, brake) = Hold(box, 0.46f, 0.1f, 0f, 0f, 1f);
        Assert.Equal(1, box.Gear);
        Assert.Equal((0f, 1f), (drive, brake));

        Hold(box, 0.04f, 0.1f, 0f, 0f, 1f);
        Assert.Equal(Gearbox.Reverse, box.Gear);
        (drive, brake) = Hold(box, 0.02f, -2f, 800f, 0.3f, 0.8f);
        // In reverse the pedals trade places: the brake's 0.8 becomes drive and the throttle's 0.3
        // becomes brake.
        Assert.Equal((0.8f, 0.3f), (drive, brake));

        // Throttle while rolling back brakes; at a standstill it selects first again.
        Hold(box, 1f, -2f, 800f, 1f, 0f);
        Assert.Equal(Gearbox.Reverse, box.Gear);
        Hold(box, 0.5f, 0f, 0f, 1f, 0f);
        Assert.Equal(1, box.Gear);
    }

    /// <summary>
    /// Each row breaks one condition for reverse while the brake is held for 2 s, far longer than
    /// the half second needed.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, 1f, false)]   // still rolling
    [InlineData(0f, 0.5f, 1f, false)] // both pedals
    [InlineData(0f, 0f, 1f, true)]    // parked on the handbrake
    public void Does_not_select_reverse(float speed, float throttle, float brake, bool handbrake)
    {
        var box = new Gearbox();
        Hold(box, 2f, speed, 900f, throttle, brake, handbrake);
        Assert.NotEqual(Gearbox.Reverse, box.Gear);
    }

    [Fact]
    public void Stopping_drops_to_first()
    {
        var box = new Gearbox();
        for (int i = 0; i < 4; i++) Hold(box, 1f, 10f, 2400f, 1f, 0f);
        Assert.Equal(5, box.Gear);
        // Two steps are too short for a chain of spaced downshifts, so the box must go from fifth
        // straight to first.
        Hold(box, 0.04f, 0.1f, 20f, 0f, 1f);
        Assert.Equal(1, box.Gear);
    }

    [Fact]
    public void Steering_narrows_with_speed()
    {
        var s = new VehicleSettings();
        Assert.Equal(s.MaxSteerAngle, s.SteerAngleAt(0f, 4.5f));
        // Starts at the largest float so that the first comparison passes.
        float last = float.MaxValue;
        for (float v = 2f; v <= 30f; v += 2f)
        {
            float a = s.SteerAngleAt(v, 4.5f);
            Assert.True(a <= last, $"{a} at {v} m/s widens");
            last = a;
        }
        Assert.InRange(s.SteerAngleAt(11.1f, 4.5f), 10f, 20f);
        Assert.Equal(s.MinSteerAngle, s.SteerAngleAt(80f, 4.5f));
    }

    /// <summary>
    /// The rows fit a straight fall from 1 at 22 degrees to 0.3 at 40: 31 is midway, giving 0.65.
    /// Outside that span the grip is constant.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f)]
    [InlineData(22f, 1f)]
    [InlineData(31f, 0.65f)]
    [InlineData(40f, 0.3f)]
    [InlineData(60f, 0.3f)]
    public void Grip_falls_with_the_slope(float degrees, float grip) =>
        Assert.Equal(grip, new VehicleSettings().SlopeGrip(degrees), 2);
}
