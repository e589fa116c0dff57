using System.Numerics;

namespace TroopRun.Scenes.Landscape;

/// <summary>
/// A triangle mesh as plain arrays, ready to upload or hand to a collider. Triangles wind
/// counter-clockwise seen from above (their normals point up). <see cref="Normals"/> and
/// <see cref="Uvs"/> are empty where the mesh has none (collision meshes).
/// </summary>
public sealed record MeshData(Vector3[] Vertices, Vector3[] Normals, Vector2[] Uvs, int[] Indices)
{
    public int TriangleCount => Indices.Length / 3;
}
