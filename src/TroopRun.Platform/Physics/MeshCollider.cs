using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace TroopRun.Platform.Physics;

/// <summary>
/// A static triangle mesh (the terrain). It is always static: a mesh collider under a rigid body
/// is held by a static body of its own at the object's pose. Build the <see cref="PhysicsMesh"/> once
/// and pass it to <see cref="SetMesh(PhysicsMesh)"/> on every load to skip the rebuild.
/// </summary>
public sealed class MeshCollider : Collider
{
    public PhysicsMesh? Mesh { get; private set; }

    /// <summary>Builds the triangle data from these arrays (three indices per triangle).</summary>
    public void SetMesh(Vector3[] vertices, int[] triangles) => SetMesh(PhysicsMesh.Create(vertices, triangles));

    /// <summary>Uses triangle data built earlier (shared, not copied).</summary>
    public void SetMesh(PhysicsMesh mesh)
    {
        Mesh = mesh ?? throw new ArgumentNullException(nameof(mesh));
        Changed();
    }

    internal override void CreateShapes(List<RigidBodyShape> into, in JVector translation, in JMatrix rotation, Vector3 scale)
    {
        if (Mesh == null) return;
        var mesh = Mesh.Mesh;
        int count = mesh.Indices.Length;
        if (into.Capacity < into.Count + count) into.Capacity = into.Count + count;
        for (int i = 0; i < count; i++) into.Add(new ColliderTriangle(this, mesh, i));
    }
}
