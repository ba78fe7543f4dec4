/*
 * Checks how TextLayout breaks, measures and aligns text, and how UIRenderer.Fit places a box of
 * fixed aspect. The breaking cases go through Lines, which lays text out with the fixed-width Mono
 * font and cuts the resulting ranges back into strings. The other tests call Layout or the static
 * helpers directly and compare exact numbers.
 */
using Rollway.Desktop.UI;
using Rollway.Engine.UI;

namespace Rollway.Desktop.Tests.UI;

/// <summary>Line breaking and placement of labels, with a font where every glyph is 10 pixels wide at size 10.</summary>
public class TextLayoutTests
{
    private sealed class Mono : IGlyphMetrics
    {
        public float BaseSize => 10f;

        public float Advance(int codepoint) => 10f;
    }

    private static string[] Lines(string text, float width, bool wrap = true, float px = 10f)
    {
        var layout = new TextLayout();
        layout.Layout(text, new Mono(), px, width, wrap);
        // Lines are ranges into the text, so a wrong start or length shows up as wrong characters.
        return [.. layout.Lines.ToArray().Select(l => text.Substring(l.Start, l.Length))];
    }

    /// <summary>
    /// At 100, "one two" takes 70 and adding " three" would need 130, so it breaks; at 130 the
    /// exact fit stays whole. At 40, "three" needs 50 and is cut after four glyphs.
    /// </summary>
    [Theory]
    [InlineData("one two three", 100f, new[] { "one two", "three" })]
    [InlineData("one two three", 130f, new[] { "one two three" })]
    [InlineData("one two three", 50f, new[] { "one", "two", "three" })]
    [InlineData("one two three", 40f, new[] { "one", "two", "thre", "e" })]
    [InlineData("abcdefghij", 40f, new[] { "abcd", "efgh", "ij" })]
    [InlineData("first\nsecond", 1000f, new[] { "first", "second" })]
    [InlineData("a\n\nb", 1000f, new[] { "a", "", "b" })]
    [InlineData("", 100f, new[] { "" })]
    public void Breaks_at_spaces_then_inside_long_words_and_always_at_newlines(string text, float width, string[] expected) =>
        Assert.Equal(expected, Lines(text, width));

    [Fact]
    public void Without_wrap_only_newlines_break() =>
        Assert.Equal(["one two three", "four"], Lines("one two three\nfour", 20f, wrap: false));

    [Fact]
    public void Widths_leave_out_trailing_spaces_and_scale_with_size()
    {
        var layout = new TextLayout();
        layout.Layout("ab  \ncd", new Mono(), 20f, 0, false);
        // Two glyphs of 10 at double the base size make 40; counting the trailing spaces would
        // give 80.
        Assert.Equal(40f, layout.Lines[0].Width);
        Assert.Equal(40f, layout.Lines[1].Width);
        Assert.Equal(2 * 20f * TextLayout.LineSpacing, layout.Height, 3);
    }

    [Fact]
    public void Laying_out_again_reuses_its_lines()
    {
        var layout = new TextLayout();
        var font = new Mono();
        // The first layout may allocate its storage, so it runs before the measurement starts.
        layout.Layout("some words to wrap into lines", font, 10f, 60f, true);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            layout.Layout("some words to wrap into lines", font, 10f, 60f, true);
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Theory]
    [InlineData(TextAlignment.TopLeft, 0f, 0f)]
    [InlineData(TextAlignment.Top, 30f, 0f)]
    [InlineData(TextAlignment.Right, 60f, 20f)]
    [InlineData(TextAlignment.Center, 30f, 20f)]
    [InlineData(TextAlignment.BottomLeft, 0f, 40f)]
    [InlineData(TextAlignment.BottomRight, 60f, 40f)]
    public void Alignment_places_lines_inside_the_rectangle(TextAlignment a, float x, float y)
    {
        // The spare width is 100 - 40 = 60: none, half or all of it goes before the line.
        Assert.Equal(x, TextLayout.AlignX(a, 100f, 40f));
        Assert.Equal(y, TextLayout.AlignY(a, 60f, 20f));
    }

    [Theory]
    [InlineData(100f, 50f, 2f, 0f, 0f, 100f, 50f)]
    [InlineData(100f, 100f, 2f, 0f, 25f, 100f, 50f)]
    [InlineData(100f, 100f, 0.5f, 25f, 0f, 50f, 100f)]
    public void Preserved_aspect_fits_centred(float w, float h, float aspect, float x, float y, float fw, float fh)
    {
        // Aspect is width over height: a square of 100 at aspect 2 gives 100 by 50, and half the
        // spare 50 becomes y = 25.
        var r = UIRenderer.Fit(new Rollway.Engine.Rect(0, 0, w, h), aspect);
        Assert.Equal((x, y, fw, fh), (r.X, r.Y, r.Width, r.Height));
    }
}
