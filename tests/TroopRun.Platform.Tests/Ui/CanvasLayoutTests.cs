/*
 * Checks how a canvas fits its 1280 by 720 reference area to a window and how rects are placed
 * inside it. The first tests call Canvas.Fit directly and check the scale, offset and area it
 * returns. Later ones build a scene in a UiFixture of a chosen window size and read LayoutRect, in
 * canvas units, or ScreenRect, which is the same rectangle after scaling to window pixels. The
 * last resolves a lone UiRect against a parent rectangle without any scene.
 */
using System.Drawing;
using System.Numerics;
using TroopRun.Platform.Ui;

namespace TroopRun.Platform.Tests.Ui;

public class CanvasLayoutTests
{
    /// <summary>
    /// The scale is the smaller of the two window-to-reference ratios, and the area is the window
    /// divided by it. For 800 by 600 the ratios are 0.625 and 0.833, so the area is 800 / 0.625 =
    /// 1280 by 600 / 0.625 = 960.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1.0f, 1280f, 720f)]
    [InlineData(1920, 1080, 1.5f, 1280f, 720f)]
    [InlineData(800, 600, 0.625f, 1280f, 960f)]
    [InlineData(2560, 1080, 1.5f, 1706.667f, 720f)]
    [InlineData(640, 1000, 0.5f, 1280f, 2000f)]
    public void Expand_scales_uniformly_and_grows_the_area_in_the_long_direction(int w, int h, float scale, float areaW, float areaH)
    {
        var (s, offset, area) = Canvas.Fit(new Vector2(1280, 720), CanvasScaling.Expand, w, h);
        Assert.Equal(scale, s, 4);
        Assert.Equal(Vector2.Zero, offset);
        Assert.Equal(areaW, area.Width, 2);
        Assert.Equal(areaH, area.Height, 2);
    }

    [Theory]
    [InlineData(1920, 1080, 1.5f, 0f, 0f)]
    [InlineData(800, 600, 0.625f, 0f, 75f)]
    [InlineData(2560, 1080, 1.5f, 320f, 0f)]
    public void Letterbox_keeps_the_reference_area_centred(int w, int h, float scale, float offsetX, float offsetY)
    {
        // The space left over is split evenly: at 800 by 600 the scaled height is 720 * 0.625 =
        // 450, which leaves 150 pixels and an offset of 75.
        var (s, offset, area) = Canvas.Fit(new Vector2(1280, 720), CanvasScaling.Letterbox, w, h);
        Assert.Equal(scale, s, 4);
        Assert.Equal(offsetX, offset.X, 2);
        Assert.Equal(offsetY, offset.Y, 2);
        Assert.Equal(new RectangleF(0, 0, 1280, 720), area);
    }

    /// <summary>
    /// The parameters are floats so that NaN can be passed; every ordering comparison with NaN is
    /// false, so a plain "not above zero" test written the wrong way round would let it through.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-5, 720)]
    [InlineData(float.NaN, 720)]
    public void A_window_without_size_lays_out_at_the_reference_resolution(float w, float h)
    {
        var (s, offset, area) = Canvas.Fit(new Vector2(1280, 720), CanvasScaling.Expand, w, h);
        Assert.Equal(1f, s);
        Assert.Equal(Vector2.Zero, offset);
        Assert.Equal(new RectangleF(0, 0, 1280, 720), area);
    }

    public static TheoryData<int, int> WindowSizes => new() { { 1280, 720 }, { 1920, 1080 }, { 800, 600 }, { 2560, 1080 } };

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void Anchored_elements_keep_their_margins_from_the_window_edges_unstretched(int w, int h)
    {
        using var ui = new UiFixture(scene =>
        {
            var root = UiBuilder.Canvas(scene, "Hud").GameObject;
            // Offsets run right and down whatever the anchor, so moving inward from the top right
            // takes a negative x and a positive y.
            UiBuilder.Group(root, "TopRight").Rect().Place(UiAnchor.TopRight, -20, 20, 100, 60);
            UiBuilder.Group(root, "BottomLeft").Rect().Place(UiAnchor.BottomLeft, 30, -10, 80, 80);
            UiBuilder.Group(root, "Middle").Rect().Place(UiAnchor.Center, 0, 0, 400, 200);
            var bar = UiBuilder.Group(root, "TopBar").Rect();
            bar.Stretch(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 50));
        }, w, h);
        // Worked out apart from Canvas.Fit. At 800 by 600 it is 0.625, so the TopRight group's
        // left edge is expected at 800 - 12.5 - 62.5 = 725.
        float s = MathF.Min(w / 1280f, h / 720f);

        var topRight = ui.Get<UiRect>("TopRight").ScreenRect;
        Assert.Equal(w - 20 * s - 100 * s, topRight.X, 2);
        Assert.Equal(20 * s, topRight.Y, 2);
        Assert.Equal(100 * s, topRight.Width, 2);
        Assert.Equal(60 * s, topRight.Height, 2);

        var bottomLeft = ui.Get<UiRect>("BottomLeft").ScreenRect;
        Assert.Equal(30 * s, bottomLeft.X, 2);
        Assert.Equal(h - 10 * s - 80 * s, bottomLeft.Y, 2);

        var middle = ui.Get<UiRect>("Middle").ScreenRect;
        Assert.Equal(w / 2f, middle.X + middle.Width / 2f, 2);
        Assert.Equal(h / 2f, middle.Y + middle.Height / 2f, 2);
        // The group is 400 by 200, so any ratio other than 2 means the axes were scaled
        // differently.
        Assert.Equal(2f, middle.Width / middle.Height, 3);

        var top = ui.Get<UiRect>("TopBar").ScreenRect;
        Assert.Equal(new RectangleF(0, 0, w, 50 * s), top);
    }

    [Fact]
    public void Children_lay_out_inside_their_parent_and_an_object_without_a_rect_fills_it()
    {
        using var ui = new UiFixture(scene =>
        {
            var root = UiBuilder.Canvas(scene, "Menu").GameObject;
            var dialog = UiBuilder.Panel(root, "Dialog");
            dialog.Rect().Place(UiAnchor.Center, 0, 0, 600, 400);
            UiBuilder.Group(dialog.GameObject, "Close").Rect().Place(UiAnchor.TopRight, -10, 10, 50, 50);
            UiBuilder.Group(dialog.GameObject, "Body").Rect().Fill(20, 80, 20, 20);
            scene.Create("Bare", dialog.GameObject).AddComponent<Text>().Value = "fills";
        }, 1920, 1080);

        // The dialog is centred in 1280 by 720: (1280 - 600) / 2 = 340 and (720 - 400) / 2 = 160.
        // Close and Body are then measured from the dialog's edges, not the canvas's, as in 340 +
        // 600 - 10 - 50 = 880.
        Assert.Equal(new RectangleF(340, 160, 600, 400), ui.Get<UiRect>("Dialog").LayoutRect);
        Assert.Equal(new RectangleF(880, 170, 50, 50), ui.Get<UiRect>("Close").LayoutRect);
        Assert.Equal(new RectangleF(360, 240, 560, 300), ui.Get<UiRect>("Body").LayoutRect);
        Assert.Equal(ui.Get<UiRect>("Dialog").ScreenRect, ui.Get<Text>("Bare").ScreenRect);
        // The window scale is 1080 / 720 = 1.5, which turns 340, 160, 600, 400 into these pixels.
        Assert.Equal(new RectangleF(510, 240, 900, 600), ui.Get<UiRect>("Dialog").ScreenRect);
    }

    [Fact]
    public void A_stretched_rect_never_gets_a_negative_size()
    {
        var rect = new RectangleF(0, 0, 40, 30);
        // The insets add up to 60 across a width of 40 and 40 down a height of 30, so plain
        // subtraction would give -20 and -10.
        var r = new UiRect().Fill(30, 20, 30, 20).Resolve(rect);
        Assert.Equal(0f, r.Width);
        Assert.Equal(0f, r.Height);
    }
}
