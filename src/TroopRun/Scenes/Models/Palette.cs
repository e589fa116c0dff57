/*
 * Holds the fixed colours that the truck, soldier and prop builders pass to ModelKit.Paint. Paint
 * keys its shared materials by colour and emissive flag, so two entries with equal values end up
 * drawing with one material.
 */
using TroopRun.Platform.Rendering;

namespace TroopRun.Scenes.Models;

/// <summary>The colours of the game's models.</summary>
public static class Palette
{
    public static readonly Color32 Olive = new(86, 98, 58);
    public static readonly Color32 OliveDark = new(62, 70, 42);
    public static readonly Color32 Canvas = new(122, 120, 84);
    public static readonly Color32 CanvasDark = new(96, 94, 64);
    public static readonly Color32 Tyre = new(28, 28, 30);
    public static readonly Color32 Hub = new(70, 74, 60);
    public static readonly Color32 Glass = new(40, 58, 72);
    public static readonly Color32 Steel = new(58, 60, 62);
    /// <summary>
    /// Painted emissive on the truck for both the headlights and the reversing lamps, so a change
    /// here alters both.
    /// </summary>
    public static readonly Color32 Lamp = new(255, 246, 200);
    public static readonly Color32 TailLamp = new(200, 30, 24);
    public static readonly Color32 Uniform = new(92, 104, 66);
    public static readonly Color32 UniformDark = new(70, 78, 50);
    public static readonly Color32 Skin = new(196, 150, 112);
    public static readonly Color32 Boots = new(40, 34, 28);
    public static readonly Color32 Helmet = new(74, 84, 52);
}
