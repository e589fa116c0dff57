using TroopRun.Platform.Mathematics;
using System.Numerics;
using TroopRun.Platform.Rendering;
using TroopRun.Platform.Scenes;
using static TroopRun.Scenes.Models.ModelKit;

namespace TroopRun.Scenes.Models;

/// <summary>
/// The mission's guides in the world: the arrow over the cab and the rings and light columns that
/// mark the pickup and destination zones from afar. Meshes are built once per process.
/// </summary>
public static class MarkerModels
{
    public static readonly Color32 ArrowColour = new(255, 168, 28);
    public static readonly Color32 OutlineColour = new(26, 20, 10);
    public static readonly Color32 PickUpColour = new(255, 196, 48);
    public static readonly Color32 DestinationColour = new(96, 220, 120);

    /// <summary>
    /// A chunky arrow pointing along +z, about 2.8 m long: a glowing top and, just below it, a
    /// wider dark one that reads as an outline from the chase camera. Returns the object to move
    /// for a bob (a child of <paramref name="root"/>, so the root can turn freely).
    /// </summary>
    public static GameObject Arrow(Scene scene, GameObject root)
    {
        // The nose dips a little so the chase camera, behind and above, sees the glowing top.
        var bob = Pivot(scene, root, "Bob", Vector3.Zero, new Vector3(15f, 0f, 0f));
        Part(scene, bob, "Outline", Shared("arrow outline", () => ArrowMesh(1.1f, 0.3f)), Paint(OutlineColour, name: "arrow outline"), new Vector3(0f, -0.12f, -0.02f));
        Part(scene, bob, "Face", Shared("arrow face", () => ArrowMesh(1f, 0.3f)), Paint(ArrowColour, emissive: true, name: "arrow"), Vector3.Zero);
        return bob;
    }

    /// <summary>A ring lying on the ground (a hand's breadth up) round the zone's centre.</summary>
    public static void Ring(Scene scene, GameObject root, string name, float radius, Color32 colour)
    {
        var material = new Material(colour) { Emissive = true, DoubleSided = true, Name = name };
        Part(scene, root, name, Shared($"ring{radius}", () => RingMesh(radius - 0.35f, radius + 0.35f, 64)), material, new Vector3(0f, 0.12f, 0f));
    }

    /// <summary>A tall translucent column of light over the zone's centre, seen across the map.</summary>
    public static GameObject Column(Scene scene, GameObject root, string name, Color32 colour)
    {
        var material = new Material(colour.WithAlpha(90)) { Emissive = true, Transparent = true, DoubleSided = true, Name = name };
        return Part(scene, root, name, Cylinder(0.9f, 60f, 12), material, new Vector3(0f, 30f, 0f));
    }

    /// <summary>The arrow's outline in the ground plane (x across, z along), scaled, extruded.</summary>
    private static Mesh ArrowMesh(float scale, float thickness)
    {
        Vector2[] shaft = [new(-0.36f, -1.35f), new(0.36f, -1.35f), new(0.36f, 0.15f), new(-0.36f, 0.15f)];
        Vector2[] head = [new(-0.98f, 0.05f), new(0.98f, 0.05f), new(0f, 1.45f)];
        var parts = new List<(Vector3 P, Vector3 N)[]>();
        foreach (var outline in new[] { shaft, head })
        {
            var centre = Vector2.Zero;
            foreach (var p in outline) centre += p / outline.Length;
            var pts = Array.ConvertAll(outline, p => centre + (p - centre) * scale + (scale > 1f ? Vector2.Normalize(p - centre) * 0.04f : Vector2.Zero));
            parts.AddRange(Prism(pts, thickness));
        }
        return Build(parts, "arrow");
    }

    /// <summary>Triangles of a convex prism over <paramref name="outline"/>, centred on y = 0.</summary>
    private static IEnumerable<(Vector3 P, Vector3 N)[]> Prism(Vector2[] outline, float thickness)
    {
        float h = thickness * 0.5f;
        Vector3 Top(Vector2 p) => new(p.X, h, p.Y);
        Vector3 Bottom(Vector2 p) => new(p.X, -h, p.Y);
        for (int i = 1; i + 1 < outline.Length; i++)
        {
            yield return Face(Top(outline[0]), Top(outline[i]), Top(outline[i + 1]), Vec.Up);
            yield return Face(Bottom(outline[0]), Bottom(outline[i]), Bottom(outline[i + 1]), -Vec.Up);
        }
        var middle = Vector2.Zero;
        foreach (var p in outline) middle += p / outline.Length;
        for (int i = 0; i < outline.Length; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Length];
            var edge = Vector2.Normalize(b - a);
            var outward = new Vector2(edge.Y, -edge.X);
            if (Vector2.Dot(outward, (a + b) * 0.5f - middle) < 0f) outward = -outward;
            var n = new Vector3(outward.X, 0f, outward.Y);
            yield return Face(Bottom(a), Bottom(b), Top(b), n);
            yield return Face(Bottom(a), Top(b), Top(a), n);
        }
    }

    /// <summary>A triangle wound as the engine's own shapes are for a face toward <paramref name="normal"/>
    /// (their corners turn so that (b - a) x (c - a) points away from the face's side).</summary>
    private static (Vector3 P, Vector3 N)[] Face(Vector3 a, Vector3 b, Vector3 c, Vector3 normal) =>
        Vector3.Dot(Vector3.Cross(b - a, c - a), normal) <= 0f
            ? [(a, normal), (b, normal), (c, normal)]
            : [(a, normal), (c, normal), (b, normal)];

    private static Mesh RingMesh(float inner, float outer, int segments)
    {
        var faces = new List<(Vector3 P, Vector3 N)[]>();
        for (int s = 0; s < segments; s++)
        {
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
            var i0 = new Vector3(MathF.Cos(a0) * inner, 0f, MathF.Sin(a0) * inner);
            var o0 = new Vector3(MathF.Cos(a0) * outer, 0f, MathF.Sin(a0) * outer);
            var i1 = new Vector3(MathF.Cos(a1) * inner, 0f, MathF.Sin(a1) * inner);
            var o1 = new Vector3(MathF.Cos(a1) * outer, 0f, MathF.Sin(a1) * outer);
            faces.Add(Face(i0, o0, o1, Vec.Up));
            faces.Add(Face(i0, o1, i1, Vec.Up));
        }
        return Build(faces, "zone ring");
    }

    private static Mesh Build(List<(Vector3 P, Vector3 N)[]> faces, string name)
    {
        var vertices = new Vector3[faces.Count * 3];
        var normals = new Vector3[vertices.Length];
        var indices = new int[vertices.Length];
        int k = 0;
        foreach (var face in faces)
            foreach (var (p, n) in face)
            {
                vertices[k] = p;
                normals[k] = n;
                indices[k] = k;
                k++;
            }
        return Mesh.FromArrays(vertices, normals, new Vector2[vertices.Length], null, indices, name);
    }
}
