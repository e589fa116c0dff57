using TroopRun.Platform.Scenes;
using TroopRun.Platform.Ui;

namespace TroopRun.Boot;

/// <summary>The boot screen's loading bar: fills over <see cref="Seconds"/> of scaled time from the
/// scene's start, the time the boot scene waits before it opens the menu.</summary>
public sealed class BootProgress : Component
{
    public ProgressBar? Bar;
    public float Seconds = AdsScript.MenuDelaySeconds;

    private double start;

    protected override void OnCreate()
    {
        start = Time.Time;
        if (Bar != null) Bar.Fill = 0f;
    }

    protected override void OnFrame()
    {
        if (Bar == null) return;
        Bar.Fill = Seconds > 0f ? (float)((Time.Time - start) / Seconds) : 1f;
    }
}
