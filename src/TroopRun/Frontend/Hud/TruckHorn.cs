using TroopRun.Platform.Audio;
using TroopRun.Platform.Input;
using TroopRun.Platform.Scenes;

namespace TroopRun.Frontend.Hud;

/// <summary>
/// The horn on the truck: the horn binding (H, the gamepad's X) honks while the horn is switched on (the lights button switches it
/// off and on with the headlights, by disabling its source) and the in-level controls show. From
/// the scene start on, switching the horn back on gives a short honk; the level itself starts
/// quietly.
/// </summary>
public sealed class TruckHorn : Component
{
    public AudioSource? Horn;

    /// <summary>The in-level control panel: no honking while it is hidden (paused, finished).</summary>
    public GameObject? PlayUi;

    protected override void OnSceneStart()
    {
        if (Horn != null) Horn.PlayOnEnable = true;
    }

    protected override void OnFrame()
    {
        if (Horn == null || !InputBindings.For(Engine).Pressed(Engine.Input, InputAction.Horn)) return;
        if (PlayUi != null && !PlayUi.ActiveInHierarchy) return;
        if (Horn.Enabled) Horn.Play();
    }
}
