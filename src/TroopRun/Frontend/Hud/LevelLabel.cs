using TroopRun.Platform.Scenes;
using TroopRun.Platform.Ui;

namespace TroopRun.Frontend.Hud;

/// <summary>Writes the level's name into its texts (the HUD's, the pause panel's) when the scene starts.</summary>
public sealed class LevelLabel : Component
{
    public readonly List<Text> Labels = new();
    public Func<string>? Source;

    protected override void OnSceneStart()
    {
        if (Source == null) return;
        string value = Source();
        foreach (var label in Labels) label.Value = value;
    }
}
