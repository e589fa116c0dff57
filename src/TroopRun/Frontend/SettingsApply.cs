using TroopRun.Platform;
using TroopRun.Platform.Audio;
using TroopRun.Platform.Rendering;
using TroopRun.Platform.Ui;
using TroopRun.Progress;

namespace TroopRun.Frontend;

/// <summary>
/// Puts the player's settings into the engine: at start-up, and again at once whenever one
/// changes (the window's frame limit, vsync and fullscreen, the HUD's size, the volumes).
/// The graphics values go through <see cref="GraphicsPresets"/>, which also knows the run's
/// command-line override. What a window takes only when it opens (its size) is set in
/// <see cref="PrepareWindow"/>.
/// </summary>
public static class SettingsApply
{
    public static void Start(Engine engine, string? graphicsOverride)
    {
        var settings = PlayerSettings.For(engine);
        GraphicsPresets.Apply(engine, graphicsOverride);
        var graphics = Graphics.For(engine);
        graphics.WindowedSizeChanged += settings.RememberWindowSize;
        graphics.FullscreenToggled += on => { if (on != settings.Fullscreen) settings.SetFullscreen(on); };
        settings.Changed += () => Live(engine, settings);
        Live(engine, settings);
    }

    /// <summary>The settings that apply from the next frame without anything else to redo.</summary>
    public static void Live(Engine engine, PlayerSettings settings)
    {
        var graphics = Graphics.For(engine);
        graphics.FrameLimit = settings.FrameLimit;
        graphics.VSync = settings.VSync;
        graphics.Borderless = settings.Fullscreen;
        UiSystem.Of(engine).UiScale = settings.UiScale / 100f;
        engine.Audio.MasterVolume = settings.MasterVolume / 100f;
        engine.Audio.SetBusVolume(AudioBus.Engine, settings.EngineVolume / 100f);
        engine.Audio.SetBusVolume(AudioBus.Effects, settings.EffectsVolume / 100f);
        engine.Audio.SetBusVolume(AudioBus.Ambience, settings.AmbienceVolume / 100f);
    }

    /// <summary>The window's remembered size, read before it opens.</summary>
    public static void PrepareWindow(Platform.Hosting.HostOptions options, Platform.Storage.IPreferenceStore store, Log log)
    {
        var settings = PlayerSettings.Peek(store);
        if (settings.WindowWidth > 0)
        {
            options.WindowWidth = settings.WindowWidth;
            options.WindowHeight = settings.WindowHeight;
        }
    }
}
