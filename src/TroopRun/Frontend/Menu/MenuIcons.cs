using System.Numerics;
using TroopRun.Platform.Ui;

namespace TroopRun.Frontend.Menu;

/// <summary>Icons of the menu's own, beside the built-in set.</summary>
public static class MenuIcons
{
    /// <summary>The menu's own icon of that name, else the built-in one (throws for an unknown name).</summary>
    public static Sprite Find(string name) => name switch
    {
        "shield" => Shield,
        "gear" => Settings.SettingsScreen.GearIcon,
        _ => Sprite.Named(name),
    };

    /// <summary>A shield with a tick: the privacy page.</summary>
    public static readonly Sprite Shield = Sprite.Icon("shield", p =>
    {
        var ink = IconPainter.Ink;
        p.Quad(new Vector2(0.16f, 0.18f), new Vector2(0.5f, 0.06f), new Vector2(0.84f, 0.18f), new Vector2(0.84f, 0.5f), ink);
        p.Triangle(new Vector2(0.16f, 0.18f), new Vector2(0.84f, 0.5f), new Vector2(0.16f, 0.5f), ink);
        p.Quad(new Vector2(0.16f, 0.5f), new Vector2(0.84f, 0.5f), new Vector2(0.62f, 0.82f), new Vector2(0.38f, 0.82f), ink);
        p.Triangle(new Vector2(0.38f, 0.82f), new Vector2(0.62f, 0.82f), new Vector2(0.5f, 0.94f), ink);
        p.Line(new Vector2(0.33f, 0.5f), new Vector2(0.45f, 0.63f), 0.09f, IconPainter.Cut);
        p.Line(new Vector2(0.45f, 0.63f), new Vector2(0.68f, 0.36f), 0.09f, IconPainter.Cut);
    });
}
