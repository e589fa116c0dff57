/*
 * Builds one test scene, registered as index 0, from the engine's string options. Build runs from
 * top to bottom: the sky option sets fog and sunlight, a noise height field becomes the terrain,
 * and most props placed after it take their height from that same field through a local function.
 * The camera comes last and carries a director component, which is handed the same height
 * function, reads its own options when created, and in late frames moves the camera and requests
 * screenshots.
 */
using System.Numerics;
using TroopRun.Platform;
using TroopRun.Platform.Audio;
using TroopRun.Platform.Hosting;
using TroopRun.Platform.Rendering;
using TroopRun.Platform.Scenes;

namespace TroopRun.TestSupport;

/// <summary>
/// A small scene that exercises the renderer: a lit box and sphere on a patch of terrain under a
/// sky, a pond, optional weather. For checking the window host and measuring a frame; options:
/// <c>sky</c> = day | dusty | snow | night, <c>weather</c> = rain | snow, <c>orbit</c> = 1 turns the
/// camera, <c>shots</c> = comma-separated frame numbers to save under <c>shot-dir</c>,
/// <c>terrain</c> = large for a 700-unit landscape at 2-unit spacing (the game's size), <c>bare</c> = 1
/// for a camera alone (the cost of a clear and a swap).
/// </summary>
public sealed class DemoGame : IGame
{
    public void Configure(Engine engine) => engine.Scenes.Register(0, "demo", Build);

    public static void Build(Scene scene)
    {
        var options = scene.Engine.Options;
        // The key alone counts, whatever its value. Returning here also leaves out the director,
        // so orbit and shots have no effect in a bare scene.
        if (options.ContainsKey("bare"))
        {
            scene.Create("camera").AddComponent(new Camera { Clear = CameraClear.SolidColor });
            return;
        }
        string skyName = options.GetValueOrDefault("sky", "day");
        // An unknown name gets the day sky, and the fog and light below, which compare the same
        // name, then fall to their day values too.
        var sky = skyName switch
        {
            "dusty" => SkyMaterial.DustyOffRoad(),
            "snow" => SkyMaterial.OvercastSnow(),
            "night" => SkyMaterial.NightWithStars(),
            _ => SkyMaterial.Day(),
        };

        var look = scene.Create("look").AddComponent<SceneLook>();
        look.Sky = sky;
        look.FogDensity = skyName == "snow" ? 0.006f : 0.0025f;

        var sun = scene.Create("sun");
        sun.Transform.EulerAngles = new Vector3(skyName == "night" ? 35f : 50f, 30f, 0f);
        var light = sun.AddComponent<Light>();
        light.Intensity = skyName == "night" ? 0.25f : skyName == "snow" ? 0.6f : 1f;

        // A patch of rolling ground, grass in the hollows, dirt on slopes, rock up high.
        bool large = options.GetValueOrDefault("terrain") == "large";
        // One more sample than there are gaps: 350 gaps over 700 units and 128 over 256 both give
        // a spacing of 2 units.
        int resolution = large ? 351 : 129;
        float size = large ? 700f : 256f;
        var heights = new float[resolution * resolution];
        for (int z = 0; z < resolution; z++)
            for (int x = 0; x < resolution; x++)
            {
                // Dividing by the number of gaps makes u and v reach exactly 1 at the far edge.
                // Heights are stored row by row, z choosing the row.
                float u = x / (float)(resolution - 1), v = z / (float)(resolution - 1);
                heights[z * resolution + x] = Noise.Fractal(u, v, large ? 8 : 3, 4, 5) * 24f - 8f;
            }
        var data = new TerrainData(resolution, size, heights);
        var snow = skyName == "snow";
        data.SplatLayers =
        [
            new SplatLayer(snow ? ProceduralTextures.Snow : ProceduralTextures.Grass, 12f),
            new SplatLayer(snow ? ProceduralTextures.Mud : ProceduralTextures.Dirt, 10f),
            new SplatLayer(ProceduralTextures.Rock, 16f),
        ];
        // The weights follow the order of the layers above. Flat ground at height 11 gives (1, 0,
        // 0.5, 0); low ground with a slope value of 0.1 gives (0.4, 0.6, 0, 0).
        data.ControlMap = data.MakeControlMap(128, (x, z) =>
        {
            float h = data.GetHeight(x, z);
            float slope = 1f - data.GetNormal(x, z).Y;
            return new Vector4(MathF.Max(0f, 1f - slope * 6f), slope * 6f, MathF.Max(0f, (h - 8f) / 6f), 0f);
        });
        var ground = scene.Create("terrain");
        // Moves the terrain's corner by half its size so that the world origin lies at its centre.
        ground.Transform.Position = new Vector3(-size / 2, 0, -size / 2);
        ground.AddComponent(new Terrain { Data = data, ChunksPerSide = large ? 16 : 8 });

        // Takes world x and z and undoes the shift above, so the two must change together: on the
        // small terrain, world (0, 0) reads the data at (128, 128).
        float Ground(float x, float z) => data.GetHeight(x + size / 2, z + size / 2);

        var box = scene.Create("box");
        // Raised by half its side, so that it stands on the ground sampled at its centre.
        box.Transform.Position = new Vector3(-3f, Ground(-3f, 12f) + 1f, 12f);
        box.Transform.EulerAngles = new Vector3(0, 25, 0);
        box.AddComponent(new MeshRenderer(Mesh.Box(2f), new Material(new Color32(200, 70, 50))));

        var ball = scene.Create("sphere");
        ball.Transform.Position = new Vector3(3f, Ground(3f, 14f) + 1.2f, 14f);
        ball.AddComponent(new MeshRenderer(Mesh.Sphere(1.2f, 16, 24), new Material(Color32.White, ProceduralTextures.Gravel)));

        var beacon = scene.Create("beacon");
        beacon.Transform.Position = new Vector3(0f, Ground(0f, 20f) + 3f, 20f);
        beacon.AddComponent(new MeshRenderer(Mesh.Cylinder(0.3f, 6f, 12), new Material(new Color32(255, 200, 40)) { Emissive = true }));

        var road = scene.Create("road");
        road.Transform.Position = new Vector3(0f, Ground(0f, 6f) + 0.3f, 6f);
        road.AddComponent(new MeshRenderer(Mesh.Plane(6f, 24f), new Material(Color32.White, ProceduralTextures.Road) { TextureScale = new Vector2(1f, 4f) }));

        var pond = scene.Create("pond");
        // A fixed height, not one taken from the ground: the water shows where the terrain dips
        // below -2.
        pond.Transform.Position = new Vector3(-14f, -2f, 30f);
        pond.AddComponent(new MeshRenderer(Mesh.Plane(30f, 30f, 12, 12), Material.WaterSurface()));

        // Any value but snow gives rain, and the choice does not depend on the sky.
        if (options.TryGetValue("weather", out var weather))
            scene.Create("weather").AddComponent(new ParticleWeather { Kind = weather == "snow" ? WeatherKind.Snow : WeatherKind.Rain });

        var hum = scene.Create("hum").AddComponent<AudioSource>();
        hum.Clip = AudioClips.EngineHum;
        hum.Loop = true;
        hum.Volume = 0.2f;
        // The source is set up either way; the presence of the sound option decides whether it
        // plays.
        hum.PlayOnEnable = options.ContainsKey("sound");

        var cam = scene.Create("camera");
        cam.Transform.Position = new Vector3(0f, Ground(0f, 0f) + 4f, 0f);
        cam.Transform.LookAt(new Vector3(0f, Ground(0f, 14f) + 1f, 14f));
        cam.AddComponent(new Camera { FieldOfView = 60f, Far = large ? 900f : 600f });
        cam.AddComponent(new DemoDirector { Ground = Ground });
    }

    /// <summary>Turns the camera if asked and saves the screenshots asked for.</summary>
    private sealed class DemoDirector : Component
    {
        public Func<float, float, float> Ground = (_, _) => 0f;
        private readonly HashSet<long> shots = new();
        private string folder = ".";
        private bool orbit;

        protected override void OnCreate()
        {
            var o = Engine.Options;
            orbit = o.GetValueOrDefault("orbit") == "1";
            folder = o.GetValueOrDefault("shot-dir", ".");
            // Entries that are not whole numbers are skipped, so "10,x,30" keeps frames 10 and 30.
            foreach (var s in o.GetValueOrDefault("shots", "").Split(',', StringSplitOptions.RemoveEmptyEntries))
                if (long.TryParse(s, out var f)) shots.Add(f);
        }

        protected override void OnLateFrame()
        {
            if (orbit)
            {
                // Unscaled time keeps the orbit turning whatever the time scale; at 0.3 radians a
                // second a full turn takes about 21 seconds.
                float a = (float)Time.UnscaledTime * 0.3f;
                // A circle of radius 16 about (0, 14), the sphere's distance ahead: angle 0 gives
                // (0, -2), a quarter turn (16, 14).
                var p = new Vector3(MathF.Sin(a) * 16f, 0f, 14f - MathF.Cos(a) * 16f);
                p.Y = Ground(p.X, p.Z) + 5f;
                Transform.Position = p;
                Transform.LookAt(new Vector3(0f, Ground(0f, 14f) + 1f, 14f));
            }
            // Comes after the move, so the camera already has this frame's place when the picture
            // is requested.
            if (shots.Contains(Time.FrameCount))
                Graphics.For(Engine).RequestScreenshot(Path.Combine(folder, $"demo-{Time.FrameCount}.png"));
        }
    }
}
