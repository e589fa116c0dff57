using TroopRun.Platform.Scenes;
using TroopRun.Platform.Ui;
using TroopRun.Platform.Vehicles;

namespace TroopRun.Frontend.Hud;

/// <summary>
/// Shows how far tilt steering steers: a track with a centre mark (the pointer's place when tilt
/// was switched on) and a knob that follows the tilt reading, from full left to full right. Shown
/// only while tilt steering is on, in the place of the hidden arrows.
/// </summary>
public sealed class TiltMeter : Component
{
    public VehicleController? Truck;

    /// <summary>The meter's root, shown while tilt steers.</summary>
    public GameObject? Meter;

    /// <summary>The knob, moved along the track.</summary>
    public UiRect? Knob;

    /// <summary>Canvas units the knob moves either way from the centre at full lock.</summary>
    public float Travel = 110f;

    private float shown = float.NaN;

    protected override void OnLateFrame()
    {
        if (Truck == null || Meter == null) return;
        bool on = Truck.TiltSteering;
        if (Meter.ActiveSelf != on) Meter.SetActive(on);
        if (!on || Knob == null) return;
        float tilt = Truck.TiltReading;
        if (tilt == shown) return;
        shown = tilt;
        Knob.Position = new System.Numerics.Vector2(tilt * Travel, Knob.Position.Y);
    }
}
