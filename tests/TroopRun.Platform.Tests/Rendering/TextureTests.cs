/*
 * Checks how a texture takes, replaces and averages its pixels, how the named generated textures
 * are kept and tile, and how the mip chain is laid out. A chain is one flat array, the full-size
 * level first and each smaller level after it, so the tests reach a level by its offset. Apart
 * from the missing-file case the tests need no files.
 */
using TroopRun.Platform.Rendering;

namespace TroopRun.Platform.Tests.RenderingTests;

public class TextureTests
{
    [Fact]
    public void FromPixelsChecksTheSizeAndCopies()
    {
        var px = new[] { Color32.Red, Color32.Green, Color32.Blue, Color32.White };
        var t = Texture.FromPixels(2, 2, px);
        px[0] = Color32.Black;
        Assert.Equal(Color32.Red, t.GetPixel(0, 0));
        // Pixels lie row by row: (0, 1) is index 1 * 2 + 0 = 2, the blue one.
        Assert.Equal(Color32.Blue, t.GetPixel(0, 1));
        Assert.Throws<ArgumentException>(() => Texture.FromPixels(3, 2, px));
        Assert.Throws<ArgumentOutOfRangeException>(() => Texture.FromPixels(0, 2, px));
    }

    [Fact]
    public void SetPixelsBumpsTheVersionAndTheAverage()
    {
        var t = Texture.FromPixels(1, 2, [Color32.Black, Color32.Black]);
        // Read before the change on purpose: an average remembered from the black pixels would
        // still be black after SetPixels.
        Assert.Equal(Color32.Black, t.AverageColor);
        t.SetPixels([Color32.White, Color32.White]);
        Assert.Equal(1, t.Version);
        Assert.Equal(Color32.White, t.AverageColor);
        Assert.Throws<ArgumentException>(() => t.SetPixels([Color32.White]));
    }

    [Fact]
    public void GeneratedTexturesAreMadeOnceAndTile()
    {
        foreach (var name in ProceduralTextures.Names)
        {
            var t = ProceduralTextures.Get(name);
            Assert.Same(t, ProceduralTextures.Get(name));
            Assert.Equal(ProceduralTextures.Size, t.Width);
        }
        // Opposite edges of the ground textures are neighbours when tiled: no visible seam.
        var grass = ProceduralTextures.Grass;
        int n = grass.Width;
        // Sums the colour step across the wrap, last column to first, and across one pair of
        // middle columns as the measure of ordinary grain.
        double seam = 0, inside = 0;
        for (int y = 0; y < n; y++)
        {
            seam += Difference(grass.GetPixel(n - 1, y), grass.GetPixel(0, y));
            inside += Difference(grass.GetPixel(n / 2, y), grass.GetPixel(n / 2 + 1, y));
        }
        // Both sums run over n rows, so "+ n" allows one extra step per row and an almost flat
        // middle cannot fail the test.
        Assert.True(seam < inside * 2.5 + n, $"seam {seam / n:0.0} against {inside / n:0.0} inside");
        Assert.Throws<ArgumentException>(() => ProceduralTextures.Get("lava"));
    }

    private static int Difference(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    [Fact]
    public void LoadingAMissingFileSaysSo() =>
        Assert.Throws<FileNotFoundException>(() => Texture.Load(Path.Combine(Path.GetTempPath(), Guid.NewGuid() + ".png")));

    /// <summary>
    /// Each side halves, rounded down but never below 1: 3x5 gives 1x2, then 1x1, so 15 + 2 + 1 =
    /// 18 pixels.
    /// </summary>
    [Theory]
    [InlineData(4, 4, new[] { 16, 4, 1 })]
    [InlineData(8, 2, new[] { 16, 4, 2, 1 })]
    [InlineData(3, 5, new[] { 15, 2, 1 })]
    public void TheMipChainHalvesDownToOnePixel(int width, int height, int[] levelPixels)
    {
        var chain = Texture.BuildMipChain(new Color32[width * height], width, height, out int levels);
        Assert.Equal(levelPixels.Length, levels);
        Assert.Equal(levelPixels.Sum(), chain.Length);
    }

    [Fact]
    public void EachMipLevelIsTheRoundedMeanOfTheTwoByTwoAboveIt()
    {
        var px = new[]
        {
            new Color32(0, 0, 0, 255), new Color32(255, 10, 0, 255), new Color32(8, 8, 8, 0), new Color32(8, 8, 8, 0),
            new Color32(1, 0, 0, 255), new Color32(0, 10, 0, 255), new Color32(8, 8, 8, 0), new Color32(8, 8, 8, 0),
        };
        var chain = Texture.BuildMipChain(px, 4, 2, out _);
        Assert.Equal(px, chain[..8]);
        // Level 1 starts at index 8, after the 4 * 2 full-size pixels. Its left pixel has red (0 +
        // 255 + 1 + 0) / 4 = 64 and green 20 / 4 = 5. In the last level halves round up: green 6.5
        // gives 7 and alpha 127.5 gives 128.
        Assert.Equal(new Color32(64, 5, 0, 255), chain[8]);
        Assert.Equal(new Color32(8, 8, 8, 0), chain[9]);
        // The last level covers the whole: its bottom row clamps to the top, so each pixel counts twice.
        Assert.Equal(new Color32(36, 7, 4, 128), chain[10]);
    }

    [Fact]
    public void MipLevelsMadeAheadAreNotUsedForPixelsSetSince()
    {
        var t = Texture.FromPixels(2, 2, [Color32.Black, Color32.Black, Color32.Black, Color32.Black]);
        // These levels come from the black pixels, so SetPixels must make them stale, or the
        // smaller level would come back black.
        t.PrepareMipmaps();
        t.SetPixels([Color32.White, Color32.White, Color32.White, Color32.White]);
        var chain = t.TakeMipChain(out int levels);
        Assert.Equal(2, levels);
        Assert.All(chain, c => Assert.Equal(Color32.White, c));
    }
}
