using TroopRun.Mission;
using TroopRun.Platform.Input;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Ui;

namespace TroopRun.Frontend.Hud;

/// <summary>
/// Desktop keys for the in-level buttons, through the player's <see cref="InputBindings"/> (the
/// defaults named here): P or the gamepad's Start presses pause (or resume while paused), L the
/// lights button, C the steering button. A key acts only when its button is on screen and accepts
/// presses, and runs exactly what the button is bound to. M turns the minimap between heading up
/// and north up while it shows; holding Tab shows the full map while the HUD shows, and Tab closes
/// the map opened from the pause panel. R or the gamepad's Back puts the truck back on the road
/// (<see cref="TruckReset"/>). Escape is the back key, which <see cref="playuiController"/> reads
/// itself.
/// </summary>
public sealed class PlayKeys : Component
{
    public Button? PauseButton;
    public Button? ResumeButton;
    public Button? LightsButton;
    public Button? SteeringButton;
    public Map.Minimap? Minimap;
    public TruckReset? Reset;
    public Map.FullMap? FullMap;

    /// <summary>The HUD: the map held on Tab shows only while it does (not over the pause panel).</summary>
    public GameObject? Hud;

    protected override void OnFrame()
    {
        var input = Engine.Input;
        var keys = InputBindings.For(Engine);
        if (keys.Pressed(input, InputAction.Pause))
        {
            // Resume first: a pause that takes effect this frame must not be undone by the same key.
            if (!Press(ResumeButton)) Press(PauseButton);
        }
        if (keys.Pressed(input, InputAction.Lights)) Press(LightsButton);
        if (keys.Pressed(input, InputAction.SteeringMode)) Press(SteeringButton);
        if (keys.Pressed(input, InputAction.MinimapTurn) && Minimap is { IsActive: true } map) map.ToggleNorthUp();
        if (keys.Pressed(input, InputAction.Reset)) Reset?.Request();
        if (FullMap is { } full)
        {
            if (full.IsPinned && keys.Pressed(input, InputAction.Map)) full.Close();
            full.Hold(keys.Held(input, InputAction.Map) && !full.IsPinned && Hud is { ActiveInHierarchy: true });
        }
    }

    /// <summary>Runs the button's bound operations when it shows, accepts presses and no dialog
    /// covers it (the completion panel over the HUD keeps L and C from acting under it).</summary>
    public static bool Press(Button? button)
    {
        if (button == null || !button.IsActive || !button.Interactable) return false;
        if (!UiSystem.Of(button.Engine).TakesInput(button)) return false;
        var actions = button.OnClick;
        for (int i = 0; i < actions.Count; i++) actions[i]();
        return true;
    }
}
