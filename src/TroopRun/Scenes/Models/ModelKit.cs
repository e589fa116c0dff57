using System.Numerics;
using TroopRun.Platform.Rendering;
using TroopRun.Platform.Scenes;

namespace TroopRun.Scenes.Models;

/// <summary>Small helpers for building models out of shared meshes and materials.</summary>
public static class ModelKit
{
    private static readonly Dictionary<string, Mesh> meshes = new();
    private static readonly Dictionary<string, Material> materials = new();

    /// <summary>A mesh made once per process under <paramref name="key"/>.</summary>
    public static Mesh Shared(string key, Func<Mesh> make)
    {
        lock (meshes)
        {
            if (!meshes.TryGetValue(key, out var m)) meshes[key] = m = make();
            return m;
        }
    }

    public static Mesh Box(float x, float y, float z) => Shared($"box{x}:{y}:{z}", () => Mesh.Box(new Vector3(x, y, z)));
    public static Mesh Cylinder(float r, float h, int segments = 16) => Shared($"cyl{r}:{h}:{segments}", () => Mesh.Cylinder(r, h, segments));
    public static Mesh Sphere(float r, int rings = 8, int slices = 12) => Shared($"sph{r}:{rings}:{slices}", () => Mesh.Sphere(r, rings, slices));

    /// <summary>A material shared by every model that names the same colour and flags.</summary>
    public static Material Paint(Color32 color, bool emissive = false, string? name = null)
    {
        string key = $"{color}{emissive}";
        lock (materials)
        {
            if (!materials.TryGetValue(key, out var m))
                materials[key] = m = new Material(color) { Emissive = emissive, Name = name ?? "paint" };
            return m;
        }
    }

    /// <summary>A child object drawing <paramref name="mesh"/> at a local position and rotation.</summary>
    public static GameObject Part(Scene scene, GameObject parent, string name, Mesh mesh, Material material,
        Vector3 position, Vector3? euler = null, Vector3? scale = null)
    {
        var go = scene.Create(name, parent);
        go.Transform.LocalPosition = position;
        if (euler is { } e) go.Transform.LocalEulerAngles = e;
        if (scale is { } s) go.Transform.LocalScale = s;
        go.AddComponent(new MeshRenderer(mesh, material));
        return go;
    }

    /// <summary>An empty child object (a pivot) at a local position.</summary>
    public static GameObject Pivot(Scene scene, GameObject parent, string name, Vector3 position, Vector3? euler = null)
    {
        var go = scene.Create(name, parent);
        go.Transform.LocalPosition = position;
        if (euler is { } e) go.Transform.LocalEulerAngles = e;
        return go;
    }
}
