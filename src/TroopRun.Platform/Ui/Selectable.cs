using System.Drawing;

namespace TroopRun.Platform.Ui;

public enum SelectableState { Normal, Hovered, Pressed, Focused, Disabled }

/// <summary>
/// A control that takes presses from the pointer, Enter or the gamepad's South button. Its
/// object's graphics and those of its children take its look. A control that does not accept
/// presses (<see cref="Interactable"/> false) still stops a press landing on it, shows a faded
/// look and fires nothing. Bound operations are plain delegates, called on the main thread during
/// the UI's input pass, before the components' frame calls.
/// </summary>
public abstract class Selectable : UiElement
{
    private bool interactable = true;

    /// <summary>Accepts presses. Setting it false while held releases the control (no click).</summary>
    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            if (!value && IsHeld && GameObject.Scene.IsLoaded) UiSystem.Of(Engine).Release(this, click: false);
        }
    }

    /// <summary>Keyboard and gamepad focus may land here.</summary>
    public bool Navigable { get; set; } = true;

    /// <summary>When the focus first appears on a screen, it lands on the reachable control with
    /// the highest priority (the screen's main action), the top-left one among equals.</summary>
    public int FocusPriority { get; set; }

    /// <summary>Called when a press starts on the control (pointer down, or Enter on the focused one).</summary>
    public List<Action> OnPointerDown { get; } = new();

    /// <summary>Called when that press ends, wherever the pointer is then, or when the control is
    /// hidden or stops accepting presses while held.</summary>
    public List<Action> OnPointerUp { get; } = new();

    /// <summary>A press that started here has not ended yet (pedals and steering buttons).</summary>
    public bool IsHeld { get; internal set; }

    /// <summary>The pointer is over this control and nothing covers it.</summary>
    public bool IsHovered { get; internal set; }

    public bool IsFocused => GameObject.Scene.IsLoaded && UiSystem.Of(Engine).Focused == this;

    /// <summary>The press is held by a key (Enter or the gamepad) rather than the pointer.</summary>
    internal bool HeldByKey;

    /// <summary>Layout pass that last reached this control, and its canvas then.</summary>
    internal int LayoutStamp;
    internal Canvas? Canvas;

    public SelectableState State
    {
        get
        {
            if (!interactable) return SelectableState.Disabled;
            if (IsHeld && (IsHovered || HeldByKey)) return SelectableState.Pressed;
            if (IsFocused && UiSystem.Of(Engine).FocusVisible) return SelectableState.Focused;
            if (IsHovered) return SelectableState.Hovered;
            return SelectableState.Normal;
        }
    }

    internal override bool IsHitTarget => true;

    /// <summary>What a completed press does (a click, a toggle).</summary>
    internal abstract void Activate();

    internal UiLook StateLook => State switch
    {
        SelectableState.Disabled => new UiLook(-0.1f, 0.65f, 0.55f),
        SelectableState.Pressed => new UiLook(-0.2f, 0f, 1f),
        SelectableState.Focused => new UiLook(0.14f, 0f, 1f),
        SelectableState.Hovered => new UiLook(0.12f, 0f, 1f),
        _ => UiLook.Normal,
    };

    /// <summary>Shrink of the control's graphics while pressed.</summary>
    internal float PressScale => State == SelectableState.Pressed ? 0.95f : 1f;

    internal static void Fire(List<Action> actions)
    {
        int n = actions.Count;
        for (int i = 0; i < n && i < actions.Count; i++) actions[i]();
    }

    internal override void Draw(UiRenderer renderer, RectangleF rect, in UiLook look, float scale) { }

    protected override void OnActiveChanged(bool active)
    {
        if (!active && IsHeld) UiSystem.Of(Engine).Release(this, click: false);
    }

    protected override void OnDestroyed()
    {
        if (IsHeld) UiSystem.Of(Engine).Release(this, click: false);
    }
}
