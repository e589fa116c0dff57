namespace TroopRun.Platform.Vehicles;

/// <summary>
/// What a driver asks of the truck for one step: pedals in 0..1, steering in -1..1 (positive is
/// the driver's right), the handbrake. The player's devices, the on-screen controls and the
/// autoplay driver all speak this.
/// </summary>
public struct VehicleInput
{
    public float Throttle;
    public float Brake;
    public float Steer;
    public bool Handbrake;

    public VehicleInput(float throttle, float brake, float steer, bool handbrake = false)
    {
        Throttle = throttle;
        Brake = brake;
        Steer = steer;
        Handbrake = handbrake;
    }

    /// <summary>Pedals clamped to 0..1, steering to -1..1; anything not finite reads as released.</summary>
    public readonly VehicleInput Clamped() => new(
        float.IsFinite(Throttle) ? Math.Clamp(Throttle, 0f, 1f) : 0f,
        float.IsFinite(Brake) ? Math.Clamp(Brake, 0f, 1f) : 0f,
        float.IsFinite(Steer) ? Math.Clamp(Steer, -1f, 1f) : 0f,
        Handbrake);

    /// <summary>Two sources at once: the stronger pedal wins, steering adds (then clamps), either
    /// handbrake holds.</summary>
    public static VehicleInput Combine(in VehicleInput a, in VehicleInput b) => new VehicleInput(
        MathF.Max(a.Throttle, b.Throttle),
        MathF.Max(a.Brake, b.Brake),
        a.Steer + b.Steer,
        a.Handbrake || b.Handbrake).Clamped();
}

/// <summary>
/// The on-screen pedals and arrows. The HUD's press-and-hold buttons set a flag while they are
/// held and clear it on release; the vehicle reads them every step.
/// </summary>
public sealed class OnScreenControls
{
    public bool ScreenLeft;
    public bool ScreenRight;
    public bool ScreenThrottle;
    public bool ScreenBrake;

    public void ReleaseAll() => ScreenLeft = ScreenRight = ScreenThrottle = ScreenBrake = false;
}
