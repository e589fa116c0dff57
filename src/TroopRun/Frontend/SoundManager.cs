using TroopRun.Platform.Scenes;
using TroopRun.Progress;

namespace TroopRun.Frontend;

/// <summary>
/// The one sound object that survives scene loads. Every copy, when created with its scene, makes
/// sure the sound setting exists and applies it to the global audio pause; then the first copy
/// stays and every later one removes itself at once, inside its own creation.
/// </summary>
public sealed class SoundManager : Component
{
    /// <summary>The copy that stays, process-wide; empty at process start.</summary>
    public static SoundManager? SoundInstance;

    protected override void OnCreate()
    {
        var store = Engine.Preferences;
        if (!store.HasKey(SavedKeys.Sound)) store.SetInt(SavedKeys.Sound, 1);
        Engine.Audio.Paused = store.GetInt(SavedKeys.Sound) != 1;

        if (SoundInstance is { } kept && !kept.GameObject.IsDestroyed)
        {
            GameObject.DestroyImmediate();
            return;
        }
        SoundInstance = this;
        Engine.Scenes.KeepAcrossLoads(GameObject);
    }
}
