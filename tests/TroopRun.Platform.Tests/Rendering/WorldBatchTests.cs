/*
 * Checks that WorldBatch gathers meshes into one vertex list and one index list, already placed in
 * the world. Add moves each vertex by the world matrix, multiplies its colour by the material's
 * and its UVs by the tiling, and shifts the indices past the vertices already there. The
 * constructor takes the room for vertices, then for indices. Fits depends on the room left, Holds
 * is false for a mesh too big even for an empty batch, and Clear frees the room again.
 */
using System.Numerics;
using TroopRun.Platform.Mathematics;
using TroopRun.Platform.Rendering;

namespace TroopRun.Platform.Tests.RenderingTests;

public class WorldBatchTests
{
    // One triangle with a colour per corner, so each corner is told apart.
    private static Mesh Triangle(Color32[]? colors = null) => Mesh.FromArrays(
        [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1)],
        [Vec.Up, Vec.Up, Vec.Up],
        [new(0, 0), new(1, 0), new(0, 1)],
        colors, [0, 2, 1], "triangle");

    [Fact]
    public void VerticesComeOutAsTheMeshProgramWouldDrawThem()
    {
        var batch = new WorldBatch(16, 16);
        var mesh = Triangle([new Color32(255, 0, 0), new Color32(0, 255, 0), new Color32(255, 255, 255, 128)]);
        // Turned a quarter about the up axis, scaled unevenly, then moved.
        var world = Matrix4x4.CreateScale(2f, 1f, 3f) * Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(10f, 5f, -4f);
        // The leftmost matrix applies first: corner (1, 0, 0) is scaled to (2, 0, 0), turned to
        // (0, 0, -2) and moved to (10, 5, -6).
        batch.Add(mesh, world, new Color32(255, 128, 0), new Vector2(2f, 0.5f));

        Assert.Equal(3, batch.VertexCount);
        for (int i = 0; i < 3; i++)
        {
            var v = batch.Vertices[i];
            Assert.Equal(Vector3.Transform(mesh.Vertices[i], world), v.Position);
            // The mesh program turns normals by the model matrix's 3x3 and normalises per pixel.
            Assert.Equal(Vector3.TransformNormal(mesh.Normals[i], world), v.Normal);
            Assert.Equal(mesh.Uvs[i] * new Vector2(2f, 0.5f), v.Uv);
        }
        // Colours multiply channel by channel, so the green corner comes out at 128/255 green and
        // the white one keeps its alpha of 128/255.
        var tint = new Vector4(1f, 128f / 255f, 0f, 1f);
        Near(new Vector4(1f, 0f, 0f, 1f) * tint, batch.Vertices[0].Color);
        Near(new Vector4(0f, 1f, 0f, 1f) * tint, batch.Vertices[1].Color);
        Near(new Vector4(1f, 1f, 1f, 128f / 255f) * tint, batch.Vertices[2].Color);
    }

    [Fact]
    public void AMeshWithoutColoursTakesTheMaterialColour()
    {
        var batch = new WorldBatch(16, 16);
        // Without a colour array each corner counts as white, so the material colour comes through
        // unchanged.
        batch.Add(Triangle(), Matrix4x4.Identity, new Color32(51, 102, 153, 255), Vector2.One);
        foreach (var v in batch.Vertices) Near(new Vector4(51f, 102f, 153f, 255f) / 255f, v.Color);
    }

    private static void Near(Vector4 expected, Vector4 actual) =>
        Assert.True(Vector4.Distance(expected, actual) < 1e-6f, $"expected {expected}, got {actual}");

    [Fact]
    public void IndicesOfLaterMeshesPointAtTheirOwnVertices()
    {
        var batch = new WorldBatch(16, 16);
        var mesh = Triangle();
        batch.Add(mesh, Matrix4x4.Identity, Color32.White, Vector2.One);
        batch.Add(mesh, Matrix4x4.CreateTranslation(0f, 1f, 0f), Color32.White, Vector2.One);
        // The second triangle's 0, 2, 1 are raised by the 3 vertices already held, giving 3, 5, 4.
        Assert.Equal([0, 2, 1, 3, 5, 4], batch.Indices.ToArray().Select(i => (int)i));
        Assert.Equal(1f, batch.Vertices[batch.Indices[3]].Position.Y);
    }

    [Fact]
    public void AFullBatchSaysSoAndRefusesMore()
    {
        // Room for two triangles' vertices, and indices for only one more after the first.
        var batch = new WorldBatch(6, 5);
        var mesh = Triangle();
        Assert.True(batch.Holds(mesh));
        Assert.True(batch.Fits(mesh));
        batch.Add(mesh, Matrix4x4.Identity, Color32.White, Vector2.One);
        // Six vertices would just fit, but 3 + 3 = 6 indices pass the limit of 5, so both limits
        // must be checked.
        Assert.False(batch.Fits(mesh));
        Assert.Throws<InvalidOperationException>(() => batch.Add(mesh, Matrix4x4.Identity, Color32.White, Vector2.One));
        // The refused Add leaves nothing behind; vertices copied before the index check would make
        // this 6.
        Assert.Equal(3, batch.VertexCount);

        batch.Clear();
        Assert.Equal(0, batch.VertexCount);
        Assert.Equal(0, batch.IndexCount);
        Assert.True(batch.Fits(mesh));
        Assert.False(new WorldBatch(2, 16).Holds(mesh));
    }
}
