using System.Numerics;
using TroopRun.Platform;
using TroopRun.Platform.Mathematics;
using TroopRun.Platform.Rendering;
using TroopRun.Platform.Scenes;

namespace TroopRun.Scenes;

/// <summary>
/// A small stand-in for a level, drawn once out of sight after the first screen shows: a sky and
/// a sun with its shadow map, a patch of four-layer ground, a box of each kind of surface the
/// levels draw (lit, textured, glowing, unlit, translucent, two-sided, water) and both weathers.
/// A software renderer builds a program's machine code for each state at its first draw; this
/// moves that work from the first level's load to the boot screen. Textures are tiny, but of the
/// same kind as the level's (square, mipmapped, tiling; the control map clamped, no mipmaps).
/// </summary>
public static class WarmUpScene
{
    public static Scene Build(Engine engine)
    {
        var scene = engine.Scenes.CreateDetached("WarmUp");
        scene.Create("SceneLook").AddComponent(new SceneLook { Sky = SkyMaterial.Day() });
        var sun = scene.Create("Sun");
        sun.Transform.EulerAngles = new Vector3(48f, 35f, 0f);
        sun.AddComponent<Light>();
        var eye = scene.Create("Camera");
        eye.Transform.SetPositionAndRotation(new Vector3(0f, 12f, -24f), Vec.Euler(20f, 0f, 0f));
        eye.AddComponent<Camera>();

        var layers = new List<SplatLayer>();
        foreach (var colour in new[] { new Color32(90, 120, 60), new Color32(120, 100, 70), new Color32(110, 110, 110), new Color32(200, 190, 150) })
            layers.Add(new SplatLayer(Tile(colour)));
        var control = Texture.FromPixels(4, 4, Enumerable.Repeat(new Color32(255, 0, 0, 0), 16).ToArray(), "warm-up control map");
        control.Repeat = false;
        control.Mipmaps = false;
        const int resolution = 33;
        scene.Create("Ground").AddComponent(new Terrain
        {
            Data = new TerrainData(resolution, 64f, new float[resolution * resolution]) { ControlMap = control, SplatLayers = layers },
        });

        var box = Mesh.Box(new Vector3(1f, 1f, 1f));
        var tile = Tile(new Color32(128, 128, 128));
        var surfaces = new[]
        {
            new Material(new Color32(120, 96, 64)),
            new Material(Color32.White, tile),
            new Material(new Color32(226, 238, 246)) { Emissive = true },
            new Material(Color32.White, tile) { Unlit = true },
            new Material(new Color32(40, 42, 38, 70)) { Transparent = true },
            new Material(new Color32(255, 200, 60, 90)) { Emissive = true, Transparent = true, DoubleSided = true },
            new Material(new Color32(0, 0, 0, 60)) { Transparent = true, Unlit = true, DoubleSided = true },
            Material.WaterSurface(),
        };
        for (int i = 0; i < surfaces.Length; i++)
        {
            var part = scene.Create("Surface" + i);
            part.Transform.Position = new Vector3(i * 2f - surfaces.Length, 1f, 0f);
            part.AddComponent(new MeshRenderer(box, surfaces[i]));
        }
        scene.Create("Rain").AddComponent(new ParticleWeather { Kind = WeatherKind.Rain, Count = 16 });
        scene.Create("Snow").AddComponent(new ParticleWeather { Kind = WeatherKind.Snow, Count = 16 });
        return scene;
    }

    private static Texture Tile(Color32 colour) =>
        Texture.FromPixels(4, 4, Enumerable.Repeat(colour, 16).ToArray(), "warm-up tile");
}
