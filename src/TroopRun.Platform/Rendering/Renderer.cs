using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using TroopRun.Platform.Mathematics;
using TroopRun.Platform.Physics;
using TroopRun.Platform.Scenes;

namespace TroopRun.Platform.Rendering;

/// <summary>
/// Draws the active scene through its camera: terrain chunks, opaque meshes, the sky where nothing
/// covers it, then translucent surfaces and weather. The window host makes one after opening its
/// window and calls <see cref="Draw"/> once per frame between BeginDrawing and EndDrawing; nothing
/// here allocates per frame in steady play. Main thread only.
/// </summary>
public sealed unsafe class Renderer : IDisposable
{
    private readonly ShaderProgram lit, unlit, water, terrainNear, terrainFar, sky, particles;
    private readonly ShaderProgram[] all;
    private readonly int nearLayerCount, nearTiling, farLayerCount;
    private readonly int[] farAverage = new int[4];
    private readonly int skyTop, skyHorizon, skyGround, skyDiscDir, skyDiscColor, skyDiscCos, skyStars, skyClouds, skyCloudColor;
    private readonly int skyRight, skyUp, skyForward, skyTanHalf;
    private readonly Mesh skyQuad;
    private readonly Texture white, cloudNoise, firstLayerOnly;

    // Gathered each frame from the scene, in scene order.
    private readonly List<Camera> cameras = new();
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<Light> lights = new();
    private readonly List<SceneLook> looks = new();
    private readonly List<Terrain> terrains = new();
    private readonly List<ParticleWeather> weathers = new();
    private readonly List<TransparentDraw> transparent = new();
    private static readonly Comparison<TransparentDraw> farthestFirst = (a, b) => b.Distance.CompareTo(a.Distance);

    private RenderTexture2D target;
    private Frustum frustum;
    private Vector3 viewPosition;
    private float time;
    private int drawCalls, triangles;

    public Renderer(Log log)
    {
        lit = new ShaderProgram("lit", ShaderSource.MeshVertex, ShaderSource.LitFragment, log);
        unlit = new ShaderProgram("unlit", ShaderSource.MeshVertex, ShaderSource.UnlitFragment, log);
        water = new ShaderProgram("water", ShaderSource.WaterVertex, ShaderSource.WaterFragment, log);
        terrainNear = new ShaderProgram("terrain", ShaderSource.TerrainVertex, ShaderSource.TerrainFragment, log);
        terrainFar = new ShaderProgram("far terrain", ShaderSource.TerrainVertex, ShaderSource.TerrainFarFragment, log);
        sky = new ShaderProgram("sky", ShaderSource.SkyVertex, ShaderSource.SkyFragment, log);
        particles = new ShaderProgram("weather", ShaderSource.ParticleVertex, ShaderSource.ParticleFragment, log);
        all = [lit, unlit, water, terrainNear, terrainFar, sky, particles];

        for (int k = 0; k < 4; k++) terrainNear.BindMap(1 + k, "layer" + k);
        nearLayerCount = terrainNear.Location("layerCount");
        nearTiling = terrainNear.Location("tiling");
        farLayerCount = terrainFar.Location("layerCount");
        for (int k = 0; k < 4; k++) farAverage[k] = terrainFar.Location("average" + k);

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
        white = Texture.Solid(Color32.White, "white");
        firstLayerOnly = Texture.Solid(new Color32(255, 0, 0, 0), "layer 0 only");
        cloudNoise = MakeCloudNoise();
    }

    /// <summary>Draws <paramref name="engine"/>'s active scene into the current target (the window
    /// between BeginDrawing and EndDrawing). The host draws the UI and overlays after it.</summary>
    public void Draw(Engine engine, int width, int height)
    {
        long start = Stopwatch.GetTimestamp();
        var graphics = Graphics.For(engine);
        var stats = graphics.Stats;
        drawCalls = triangles = 0;
        stats.TerrainChunksDrawn = stats.TerrainChunksCulled = stats.ObjectsCulled = 0;
        time = (float)engine.Time.UnscaledTime;

        var scene = engine.Scenes.Active;
        Gather(scene);
        var camera = Camera.Pick(cameras);
        var look = FirstLook();

        float scale = graphics.RenderScale;
        bool scaled = scale < 0.999f && camera != null;
        int w = Math.Max(1, width), h = Math.Max(1, height);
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
            DrawView(camera, look, w, h, engine.Time.Interpolation, stats);
        }

        if (scaled)
        {
            Raylib.EndTextureMode();
            var src = new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height);
            var dst = new Rectangle(0, 0, width, height);
            Raylib.DrawTexturePro(target.Texture, src, dst, Vector2.Zero, 0f, Color.White);
        }

        stats.DrawCalls = drawCalls;
        stats.Triangles = triangles;
        stats.DrawMilliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private void DrawView(Camera camera, SceneLook? look, int w, int h, float alpha, RenderStats stats)
    {
        var t = camera.Transform;
        var position = t.Position;
        var forward = t.Forward;
        var up = t.Up;
        viewPosition = position;
        float aspect = w / (float)h;
        float fov = Math.Clamp(camera.FieldOfView, 1f, 170f) * Vec.Deg2Rad;
        float near = MathF.Max(0.01f, camera.Near);
        float far = MathF.Max(near + 1f, camera.Far);

        var view = Matrix4x4.CreateLookAt(position, position + forward, up);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(fov, aspect, near, far);
        frustum = Frustum.FromViewProjection(view * projection);

        var fogColor = look?.EffectiveFogColor ?? new Color32(185, 210, 235);
        bool drawSky = camera.Clear == CameraClear.Sky && look?.Sky != null;
        var clear = camera.Clear == CameraClear.SolidColor ? camera.BackgroundColor : fogColor;
        Raylib.ClearBackground(ToRaylib(clear));

        SetFrameUniforms(look, fogColor);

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

        for (int i = 0; i < terrains.Count; i++) DrawTerrain(terrains[i], stats);

        transparent.Clear();
        for (int i = 0; i < renderers.Count; i++) DrawOpaque(renderers[i], alpha, stats);

        if (drawSky) DrawSky(forward, up, fov, aspect);

        if (transparent.Count > 0)
        {
            transparent.Sort(farthestFirst);
            Rlgl.DisableDepthMask();
            for (int i = 0; i < transparent.Count; i++) DrawTransparent(transparent[i]);
            Rlgl.EnableDepthMask();
        }

        for (int i = 0; i < weathers.Count; i++) DrawWeather(weathers[i], position, t.Right, up);

        Raylib.EndMode3D();
    }

    private void Gather(Scene? scene)
    {
        cameras.Clear();
        renderers.Clear();
        lights.Clear();
        looks.Clear();
        terrains.Clear();
        weathers.Clear();
        if (scene == null) return;
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy) continue;
            var components = o.Components;
            for (int c = 0; c < components.Count; c++)
            {
                switch (components[c])
                {
                    case MeshRenderer r when r.Enabled && r.Mesh != null: renderers.Add(r); break;
                    case Camera cam: cameras.Add(cam); break;
                    case Light l when l.Enabled: lights.Add(l); break;
                    case SceneLook s when s.Enabled: looks.Add(s); break;
                    case Terrain tr when tr.Enabled && tr.Data != null: terrains.Add(tr); break;
                    case ParticleWeather pw when pw.Enabled && pw.Kind != WeatherKind.None: weathers.Add(pw); break;
                }
            }
        }
    }

    private SceneLook? FirstLook() => looks.Count > 0 ? looks[0] : null;

    private void SetFrameUniforms(SceneLook? look, Color32 fogColor)
    {
        var light = lights.Count > 0 ? lights[0] : null;
        var lightDir = light != null ? Vector3.Normalize(light.Transform.Forward) : -Vector3.UnitY;
        var lightColor = light != null ? light.Color.ToVector3() * MathF.Max(0f, light.Intensity) : Vector3.Zero;
        var ambient = look != null ? look.Ambient.ToVector3() * MathF.Max(0f, look.AmbientIntensity) : new Vector3(0.16f, 0.17f, 0.19f);
        float density = look != null ? MathF.Max(0f, look.FogDensity) : 0f;
        var fog = fogColor.ToVector3();
        foreach (var p in all)
        {
            p.Set(p.ViewPos, viewPosition);
            p.Set(p.FogColor, fog);
            p.Set(p.FogDensity, density);
            p.Set(p.LightDir, lightDir);
            p.Set(p.LightColor, lightColor);
            p.Set(p.Ambient, ambient);
            p.Set(p.Time, time);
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

    private void DrawOpaque(MeshRenderer r, float alpha, RenderStats stats)
    {
        var mesh = r.Mesh!;
        var world = DrawMatrix(r.Transform, alpha);
        var centre = Vector3.Transform(mesh.BoundsCenter, world);
        float radius = mesh.BoundsRadius * MaxScale(world);
        if (!frustum.Sphere(centre, radius))
        {
            stats.ObjectsCulled++;
            return;
        }
        var material = r.DrawnMaterial;
        if (material.Transparent || material.Water)
        {
            transparent.Add(new TransparentDraw(r, world, Vector3.DistanceSquared(centre, viewPosition)));
            return;
        }
        var program = material.Unlit || material.Emissive ? unlit : lit;
        if (program == unlit) program.Set(program.FogAmount, material.Emissive ? 0.25f : 1f);
        DrawWith(program, mesh, material, world);
    }

    private void DrawTransparent(in TransparentDraw d)
    {
        var material = d.Renderer.DrawnMaterial;
        var program = material.Water ? water : material.Unlit || material.Emissive ? unlit : lit;
        if (program == unlit) program.Set(program.FogAmount, material.Emissive ? 0.25f : 1f);
        DrawWith(program, d.Renderer.Mesh!, material, d.World);
    }

    private void DrawWith(ShaderProgram program, Mesh mesh, Material material, Matrix4x4 world)
    {
        program.Set(program.UvScale, material.TextureScale);
        program.SetTexture(0, (material.MainTexture ?? white).Gpu());
        program.SetColor(material.Color);
        if (material.DoubleSided) Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(mesh.Gpu(), program.Material.Value, Matrix4x4.Transpose(world));
        if (material.DoubleSided) Rlgl.EnableBackfaceCulling();
        drawCalls++;
        triangles += mesh.TriangleCount;
    }

    private void DrawTerrain(Terrain terrain, RenderStats stats)
    {
        var data = terrain.Data!;
        if (terrain.Chunks == null || !terrain.Chunks.Matches(data, terrain.ChunksPerSide))
            terrain.Chunks = new TerrainChunks(data, terrain.ChunksPerSide);
        var chunks = terrain.Chunks;
        var origin = terrain.Transform.Position;
        var world = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(origin));

        // Up to four layers with a texture; none falls back to a plain lit colour.
        var layers = data.SplatLayers;
        int count = 0;
        var tiling = Vector4.One;
        for (int i = 0; i < layers.Count && count < 4; i++)
        {
            var layer = layers[i];
            if (layer?.Texture == null) continue;
            float repeat = 1f / MathF.Max(0.01f, layer.Tiling);
            tiling[count] = repeat;
            terrainNear.SetTexture(1 + count, layer.Texture.Gpu());
            terrainFar.Set(farAverage[count], layer.Texture.AverageColor.ToVector3());
            count++;
        }
        for (int k = count; k < 4; k++) terrainNear.SetTexture(1 + k, default);
        var control = (data.ControlMap ?? firstLayerOnly).Gpu();
        if (count > 0)
        {
            terrainNear.SetTexture(0, control);
            terrainNear.Set(nearLayerCount, count);
            terrainNear.Set(nearTiling, tiling);
            terrainNear.SetColor(Color32.White);
            terrainFar.SetTexture(0, control);
            terrainFar.Set(farLayerCount, count);
            terrainFar.SetColor(Color32.White);
        }
        else
        {
            lit.Set(lit.UvScale, Vector2.One);
            lit.SetTexture(0, white.Gpu());
            lit.SetColor(data.FallbackColor);
        }

        float detail = MathF.Max(1f, terrain.DetailDistance);
        float textured = terrain.TextureDistance;
        Rlgl.DisableBackfaceCulling();
        foreach (var chunk in chunks.All)
        {
            var min = origin + chunk.Min;
            var max = origin + chunk.Max;
            if (!frustum.Box(min, max))
            {
                stats.TerrainChunksCulled++;
                continue;
            }
            var nearest = Vector3.Clamp(viewPosition, min, max);
            float distance = Vector3.Distance(nearest, viewPosition);
            int level = distance < detail ? 0 : distance < detail * 2 ? 1 : distance < detail * 4 ? 2 : 3;
            var mesh = chunks.MeshFor(chunk, level);
            var program = count == 0 ? lit : distance > textured ? terrainFar : terrainNear;
            Raylib.DrawMesh(mesh.Gpu(), program.Material.Value, world);
            drawCalls++;
            triangles += mesh.TriangleCount;
            stats.TerrainChunksDrawn++;
        }
        Rlgl.EnableBackfaceCulling();
    }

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
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.DrawMesh(skyQuad.Gpu(), sky.Material.Value, Matrix4x4.Identity);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        drawCalls++;
    }

    private void DrawWeather(ParticleWeather weather, Vector3 cameraPosition, Vector3 cameraSide, Vector3 cameraUp)
    {
        int count = Math.Clamp(weather.Count, 0, 4000);
        float radius = MathF.Max(1f, weather.Radius), height = MathF.Max(1f, weather.Height);
        bool snow = weather.Kind == WeatherKind.Snow;
        if (weather.Drops == null || weather.Drops.Points.Length != count)
            weather.Drops = new WeatherDrops(count, radius, height, snow ? 2 : 1);
        float speed = weather.FallSpeed > 0 ? weather.FallSpeed : snow ? 2f : 18f;
        float dt = Math.Clamp(weather.Engine.Time.UnscaledDeltaTime * MathF.Min(1f, weather.Engine.Time.TimeScale * 1e6f), 0f, 0.1f);
        weather.Drops.Fall(dt, speed, snow, time);

        var c = weather.EffectiveColor;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(particles.Shader);
        Rlgl.DisableDepthMask();
        var fall = new Vector3(0, -MathF.Min(0.9f, speed * 0.04f), 0);
        var side = Vector3.Normalize(cameraSide) * 0.06f;
        var lift = Vector3.Normalize(cameraUp) * 0.06f;
        const int perBatch = 1000;
        for (int first = 0; first < count; first += perBatch)
        {
            int last = Math.Min(count, first + perBatch);
            Rlgl.CheckRenderBatchLimit((last - first) * 4);
            Rlgl.Begin(snow ? DrawMode.Quads : DrawMode.Lines);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            for (int i = first; i < last; i++)
            {
                var p = weather.Drops.Wrapped(i, cameraPosition, radius, height);
                if (snow)
                {
                    Rlgl.TexCoord2f(0, 0);
                    Vertex(p - side - lift);
                    Vertex(p + side - lift);
                    Vertex(p + side + lift);
                    Vertex(p - side + lift);
                }
                else
                {
                    Vertex(p);
                    Vertex(p + fall);
                }
            }
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Raylib.EndShaderMode();
        drawCalls++;
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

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
        foreach (var p in all) p.Dispose();
    }

    private readonly record struct TransparentDraw(MeshRenderer Renderer, Matrix4x4 World, float Distance);
}
