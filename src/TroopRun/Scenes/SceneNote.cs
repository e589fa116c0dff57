using TroopRun.Platform.Scenes;

namespace TroopRun.Scenes;

/// <summary>Writes a line to the log when its scene starts (placeholder scenes and tools).</summary>
public sealed class SceneNote : Component
{
    public string Text = "";
    protected override void OnSceneStart() => Log.Info(Text);
}
