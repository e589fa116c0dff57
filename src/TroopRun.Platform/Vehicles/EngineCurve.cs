namespace TroopRun.Platform.Vehicles;

/// <summary>
/// Engine torque against rpm as a table of points, linear between them, zero past the last point
/// (the governor). The default is a truck diesel: strong low down, cut off at 2600 rpm.
/// </summary>
public sealed class EngineCurve
{
    private readonly float[] rpm;
    private readonly float[] torque;

    /// <param name="points">(rpm, N·m) pairs in rising rpm; the last one's torque should be 0.</param>
    public EngineCurve(params (float Rpm, float Torque)[] points)
    {
        if (points.Length < 2) throw new ArgumentException("a torque curve needs at least two points", nameof(points));
        rpm = new float[points.Length];
        torque = new float[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            if (i > 0 && !(points[i].Rpm > points[i - 1].Rpm))
                throw new ArgumentException("torque curve rpm must rise from point to point", nameof(points));
            rpm[i] = points[i].Rpm;
            torque[i] = MathF.Max(0f, points[i].Torque);
        }
    }

    public static EngineCurve TruckDiesel() => new(
        (600f, 380f), (1000f, 560f), (1400f, 620f), (1800f, 600f), (2200f, 530f), (2450f, 430f), (2600f, 0f));

    public float IdleRpm => rpm[0];

    /// <summary>The rpm where the torque reaches zero (the governor).</summary>
    public float GovernedRpm => rpm[^1];

    public float PeakTorque
    {
        get
        {
            float peak = 0f;
            for (int i = 0; i < torque.Length; i++) peak = MathF.Max(peak, torque[i]);
            return peak;
        }
    }

    /// <summary>Full-throttle torque in N·m; below the first point it holds the first value.</summary>
    public float TorqueAt(float engineRpm)
    {
        if (!float.IsFinite(engineRpm) || engineRpm <= rpm[0]) return torque[0];
        for (int i = 1; i < rpm.Length; i++)
        {
            if (engineRpm <= rpm[i])
            {
                float t = (engineRpm - rpm[i - 1]) / (rpm[i] - rpm[i - 1]);
                return torque[i - 1] + (torque[i] - torque[i - 1]) * t;
            }
        }
        return 0f;
    }
}
