namespace TroopRun.Platform.Ui;

/// <summary>
/// A push button. A click is a press and a release on the same button (or Enter / South on the
/// focused one); <see cref="OnClick"/> runs then. For press-and-hold controls read
/// <see cref="Selectable.IsHeld"/> or bind <see cref="Selectable.OnPointerDown"/> and
/// <see cref="Selectable.OnPointerUp"/>. The button draws nothing itself: a <see cref="Panel"/> on
/// its object is its background, children are its label and picture.
/// </summary>
public sealed class Button : Selectable
{
    public List<Action> OnClick { get; } = new();

    /// <summary>Clicks so far, for tools and tests.</summary>
    public int ClickCount { get; private set; }

    internal override void Activate()
    {
        ClickCount++;
        Fire(OnClick);
    }
}
