namespace TroopRun.Platform.Ui;

/// <summary>
/// The game's UI colours: olive drab and sand with a signal-orange accent. Widgets start with
/// these, so screens built without picking colours still look of a piece.
/// </summary>
public static class UiPalette
{
    /// <summary>Dark olive of panels and dialogs.</summary>
    public static readonly UiColor PanelDark = UiColor.Hex("#2B3220F0");
    /// <summary>Olive drab of buttons.</summary>
    public static readonly UiColor Olive = UiColor.Hex("#56633A");
    public static readonly UiColor OliveLight = UiColor.Hex("#74834E");
    public static readonly UiColor OliveDeep = UiColor.Hex("#1E2416");
    /// <summary>Sand of light surfaces and borders.</summary>
    public static readonly UiColor Sand = UiColor.Hex("#D9C89A");
    public static readonly UiColor SandDark = UiColor.Hex("#A8956A");
    /// <summary>Bright accent: call-to-action buttons, focus ring, progress fill.</summary>
    public static readonly UiColor Accent = UiColor.Hex("#F29A1F");
    public static readonly UiColor AccentLight = UiColor.Hex("#FFC65A");
    /// <summary>Failure and destructive actions.</summary>
    public static readonly UiColor Danger = UiColor.Hex("#C8452F");
    public static readonly UiColor Success = UiColor.Hex("#7DB548");
    public static readonly UiColor Gold = UiColor.Hex("#F4C430");
    /// <summary>Text on dark surfaces.</summary>
    public static readonly UiColor TextLight = UiColor.Hex("#F3EEDC");
    /// <summary>Text on sand surfaces.</summary>
    public static readonly UiColor TextDark = UiColor.Hex("#2A2A1E");
    public static readonly UiColor TextMuted = UiColor.Hex("#B9B59E");
    /// <summary>Drop shadows and outlines of text drawn over the 3D view.</summary>
    public static readonly UiColor Shadow = UiColor.Hex("#000000A0");
    /// <summary>Full-screen dimming behind modal dialogs.</summary>
    public static readonly UiColor Scrim = UiColor.Hex("#0A0D06B8");
}
