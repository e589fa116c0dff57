using System.Numerics;
using System.Runtime.CompilerServices;

namespace TroopRun.Platform.Rendering;

/// <summary>
/// Large meshes spread over the landscape (a road network, a coastline) cut into square tiles the
/// first time they are drawn, so that the view and the distance cull them piece by piece instead
/// of drawing all their triangles whenever any part is in view. A triangle goes to the tile of its
/// centre; the pieces are kept for as long as the mesh lives. Small meshes are left whole.
/// </summary>
internal sealed class MeshTiles
{
    /// <summary>Meshes with more triangles than this and wider than <see cref="MinimumRadius"/> are cut.</summary>
    public const int MinimumTriangles = 1500;
    public const float MinimumRadius = 120f;
    public const float TileSize = 60f;

    private readonly ConditionalWeakTable<Mesh, Mesh[]> cut = new();
    private readonly ConditionalWeakTable<Mesh, object> whole = new();
    private static readonly object Whole = new();

    /// <summary>The tiles of <paramref name="mesh"/>, or null when it is drawn whole.</summary>
    public Mesh[]? For(Mesh mesh)
    {
        if (mesh.TriangleCount <= MinimumTriangles || mesh.BoundsRadius <= MinimumRadius) return null;
        if (cut.TryGetValue(mesh, out var pieces)) return pieces;
        if (whole.TryGetValue(mesh, out _)) return null;
        pieces = Cut(mesh, TileSize);
        if (pieces.Length <= 1)
        {
            whole.Add(mesh, Whole);
            return null;
        }
        cut.Add(mesh, pieces);
        return pieces;
    }

    public static Mesh[] Cut(Mesh mesh, float tileSize)
    {
        var min = mesh.BoundsMin;
        var buckets = new Dictionary<(int, int), List<int>>();
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        for (int t = 0; t < idx.Count; t += 3)
        {
            var c = (v[idx[t]] + v[idx[t + 1]] + v[idx[t + 2]]) / 3f;
            var key = ((int)((c.X - min.X) / tileSize), (int)((c.Z - min.Z) / tileSize));
            if (!buckets.TryGetValue(key, out var list)) buckets[key] = list = new List<int>();
            list.Add(t);
        }
        var pieces = new List<Mesh>(buckets.Count);
        foreach (var ((tx, tz), triangles) in buckets)
        {
            var remap = new Dictionary<ushort, ushort>();
            var pos = new List<Vector3>();
            var nor = new List<Vector3>();
            var uv = new List<Vector2>();
            var col = mesh.Colors != null ? new List<Color32>() : null;
            var indices = new ushort[triangles.Count * 3];
            int n = 0;
            foreach (int t in triangles)
                for (int k = 0; k < 3; k++)
                {
                    ushort old = idx[t + k];
                    if (!remap.TryGetValue(old, out var now))
                    {
                        now = (ushort)pos.Count;
                        remap[old] = now;
                        pos.Add(v[old]);
                        nor.Add(mesh.Normals[old]);
                        uv.Add(mesh.Uvs[old]);
                        col?.Add(mesh.Colors![old]);
                    }
                    indices[n++] = now;
                }
            pieces.Add(Mesh.Adopt($"{mesh.Name} tile {tx},{tz}", pos.ToArray(), nor.ToArray(), uv.ToArray(), col?.ToArray(), indices));
        }
        return pieces.ToArray();
    }
}
