using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using TroopRun.Platform.Mathematics;
using TroopRun.Platform.Physics;
using TroopRun.Platform.Scenes;

namespace TroopRun.Platform.Rendering;

/// <summary>
/// Draws the active scene through its camera: terrain chunks (culled, coarser with distance),
/// opaque meshes sorted by program, texture and mesh so that runs of them share state, the sky
/// where nothing covers it, then translucent surfaces and the weather as one draw. Meshes beyond
/// the view distance or too small to see at their distance are skipped (<see cref="Graphics"/>).
/// The scene's light and the first active <see cref="Headlamp"/> light every lit surface. The
/// window host makes one after opening its window and calls <see cref="Draw"/> once per frame
/// between BeginDrawing and EndDrawing; nothing here allocates per frame in steady play. Main
/// thread only.
/// </summary>
public sealed unsafe class Renderer : IDisposable
{
    private readonly ShaderProgram lit, unlit, water, sky, smooth, viewCopy;
    private readonly int smoothTexel;
    private readonly TerrainPass terrainPass;
    private readonly WeatherPass weatherPass;
    private readonly ShadowMap shadowMap;
    private readonly Mesh blobQuad;
    private readonly Material blobMaterial;
    private readonly ShaderProgram[] all;
    private readonly int skyTop, skyHorizon, skyGround, skyDiscDir, skyDiscColor, skyDiscCos, skyStars, skyClouds, skyCloudColor;
    private readonly int skyRight, skyUp, skyForward, skyTanHalf;
    private readonly Mesh skyQuad;
    private readonly Texture white, cloudNoise;

    // Gathered each frame from the scene, in scene order.
    private readonly List<Camera> cameras = new();
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<Light> lights = new();
    private readonly List<SceneLook> looks = new();
    private readonly List<Terrain> terrains = new();
    private readonly List<ParticleWeather> weathers = new();
    private readonly List<Headlamp> lamps = new();
    private readonly List<BlobShadow> blobs = new();
    private Matrix4x4[] worlds = new Matrix4x4[256];
    private readonly List<TransparentDraw> transparent = new();
    private static readonly Comparison<TransparentDraw> farthestFirst = (a, b) => b.Distance.CompareTo(a.Distance);

    // Opaque draws of the frame, sorted by their key (program, culling, texture, mesh).
    private OpaqueDraw[] opaque = new OpaqueDraw[256];
    private int opaqueCount;
    // A delegate made once: sorting a span with it allocates nothing (an IComparer makes a new
    // delegate for its Compare at each sort).
    private static readonly Comparison<OpaqueDraw> byKey = static (a, b) => a.Key.CompareTo(b.Key);
    private readonly DrawState state = new();
    private readonly MeshTiles tiles = new();

    private RenderTexture2D target;
    private Frustum frustum;
    private Vector3 viewPosition;
    private float time;
    private float propDistance;
    private int windowHeight;
    private float drawnScale = 1f;
    private bool drawnToTarget;

    public Renderer(Log log)
    {
        lit = new ShaderProgram("lit", ShaderSource.MeshVertex, ShaderSource.LitFragment, log);
        unlit = new ShaderProgram("unlit", ShaderSource.MeshVertex, ShaderSource.UnlitFragment, log);
        water = new ShaderProgram("water", ShaderSource.WaterVertex, ShaderSource.WaterFragment, log);
        terrainPass = new TerrainPass(log);
        sky = new ShaderProgram("sky", ShaderSource.SkyVertex, ShaderSource.SkyFragment, log);
        smooth = new ShaderProgram("edge smoothing", ShaderSource.BlitVertex, ShaderSource.EdgeSmoothFragment, log);
        smoothTexel = smooth.Location("texel");
        viewCopy = new ShaderProgram("view copy", ShaderSource.BlitVertex, ShaderSource.ViewCopyFragment, log);
        weatherPass = new WeatherPass(log);
        all = [lit, unlit, water, terrainPass.Near, terrainPass.Far, sky, weatherPass.Program];
        shadowMap = new ShadowMap(log);
        blobQuad = MakeBlobDisc();
        blobMaterial = new Material(new Color32(0, 0, 0, 60)) { Transparent = true, Unlit = true, DoubleSided = true, Name = "blob shadow" };

        skyTop = sky.Location("skyTop");
        skyHorizon = sky.Location("skyHorizon");
        skyGround = sky.Location("skyGround");
        skyDiscDir = sky.Location("discDir");
        skyDiscColor = sky.Location("discColor");
        skyDiscCos = sky.Location("discCos");
        skyStars = sky.Location("stars");
        skyClouds = sky.Location("clouds");
        skyCloudColor = sky.Location("cloudColor");
        skyRight = sky.Location("camRight");
        skyUp = sky.Location("camUp");
        skyForward = sky.Location("camForward");
        skyTanHalf = sky.Location("tanHalf");

        skyQuad = Mesh.FromArrays(
            [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)],
            [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            [new(0, 0), new(1, 0), new(1, 1), new(0, 1)], null, [0, 1, 2, 0, 2, 3], "sky quad");
        // Untextured materials sample this. Sampled as the road's texture is (mipmapped, tiled,
        // trilinear, a bias): llvmpipe builds a program variant for each kind of texture a program
        // samples, and a mesh program drawing both the road and plain surfaces then builds one.
        // Any filter or bias reads the same white from it.
        white = Texture.FromPixels(2, 2, [Color32.White, Color32.White, Color32.White, Color32.White], "white");
        white.LodBias = ProceduralTextures.RoadLodBias;
        cloudNoise = MakeCloudNoise();
    }

    /// <summary>Draws <paramref name="engine"/>'s active scene into the current target (the window
    /// between BeginDrawing and EndDrawing). The host draws the UI and overlays after it, or, when
    /// the view goes under the UI (<see cref="ViewUnderUi"/>) and a shadow map is drawn,
    /// <paramref name="ui"/> is called between the map and the view, onto the window cleared for
    /// it: the main thread sends the UI while the rasteriser fills the map, which the view's first
    /// draws would wait for. <see cref="InterfaceDrawn"/> tells which it was.</summary>
    public void Draw(Engine engine, int width, int height, Action? ui = null)
    {
        InterfaceDrawn = false;
        interfaceMilliseconds = 0;
        long start = Stopwatch.GetTimestamp();
        var graphics = Graphics.For(engine);
        var stats = graphics.Stats;
        state.DrawCalls = state.Triangles = 0;
        stats.TerrainChunksDrawn = stats.TerrainChunksCulled = stats.ObjectsCulled = stats.ShadowCasters = 0;
        time = (float)engine.Time.UnscaledTime;

        var scene = warmScene ?? engine.Scenes.Active;
        Gather(scene);
        // A detached scene's objects are never active: any camera it has switched on will do.
        var camera = Camera.Pick(cameras, detached: scene is { IsDetached: true });
        var look = FirstLook();

        float scale = graphics.RenderScale;
        bool smoothed = graphics.AntiAliasing && camera != null;
        if (scale >= 0.999f) scale = 1f;
        // A smaller view, or one that is smoothed on its way to the window, is drawn into a texture.
        bool scaled = (scale < 1f || smoothed) && camera != null;
        // Asked before anything of the frame is drawn into the window (it clears a pixel of it).
        bool under = scaled && ViewUnderUi && WindowSurface.HasAlpha;
        interfaceHook = under ? ui : null;
        int w = Math.Max(1, width), h = Math.Max(1, height);
        windowHeight = h;
        drawnScale = scaled ? scale : 1f;
        drawnToTarget = scaled;
        if (scaled)
        {
            int tw = Math.Max(1, (int)(w * scale)), th = Math.Max(1, (int)(h * scale));
            if (target.Id == 0 || target.Texture.Width != tw || target.Texture.Height != th)
            {
                if (target.Id != 0) Raylib.UnloadRenderTexture(target);
                target = Raylib.LoadRenderTexture(tw, th);
                Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            }
            Raylib.BeginTextureMode(target);
            w = tw;
            h = th;
        }

        if (camera == null)
        {
            Raylib.ClearBackground(ToRaylib(look?.EffectiveFogColor ?? new Color32(20, 20, 24)));
        }
        else
        {
            DrawView(camera, look, graphics, w, h, engine.Time, stats);
        }

        interfaceHook = null;
        if (scaled)
        {
            Raylib.EndTextureMode();
            if (under)
            {
                ViewWaiting = true;
                waitingSize = (width, height);
                waitingSmoothed = smoothed;
                if (!InterfaceDrawn) ClearForInterface();
            }
            else CopyView(width, height, smoothed);
        }

        stats.DrawCalls = state.DrawCalls;
        stats.Triangles = state.Triangles;
        // The UI's own time is not the 3D drawing's.
        stats.DrawMilliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds - interfaceMilliseconds;
    }

    /// <summary>
    /// When set, a view drawn into a texture (smaller than the window, or smoothed) is not copied
    /// to the window at the end of <see cref="Draw"/> but waits in its texture
    /// (<see cref="ViewWaiting"/>) and the window is cleared for the UI: the host draws the UI
    /// onto it (unless <see cref="Draw"/> called it already) and puts the view under the UI with
    /// <see cref="DrawWaitingView"/>. The result is the same
    /// picture. What it gains is time on a software renderer: the copy reads the view's texture,
    /// so issuing it waits until the renderer's threads have filled the whole view, and with the
    /// copy first the UI could only be issued after that wait; with the UI first, it is issued
    /// while the threads fill the view. Only on a window whose back buffer keeps an alpha channel
    /// (it holds what the UI covers of each pixel); on another the copy comes first as before.
    /// </summary>
    public bool ViewUnderUi { get; set; }

    /// <summary>The last <see cref="Draw"/> left its view in the texture, for <see cref="DrawWaitingView"/>.</summary>
    public bool ViewWaiting { get; private set; }

    /// <summary>The last <see cref="Draw"/> called its <c>ui</c> (onto the window it cleared for it).</summary>
    public bool InterfaceDrawn { get; private set; }

    private Action? interfaceHook;
    private double interfaceMilliseconds;

    /// <summary>The UI between the shadow map and the view (see <see cref="Draw"/>): onto the
    /// window, cleared to transparent black, in the GL state the UI meets after a frame's 3D
    /// drawing (no depth test); then back to the view's texture.</summary>
    private void DrawInterfaceFirst()
    {
        var ui = interfaceHook;
        if (ui == null) return;
        interfaceHook = null;
        long start = Stopwatch.GetTimestamp();
        Raylib.EndTextureMode();
        Rlgl.DisableDepthTest();
        ClearForInterface();
        ui();
        InterfaceDrawn = true;
        Raylib.BeginTextureMode(target);
        interfaceMilliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>The window cleared to transparent black: the UI drawn onto it keeps what it covers
    /// of each pixel in the window's alpha.</summary>
    private static void ClearForInterface() => Raylib.ClearBackground(new Color(0, 0, 0, 0));

    private (int Width, int Height) waitingSize;
    private bool waitingSmoothed;

    /// <summary>
    /// Puts the waiting view (<see cref="ViewWaiting"/>) under what the window holds: the window
    /// must have been cleared to transparent black and the UI drawn with its coverage in the
    /// window's alpha (colour blended by the source's alpha, alpha by one and one minus it). Each
    /// pixel then gets the UI's premultiplied colour plus the view's times what the UI leaves
    /// uncovered, which is the UI laid over the view; the window's alpha ends at one.
    /// </summary>
    public void DrawWaitingView()
    {
        if (!ViewWaiting) return;
        ViewWaiting = false;
        Rlgl.DrawRenderBatchActive();
        // Both programs write an alpha of one.
        Raylib.BeginShaderMode(waitingSmoothed ? Smoothing() : viewCopy.Shader);
        Rlgl.SetBlendFactorsSeparate(GlBlend.OneMinusDstAlpha, GlBlend.One, GlBlend.One, GlBlend.Zero, GlBlend.Add, GlBlend.Add);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        DrawViewQuad(waitingSize.Width, waitingSize.Height);
        Raylib.EndBlendMode();
        Raylib.EndShaderMode();
    }

    /// <summary>The view copied over the window as it is, not blended: translucent surfaces leave
    /// the view's alpha under one, and blending would let the window's earlier frames show through them.</summary>
    private void CopyView(int width, int height, bool smoothed)
    {
        if (smoothed) Raylib.BeginShaderMode(Smoothing());
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        DrawViewQuad(width, height);
        if (smoothed) Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>The edge-smoothing program, told the size of one of the view's pixels.</summary>
    private Shader Smoothing()
    {
        smooth.Set(smoothTexel, new Vector2(1f / target.Texture.Width, 1f / target.Texture.Height));
        return smooth.Shader;
    }

    /// <summary>The view's texture over the whole window (<paramref name="width"/> by <paramref name="height"/>),
    /// upright (a render texture is stored bottom row first).</summary>
    private void DrawViewQuad(int width, int height) =>
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height),
            new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Color.White);

    private void DrawView(Camera camera, SceneLook? look, Graphics graphics, int w, int h, Timing.GameTime clock, RenderStats stats)
    {
        float alpha = clock.Interpolation;
        var t = camera.Transform;
        var position = t.Position;
        var forward = t.Forward;
        var up = t.Up;
        viewPosition = position;
        float aspect = w / (float)h;
        float fov = Math.Clamp(camera.FieldOfView, 1f, 170f) * Vec.Deg2Rad;
        float near = MathF.Max(0.01f, camera.Near);
        float far = MathF.Max(near + 1f, MathF.Min(camera.Far, graphics.ViewDistance));
        propDistance = graphics.PropDistance;

        var view = Matrix4x4.CreateLookAt(position, position + forward, up);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(fov, aspect, near, far);
        frustum = warming ? Frustum.Everything : Frustum.FromViewProjection(view * projection);

        var fogColor = look?.EffectiveFogColor ?? new Color32(185, 210, 235);
        float fogDensity = look != null ? MathF.Max(0f, look.FogDensity) : 0f;
        // exp(-(2)^2): under 2% of the ground's colour is left at the far plane.
        if (graphics.FogToViewDistance && float.IsFinite(graphics.ViewDistance)) fogDensity = MathF.Max(fogDensity, 2f / far);
        bool drawSky = camera.Clear == CameraClear.Sky && look?.Sky != null;
        var clear = camera.Clear == CameraClear.SolidColor ? camera.BackgroundColor : fogColor;

        // Where each mesh is drawn this frame, for the shadow pass and the view.
        if (worlds.Length < renderers.Count) worlds = new Matrix4x4[Math.Max(renderers.Count, worlds.Length * 2)];
        for (int i = 0; i < renderers.Count; i++) worlds[i] = DrawMatrix(renderers[i].Transform, alpha);
        bool shadows = DrawShadowMap(graphics, position, forward, w, h, stats);
        // Without a map to wait for (night, blob shadows) the UI is better sent while the view
        // fills: the host draws it after this.
        if (shadows) DrawInterfaceFirst();
        if (warming)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(0, 0, 1, 1);
        }

        Raylib.ClearBackground(ToRaylib(clear));

        SetFrameUniforms(look, fogColor, fogDensity, alpha);
        foreach (var p in all)
        {
            p.Set(p.ShadowInfo, new Vector3(shadows ? 1f : 0f, 1f / Math.Max(1, shadowMap.Size), ShadowBias));
            if (!shadows) continue;
            p.Set(p.ShadowViewProj, shadowMap.ViewProjection);
            // A texel and a half of the map, out along the normal.
            p.Set(p.ShadowOffset, 3f * shadowMap.HalfExtent / shadowMap.Size);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        double top = near * Math.Tan(fov * 0.5);
        double right = top * aspect;
        Rlgl.Frustum(-right, right, -top, top, near, far);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Raymath.MatrixLookAt(position, position + forward, up));
        Rlgl.EnableDepthTest();
        // rlgl keeps raylib's matrix convention: transposed, they are System.Numerics matrices.
        var viewProjection = Matrix4x4.Transpose(Rlgl.GetMatrixModelview()) * Matrix4x4.Transpose(Rlgl.GetMatrixProjection());

        // Meshes before the ground: the truck and what stands near the camera hide ground that the
        // depth test then skips (filling pixels is what costs on a software renderer).
        foreach (var p in all) p.Set(p.ViewProj, viewProjection);
        state.Begin(viewProjection);
        bool mapBound = MapBound(graphics);
        if (mapBound) state.Texture(ShadowMap.Unit, shadowMap.TextureId);
        transparent.Clear();
        opaqueCount = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh!;
            var world = worlds[i];
            // A mesh spread over the landscape (the road network) is culled piece by piece.
            var pieces = tiles.For(mesh);
            if (pieces == null) Collect(mesh, r.DrawnMaterial, world, stats);
            else for (int k = 0; k < pieces.Length; k++) Collect(pieces[k], r.DrawnMaterial, world, stats);
        }
        if (graphics.Shadows == ShadowQuality.Blob) CollectBlobs(alpha, stats);
        DrawOpaque();
        // The meshes go to the rasteriser's threads now, to be filled while the ground is issued.
        GlSubmit.Flush();
        for (int i = 0; i < terrains.Count; i++) terrainPass.Draw(terrains[i], graphics, stats, state, frustum, viewPosition, lit, white);
        state.End();

        if (drawSky) DrawSky(forward, up, fov, aspect);

        if (transparent.Count > 0)
        {
            transparent.Sort(farthestFirst);
            Rlgl.DisableDepthMask();
            state.Begin(viewProjection);
            if (mapBound) state.Texture(ShadowMap.Unit, shadowMap.TextureId);
            for (int i = 0; i < transparent.Count; i++) DrawTransparent(transparent[i]);
            state.End();
            Rlgl.EnableDepthMask();
        }

        if (weathers.Count > 0)
        {
            state.Begin(viewProjection);
            for (int i = 0; i < weathers.Count; i++) weatherPass.Draw(weathers[i], graphics, clock, state, position, t.Right, up, MathF.Tan(fov * 0.5f), windowHeight, drawnScale);
            state.End();
        }

        Raylib.EndMode3D();
    }

    /// <summary>
    /// Uploads what a newly loaded scene draws (meshes, their tiles, textures, the ground's chunk
    /// set) while the load is under way, so its first frame does not pay for it. The window host
    /// calls it after each load.
    /// </summary>
    public void Prepare(Scene scene, Graphics graphics)
    {
        Gather(scene);
        for (int i = 0; i < terrains.Count; i++) TerrainPass.Prepare(terrains[i], graphics);
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh!;
            var pieces = tiles.For(mesh);
            if (pieces == null) mesh.GpuVao();
            else foreach (var piece in pieces) piece.GpuVao();
            r.DrawnMaterial.MainTexture?.Gpu();
        }
        Gather(null);
    }

    /// <summary>
    /// Draws <paramref name="engine"/>'s newly loaded scene once, out of sight, with nothing culled:
    /// every mesh (those on objects still switched off included), the ground's near and far chunks,
    /// the sky, the shadow map and the weather, each with its material and texture. A software
    /// renderer builds the machine code of a program for each state it is drawn with at that
    /// state's first draw; doing it here keeps that work out of the scene's first frames. Only one
    /// pixel is written (the next frame clears it). The window host calls it after each load.
    /// </summary>
    public void Warm(Engine engine, int width, int height)
    {
        warming = true;
        try
        {
            Draw(engine, width, height);
            // The view under the UI has programs and a blend of its own to build too.
            DrawWaitingView();
        }
        finally
        {
            warming = false;
            Rlgl.DisableScissorTest();
        }
    }

    /// <summary>
    /// Draws a detached scene (<see cref="SceneManager.CreateDetached"/>) out of sight as
    /// <see cref="Warm(Engine, int, int)"/> does a loaded one, but only a part of it a call: the
    /// draws issued by earlier calls on the same scene are skipped, and this call stops issuing
    /// once it has taken <paramref name="budgetMilliseconds"/> (after one draw at least). True when
    /// every draw has been issued. The window host calls it between frames, so a stand-in of a
    /// later scene builds the software renderer's program variants without a long frame; what
    /// the draws upload is uploaded as they are issued.
    /// </summary>
    public bool WarmStep(Engine engine, Scene detached, int width, int height, double budgetMilliseconds)
    {
        if (!detached.IsDetached) throw new ArgumentException("only a detached scene is drawn this way", nameof(detached));
        if (gatedScene == null || !gatedScene.TryGetTarget(out var last) || !ReferenceEquals(last, detached))
        {
            gatedScene = new WeakReference<Scene>(detached);
            gate.Reset();
        }
        // The frame's own figures stay what the frame drew.
        var stats = Graphics.For(engine).Stats;
        var (draws, triangles, chunks, culled, objects, casters, ms) = (stats.DrawCalls, stats.Triangles,
            stats.TerrainChunksDrawn, stats.TerrainChunksCulled, stats.ObjectsCulled, stats.ShadowCasters, stats.DrawMilliseconds);
        warmScene = detached;
        state.Gate = gate;
        gate.BeginStep(budgetMilliseconds);
        try
        {
            Warm(engine, width, height);
        }
        finally
        {
            state.Gate = null;
            warmScene = null;
            Gather(null);
            (stats.DrawCalls, stats.Triangles, stats.TerrainChunksDrawn, stats.TerrainChunksCulled, stats.ObjectsCulled, stats.ShadowCasters, stats.DrawMilliseconds) =
                (draws, triangles, chunks, culled, objects, casters, ms);
        }
        if (gate.More) return false;
        gatedScene = null;
        return true;
    }

    private bool warming;
    private Scene? warmScene;
    // Weakly: a drawing dropped before its end must not keep its scene alive.
    private WeakReference<Scene>? gatedScene;
    private readonly DrawGate gate = new();

    private void Gather(Scene? scene)
    {
        cameras.Clear();
        renderers.Clear();
        lights.Clear();
        looks.Clear();
        terrains.Clear();
        weathers.Clear();
        lamps.Clear();
        blobs.Clear();
        if (scene == null) return;
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            // A detached scene is never loaded: what it has switched on counts as on.
            bool active = o.ActiveInHierarchy || (scene.IsDetached && o.ActiveSelf);
            if (!active && !warming) continue;
            var components = o.Components;
            for (int c = 0; c < components.Count; c++)
            {
                // A warm-up draws what is switched off as well: it shows later with the same programs.
                if (!active && components[c] is not (MeshRenderer or ParticleWeather)) continue;
                switch (components[c])
                {
                    case MeshRenderer r when (r.Enabled || warming) && r.Mesh != null: renderers.Add(r); break;
                    case Camera cam: cameras.Add(cam); break;
                    case Light l when l.Enabled: lights.Add(l); break;
                    case SceneLook s when s.Enabled: looks.Add(s); break;
                    case Terrain tr when tr.Enabled && tr.Data != null: terrains.Add(tr); break;
                    case ParticleWeather pw when pw.Enabled && pw.Kind != WeatherKind.None: weathers.Add(pw); break;
                    case Headlamp hl when hl.Enabled: lamps.Add(hl); break;
                    case BlobShadow b when b.Enabled: blobs.Add(b); break;
                }
            }
        }
    }

    private SceneLook? FirstLook() => looks.Count > 0 ? looks[0] : null;

    /// <summary>Depth offset of the shadow test: a tenth of a metre in the map's depth range.</summary>
    private const float ShadowBias = 0.1f / 600f;

    private static readonly float[] BlobRings = [1f, 0.82f, 0.64f];

    /// <summary>Draws the sun's shadow map for this frame when the setting asks for it and the scene
    /// has a sun; false draws the frame without one. Leaves the view's target bound.</summary>
    private bool DrawShadowMap(Graphics graphics, Vector3 position, Vector3 forward, int w, int h, RenderStats stats)
    {
        // The map is made whenever the setting asks for one, sun or not (see MapBound).
        if (graphics.Shadows != ShadowQuality.Map || !shadowMap.Ensure(graphics.ShadowMapSize) || lights.Count == 0) return false;
        var sun = lights[0];
        if (sun.Intensity <= 0.05f) return false;
        shadowMap.Place(position, forward, sun.Transform.Forward, graphics.ShadowExtent);
        shadowMap.Begin(state);
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh!;
            var material = r.DrawnMaterial;
            if (material.Transparent || material.Water || tiles.For(mesh) != null) continue;
            ref var world = ref worlds[i];
            var centre = Vector3.Transform(mesh.BoundsCenter, world);
            // A warm-up draws every caster: the depth program's variant is built there, not when
            // the first caster comes near.
            if (!warming && !shadowMap.Casts(centre, mesh.BoundsRadius * MaxScale(world))) continue;
            shadowMap.Draw(state, mesh, world);
            stats.ShadowCasters++;
        }
        shadowMap.End(state, target.Id != 0 && drawnToTarget ? target.Id : 0u, w, h);
        return true;
    }

    /// <summary>
    /// Whether the receivers get the shadow map on its unit this frame: whenever the setting uses
    /// one, also when the sun casts none (night; the shadow uniform tells the programs to leave it
    /// unread). A software renderer builds a program variant for each kind of texture bound on
    /// each unit, and a scene is drawn out of sight at its load as it was made, before its level
    /// sets the time of day: with the map bound by day only, a night level's first frame built
    /// the ground's and the lit surfaces' variants again (80-120 ms).
    /// </summary>
    private bool MapBound(Graphics graphics) => graphics.Shadows == ShadowQuality.Map && shadowMap.Ready;

    /// <summary>The cheap shadows: a soft dark patch under each <see cref="BlobShadow"/>, turned
    /// with its object's heading, queued with the translucent surfaces: three faint discs, one
    /// inside the other, darken toward the middle.</summary>
    private void CollectBlobs(float alpha, RenderStats stats)
    {
        for (int i = 0; i < blobs.Count; i++)
        {
            var b = blobs[i];
            var m = DrawMatrix(b.Transform, alpha);
            var nose = Vector3.TransformNormal(Vector3.UnitZ, m);
            float yaw = MathF.Atan2(nose.X, nose.Z);
            var at = m.Translation + new Vector3(0f, b.Lift, 0f);
            var place = Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(at);
            for (int k = 0; k < BlobRings.Length; k++)
            {
                float s = BlobRings[k];
                var world = Matrix4x4.CreateScale(MathF.Max(0.1f, b.Size.X) * s, 1f, MathF.Max(0.1f, b.Size.Y) * s) * place;
                Collect(blobQuad, blobMaterial, world, stats);
            }
        }
    }

    private void SetFrameUniforms(SceneLook? look, Color32 fogColor, float density, float alpha)
    {
        var light = lights.Count > 0 ? lights[0] : null;
        var lightDir = light != null ? Vector3.Normalize(light.Transform.Forward) : -Vec.Up;
        var lightColor = light != null ? light.Color.ToVector3() * MathF.Max(0f, light.Intensity) : Vector3.Zero;
        var ambient = look != null ? look.Ambient.ToVector3() * MathF.Max(0f, look.AmbientIntensity) : new Vector3(0.16f, 0.17f, 0.19f);
        var fog = fogColor.ToVector3();
        Vector3 lampPos = Vector3.Zero, lampDir = Vector3.UnitZ, lampSide = Vector3.UnitX, lampColor = Vector3.Zero, lampCone = new(1f, 1f, 1f);
        if (lamps.Count > 0)
        {
            var lamp = lamps[0];
            var sun = lamp.Sun;
            float sunIntensity = sun != null ? (sun.Enabled && sun.IsActive ? sun.Intensity : 0f) : light?.Intensity ?? 0f;
            var m = DrawMatrix(lamp.Transform, alpha);
            lampPos = Vector3.Transform(lamp.Offset, m);
            lampDir = Vector3.Normalize(Vector3.TransformNormal(lamp.LocalDirection, m));
            lampColor = lamp.Color.ToVector3() * MathF.Max(0f, lamp.Intensity) * Headlamp.NightFactor(sunIntensity);
            var side = Vector3.TransformNormal(Vector3.UnitX, m);
            side -= lampDir * Vector3.Dot(side, lampDir);
            lampSide = side.LengthSquared() > 1e-8f ? Vector3.Normalize(side) : Vector3.UnitX;
            float across = Math.Clamp(lamp.Angle, 1f, 80f) * Vec.Deg2Rad, upDown = Math.Clamp(lamp.VerticalAngle, 1f, 80f) * Vec.Deg2Rad;
            lampCone = new Vector3(MathF.Tan(across), MathF.Tan(upDown), 1f / MathF.Max(0.1f, lamp.Range));
        }
        foreach (var p in all)
        {
            p.Set(p.ViewPos, viewPosition);
            p.Set(p.FogColor, fog);
            p.Set(p.FogDensity, density);
            p.Set(p.LightDir, lightDir);
            p.Set(p.LightColor, lightColor);
            p.Set(p.Ambient, ambient);
            p.Set(p.Time, time);
            p.Set(p.LampPos, lampPos);
            p.Set(p.LampDir, lampDir);
            p.Set(p.LampColor, lampColor);
            p.Set(p.LampCone, lampCone);
            p.Set(p.LampSide, lampSide);
        }

        var s = look?.Sky;
        if (s != null)
        {
            var disc = light != null ? -lightDir : Vector3.Normalize(s.DiscDirection);
            sky.Set(skyTop, s.Top.ToVector3());
            sky.Set(skyHorizon, s.Horizon.ToVector3());
            sky.Set(skyGround, s.Ground.ToVector3());
            sky.Set(skyDiscDir, disc);
            sky.Set(skyDiscColor, s.DiscColor.ToVector3());
            sky.Set(skyDiscCos, s.Disc ? MathF.Cos(Math.Clamp(s.DiscSize, 0.05f, 30f) * Vec.Deg2Rad) : 2f);
            sky.Set(skyStars, s.Stars ? 1f : 0f);
            sky.Set(skyClouds, Math.Clamp(s.Clouds, 0f, 1f));
            sky.Set(skyCloudColor, s.CloudColor.ToVector3());
        }
    }

    /// <summary>Culls one renderer against the view and the prop distance, then queues it: opaque
    /// ones for the sorted pass, translucent ones for the far-to-near pass.</summary>
    private void Collect(Mesh mesh, Material material, in Matrix4x4 world, RenderStats stats)
    {
        var centre = Vector3.Transform(mesh.BoundsCenter, world);
        float radius = mesh.BoundsRadius * MaxScale(world);
        float distanceSquared = Vector3.DistanceSquared(centre, viewPosition);
        float reach = propDistance * MathF.Max(radius, 0.5f);
        if (!warming && (distanceSquared > reach * reach || !frustum.Sphere(centre, radius)))
        {
            stats.ObjectsCulled++;
            return;
        }
        if (material.Transparent || material.Water)
        {
            transparent.Add(new TransparentDraw(mesh, material, world, distanceSquared));
            return;
        }
        long program = material.Unlit || material.Emissive ? (material.Emissive ? 2 : 1) : 0;
        long texture = (material.MainTexture ?? white).Gpu().Id & 0xFFFFFF;
        long key = program << 58 | (material.DoubleSided ? 1L : 0L) << 57 | texture << 32 | (uint)mesh.Id;
        if (opaqueCount == opaque.Length) Array.Resize(ref opaque, opaque.Length * 2);
        opaque[opaqueCount++] = new OpaqueDraw(key, mesh, material, world);
    }

    private void DrawOpaque()
    {
        if (opaqueCount == 0) return;
        opaque.AsSpan(0, opaqueCount).Sort(byKey);
        int start = 0;
        while (start < opaqueCount)
        {
            // A run: the draws that share program, culling and texture (the key's top bits).
            long run = opaque[start].Key >> 32;
            int end = start + 1;
            while (end < opaqueCount && opaque[end].Key >> 32 == run) end++;
            if (end - start > 1 && EnsureBatch()) DrawRunBatched(start, end);
            else for (int i = start; i < end; i++) DrawWith(opaque[i].Material, opaque[i].Mesh, opaque[i].World);
            // Drop the references until the next frame.
            for (int i = start; i < end; i++) opaque[i] = default;
            start = end;
        }
    }

    private void DrawTransparent(in TransparentDraw d) => DrawWith(d.Material, d.Mesh, d.World);

    private void DrawWith(Material material, Mesh mesh, in Matrix4x4 world)
    {
        var program = UseProgramFor(material);
        state.Culling(!material.DoubleSided);
        state.Texture(0, (material.MainTexture ?? white).Gpu().Id);
        state.UvScale(material.TextureScale);
        state.Color(material.Color);
        state.Matrices(world, normals: program != unlit);
        state.Draw(mesh);
    }

    private ShaderProgram UseProgramFor(Material material)
    {
        var program = material.Water ? water : material.Unlit || material.Emissive ? unlit : lit;
        if (!state.Using(program) || (program == unlit && unlitFog != (material.Emissive ? 0.25f : 1f)))
        {
            if (program == unlit)
            {
                unlitFog = material.Emissive ? 0.25f : 1f;
                unlit.Set(unlit.FogAmount, unlitFog);
            }
            state.Use(program);
        }
        return program;
    }

    /// <summary>Draws opaque[start..end) (one run: same program, culling and texture) through the
    /// world-space batch: a draw or two instead of one a mesh. A mesh too big for the batch is drawn
    /// on its own, in its place in the order.</summary>
    private void DrawRunBatched(int start, int end)
    {
        var first = opaque[start].Material;
        for (int i = start; i < end; i++)
        {
            ref var d = ref opaque[i];
            if (!batch.Holds(d.Mesh))
            {
                FlushBatch(first);
                DrawWith(d.Material, d.Mesh, d.World);
                continue;
            }
            if (!batch.Fits(d.Mesh)) FlushBatch(first);
            batch.Add(d.Mesh, d.World, d.Material.Color, d.Material.TextureScale);
        }
        FlushBatch(first);
    }

    private unsafe void FlushBatch(Material run)
    {
        if (batch.IndexCount == 0) return;
        var program = UseProgramFor(run);
        state.Culling(!run.DoubleSided);
        state.Texture(0, (run.MainTexture ?? white).Gpu().Id);
        // Colour, texture scale and placement are in the vertices.
        state.UvScale(Vector2.One);
        state.Color(Color32.White);
        state.Matrices(Matrix4x4.Identity, normals: program != unlit);
        state.Bind(batchVao);
        fixed (WorldBatch.Vertex* v = batch.Vertices) Rlgl.UpdateVertexBuffer(batchVbo, v, batch.VertexCount * WorldBatch.VertexStride, 0);
        fixed (ushort* i = batch.Indices) Rlgl.UpdateVertexBufferElements(batchEbo, i, batch.IndexCount * sizeof(ushort), 0);
        state.DrawBound(batch.IndexCount);
        batch.Clear();
    }

    // The world-space batch's GL buffers: one interleaved vertex buffer read through the mesh
    // programs' own attribute locations. Made on first use; if the programs disagree on their
    // locations, every draw goes on its own.
    private readonly WorldBatch batch = new(16384, 49152);
    private uint batchVao, batchVbo, batchEbo;
    private bool batchUnavailable;

    private unsafe bool EnsureBatch()
    {
        if (batchVao != 0) return true;
        if (batchUnavailable) return false;
        int position = Raylib.GetShaderLocationAttrib(lit.Shader, "vertexPosition");
        int uv = Raylib.GetShaderLocationAttrib(lit.Shader, "vertexTexCoord");
        int normal = Raylib.GetShaderLocationAttrib(lit.Shader, "vertexNormal");
        int color = Raylib.GetShaderLocationAttrib(lit.Shader, "vertexColor");
        bool agrees = true;
        foreach (var (name, at) in new[] { ("vertexPosition", position), ("vertexTexCoord", uv), ("vertexNormal", normal), ("vertexColor", color) })
        {
            int other = Raylib.GetShaderLocationAttrib(unlit.Shader, name);
            if (at < 0 || (other >= 0 && other != at)) agrees = false;
        }
        if (!agrees || (batchVao = Rlgl.LoadVertexArray()) == 0)
        {
            batchUnavailable = true;
            return false;
        }
        Rlgl.EnableVertexArray(batchVao);
        batchVbo = Rlgl.LoadVertexBuffer(null, batch.MaxVertices * WorldBatch.VertexStride, true);
        const int Float = 0x1406;   // GL_FLOAT
        Rlgl.SetVertexAttribute((uint)position, 3, Float, false, WorldBatch.VertexStride, 0);
        Rlgl.EnableVertexAttribute((uint)position);
        Rlgl.SetVertexAttribute((uint)normal, 3, Float, false, WorldBatch.VertexStride, 12);
        Rlgl.EnableVertexAttribute((uint)normal);
        Rlgl.SetVertexAttribute((uint)uv, 2, Float, false, WorldBatch.VertexStride, 24);
        Rlgl.EnableVertexAttribute((uint)uv);
        Rlgl.SetVertexAttribute((uint)color, 4, Float, false, WorldBatch.VertexStride, 32);
        Rlgl.EnableVertexAttribute((uint)color);
        batchEbo = Rlgl.LoadVertexBufferElement(null, batch.MaxIndices * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
        // The draw state's idea of the bound array is stale now.
        state.Bind(0);
        return true;
    }

    private float unlitFog = -1f;

    private void DrawSky(Vector3 forward, Vector3 up, float fov, float aspect)
    {
        float tanY = MathF.Tan(fov * 0.5f);
        var right = Vector3.Normalize(Vector3.Cross(forward, up));
        var trueUp = Vector3.Cross(right, forward);
        sky.Set(skyRight, right);
        sky.Set(skyUp, trueUp);
        sky.Set(skyForward, forward);
        sky.Set(skyTanHalf, new Vector2(tanY * aspect, tanY));
        sky.SetTexture(0, cloudNoise.Gpu());
        if (state.Gate != null && !state.Gate.Pass()) return;
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.DrawMesh(skyQuad.Gpu(), sky.Material.Value, Matrix4x4.Identity);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        state.Gate?.Drew();
        state.DrawCalls++;
    }

    /// <summary>
    /// Where an object is drawn this frame. Objects under a <see cref="RigidBody"/> are drawn at
    /// the body's pose interpolated between its last two physics states (<paramref name="alpha"/>
    /// of the way), carrying their offset from the body, so motion stays smooth at any frame rate.
    /// </summary>
    internal static Matrix4x4 DrawMatrix(Scenes.Transform t, float alpha)
    {
        var body = t.GameObject.GetComponentInParent<RigidBody>();
        if (body == null || !body.IsActive) return t.WorldMatrix;
        var (bodyPosition, bodyRotation) = body.InterpolatedPose(alpha);
        var bt = body.Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        if (!ReferenceEquals(bt, t))
        {
            var inverse = Quaternion.Inverse(bt.Rotation);
            var relativePosition = Vector3.Transform(position - bt.Position, inverse);
            var relativeRotation = inverse * rotation;
            position = bodyPosition + Vector3.Transform(relativePosition, bodyRotation);
            rotation = bodyRotation * relativeRotation;
        }
        else
        {
            position = bodyPosition;
            rotation = bodyRotation;
        }
        return Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
    }

    private static float MaxScale(in Matrix4x4 m)
    {
        float x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    private static Color ToRaylib(Color32 c) => new(c.R, c.G, c.B, c.A);

    /// <summary>A disc one metre across, facing up.</summary>
    private static Mesh MakeBlobDisc()
    {
        const int Segments = 20;
        var pos = new Vector3[Segments + 1];
        var nor = new Vector3[Segments + 1];
        var uv = new Vector2[Segments + 1];
        var idx = new int[Segments * 3];
        for (int k = 0; k < Segments; k++)
        {
            float a = k * MathF.Tau / Segments;
            pos[1 + k] = new Vector3(MathF.Cos(a) * 0.5f, 0f, MathF.Sin(a) * 0.5f);
            idx[k * 3] = 0;
            idx[k * 3 + 1] = 1 + (k + 1) % Segments;
            idx[k * 3 + 2] = 1 + k;
        }
        for (int i = 0; i <= Segments; i++) { nor[i] = Vec.Up; uv[i] = new Vector2(0.5f, 0.5f); }
        return Mesh.FromArrays(pos, nor, uv, null, idx, "blob shadow");
    }

    private static Texture MakeCloudNoise()
    {
        const int size = 128;
        var px = new Color32[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float n = Noise.Fractal(x / (float)size, y / (float)size, 4, 5, 1234);
                byte b = (byte)(Math.Clamp((n - 0.2f) / 0.6f, 0f, 1f) * 255);
                px[y * size + x] = new Color32(b, b, b);
            }
        return Texture.FromPixels(size, size, px, "cloud noise");
    }

    public void Dispose()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = default;
        if (batchVao != 0)
        {
            Rlgl.UnloadVertexArray(batchVao);
            Rlgl.UnloadVertexBuffer(batchVbo);
            Rlgl.UnloadVertexBuffer(batchEbo);
            batchVao = 0;
        }
        lit.Dispose();
        unlit.Dispose();
        water.Dispose();
        sky.Dispose();
        smooth.Dispose();
        viewCopy.Dispose();
        terrainPass.Dispose();
        weatherPass.Dispose();
        shadowMap.Dispose();
    }

    private readonly record struct TransparentDraw(Mesh Mesh, Material Material, Matrix4x4 World, float Distance);

    private struct OpaqueDraw(long key, Mesh mesh, Material material, Matrix4x4 world)
    {
        public long Key = key;
        public Mesh Mesh = mesh;
        public Material Material = material;
        public Matrix4x4 World = world;
    }
}
