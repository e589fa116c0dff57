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

    /// <summary>Window host: wait for the display's refresh (off by default).</summary>
    public bool VSync { get; set; }

    /// <summary>Window host: 4x multisampling (off by default; costly on software GL).</summary>
    public bool Msaa { get; set; }

    /// <summary>Window host: frames per second to hold; 0 runs unlimited.</summary>
    public int TargetFps { get; set; }

    /// <summary>The window's size when it opens (0: the default 1280 x 720).</summary>
    public int WindowWidth { get; set; }
    public int WindowHeight { get; set; }

    /// <summary>Window host: the 3D view's fraction of the window size (0.25..1).</summary>
    public float RenderScale { get; set; } = 1f;

    /// <summary>Window host: paints the window's icon (in a unit square, as sprites are painted); null keeps the system's.</summary>
    public Action<Ui.IconPainter>? Icon { get; set; }

    /// <summary>Free-form settings handed to the game (copied to <see cref="Engine.Options"/>).</summary>
    public Dictionary<string, string> GameOptions { get; } = new(StringComparer.Ordinal);
}
