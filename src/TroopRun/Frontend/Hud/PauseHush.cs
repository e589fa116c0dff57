using TroopRun.Platform.Audio;
using TroopRun.Platform.Scenes;

namespace TroopRun.Frontend.Hud;

/// <summary>
/// While the level is paused the world stands still, and so does its sound: the ambience bus
/// (traffic, helicopters, fans, the barrier, rain, snow, wind) fades out and comes back on resume.
/// The truck's own sounds quiet themselves; the pause panel's clicks, on the effects bus, are still
/// heard. Leaving the level lifts the hush.
/// </summary>
public sealed class PauseHush : Component
{
    private bool hushed;

    protected override void OnFrame()
    {
        bool paused = Time.TimeScale < 0.01f;
        if (paused == hushed) return;
        hushed = paused;
        Engine.Audio.SetBusHushed(AudioBus.Ambience, paused);
    }

    protected override void OnDestroyed()
    {
        if (hushed) Engine.Audio.SetBusHushed(AudioBus.Ambience, false);
        hushed = false;
    }
}
