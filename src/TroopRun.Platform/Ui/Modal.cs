namespace TroopRun.Platform.Ui;

/// <summary>
/// Marks a UI object as a modal layer (a dialog, a loading screen, an advert): while it is shown,
/// the pointer, the keys and the gamepad reach only the controls inside it, and the game under it
/// sees the pointer as taken. Modals stack in draw order: the one drawn last is on top and is the
/// only one that takes input. Opening a new screen over the others is putting a modal on it and
/// showing it later in the hierarchy (or on a canvas of a higher sort order).
/// </summary>
public sealed class Modal : Scenes.Component
{
    /// <summary>What the back key (Escape, the gamepad's B) does while this modal is on top. When set,
    /// the modal takes the key and the game does not see it (<see cref="UiSystem.BackPressed"/> stays
    /// false); when null, the key passes on to the game.</summary>
    public Action? OnBack { get; set; }

    /// <summary>The control keyboard and gamepad focus lands on when the modal opens (null: the
    /// top-left control of the modal).</summary>
    public Selectable? DefaultFocus { get; set; }

    /// <summary>Shown in the hierarchy, so part of the stack.</summary>
    public bool IsOpen => !GameObject.IsDestroyed && GameObject.ActiveInHierarchy;

    protected override void OnCreate() => UiSystem.Of(Engine).Register(this);

    protected override void OnDestroyed() => UiSystem.Of(Engine).Unregister(this);
}
