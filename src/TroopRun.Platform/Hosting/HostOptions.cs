namespace TroopRun.Platform.Hosting;

/// <summary>How a host runs: where the data lives, which scene comes first, how long it runs.</summary>
public sealed class HostOptions
{
    /// <summary>Folder of the preferences and the log; null keeps everything in memory (tests).</summary>
    public string? DataDirectory { get; set; }

    public int StartScene { get; set; }

    /// <summary>Quit after this many frames; null runs until the game quits.</summary>
    public long? MaxFrames { get; set; }

    /// <summary>Seconds per frame of the headless host.</summary>
    public double FixedFrameTime { get; set; } = 1.0 / 60.0;

    /// <summary>Print log lines on the console.</summary>
    public bool ConsoleLog { get; set; } = true;

    /// <summary>Save the last drawn frame here before quitting (window host only).</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Free-form settings handed to the game (copied to <see cref="Engine.Options"/>).</summary>
    public Dictionary<string, string> GameOptions { get; } = new(StringComparer.Ordinal);
}
