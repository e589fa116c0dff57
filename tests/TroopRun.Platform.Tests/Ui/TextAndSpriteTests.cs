/*
 * Pins down text wrapping, measuring and shrinking, sprite lookup, colour arithmetic, and the
 * memory use of repeated text layout. Icons are painted into a BoundsPainter, which draws nothing
 * and only records how far the shapes reach. The relayout tests set a Text, call Prepare, and then
 * read the laid-out bytes back through Drawn. They check the content as well as the allocations,
 * so a layout that skipped its work could not pass.
 */
using System.Numerics;
using TroopRun.Platform.Ui;

namespace TroopRun.Platform.Tests.Ui;

public class TextAndSpriteTests
{
    /// <summary>
    /// A word wider than the limit stays whole on its own line, and spaces before a newline are
    /// cut. The empty line between two newlines is kept, while an empty text gives no lines at all.
    /// </summary>
    [Theory]
    [InlineData("Play", 1000f, true, new[] { "Play" })]
    [InlineData("Select a level to start", 1000f, true, new[] { "Select a level to start" })]
    [InlineData("Select a level to start", 100f, true, new[] { "Select a", "level to", "start" })]
    [InlineData("Unbreakablewordhere ok", 60f, true, new[] { "Unbreakablewordhere", "ok" })]
    [InlineData("Line one\nLine two", 1000f, true, new[] { "Line one", "Line two" })]
    [InlineData("No wrap here at all", 50f, false, new[] { "No wrap here at all" })]
    [InlineData("trailing   \n\nafter", 1000f, true, new[] { "trailing", "", "after" })]
    [InlineData("", 100f, true, new string[0])]
    public void Wrapping_breaks_at_spaces_and_newlines_only(string text, float width, bool wrap, string[] expected)
    {
        // Wrap reports ranges into the original text, not strings, so the expected lines are
        // compared through Substring.
        var lines = new List<(int Start, int Length)>();
        TextMetrics.Wrap(text, 26f, true, width, wrap, lines);
        Assert.Equal(expected, lines.Select(l => text.Substring(l.Start, l.Length)).ToArray());
        // Only lines that contain a space must fit, because a lone word may be wider than the
        // limit and has nowhere to break.
        if (wrap)
            foreach (var (start, length) in lines)
                if (text.AsSpan(start, length).IndexOf(' ') >= 0)
                    Assert.True(TextMetrics.LineWidth(text.AsSpan(start, length), 26f, true) <= width + 0.01f);
    }

    [Fact]
    public void Measurement_follows_the_font_widths_and_line_count()
    {
        var wide = TextMetrics.Measure("WWWW", 24f);
        var narrow = TextMetrics.Measure("iiii", 24f);
        Assert.True(wide.X > 2.5f * narrow.X);
        Assert.Equal(24f, wide.Y);
        // Spacing is counted between lines only: one line is 24 high, and two are 24 plus 24 times
        // (1 + LineSpacing) less 24, which is the product tested here.
        Assert.Equal(24f * (1f + TextMetrics.LineSpacing), TextMetrics.Measure("a\nb", 24f).Y, 3);
        Assert.Equal(2f * TextMetrics.Measure("833", 24f).X, TextMetrics.Measure("833", 48f).X, 3);
        // The two widths can differ only if the default is the bold face, so this also fixes that
        // default.
        Assert.True(TextMetrics.Measure("Level 12", 24f, boldFace: false).X > TextMetrics.Measure("Level 12", 24f).X);
    }

    [Fact]
    public void Shrink_to_fit_lowers_the_size_until_the_text_fits_and_stops_at_the_minimum()
    {
        var lines = new List<(int Start, int Length)>();
        var text = new Text { Value = "Watch a video for 1000 coins", FontSize = 40f, ShrinkToFit = true, WordWrap = false, MinFontSize = 12f };
        float size = text.Layout(300f, 60f, lines);
        Assert.True(size < 40f && size >= 12f);
        // Half a pixel of slack is allowed, so the size found need not fit to the last fraction.
        Assert.True(TextMetrics.LineWidth(text.Value, size, true) <= 300.5f);

        // A width of 20 is too narrow for this text even at the minimum, so Layout returns 12 and
        // lets the text overflow rather than go smaller.
        float floor = text.Layout(20f, 60f, lines);
        Assert.Equal(12f, floor, 3);
        // Text that already fits keeps its full size: shrinking never starts.
        Assert.Equal(40f, new Text { Value = "OK", FontSize = 40f, ShrinkToFit = true }.Layout(300f, 60f, lines));
    }

    [Theory]
    [InlineData("Sound on", "soundon")]
    [InlineData("sound_off", "soundoff")]
    [InlineData("Tilt", "tilt")]
    [InlineData("Arrows", "arrows")]
    [InlineData("Steering-Wheel", "steeringwheel")]
    [InlineData("LOCK", "lock")]
    public void Icon_names_ignore_case_spaces_and_separators(string asked, string canonical)
    {
        // Same demands one shared instance for each icon, not just equal sprites, whichever
        // spelling is asked for.
        Assert.Same(Sprite.Named(canonical), Sprite.Named(asked));
        Assert.True(Sprite.Named(asked).IsIcon);
    }

    [Fact]
    public void An_unknown_icon_name_is_an_authoring_error()
    {
        var e = Assert.Throws<ArgumentException>(() => Sprite.Named("jetpack"));
        // The name asked for does not contain "pause", so the message must be listing icons that
        // do exist, for the author to choose from.
        Assert.Contains("pause", e.Message);
        Assert.False(Sprite.TryNamed("jetpack", out _));
    }

    /// <summary>Every built-in icon draws something, inside its unit square, without a window.</summary>
    [Fact]
    public void Every_icon_draws_shapes_inside_its_box()
    {
        foreach (var name in Sprite.IconNames)
        {
            // A fresh painter for each icon keeps one icon's bounds out of the next one's check.
            var painter = new BoundsPainter();
            Sprite.Named(name).Paint!(painter);
            // This check is needed beside the bounds: with nothing drawn, Min and Max keep their
            // inverted start values and would pass the box test below.
            Assert.True(painter.Shapes > 0, name);
            Assert.True(painter.Min.X >= -0.001f && painter.Min.Y >= -0.001f && painter.Max.X <= 1.001f && painter.Max.Y <= 1.001f,
                $"{name} leaves its box: {painter.Min} .. {painter.Max}");
        }
    }

    [Fact]
    public void File_sprites_resolve_inside_the_application_folder_and_load_only_when_drawn()
    {
        var sprite = Sprite.FromFile("Assets/Textures/none.png");
        Assert.StartsWith(Path.GetFullPath(AppContext.BaseDirectory), sprite.TexturePath);
        // Creating the sprite must not touch the disk, so the texture is still null here.
        Assert.Null(sprite.Texture);
        Assert.Throws<ArgumentException>(() => Sprite.FromFile("../../outside.png"));
        // A source rectangle with no width is refused when the sprite is made, not when it is
        // drawn.
        Assert.Throws<ArgumentException>(() => Sprite.FromFile("a.png", new System.Drawing.RectangleF(0, 0, 0, 10)));
    }

    [Fact]
    public void Colours_parse_from_hex_and_tint_channel_by_channel()
    {
        // Six digits mean an opaque colour. With eight, the last two are the alpha, and the
        // leading # is optional.
        Assert.Equal(new UiColor(0xF2, 0x9A, 0x1F, 0xFF), UiColor.Hex("#F29A1F"));
        Assert.Equal(new UiColor(0, 0, 0, 0xA0), UiColor.Hex("000000A0"));
        Assert.Throws<FormatException>(() => UiColor.Hex("#12345"));
        // Each channel is multiplied and divided by 255: 200 * 128 / 255 is 100.4, stored as 100,
        // and an alpha of 255 * 128 / 255 gives 128.
        Assert.Equal(new UiColor(100, 50, 0, 128), new UiColor(200, 100, 0, 255).Multiply(new UiColor(128, 128, 255, 128)));
        // The conversion to Color32 is implicit and the one back is explicit; a round trip must
        // lose nothing.
        TroopRun.Platform.Rendering.Color32 c = UiPalette.Accent;
        Assert.Equal(UiPalette.Accent, (UiColor)c);
    }

    /// <summary>
    /// Keeps the smallest box around all painted shapes. Each override reduces its shape to corner
    /// points and passes them to Add, ignoring the colour.
    /// </summary>
    private sealed class BoundsPainter : IconPainter
    {
        /// <summary>
        /// Counts the points added, not the shapes: a rectangle adds two, a triangle three and a
        /// line four. Only zero or non-zero matters to the test.
        /// </summary>
        public int Shapes;
        /// <summary>
        /// Starting inverted lets the first point set both ends.
        /// </summary>
        public Vector2 Min = new(float.MaxValue), Max = new(float.MinValue);

        private void Add(float x, float y)
        {
            Shapes++;
            Min = Vector2.Min(Min, new Vector2(x, y));
            Max = Vector2.Max(Max, new Vector2(x, y));
        }

        private void Box(float x, float y, float w, float h) { Add(x, y); Add(x + w, y + h); }

        public override void Rect(float x, float y, float width, float height, UiColor color) => Box(x, y, width, height);
        public override void RoundRect(float x, float y, float width, float height, float radius, UiColor color) => Box(x, y, width, height);
        public override void Circle(float cx, float cy, float radius, UiColor color) => Box(cx - radius, cy - radius, 2 * radius, 2 * radius);
        /// <summary>
        /// The angles are ignored and the full outer circle is taken. An arc whose circle leaves
        /// the box therefore fails even if the drawn part stays inside.
        /// </summary>
        public override void Ring(float cx, float cy, float inner, float outer, float start, float end, UiColor color) => Box(cx - outer, cy - outer, 2 * outer, 2 * outer);
        public override void Sector(float cx, float cy, float radius, float start, float end, UiColor color) => Box(cx - radius, cy - radius, 2 * radius, 2 * radius);
        public override void Triangle(Vector2 a, Vector2 b, Vector2 c, UiColor color) { Add(a.X, a.Y); Add(b.X, b.Y); Add(c.X, c.Y); }
        public override void Line(Vector2 a, Vector2 b, float thickness, UiColor color)
        {
            // Each end is padded by half the thickness on both axes, whatever the line's
            // direction. A line from x = 0.1 to 0.9 with thickness 0.2 just fills 0 to 1.
            Add(a.X - thickness / 2, a.Y - thickness / 2); Add(a.X + thickness / 2, a.Y + thickness / 2);
            Add(b.X - thickness / 2, b.Y - thickness / 2); Add(b.X + thickness / 2, b.Y + thickness / 2);
        }
    }
}

public class TextRelayoutTests
{
    /// <summary>
    /// The byte buffer may be longer than the text it holds, so the text is read up to the first
    /// zero byte. Without a terminator IndexOf gives -1 and GetString throws.
    /// </summary>
    private static string Drawn(Text text, int line)
    {
        var bytes = text.CachedLines[line].Utf8;
        return System.Text.Encoding.UTF8.GetString(bytes, 0, Array.IndexOf(bytes, (byte)0));
    }

    [Fact]
    public void A_clock_laid_out_again_each_second_reuses_its_line_bytes()
    {
        // The HUD clock changes its string each second: "0:59", "1:00", ... "10:00". Its layout after
        // the first must read the new string and allocate nothing.
        var clock = new Text { WordWrap = false };
        // The strings are built beforehand so that the measured part allocates none itself. They
        // run from 0:00 to 11:39, so the length changes on the way.
        string[] seconds = Enumerable.Range(0, 700).Select(s => $"{s / 60}:{s % 60:00}").ToArray();
        int second = 0;
        clock.Value = seconds[second];
        clock.Prepare(200f, 40f, 1f);

        // The counter lives outside the lambda and carries on from one pass to the next, so the
        // last check can compare with whichever string was set last.
        long bytes = Allocations.OfSteady(() =>
        {
            for (int i = 0; i < 60; i++)
            {
                second = (second + 1) % seconds.Length;
                clock.Value = seconds[second];
                clock.Prepare(200f, 40f, 1f);
            }
        });
        Assert.Equal(0, bytes);
        Assert.Equal(seconds[second], Drawn(clock, 0));
    }

    /// <summary>
    /// Chooses how a test hands over the text: as a string, as characters, or by turns, with even
    /// steps as a string and odd ones as characters.
    /// </summary>
    public enum SetBy { String, Characters, Both }

    [Theory]
    [InlineData("10:00|9:59", SetBy.String)]                     // shorter after longer: no stale tail
    [InlineData("a|ééééééééééééééééééé ok|b", SetBy.String)]     // longer than its buffer: a new one
    [InlineData("one\ntwo\nthree|four|five\nsix", SetBy.String)] // lines added and dropped
    [InlineData("10:00|9:59", SetBy.Characters)]
    [InlineData("a|ééééééééééééééééééé ok|b", SetBy.Characters)] // longer than the character buffer too
    [InlineData("one\ntwo\nthree|four|five\nsix", SetBy.Characters)]
    [InlineData("1:07.24|TIME  1:07.24|1:07.24|1:07.24|x", SetBy.Both)] // the same text by the other way, or again
    public void Each_layout_draws_exactly_its_own_text(string sequence, SetBy by)
    {
        string[] values = sequence.Split('|');
        // One Text takes the whole sequence, so bytes or lines left over from an earlier value
        // would show up in a later one.
        var text = new Text { WordWrap = false };
        for (int v = 0; v < values.Length; v++)
        {
            var value = values[v];
            if (by == SetBy.Characters || by == SetBy.Both && v % 2 == 1) text.SetValue(value.AsSpan());
            else text.Value = value;
            text.Prepare(1000f, 400f, 1f);
            // Comparing whole arrays checks the number of lines too, so a line left from a longer
            // text fails.
            Assert.Equal(value.Split('\n'), Enumerable.Range(0, text.CachedLines.Count).Select(i => Drawn(text, i)).ToArray());
            // Value must give the current text back even when it was set as characters.
            Assert.Equal(value, text.Value);
        }
    }

    [Theory]
    [InlineData("Stop here")]          // the zone ring's line, empty until the truck stops at the pickup
    [InlineData("Squad boarding")]
    [InlineData("Level complete\n+833")] // two lines
    public void A_text_first_laid_out_in_the_middle_of_play_allocates_nothing(string value)
    {
        // Empty since its scene was built, so never laid out: its first layout comes in a frame
        // of play, and must find its room already made.
        var warm = new Text { WordWrap = false, Value = value };
        warm.Prepare(400f, 80f, 1f);
        // Built before the counter is read, so the room made by the constructor is not counted.
        var text = new Text { WordWrap = false };
        // Read directly around a single run, because a first layout happens only once for each
        // Text. Repeating it would measure later layouts instead.
        long before = GC.GetAllocatedBytesForCurrentThread();
        text.Value = value;
        text.Prepare(400f, 80f, 1f);
        // Taken before the checks, which allocate arrays and strings of their own.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(value.Split('\n'), Enumerable.Range(0, text.CachedLines.Count).Select(i => Drawn(text, i)).ToArray());
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_time_set_as_characters_into_reserved_room_allocates_nothing()
    {
        // The completion panel's time: written into a buffer and set as characters, laid out, then
        // read by nobody. After the room is reserved, neither the setting nor the layout allocates.
        var time = new Text { WordWrap = false };
        time.Reserve(32);
        time.Value = "TIME  0:00.00";
        time.Prepare(400f, 40f, 1f);
        Span<char> buffer = stackalloc char[32];
        int hundredths = 0;
        string last = "";
        long bytes = Allocations.OfSteady(() =>
        {
            // A lambda cannot capture a span, so the buffer is made on the stack inside it.
            Span<char> line = stackalloc char[32];
            for (int i = 0; i < 50; i++)
            {
                // Adding 1.37 seconds each time makes every text differ from the one before: 137
                // gives 0:01.37 and 274 gives 0:02.74.
                hundredths += 137;
                // TryWrite formats straight into the buffer without making a string. It returns
                // false when the text does not fit, which fails the test.
                Assert.True(line.TryWrite($"TIME  {hundredths / 6000}:{hundredths / 100 % 60:D2}.{hundredths % 100:D2}", out int n));
                time.SetValue(line[..n]);
                time.Prepare(400f, 40f, 1f);
            }
        });
        Assert.Equal(0, bytes);
        last = $"TIME  {hundredths / 6000}:{hundredths / 100 % 60:D2}.{hundredths % 100:D2}";
        Assert.Equal(last, Drawn(time, 0));
        Assert.Equal(last, time.Value);
    }
}
