/*
 * Checks the geometry of the built-in mesh shapes and the rules of Mesh.FromArrays. The shape
 * tests compare each triangle's winding with its vertex normals and the bounds with the vertices;
 * the others show which arrays are refused and that accepted ones are copied. No host or window is
 * needed.
 */
using System.Numerics;
using TroopRun.Platform.Rendering;
using TroopRun.Platform.Mathematics;

namespace TroopRun.Platform.Tests.RenderingTests;

public class MeshTests
{
    public static TheoryData<string> Shapes => new() { "box", "cylinder", "sphere", "plane" };

    /// <summary>
    /// The last arm serves "plane" and would also take a misspelt name, so a new entry in Shapes
    /// needs its own arm here.
    /// </summary>
    private static Mesh Make(string shape) => shape switch
    {
        "box" => Mesh.Box(new Vector3(2f, 1f, 4f)),
        "cylinder" => Mesh.Cylinder(0.5f, 2f, 12),
        "sphere" => Mesh.Sphere(1.5f, 10, 14),
        _ => Mesh.Plane(4f, 6f, 3, 2),
    };

    /// <summary>Front faces are counter-clockwise from outside: with back-face culling on, a
    /// wrongly wound triangle would vanish from view.</summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void EveryTriangleFacesTheWayItsNormalsPoint(string shape)
    {
        var m = Make(shape);
        Assert.True(m.TriangleCount > 0);
        for (int t = 0; t < m.Indices.Count; t += 3)
        {
            int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
            // The cross product points to the side from which a, b, c run counter-clockwise, and
            // its length is twice the triangle's area.
            var face = Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]);
            // Where corners coincide the area is close to zero and the direction means nothing, so
            // such triangles are left out.
            if (face.LengthSquared() < 1e-12f) continue;   // the sphere's poles
            // The sum is not normalised because only the sign of the dot product is used.
            var normal = m.Normals[a] + m.Normals[b] + m.Normals[c];
            Assert.True(Vector3.Dot(face, normal) > 0, $"{shape}: triangle {t / 3} faces inward");
        }
        foreach (var n in m.Normals) Assert.Equal(1f, n.Length(), 3);
    }

    [Fact]
    public void BoundsHoldTheShape()
    {
        var box = Mesh.Box(new Vector3(2f, 1f, 4f));
        Assert.Equal(new Vector3(-1f, -0.5f, -2f), box.BoundsMin);
        Assert.Equal(new Vector3(1f, 0.5f, 2f), box.BoundsMax);
        var sphere = Mesh.Sphere(1.5f);
        // The small slack allows for rounding in the distance and the radius.
        Assert.All(sphere.Vertices, v => Assert.InRange(Vector3.Distance(v, sphere.BoundsCenter), 0f, sphere.BoundsRadius + 1e-4f));
    }

    [Fact]
    public void FromArraysChecksWhatItIsGiven()
    {
        Vector3[] v = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ];
        Vector3[] n = [Vec.Up, Vec.Up, Vec.Up];
        Vector2[] uv = [Vector2.Zero, Vector2.UnitX, new Vector2(0f, 1f)];
        // The order 0, 2, 1 faces up, as the normals do: Z cross X is +Y, while 0, 1, 2 would face
        // down.
        var ok = Mesh.FromArrays(v, n, uv, null, [0, 2, 1]);
        Assert.Equal(1, ok.TriangleCount);

        // Each call breaks one rule: two normals for three vertices, one colour for three, an
        // index count that is not a multiple of three, then index 3 where the last vertex is 2.
        // Assert.Throws wants the exact type, so the out-of-range case cannot pass as a plain
        // ArgumentException.
        Assert.Throws<ArgumentException>(() => Mesh.FromArrays(v, n[..2], uv, null, [0, 1, 2]));
        Assert.Throws<ArgumentException>(() => Mesh.FromArrays(v, n, uv, [Color32.White], [0, 1, 2]));
        Assert.Throws<ArgumentException>(() => Mesh.FromArrays(v, n, uv, null, [0, 1]));
        Assert.Throws<ArgumentOutOfRangeException>(() => Mesh.FromArrays(v, n, uv, null, [0, 1, 3]));
        var many = new Vector3[70000];
        // The lengths agree and the indices are valid, which leaves the number of vertices as the
        // reason for refusal.
        Assert.Throws<ArgumentException>(() => Mesh.FromArrays(many, new Vector3[70000], new Vector2[70000], null, [0, 1, 2]));
    }

    [Fact]
    public void FromArraysCopiesSoLaterChangesToTheArraysDoNotLeakIn()
    {
        Vector3[] v = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ];
        var m = Mesh.FromArrays(v, [Vec.Up, Vec.Up, Vec.Up], [Vector2.Zero, Vector2.Zero, Vector2.Zero], null, [0, 2, 1]);
        v[1] = new Vector3(99, 0, 0);
        Assert.Equal(Vector3.UnitX, m.Vertices[1]);
    }
}
