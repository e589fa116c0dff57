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

    // Uploads asked for ahead of the scene that draws them, done by the window a few at a time
    // between frames (Preload...); nothing is queued without a window.
    private readonly Queue<Action> preloads = new();

    /// <summary>Asks the window to upload <paramref name="mesh"/> between frames, a few at a time,
    /// so the scene that later draws it does not wait for it (a loading screen's frames do the
    /// work). Nothing happens without a window, or for a mesh already uploaded.</summary>
    public void Preload(Mesh mesh)
    {
        if (HasWindow) preloads.Enqueue(() => mesh.GpuVao());
    }

    /// <summary>As <see cref="Preload(Mesh)"/> for a texture; <paramref name="ground"/> marks one a
    /// terrain layer uses (filtered as the ground's setting says).</summary>
    public void Preload(Texture texture, bool ground = false)
    {
        if (HasWindow) preloads.Enqueue(() => { if (ground) texture.Gpu(TrilinearGround); else texture.Gpu(); });
    }

    /// <summary>As <see cref="Preload(Mesh)"/> for the drawn chunks of a terrain over
    /// <paramref name="data"/> with <paramref name="chunksPerSide"/>² chunks (see
    /// <see cref="Terrain.Prebuild"/>), one chunk mesh at a time.</summary>
    public void PreloadTerrain(TerrainData data, int chunksPerSide = 16)
    {
        if (!HasWindow) return;
        var set = TerrainChunks.For(data, chunksPerSide);
        foreach (var chunk in set.All)
            foreach (var mesh in chunk.Levels)
                if (mesh != null) preloads.Enqueue(() => mesh.GpuVao());
    }

    /// <summary>Asks the window to draw <paramref name="detached"/> (a scene made by
    /// <see cref="Scenes.SceneManager.CreateDetached"/>) once out of sight, a few draws at a time
    /// between frames once the uploads asked for are done, so the programs a later scene draws
    /// with are ready for it (a software renderer builds them at their first draw with each
    /// state). Replaces a drawing not finished yet; nothing happens without a window.</summary>
    public void DrawOutOfSight(Scenes.Scene detached)
    {
        if (!detached.IsDetached) throw new ArgumentException("only a detached scene is drawn out of sight", nameof(detached));
        if (HasWindow) OutOfSight = detached;
    }

    /// <summary>Drops the drawing asked for by <see cref="DrawOutOfSight"/> (the scene it stood
    /// in for is being loaded, whose own load draws it).</summary>
    public void CancelOutOfSight() => OutOfSight = null;

    /// <summary>The detached scene still to be drawn out of sight, if any.</summary>
    public Scenes.Scene? OutOfSight { get; internal set; }

    /// <summary>Uploads asked for and not done yet.</summary>
    public int PendingPreloads => preloads.Count;

    /// <summary>Does queued uploads for up to <paramref name="budgetMilliseconds"/> (at least one).
    /// The window host calls it between frames, on the thread that owns the GPU context (a tool
    /// may call it there to finish them at once).</summary>
    public void RunPreloads(double budgetMilliseconds)
    {
        if (preloads.Count == 0) return;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        do preloads.Dequeue()();
        while (preloads.Count > 0 && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < budgetMilliseconds);
    }

    /// <summary>The engine's graphics, made on first request.</summary>
    public static Graphics For(Engine engine) => table.GetValue(engine, _ => new Graphics());

    /// <summary>The 3D view is drawn at this fraction of the window size (0.25..1) and scaled up;
    /// overlays stay at full size. Lower it on slow machines.</summary>
    public float RenderScale
    {
        get => renderScale;
        set => renderScale = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 1f) : 1f;
    }

    /// <summary>Smooths the 3D view's jagged edges: the view is drawn into a texture (at any render
    /// scale) and copied to the window through an edge-smoothing pass. Takes effect from the next frame.</summary>
    public bool AntiAliasing { get; set; }

    /// <summary>The camera's far plane is held to this (metres); the fog thickens so that the
    /// ground fades out before it (see <see cref="FogToViewDistance"/>). Infinity keeps each camera's own.</summary>
    public float ViewDistance { get; set; } = float.PositiveInfinity;

    /// <summary>When set, replaces every terrain's <see cref="Terrain.DetailDistance"/>.</summary>
    public float? TerrainDetailDistance { get; set; }

    /// <summary>When set, replaces every terrain's <see cref="Terrain.TextureDistance"/>.</summary>
    public float? TerrainTextureDistance { get; set; }

    /// <summary>Meshes are skipped beyond this many metres per metre of their bounding radius (a
    /// 1 m prop vanishes at this distance, a 10 m house at ten times it): drops what would cover
    /// a pixel or two. Infinity draws everything in view.</summary>
    public float PropDistance { get; set; } = float.PositiveInfinity;

    /// <summary>Fraction (0..1) of each <see cref="ParticleWeather.Count"/> that is drawn.</summary>
    public float ParticleDensity
    {
        get => particleDensity;
        set => particleDensity = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }
    private float particleDensity = 1f;

    /// <summary>Ground layers are sampled trilinearly (smooth between mipmap levels); off samples
    /// the nearest level bilinearly, which costs less on software renderers.</summary>
    public bool TrilinearGround { get; set; } = true;

    /// <summary>How things cast shadows on the ground: not at all, a soft dark blob under each
    /// <see cref="BlobShadow"/>, or the sun's shadow map (every mesh near the camera).</summary>
    public ShadowQuality Shadows { get; set; } = ShadowQuality.Map;

    /// <summary>Texels a side of the sun's shadow map (256..4096).</summary>
    public int ShadowMapSize
    {
        get => shadowMapSize;
        set => shadowMapSize = Math.Clamp(value, 256, 4096);
    }
    private int shadowMapSize = 1024;

    /// <summary>Metres each way the shadow map covers around a point ahead of the camera.</summary>
    public float ShadowExtent
    {
        get => shadowExtent;
        set => shadowExtent = float.IsFinite(value) ? Math.Clamp(value, 5f, 500f) : 35f;
    }
    private float shadowExtent = 35f;

    /// <summary>Thickens the scene's fog where needed so that the far ground has faded into the fog
    /// colour by <see cref="ViewDistance"/> (no hard edge where the view ends).</summary>
    public bool FogToViewDistance { get; set; } = true;

    /// <summary>Drawn after the 3D view and the UI canvases, in window pixels, in order (debug
    /// read-outs, fades). Called inside the frame's drawing, on the main thread.</summary>
    public List<Action> Overlays { get; } = new();

    /// <summary>True while a window draws this engine.</summary>
    public bool HasWindow { get; internal set; }

    /// <summary>Frames a second the window host holds to (0: as fast as it can; null: the
    /// command line's choice). Applied from the next frame.</summary>
    public int? FrameLimit { get; set; }

    /// <summary>Wait for the display's refresh (null: the command line's choice). Applied live.</summary>
    public bool? VSync { get; set; }

    /// <summary>Borderless fullscreen (true) or a window (false); null leaves the window as it is.
    /// F11 switches it too and writes the new state here.</summary>
    public bool? Borderless { get; set; }

    /// <summary>Raised by the window host when the player resizes the window while it is not
    /// fullscreen (width, height in pixels), so the size can be remembered.</summary>
    public event Action<int, int>? WindowedSizeChanged;

    /// <summary>Raised by the window host when F11 switches fullscreen (true: now fullscreen).</summary>
    public event Action<bool>? FullscreenToggled;

    internal void ReportWindowedSize(int width, int height) => WindowedSizeChanged?.Invoke(width, height);

    internal void ReportFullscreenToggled(bool on) => FullscreenToggled?.Invoke(on);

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

public enum ShadowQuality { None, Blob, Map }

/// <summary>What the last frame drew; the window renderer fills it in.</summary>
public sealed class RenderStats
{
    public int DrawCalls { get; internal set; }
    public int Triangles { get; internal set; }
    public int TerrainChunksDrawn { get; internal set; }
    public int TerrainChunksCulled { get; internal set; }
    public int ObjectsCulled { get; internal set; }

    /// <summary>Meshes drawn into the sun's shadow map.</summary>
    public int ShadowCasters { get; internal set; }

    /// <summary>Milliseconds the CPU spent issuing the frame's drawing (not the GPU's time).</summary>
    public double DrawMilliseconds { get; internal set; }
}
