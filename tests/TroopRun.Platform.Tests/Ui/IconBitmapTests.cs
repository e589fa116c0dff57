/*
 * Paints small icons with IconBitmap.Paint and reads single pixels back by column and row. The
 * callback draws its shapes in fractions of the icon's side, and the share of a pixel that a shape
 * covers ends up in its alpha, so 255 stands for a whole pixel and 0 for an empty one.
 */
using System.Numerics;
using TroopRun.Platform.Ui;

namespace TroopRun.Platform.Tests.Ui;

public class IconBitmapTests
{
    private static readonly UiColor Red = new(255, 0, 0);

    [Fact]
    public void A_rectangle_covers_its_pixels_and_shares_a_pixel_it_half_covers()
    {
        // 0.25..0.75 across and 0.25..0.5 + half a pixel down, on 8 pixels.
        var icon = IconBitmap.Paint(8, p => p.Rect(0.25f, 0.25f, 0.5f, 0.3125f, Red));
        Assert.Equal(Red, icon[2, 2]);
        Assert.Equal(Red, icon[5, 3]);
        Assert.Equal(UiColor.Transparent, icon[1, 2]);
        Assert.Equal(UiColor.Transparent, icon[6, 2]);
        // The lower edge lies at 8 * (0.25 + 0.3125) = 4.5, so row 4 is half covered. Only its
        // alpha drops to 128; the colour stays pure red instead of darkening towards the empty
        // background.
        Assert.Equal(new UiColor(255, 0, 0, 128), icon[3, 4]);
        Assert.Equal(0, icon[3, 5].A);
    }

    [Fact]
    public void Triangles_that_share_an_edge_meet_without_a_seam()
    {
        // If each triangle were blended separately, a pixel split evenly between them would reach
        // only 0.5 + 0.5 * 0.5 = 0.75 of full alpha and show as a seam.
        var icon = IconBitmap.Paint(32, p => p.Quad(new(0.1f, 0.1f), new(0.9f, 0.15f), new(0.85f, 0.9f), new(0.12f, 0.8f), Red));
        // Along the shared diagonal every pixel is whole.
        for (int i = 6; i < 24; i++)
        {
            float t = i / 32f;
            var at = Vector2.Lerp(new(0.1f, 0.1f), new(0.85f, 0.9f), t);
            Assert.Equal(255, icon[(int)(at.X * 32), (int)(at.Y * 32)].A);
        }
    }

    [Theory]
    // Angles from +x, clockwise on screen (y down): 0..90 is the lower right quarter.
    [InlineData(0f, 90f, 0.75f, 0.65f, true)]
    [InlineData(0f, 90f, 0.75f, 0.35f, false)]
    [InlineData(0f, 90f, 0.25f, 0.65f, false)]
    [InlineData(180f, 270f, 0.25f, 0.35f, true)]
    [InlineData(-90f, 0f, 0.75f, 0.35f, true)]
    [InlineData(270f, 450f, 0.75f, 0.65f, true)]
    [InlineData(270f, 450f, 0.25f, 0.65f, false)]
    [InlineData(0f, 360f, 0.25f, 0.35f, true)]
    public void Sectors_and_rings_follow_the_painters_angles(float start, float end, float x, float y, bool painted)
    {
        // Ranges may start below 0 or pass 360. The point (0.75, 0.65) lies at about 31 degrees,
        // which 270 to 450 takes in as 391.
        var sector = IconBitmap.Paint(64, p => p.Sector(0.5f, 0.5f, 0.45f, start, end, Red));
        var ring = IconBitmap.Paint(64, p => p.Ring(0.5f, 0.5f, 0.1f, 0.45f, start, end, Red));
        int px = (int)(x * 64), py = (int)(y * 64);
        Assert.Equal(painted, sector[px, py].A == 255);
        Assert.Equal(painted, ring[px, py].A == 255);
        // The centre is inside the ring's inner radius of 0.1, so it stays empty even for a full
        // turn.
        Assert.Equal(0, ring[32, 32].A);
    }

    [Fact]
    public void Translucent_shapes_blend_over_what_is_under_them()
    {
        var icon = IconBitmap.Paint(4, p =>
        {
            p.Rect(0f, 0f, 1f, 1f, new UiColor(0, 0, 255));
            p.Rect(0f, 0f, 1f, 1f, new UiColor(255, 0, 0, 128));
            p.Circle(0.5f, 0.5f, 0.2f, UiColor.Transparent);
        });
        // Red gives 255 * 128 / 255 = 128 and blue keeps the remaining 127. The transparent circle
        // reaches this pixel too and must change nothing.
        Assert.Equal(new UiColor(128, 0, 127), icon[1, 1]);
    }

    [Fact]
    public void Round_ends_and_corners_leave_the_box_corners_empty()
    {
        var icon = IconBitmap.Paint(40, p =>
        {
            p.RoundRect(0f, 0f, 0.5f, 1f, 0.2f, Red);
            p.Line(new(0.7f, 0.2f), new(0.7f, 0.8f), 0.2f, Red);
        });
        // The rounded box is 20 by 40 pixels with a corner radius of 8, so its corner pixel is
        // empty while the middles of its edges are whole.
        Assert.Equal(0, icon[0, 0].A);
        Assert.Equal(255, icon[10, 1].A);
        Assert.Equal(255, icon[0, 20].A);
        Assert.Equal(255, icon[28, 20].A);
        Assert.Equal(0, icon[24, 4].A);  // the line's round end, not a square one
        Assert.Equal(255, icon[28, 5].A);
    }
}
