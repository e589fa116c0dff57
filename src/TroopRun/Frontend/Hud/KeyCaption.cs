using TroopRun.Platform.Input;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Ui;

namespace TroopRun.Frontend.Hud;

/// <summary>
/// A key hint on screen that spells what the player's bindings say: a button's key letter, the
/// pause panel's key list, the map hint. It is written when the scene starts and again whenever a
/// binding changes, never per frame.
/// </summary>
public sealed class KeyCaption : Component
{
    public Text? Label;

    /// <summary>Writes the hint from the bindings (default: the action's first key).</summary>
    public Func<InputBindings, string>? Compose;

    public InputAction Action;

    private Action? onChanged;

    protected override void OnSceneStart()
    {
        onChanged ??= Refresh;
        InputBindings.For(Engine).Changed += onChanged;
        Refresh();
    }

    protected override void OnDestroyed()
    {
        if (onChanged != null) InputBindings.For(Engine).Changed -= onChanged;
    }

    public void Refresh()
    {
        if (Label == null) return;
        var bindings = InputBindings.For(Engine);
        Label.Value = Compose != null ? Compose(bindings) : bindings.FirstKeyText(Action);
    }

    /// <summary>The pause panel's first line of keys: the driving ones.</summary>
    public static string KeysHelpDriving(InputBindings b)
    {
        string pause = b.KeysText(InputAction.Pause);
        if (b.GetPad(InputAction.Pause) != PadControl.None) pause += " / " + InputBindings.PadName(b.GetPad(InputAction.Pause));
        return $"{pause}  pause     {b.KeysText(InputAction.Lights)}  lights     {b.KeysText(InputAction.SteeringMode)}  steering     " +
               $"{b.KeysText(InputAction.CameraView)}  camera     {b.KeysText(InputAction.Horn)}  horn";
    }

    /// <summary>The pause panel's second line of keys.</summary>
    public static string KeysHelpMore(InputBindings b) =>
        $"{b.KeysText(InputAction.MinimapTurn)}  map turns     {b.KeysText(InputAction.Map)}  full map     {b.KeysText(InputAction.Reset)}  reset truck     Esc  title screen";

    /// <summary>The full map's hint while it is held.</summary>
    public static string MapHint(InputBindings b) => $"Hold {b.KeysText(InputAction.Map)} for the map while you drive";
}
