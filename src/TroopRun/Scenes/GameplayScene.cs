using TroopRun.Platform.Scenes;

namespace TroopRun.Scenes;

/// <summary>The gameplay scene (placeholder content until its screens are built).</summary>
public static class GameplayScene
{
    public static void Build(Scene scene)
    {
        var root = scene.Create("Gameplay");
        root.AddComponent<SceneNote>().Text = "gameplay scene";
    }
}
