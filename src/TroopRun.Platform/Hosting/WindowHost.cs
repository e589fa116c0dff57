using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using TroopRun.Platform.Audio;
using TroopRun.Platform.Input;
using TroopRun.Platform.Rendering;
using TroopRun.Platform.Ui;

namespace TroopRun.Platform.Hosting;

/// <summary>
/// The host with devices: a resizable raylib window, keyboard, mouse and gamepad, sound. It runs
/// the same frame loop as the headless host (<see cref="Engine.RunFrame"/>), drawing in step 7. F11
/// switches between the window and borderless full screen; closing the window, or
/// <see cref="Engine.Quit"/>, ends the run after the store is written. Escape is a game key.
/// </summary>
public static class WindowHost
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const string Title = "TroopRun";

    /// <summary>The log raylib's own lines go to while a window is open.</summary>
    private static Log? raylibLog;

    /// <summary>Opens the data folder and the window, runs the game and returns its exit code:
    /// 1 when there is no display or the data folder is taken (one line on standard error), or
    /// when the screenshot asked for could not be saved.</summary>
    public static int Run(IGame game, HostOptions options)
    {
        var missing = DisplayProblem(Environment.GetEnvironmentVariable);
        if (missing != null)
        {
            Console.Error.WriteLine(missing);
            return 1;
        }
        using var session = HostSession.Open(options, out var error);
        if (session == null)
        {
            Console.Error.WriteLine(error);
            return 1;
        }
        // The display was reached a moment ago: asking the X server again costs a round trip of 5-40 ms.
        return RunReachable(game, options, session);
    }

    /// <summary>Runs in a window with an open session (the caller disposes it, which writes the
    /// store a last time).</summary>
    public static int Run(IGame game, HostOptions options, HostSession session)
    {
        var missing = DisplayProblem(Environment.GetEnvironmentVariable);
        if (missing != null)
        {
            Console.Error.WriteLine(missing);
            return 1;
        }
        return RunReachable(game, options, session);
    }

    /// <summary>Runs in a window once the display is known to answer.</summary>
    private static unsafe int RunReachable(IGame game, HostOptions options, HostSession session)
    {
        var log = session.Log;
        raylibLog = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnRaylibLog);

        game.PrepareWindow(options, session.Store, log);
        // The engine before the window: what the game starts on it (work on its workers) goes on
        // while the window and its GL context come up, 200-300 ms on a software renderer.
        var input = new RaylibInput();
        var engine = new Engine(input, session.Store, log, new DesktopServices(log));
        foreach (var (k, v) in options.GameOptions) engine.Options[k] = v;
        game.BeforeWindow(engine);
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        // The icon is painted on a worker while the window and its GL context come up.
        var icons = options.Icon is { } paint ? Task.Run(() => PaintIcons(paint)) : null;
        Raylib.InitWindow(options.WindowWidth >= 320 ? options.WindowWidth : DefaultWidth,
            options.WindowHeight >= 180 ? options.WindowHeight : DefaultHeight, Title);
        if (!Raylib.IsWindowReady())
        {
            log.Error("the window could not be opened (no usable OpenGL 3.3 display?)");
            raylibLog = null;
            return 1;
        }
        GpuContext.Opened();
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(Math.Max(0, options.TargetFps));
        Raylib.SetWindowMinSize(320, 180);
        if (icons != null) SetIcons(icons, log);

        Renderer? renderer = null;
        AudioSystem? audio = null;
        try
        {
            if (RaylibInput.HookMouseEvents() is { } notHooked)
                log.Info($"mouse clicks read from raylib's button state ({notHooked}): a press and release between two frames may be missed");
            else log.Info("mouse button events read as they arrive");
            audio = AudioSystem.OpenDevice(log);
            // The device's lines are in the log by now; from here raylib says one line for every
            // mesh, texture and program it loads or frees (thousands a run, written out one by one
            // during the loads): only its warnings and errors go on to the log.
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            engine.Audio = audio;
            var graphics = Graphics.For(engine);
            graphics.HasWindow = true;
            graphics.RenderScale = options.RenderScale;
            graphics.Width = Raylib.GetScreenWidth();
            graphics.Height = Raylib.GetScreenHeight();

            // The programs first (the game's workers, started at the command line, go on meanwhile),
            // then the game, what it asked to upload ahead, and the first scene (prepared and drawn
            // out of sight by the handler below).
            renderer = new Renderer(log) { ViewUnderUi = true };
            game.Configure(engine);
            engine.Scenes.Loaded += scene =>
            {
                CollectGarbage();
                GpuContext.Sweep();
                renderer?.Prepare(scene, graphics);
                if (renderer != null) Warm(renderer, engine, graphics);
                NativeHeap.Trim();
            };
            graphics.RunPreloads(double.PositiveInfinity);
            engine.Start(options.StartScene);

            var loop = new Loop(engine, renderer, graphics, audio, options, log);
            return loop.Run();
        }
        finally
        {
            renderer?.Dispose();
            audio?.Close();
            GpuContext.Closing();
            RaylibInput.UnhookMouseEvents();
            Raylib.CloseWindow();
            session.Store.Commit();
            raylibLog = null;
        }
    }

    /// <summary>
    /// A full, compacting collection that hands the managed heap's emptied memory back to the
    /// system at once. A load leaves its builders' arrays and the scene it replaced behind, and the
    /// collector would otherwise keep their pages committed (15-20 MB after a level's load) while
    /// the out-of-sight draw that follows adds the shader compiler's own memory on top of them. About
    /// 12 ms; called between frames of a load, never during play.
    /// </summary>
    private static void CollectGarbage() =>
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);

    /// <summary>
    /// Draws a newly loaded scene and its canvases once out of sight, into one pixel of the back
    /// buffer that the next frame clears, so that the programs' first use for each state and the
    /// canvases' first layout and text happen during the load, not in the scene's first frames.
    /// </summary>
    private static void Warm(Renderer renderer, Engine engine, Graphics graphics)
    {
        renderer.Warm(engine, graphics.Width, graphics.Height);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, 0, 1, 1);
        try
        {
            GlBlend.BeginUi();
            UiSystem.Of(engine).Draw(graphics.Width, graphics.Height);
            GlBlend.EndUi();
        }
        finally
        {
            Rlgl.DisableScissorTest();
        }
    }

    /// <summary>Time a frame may spend on uploads asked for ahead (<see cref="Graphics.Preload(Mesh)"/>).</summary>
    private const double PreloadBudgetMilliseconds = 4;

    /// <summary>The sizes the icon is painted at: the window manager picks one for the title bar,
    /// the task switcher and the panel.</summary>
    internal static readonly int[] IconSizes = [16, 32, 48, 64, 128];

    private static IconBitmap[] PaintIcons(Action<IconPainter> paint) =>
        Array.ConvertAll(IconSizes, size => IconBitmap.Paint(size, paint));

    private static unsafe void SetIcons(Task<IconBitmap[]> painting, Log log)
    {
        long waited = Stopwatch.GetTimestamp();
        IconBitmap[] bitmaps;
        try
        {
            bitmaps = painting.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            log.Warning($"the window icon could not be painted: {e.Message}");
            return;
        }
        double ms = Stopwatch.GetElapsedTime(waited).TotalMilliseconds;
        var images = Array.ConvertAll(bitmaps, b => b.ToImage());
        try
        {
            fixed (Raylib_cs.Image* first = images) Raylib.SetWindowIcons(first, images.Length);
        }
        finally
        {
            foreach (var image in images) Raylib.UnloadImage(image);
        }
        if (ms >= 1) log.Info($"waited {ms:0} ms for the window icon");
    }

    /// <summary>
    /// The line to print when no window can be opened: no display named (<see cref="MissingDisplay"/>)
    /// or the one named cannot be reached (<see cref="DisplayCheck"/>); null when the window can open.
    /// </summary>
    public static string? DisplayProblem(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        return MissingDisplay(environment) ?? DisplayCheck.Unreachable(environment);
    }

    /// <summary>
    /// The line to print when no display is there to open a window on (Linux and BSD read
    /// <c>DISPLAY</c> and <c>WAYLAND_DISPLAY</c>); null when there is one.
    /// </summary>
    public static string? MissingDisplay(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))) return null;
        return "TroopRun needs a display: none found (DISPLAY and WAYLAND_DISPLAY are unset). " +
               "To run without a screen: xvfb-run -a dotnet run --project src/TroopRun";
    }

    /// <summary>Saves what has been drawn this frame (before the swap) as a PNG.</summary>
    internal static bool SaveScreen(string path, Log log, LogLevel failure = LogLevel.Warning)
    {
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write(failure, $"cannot save the screenshot {path}: {e.Message}");
            return false;
        }
        // 2D drawing waits in raylib's batch until the frame ends: flush it so the UI is in the picture.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            // raylib reports success when its buffered write failed at close (a full disk): look at the file.
            if (Raylib.ExportImage(image, path) && new FileInfo(path) is { Exists: true, Length: > 0 })
            {
                log.Info($"screenshot saved: {path}");
                return true;
            }
            log.Write(failure, $"cannot save the screenshot {path}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void OnRaylibLog(int level, sbyte* text, sbyte* args)
    {
        var log = raylibLog;
        if (log == null) return;
        try
        {
            var lvl = (TraceLogLevel)level;
            if (lvl is TraceLogLevel.Trace or TraceLogLevel.Debug or TraceLogLevel.All) return;
            var message = "raylib: " + Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            switch (lvl)
            {
                case TraceLogLevel.Warning: log.Warning(message); break;
                case TraceLogLevel.Error:
                case TraceLogLevel.Fatal: log.Error(message); break;
                default: log.Info(message); break;
            }
        }
        catch
        {
            // A failure here must not unwind into native code.
        }
    }

    /// <summary>The frame loop with its one drawing delegate (made once, not per frame).</summary>
    private sealed class Loop
    {
        private readonly Engine engine;
        private readonly Renderer renderer;
        private readonly Graphics graphics;
        private readonly AudioSystem audio;
        private readonly HostOptions options;
        private readonly Log log;
        private readonly Action render, drawInterface;
        private readonly UiSystem ui;
        private long frames;
        private bool screenshotFailed;

        public Loop(Engine engine, Renderer renderer, Graphics graphics, AudioSystem audio, HostOptions options, Log log)
        {
            this.engine = engine;
            this.renderer = renderer;
            this.graphics = graphics;
            this.audio = audio;
            this.options = options;
            this.log = log;
            ui = UiSystem.Of(engine);
            render = Render;
            drawInterface = DrawInterface;
            vsync = options.VSync;
            frameLimit = Math.Max(0, options.TargetFps);
        }

        public int Run()
        {
            long last = Stopwatch.GetTimestamp();
            long measuredFrom = 0, measuredFrames = 0, allocatedFrom = 0;
            while (!engine.QuitRequested && !Raylib.WindowShouldClose())
            {
                if (options.MaxFrames is long max && frames >= max) break;
                if (Raylib.IsKeyPressed(KeyboardKey.F11))
                {
                    Raylib.ToggleBorderlessWindowed();
                    borderless = !borderless;
                    graphics.Borderless = borderless;
                    graphics.ReportFullscreenToggled(borderless);
                }
                ApplyWindowSettings();
                long now = Stopwatch.GetTimestamp();
                double delta = (now - last) / (double)Stopwatch.Frequency;
                last = now;
                int loads = engine.Scenes.LoadCount;
                engine.RunFrame(delta, render);
                frames++;
                // A load's own time is not play: the new scene's first frame starts from here.
                if (engine.Scenes.LoadCount != loads) last = Stopwatch.GetTimestamp();
                // Uploads asked for ahead of a scene, a few milliseconds' worth a frame; then the
                // static bodies asked for ahead (the terrain's collider).
                else if (graphics.PendingPreloads > 0) graphics.RunPreloads(PreloadBudgetMilliseconds);
                else if (engine.Physics.PendingPreparations > 0) engine.Physics.RunPreparation(PreloadBudgetMilliseconds);
                // Then a stand-in of a later scene, out of sight, a few draws a frame.
                else if (graphics.OutOfSight is { } stand && renderer.WarmStep(engine, stand, graphics.Width, graphics.Height, PreloadBudgetMilliseconds))
                {
                    // The stand-in is done with: collect it now, between two frames of a screen
                    // that shows a loading bar, and free what it uploaded, rather than carry its
                    // meshes and buffers into the load of the scene it stood in for.
                    graphics.OutOfSight = null;
                    CollectGarbage();
                    GpuContext.Sweep();
                    NativeHeap.Trim();
                }
                if (frames == 1) LogStartup();
                // Frame times are measured from the 10th frame on: the first ones build meshes and textures.
                if (frames == 10)
                {
                    measuredFrom = Stopwatch.GetTimestamp();
                    allocatedFrom = GC.GetAllocatedBytesForCurrentThread();
                }
                else if (frames > 10) measuredFrames++;
            }
            if (measuredFrames > 0)
            {
                double ms = Stopwatch.GetElapsedTime(measuredFrom).TotalMilliseconds / measuredFrames;
                long bytes = (GC.GetAllocatedBytesForCurrentThread() - allocatedFrom) / measuredFrames;
                var st = graphics.Stats;
                log.Info($"window closed after {frames} frames; {ms:0.00} ms a frame on average after the 10th; " +
                         $"{bytes} bytes allocated a frame; last frame: {st.DrawCalls} draw calls, {st.Triangles} triangles, {st.TerrainChunksDrawn} terrain chunks drawn, {st.TerrainChunksCulled} culled");
            }
            else log.Info($"window closed after {frames} frames");
            return engine.ExitCode ?? (screenshotFailed ? 1 : 0);
        }

        private bool borderless, vsync;
        private int frameLimit = -1, lastWidth, lastHeight;

        /// <summary>Takes the game's window settings (fullscreen, frame limit, vsync) when they
        /// change, and reports a new windowed size. A few comparisons a frame when nothing changes.</summary>
        private void ApplyWindowSettings()
        {
            if (graphics.Borderless is bool wantBorderless && wantBorderless != borderless)
            {
                Raylib.ToggleBorderlessWindowed();
                borderless = wantBorderless;
            }
            int fps = graphics.FrameLimit ?? Math.Max(0, options.TargetFps);
            if (fps != frameLimit)
            {
                Raylib.SetTargetFPS(Math.Max(0, fps));
                frameLimit = fps;
            }
            bool wantVsync = graphics.VSync ?? options.VSync;
            if (wantVsync != vsync)
            {
                if (wantVsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
                else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
                vsync = wantVsync;
            }
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            if (!borderless && (w != lastWidth || h != lastHeight) && w > 0 && h > 0)
            {
                if (lastWidth != 0) graphics.ReportWindowedSize(w, h);
                lastWidth = w;
                lastHeight = h;
            }
        }

        /// <summary>How long the process took to show its first frame: the start-up a player waits through.</summary>
        private void LogStartup()
        {
            try
            {
                using var self = Process.GetCurrentProcess();
                log.Info($"first frame shown {(DateTime.Now - self.StartTime).TotalMilliseconds:0} ms after the start");
            }
            catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
            {
                // The start time is not to be had here: nothing to report.
            }
        }

        /// <summary>The canvases at full window size, then any other overlays, in the UI's blend.</summary>
        private void DrawInterface()
        {
            GlBlend.BeginUi();
            ui.Draw(graphics.Width, graphics.Height);
            var overlays = graphics.Overlays;
            for (int i = 0; i < overlays.Count; i++) overlays[i]();
            GlBlend.EndUi();
        }

        private void Render()
        {
            Raylib.BeginDrawing();
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            graphics.Width = w;
            graphics.Height = h;
            // The renderer calls for the UI itself when its view goes under it (between the
            // shadow map and the view); otherwise the UI goes over the view here.
            renderer.Draw(engine, w, h, drawInterface);
            if (!renderer.InterfaceDrawn) DrawInterface();
            renderer.DrawWaitingView();

            bool lastFrame = engine.QuitRequested || (options.MaxFrames is long max && frames + 1 >= max);
            if (lastFrame && options.ScreenshotPath != null) graphics.RequestScreenshot(options.ScreenshotPath);
            var shots = graphics.PendingScreenshots;
            if (shots.Count > 0)
            {
                for (int i = 0; i < shots.Count; i++)
                {
                    // The screenshot the command line asked for is the run's result: failing it is an error.
                    bool asked = shots[i] == options.ScreenshotPath;
                    if (!SaveScreen(shots[i], log, asked ? LogLevel.Error : LogLevel.Warning) && asked) screenshotFailed = true;
                }
                graphics.ClearScreenshots();
            }
            Raylib.EndDrawing();
        }
    }
}
