using System.Numerics;
using TroopRun.Platform.Mathematics;

namespace TroopRun.Scenes.Landscape;

/// <summary>Meshes made from the landscape data: the terrain's collision grid and the road ribbons.</summary>
internal static class LandscapeMeshes
{
    /// <summary>Metres of road per repeat of the road texture along it (v = distance / this).</summary>
    public const float RoadTextureLength = 10f;
    /// <summary>How far the ribbon floats above the carved ground, so it never flickers into it.</summary>
    public const float RoadLift = 0.06f;

    public static MeshData Collision(LandscapeData land, int resolution)
    {
        var heights = land.Heights(resolution);
        float step = LandscapeData.Size / (resolution - 1);
        var vertices = new Vector3[resolution * resolution];
        for (int row = 0; row < resolution; row++)
            for (int col = 0; col < resolution; col++)
                vertices[row * resolution + col] = new Vector3(col * step, heights[row * resolution + col], row * step);
        return new MeshData(vertices, [], [], GridIndices(resolution));
    }

    /// <summary>Two triangles per grid cell, counter-clockwise seen from above.</summary>
    public static int[] GridIndices(int resolution)
    {
        int cells = resolution - 1;
        var indices = new int[cells * cells * 6];
        int k = 0;
        for (int row = 0; row < cells; row++)
            for (int col = 0; col < cells; col++)
            {
                int i00 = row * resolution + col, i10 = i00 + 1, i01 = i00 + resolution, i11 = i01 + 1;
                indices[k++] = i00; indices[k++] = i01; indices[k++] = i10;
                indices[k++] = i10; indices[k++] = i01; indices[k++] = i11;
            }
        return indices;
    }

    /// <summary>
    /// One ribbon per road piece, three vertices across (edge, centre, edge) at every centre sample,
    /// each on the ground plus <see cref="RoadLift"/> (a hair more on every other piece, so overlapping
    /// forks do not fight). u runs 0..1 across, v = distance / <see cref="RoadTextureLength"/>.
    /// </summary>
    public static MeshData Roads(LandscapeData land)
    {
        var pieces = land.Roads.Pieces;
        var parts = new (Vector3[] V, Vector2[] Uv)[pieces.Count];
        Parallel.For(0, pieces.Count, p =>
        {
            var piece = pieces[p];
            float half = piece.Width * 0.5f;
            float lift = RoadLift + 0.015f * (piece.Id % 3);
            int rows = piece.Points.Length;
            var v = new Vector3[rows * 3];
            var uv = new Vector2[rows * 3];
            for (int i = 0; i < rows; i++)
            {
                var c = piece.Points[i];
                var t = piece.Tangents[i];
                var across = new Vector2(-t.Y, t.X);
                for (int k = 0; k < 3; k++)
                {
                    var q = c + across * (half * (1 - k));
                    v[i * 3 + k] = new Vector3(q.X, land.GetHeight(q.X, q.Y) + lift, q.Y);
                    uv[i * 3 + k] = new Vector2(k * 0.5f, piece.Distances[i] / RoadTextureLength);
                }
            }
            parts[p] = (v, uv);
        });

        int vertexCount = parts.Sum(part => part.V.Length);
        var vertices = new Vector3[vertexCount];
        var uvs = new Vector2[vertexCount];
        var indices = new List<int>(vertexCount * 4);
        int first = 0;
        foreach (var (v, uv) in parts)
        {
            v.CopyTo(vertices, first);
            uv.CopyTo(uvs, first);
            for (int row = first; row + 3 < first + v.Length; row += 3)
                for (int k = 0; k < 2; k++)
                {
                    int next = row + 3;
                    indices.Add(row + k); indices.Add(next + k); indices.Add(row + k + 1);
                    indices.Add(row + k + 1); indices.Add(next + k); indices.Add(next + k + 1);
                }
            first += v.Length;
        }
        var index = indices.ToArray();
        return new MeshData(vertices, SmoothNormals(vertices, index), uvs, index);
    }

    /// <summary>Per-vertex normals: the area-weighted sum of the faces around each vertex.</summary>
    public static Vector3[] SmoothNormals(Vector3[] vertices, int[] indices)
    {
        var normals = new Vector3[vertices.Length];
        for (int i = 0; i < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            normals[a] += n; normals[b] += n; normals[c] += n;
        }
        for (int i = 0; i < normals.Length; i++)
            normals[i] = normals[i] == Vector3.Zero ? Vec.Up : Vector3.Normalize(normals[i]);
        return normals;
    }
}
