using TroopRun.Platform.Scenes;
using TroopRun.Platform.Ui;

namespace TroopRun.Frontend.Hud;

/// <summary>
/// The lights button's picture follows the lights: a lit lamp in the headlamps' yellow while
/// lights and horn are on, a struck-through grey lamp while they are off, so a press shows its
/// effect even in daylight.
/// </summary>
public sealed class LightsButtonLook : Component
{
    public LightsControllerr? Lights;
    public Image? Icon;
    public Sprite? OnSprite;
    public Sprite? OffSprite;
    public UiColor OnColor = UiPalette.AccentLight;
    public UiColor OffColor = UiPalette.TextMuted;

    private int shown = -1;

    protected override void OnSceneStart() => Apply();

    protected override void OnLateFrame() => Apply();

    private void Apply()
    {
        if (Lights == null || Icon == null) return;
        int on = Lights.LightsOn ? 1 : 0;
        if (on == shown) return;
        shown = on;
        Icon.Sprite = on == 1 ? OnSprite : OffSprite;
        Icon.Color = on == 1 ? OnColor : OffColor;
    }
}
