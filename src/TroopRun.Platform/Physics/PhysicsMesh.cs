using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace TroopRun.Platform.Physics;

/// <summary>
/// Triangle data for a static <see cref="MeshCollider"/>, built once and shared: the terrain builds
/// its mesh once per process and hands the same instance to every scene load (and every engine),
/// so a load only creates the per-triangle proxies. Immutable after creation.
/// </summary>
public sealed class PhysicsMesh
{
    private PhysicsMesh(TriangleMesh mesh) => Mesh = mesh;

    internal TriangleMesh Mesh { get; }

    /// <summary>Triangles kept (degenerate ones are dropped).</summary>
    public int TriangleCount => Mesh.Indices.Length;

    /// <summary>Builds the mesh from a vertex list and an index list (three per triangle, counter-clockwise
    /// seen from the solid side's outside, as rendered). Degenerate triangles are skipped.</summary>
    public static PhysicsMesh Create(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles)
    {
        if (triangles.Length % 3 != 0) throw new ArgumentException("the index list must hold three indices per triangle", nameof(triangles));
        for (int i = 0; i < triangles.Length; i++)
            if ((uint)triangles[i] >= (uint)vertices.Length)
                throw new ArgumentOutOfRangeException(nameof(triangles), $"index {triangles[i]} at {i} is outside the {vertices.Length} vertices");
        var jv = MemoryMarshal.Cast<Vector3, JVector>(vertices);
        return new PhysicsMesh(new TriangleMesh(jv, triangles, ignoreDegenerated: true));
    }
}
