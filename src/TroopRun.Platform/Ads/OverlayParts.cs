/*
 * Creates named scene objects under a parent and hands back their UiRect, so callers can chain
 * placement such as Place or Fill onto the call.
 */
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Ui;

namespace TroopRun.Platform.Ads;

/// <summary>The small building blocks both advert overlays are made of.</summary>
internal static class OverlayParts
{
    public static UiRect Child(Scene scene, GameObject parent, string name) => scene.Create(name, parent).AddComponent<UiRect>();

    /// <summary>
    /// Returns the rect, not the Text; a caller that changes the text later must fetch that
    /// component from the rect's GameObject.
    /// </summary>
    public static UiRect Label(Scene scene, GameObject parent, string name, string text, float size, UiColor color, bool bold)
    {
        var rect = Child(scene, parent, name);
        rect.GameObject.AddComponent(new Text { Value = text, FontSize = size, Color = color, Bold = bold });
        return rect;
    }
}
