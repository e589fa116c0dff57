using System.Runtime.CompilerServices;

namespace TroopRun.Platform.Rendering;

/// <summary>
/// The drawing settings and hooks of one engine, reachable headless: the render scale, overlays
/// drawn over the 3D view (the UI canvas), screenshot requests and the last frame's figures. The
/// window host reads them; headless nothing draws and requests stay queued for inspection.
/// </summary>
public sealed class Graphics
{
    private static readonly ConditionalWeakTable<Engine, Graphics> table = new();
    private float renderScale = 1f;

    /// <summary>The engine's graphics, made on first request.</summary>
    public static Graphics For(Engine engine) => table.GetValue(engine, _ => new Graphics());

    /// <summary>The 3D view is drawn at this fraction of the window size (0.25..1) and scaled up;
    /// overlays stay at full size. Lower it on slow machines.</summary>
    public float RenderScale
    {
        get => renderScale;
        set => renderScale = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 1f) : 1f;
    }

    /// <summary>Drawn after the 3D view and the UI canvases, in window pixels, in order (debug
    /// read-outs, fades). Called inside the frame's drawing, on the main thread.</summary>
    public List<Action> Overlays { get; } = new();

    /// <summary>True while a window draws this engine.</summary>
    public bool HasWindow { get; internal set; }

    /// <summary>Window size in pixels (1280x720 headless).</summary>
    public int Width { get; internal set; } = 1280;
    public int Height { get; internal set; } = 720;

    /// <summary>Screenshots waiting for the end of the next drawn frame (full file paths).</summary>
    public IReadOnlyList<string> PendingScreenshots => pending;
    private readonly List<string> pending = new();

    /// <summary>Saves the next drawn frame (3D view and overlays) as a PNG at <paramref name="path"/>;
    /// the folder is created. Ignored headless (kept in <see cref="PendingScreenshots"/>).</summary>
    public void RequestScreenshot(string path) => pending.Add(Path.GetFullPath(path));

    internal void ClearScreenshots() => pending.Clear();

    /// <summary>Figures of the last drawn frame.</summary>
    public RenderStats Stats { get; } = new();
}

/// <summary>What the last frame drew; the window renderer fills it in.</summary>
public sealed class RenderStats
{
    public int DrawCalls { get; internal set; }
    public int Triangles { get; internal set; }
    public int TerrainChunksDrawn { get; internal set; }
    public int TerrainChunksCulled { get; internal set; }
    public int ObjectsCulled { get; internal set; }

    /// <summary>Milliseconds the CPU spent issuing the frame's drawing (not the GPU's time).</summary>
    public double DrawMilliseconds { get; internal set; }
}
