/*
 * Checks that a MeshRenderer's Material is a private copy, made from SharedMaterial when first
 * read and kept from then on. Changes through it must not reach the shared material, other
 * renderers or the default used when none is set.
 */
using TroopRun.Platform.Rendering;

namespace TroopRun.Platform.Tests.RenderingTests;

public class MaterialCopyTests
{
    [Fact]
    public void ChangingOneRenderersMaterialLeavesTheOthersThatSharedIt()
    {
        var shared = new Material(Color32.White, ProceduralTextures.Grass);
        var mesh = Mesh.Box(1f);
        MeshRenderer a = null!, b = null!;
        using var host = TestGame.Host(s =>
        {
            a = s.Create("a").AddComponent(new MeshRenderer(mesh, shared));
            b = s.Create("b").AddComponent(new MeshRenderer(mesh, shared));
        });

        var own = a.Material;
        own.MainTexture = ProceduralTextures.Snow;
        own.Color = Color32.Red;

        Assert.Same(own, a.Material);                      // the copy is made once
        Assert.NotSame(shared, own);
        Assert.Same(ProceduralTextures.Grass, shared.MainTexture);
        // Reading b.Material makes b's own copy at this point, after a's changes, so it would show
        // them had they reached the shared material.
        Assert.Same(ProceduralTextures.Grass, b.Material.MainTexture);
        Assert.Equal(Color32.White, b.Material.Color);
        // Having a copy of its own does not change what SharedMaterial returns.
        Assert.Same(shared, b.SharedMaterial);
        Assert.NotSame(b.Material, a.Material);
    }

    [Fact]
    public void SettingTheSharedMaterialDropsTheOwnCopy()
    {
        var r = new MeshRenderer(Mesh.Box(1f), new Material(Color32.Red));
        r.Material.Color = Color32.Blue;
        Assert.True(r.HasOwnMaterial);

        var replacement = new Material(Color32.Green);
        r.SharedMaterial = replacement;
        // Must be asked before Material is read again, since that read makes a new copy, this time
        // from the replacement.
        Assert.False(r.HasOwnMaterial);
        Assert.Equal(Color32.Green, r.Material.Color);
        Assert.NotSame(replacement, r.Material);
    }

    [Fact]
    public void ARendererWithoutMaterialCopiesTheDefaultNotChangesIt()
    {
        var r1 = new MeshRenderer { Mesh = Mesh.Box(1f) };
        var r2 = new MeshRenderer { Mesh = Mesh.Box(1f) };
        r1.Material.Color = Color32.Red;
        Assert.NotEqual(Color32.Red, r2.Material.Color);
    }
}
