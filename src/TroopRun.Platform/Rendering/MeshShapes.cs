/*
 * Generates box, cylinder, sphere and plane meshes in code. Each shape method checks its
 * dimensions, adds vertices to a Builder sized for it, joins them by the indices the Builder hands
 * back, and ends with Build, which wraps the result as a Mesh. Vertices must be added before the
 * triangles that name them, since winding is worked out from their stored positions and normals.
 * Dimensions of zero or less throw, while segment, ring and cell counts outside their range are
 * clamped.
 */
using System.Numerics;
using TroopRun.Platform.Mathematics;

namespace TroopRun.Platform.Rendering;

public sealed partial class Mesh
{
    /// <summary>A box centred on the origin; each face has its own normals and 0..1 texture coordinates.</summary>
    public static Mesh Box(Vector3 size)
    {
        if (size.X <= 0 || size.Y <= 0 || size.Z <= 0) throw new ArgumentOutOfRangeException(nameof(size), "a box needs a positive size");
        // Six faces of 4 vertices and 2 triangles: 24 vertices, 36 indices. A box has only 8
        // corners, but each belongs to three faces with different normals, so none can be shared.
        var b = new Builder(24, 36);
        var h = size * 0.5f;
        Face(b, new Vector3(h.X, 0, 0), Vector3.UnitX, new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0));
        Face(b, new Vector3(-h.X, 0, 0), -Vector3.UnitX, new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0));
        Face(b, new Vector3(0, h.Y, 0), Vec.Up, new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z));
        Face(b, new Vector3(0, -h.Y, 0), -Vec.Up, new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z));
        Face(b, new Vector3(0, 0, h.Z), Vector3.UnitZ, new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0));
        Face(b, new Vector3(0, 0, -h.Z), -Vector3.UnitZ, new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0));
        return b.Build($"box {size.X}x{size.Y}x{size.Z}");
    }

    public static Mesh Box(float size) => Box(new Vector3(size));

    /// <summary>An upright cylinder (axis +y) centred on the origin, with flat caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 16)
    {
        if (radius <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(radius), "a cylinder needs a positive radius and height");
        segments = Math.Clamp(segments, 3, 256);
        // Sides take 2 * (segments + 1) vertices and each cap segments + 1 (its centre and ring).
        // Sides use 6 indices a segment and the two caps 3 each, hence 12.
        var b = new Builder((segments + 1) * 2 + (segments + 1) * 2, segments * 12);
        float hy = height * 0.5f;
        // Side: a ring at the bottom and one at the top, the seam duplicated for texture coordinates.
        int side = b.Count;
        for (int s = 0; s <= segments; s++)
        {
            float a = MathF.Tau * s / segments;
            var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            float u = s / (float)segments;
            b.Add(n * radius + new Vector3(0, -hy, 0), n, new Vector2(u, 1));
            b.Add(n * radius + new Vector3(0, hy, 0), n, new Vector2(u, 0));
        }
        for (int s = 0; s < segments; s++)
        {
            int i = side + s * 2;
            // Bottom and top alternate, so i and i + 1 are one upright edge and i + 2 and i + 3
            // the next: the order given walks round the quad's rim, as Quad needs.
            b.Quad(i, i + 2, i + 3, i + 1);
        }
        // Caps: a centre and a ring each.
        foreach (float sign in stackalloc float[] { 1f, -1f })
        {
            // The caps repeat the rim's positions because their normals point along y, not
            // outward; sharing the side's vertices would shade the edge as if it were round.
            var n = new Vector3(0, sign, 0);
            int centre = b.Add(new Vector3(0, hy * sign, 0), n, new Vector2(0.5f, 0.5f));
            int ring = b.Count;
            for (int s = 0; s < segments; s++)
            {
                float a = MathF.Tau * s / segments;
                float c = MathF.Cos(a), si = MathF.Sin(a);
                b.Add(new Vector3(c * radius, hy * sign, si * radius), n, new Vector2(0.5f + c * 0.5f, 0.5f + si * 0.5f));
            }
            // The modulo closes the ring: with 16 segments the last triangle joins ring + 15 to
            // ring + 0. No seam vertex is needed, as cap texture coordinates are a flat disc that
            // meets itself. Both caps use the same order, and Triangle turns the upper one over.
            for (int s = 0; s < segments; s++) b.Triangle(centre, ring + s, ring + (s + 1) % segments);
        }
        return b.Build($"cylinder r{radius} h{height}");
    }

    /// <summary>A UV sphere centred on the origin: <paramref name="rings"/> bands from pole to pole,
    /// <paramref name="slices"/> around.</summary>
    public static Mesh Sphere(float radius, int rings = 12, int slices = 16)
    {
        if (radius <= 0) throw new ArgumentOutOfRangeException(nameof(radius), "a sphere needs a positive radius");
        rings = Math.Clamp(rings, 2, 128);
        slices = Math.Clamp(slices, 3, 256);
        // One extra vertex a ring repeats the first position with u = 1, so the texture doesn't
        // run backwards across the last slice. The index figure is an upper bound, as the pole
        // bands emit half as many triangles.
        var b = new Builder((rings + 1) * (slices + 1), rings * slices * 6);
        for (int r = 0; r <= rings; r++)
        {
            float theta = MathF.PI * r / rings;
            for (int s = 0; s <= slices; s++)
            {
                float phi = MathF.Tau * s / slices;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                b.Add(n * radius, n, new Vector2(s / (float)slices, r / (float)rings));
            }
        }
        int row = slices + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < slices; s++)
            {
                int i = r * row + s;
                // Each pole ring is a row of vertices at one point, so a cell there has one
                // triangle with no area. The first band skips the one along the top pole, the last
                // band the one along the bottom. The defaults give 12 * 16 * 2 - 32 = 352
                // triangles.
                if (r > 0) b.Triangle(i, i + 1, i + row + 1);
                if (r < rings - 1) b.Triangle(i, i + row + 1, i + row);
            }
        return b.Build($"sphere r{radius}");
    }

    /// <summary>A flat rectangle in the xz plane facing +y, centred on the origin, split into a grid
    /// of cells (water that ripples needs a few); texture coordinates span it once.</summary>
    public static Mesh Plane(float width, float depth, int cellsX = 1, int cellsZ = 1)
    {
        if (width <= 0 || depth <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a plane needs a positive size");
        // At 250 cells each way the grid has 251 * 251 = 63001 vertices, within the 65535 that
        // Build accepts; 256 vertices a side would already exceed it.
        cellsX = Math.Clamp(cellsX, 1, 250);
        cellsZ = Math.Clamp(cellsZ, 1, 250);
        var b = new Builder((cellsX + 1) * (cellsZ + 1), cellsX * cellsZ * 6);
        for (int j = 0; j <= cellsZ; j++)
            for (int i = 0; i <= cellsX; i++)
            {
                float u = i / (float)cellsX, v = j / (float)cellsZ;
                b.Add(new Vector3(-width / 2 + u * width, 0, -depth / 2 + v * depth), Vec.Up, new Vector2(u, v));
            }
        int row = cellsX + 1;
        for (int j = 0; j < cellsZ; j++)
            for (int i = 0; i < cellsX; i++)
            {
                // Vertices lie row by row along x. With cellsX = 2 a row holds 3, so cell (1, 1)
                // starts at 4 and uses 4, 7, 8 and 5.
                int a = j * row + i;
                b.Quad(a, a + row, a + row + 1, a + 1);
            }
        return b.Build($"plane {width}x{depth}");
    }

    /// <summary>A face of a box: four corners around <paramref name="centre"/> spanned by
    /// <paramref name="u"/> and <paramref name="v"/>, wound to face <paramref name="normal"/>.</summary>
    private static void Face(Builder b, Vector3 centre, Vector3 normal, Vector3 u, Vector3 v)
    {
        int i = b.Add(centre - u + v, normal, new Vector2(0, 0));
        b.Add(centre + u + v, normal, new Vector2(1, 0));
        b.Add(centre + u - v, normal, new Vector2(1, 1));
        b.Add(centre - u - v, normal, new Vector2(0, 1));
        // Opposite faces are passed the same u and v, so their corners run the same way round and
        // one of each pair must be reversed. For a box of size 2 the first triangle's cross
        // product is (4, 0, 0) on both x faces: +x keeps its order, -x is flipped.
        b.QuadFacing(i, i + 1, i + 2, i + 3, normal);
    }

    /// <summary>Collects vertices and triangles; triangles are wound counter-clockwise as seen from
    /// the side their vertex normals point to.</summary>
    internal sealed class Builder
    {
        /// <summary>
        /// Parallel lists: one index names the same vertex in all three, which holds because only
        /// Add appends to them.
        /// </summary>
        private readonly List<Vector3> positions;
        private readonly List<Vector3> normals;
        private readonly List<Vector2> uvs;
        private readonly List<ushort> indices;

        /// <summary>
        /// Both figures are starting capacities, not limits; the lists grow if a shape adds more.
        /// </summary>
        public Builder(int vertices, int indexCount)
        {
            positions = new(vertices);
            normals = new(vertices);
            uvs = new(vertices);
            indices = new(indexCount);
        }

        public int Count => positions.Count;

        public int Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            positions.Add(p);
            normals.Add(n);
            uvs.Add(uv);
            return positions.Count - 1;
        }

        /// <summary>A triangle turned so that its face agrees with its vertices' normals.</summary>
        public void Triangle(int a, int b, int c)
        {
            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            var hint = normals[a] + normals[b] + normals[c];
            // Swapping two corners reverses the winding. A triangle without area gives a dot
            // product of 0 and keeps its order.
            if (Vector3.Dot(face, hint) < 0) (b, c) = (c, b);
            indices.Add((ushort)a);
            indices.Add((ushort)b);
            indices.Add((ushort)c);
        }

        /// <summary>
        /// Corners must follow the rim, as the quad is cut along a to c. Each half is turned by its
        /// own vertex normals, which suits curved sides.
        /// </summary>
        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        public void QuadFacing(int a, int b, int c, int d, Vector3 normal)
        {
            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            // Swapping b and d reverses both triangles together and keeps the a to c cut, so
            // testing the first is enough for a flat quad.
            if (Vector3.Dot(face, normal) < 0) (b, d) = (d, b);
            indices.Add((ushort)a); indices.Add((ushort)b); indices.Add((ushort)c);
            indices.Add((ushort)a); indices.Add((ushort)c); indices.Add((ushort)d);
        }

        public Mesh Build(string name)
        {
            // Indices were narrowed to 16 bits as they were added, so this check keeps any that no
            // longer fit from reaching a mesh.
            if (positions.Count > ushort.MaxValue) throw new InvalidOperationException($"{name}: more than {ushort.MaxValue} vertices");
            // Adopt doesn't copy, but ToArray makes new arrays, so later additions to the builder
            // can't alter the mesh.
            return Adopt(name, positions.ToArray(), normals.ToArray(), uvs.ToArray(), null, indices.ToArray());
        }
    }
}
