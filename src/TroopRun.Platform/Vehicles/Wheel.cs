using System.Numerics;

namespace TroopRun.Platform.Vehicles;

/// <summary>
/// One wheel of a raycast vehicle: where it hangs and what it does (set up when the scene is
/// authored), and what it touched in the last step (read by drawing, sound and tests).
/// </summary>
public sealed class Wheel
{
    public Wheel(Vector3 mount, float radius, bool steers, bool driven, bool handbrake)
    {
        if (!(radius > 0f)) throw new ArgumentOutOfRangeException(nameof(radius), "a wheel needs a radius");
        Mount = mount;
        Radius = radius;
        Steers = steers;
        Driven = driven;
        Handbrake = handbrake;
    }

    /// <summary>Top of the suspension in the vehicle object's frame; the ray starts here.</summary>
    public Vector3 Mount { get; }
    public float Radius { get; }
    public bool Steers { get; }
    public bool Driven { get; }

    /// <summary>The handbrake locks this wheel.</summary>
    public bool Handbrake { get; }

    public bool Grounded { get; internal set; }

    /// <summary>Metres from the mount down to the wheel's centre.</summary>
    public float Extension { get; internal set; }

    /// <summary>Metres the spring is pressed in from full extension.</summary>
    public float Compression { get; internal set; }

    /// <summary>Newtons the tyre presses on the ground.</summary>
    public float Load { get; internal set; }

    public Vector3 ContactPoint { get; internal set; }
    public Vector3 ContactNormal { get; internal set; }

    /// <summary>Steering angle in degrees, positive to the driver's right.</summary>
    public float SteerAngle { get; internal set; }

    /// <summary>Rotation about the axle, radians (grows while rolling forward).</summary>
    public float SpinAngle { get; internal set; }

    /// <summary>Axle speed, rad/s.</summary>
    public float SpinSpeed { get; internal set; }

    /// <summary>0 while the tyre grips, toward 1 as it slides (for tyre sounds and marks).</summary>
    public float Slip { get; internal set; }

    /// <summary>Index of the wheel on the other end of this axle, or -1.</summary>
    internal int Partner = -1;

    internal float SpringForce;
}
