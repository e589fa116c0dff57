using TroopRun.Mission;
using TroopRun.Platform.Rendering;
using TroopRun.Platform.Scenes;
using TroopRun.Progress;

namespace TroopRun.Frontend;

/// <summary>
/// Night mode (the level select's toggle, "NightMode" holding 3): the level is played at night
/// whatever its row says. It sits after <see cref="LevelsHandler"/> on the same object, so its
/// scene start runs once the row has been applied: the row's placements, switches, textures and
/// theme stand as the row left them, and only the sky becomes the night sky, the sun dims to a
/// night level and the headlights are on.
/// </summary>
public sealed class NightLook : Component
{
    /// <summary>The sun's strength at night: the darkest of the table's own night rows but one.</summary>
    public const float NightIntensity = 0.15f;

    public LevelsHandler Levels = null!;

    /// <summary>The truck's headlights, switched on (the lights button's count starts at "on" anyway).</summary>
    public GameObject? HeadLights;

    /// <summary>True once this scene is played at night.</summary>
    public bool Applied { get; private set; }

    protected override void OnSceneStart()
    {
        Applied = false;
        if (!PlayerSettings.For(Engine).NightMode) return;
        Levels.SceneSky.Sky = Levels.skyBoxNight;
        Levels.dirct.Intensity = MathF.Min(Levels.dirct.Intensity, NightIntensity);
        HeadLights?.SetActive(true);
        Applied = true;
        Log.Info("Night mode: the level is played at night");
    }
}
