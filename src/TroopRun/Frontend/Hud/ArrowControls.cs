using TroopRun.Platform.Scenes;
using TroopRun.Platform.Ui;
using TroopRun.Platform.Vehicles;

namespace TroopRun.Frontend.Hud;

/// <summary>
/// The on-screen arrows and pedals: press-and-hold buttons that set the truck's on-screen inputs,
/// shown only while tilt steering is off. Hiding them releases any press, which clears its input.
/// </summary>
public sealed class ArrowControls : Component
{
    public VehicleController? Truck;

    /// <summary>The group holding the arrows and the pedals.</summary>
    public GameObject? Controls;

    public Button? Left, Right, Throttle, Brake;

    protected override void OnCreate()
    {
        Bind(Left, static (s, on) => s.ScreenLeft = on);
        Bind(Right, static (s, on) => s.ScreenRight = on);
        Bind(Throttle, static (s, on) => s.ScreenThrottle = on);
        Bind(Brake, static (s, on) => s.ScreenBrake = on);
        Refresh();
    }

    protected override void OnFrame() => Refresh();

    protected override void OnActiveChanged(bool active)
    {
        if (!active) Truck?.OnScreen.ReleaseAll();
    }

    protected override void OnDestroyed() => Truck?.OnScreen.ReleaseAll();

    private void Refresh()
    {
        if (Truck == null || Controls == null) return;
        bool show = !Truck.TiltSteering;
        if (Controls.ActiveSelf != show) Controls.SetActive(show);
    }

    private void Bind(Button? button, Action<OnScreenControls, bool> set)
    {
        if (button == null) return;
        button.OnPointerDown.Add(() => { if (Truck != null) set(Truck.OnScreen, true); });
        button.OnPointerUp.Add(() => { if (Truck != null) set(Truck.OnScreen, false); });
    }
}
