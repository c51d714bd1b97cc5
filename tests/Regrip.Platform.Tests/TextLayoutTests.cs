/*
 * Checks line breaking, alignment and best-fit sizing in TextLayout. A made-up measuring function
 * is passed in place of a real font, so that widths can be worked out in the head; text goes
 * through RichText.Parse first, as styled runs are the input.
 */
using Regrip.Platform.Drawing;
using Regrip.Platform.UI;

namespace Regrip.Platform.Tests;

public class TextLayoutTests
{
    // Every character is half the size wide: easy to reason about.
    private static float Mono(string s, float size, bool bold) => s.Length * size * 0.5f;

    private static List<TextRun> Runs(string text) => RichText.Parse(text, Color.Black, false, true);

    /// <summary>
    /// Joins a line's segments, since a change of style splits a line into several.
    /// </summary>
    private static string[] Lines(TextBlock b) => b.Lines.Select(l => string.Concat(l.Segments.Select(s => s.Text))).ToArray();

    [Fact]
    public void Wraps_at_spaces_within_the_width_and_keeps_styles()
    {
        // size 10: 5 per char; width 60 = 12 chars.
        var b = TextLayout.Layout(Runs("one <b>two</b> three\nfour five six seven"), 60, 200, 10, true, 1, TextAnchor.UpperLeft, Mono);
        // "one two three" would be 13 characters, 65 wide, so it breaks before "three"; the space
        // at the break is dropped.
        Assert.Equal(["one two", "three", "four five", "six seven"], Lines(b));
        var two = b.Lines[0].Segments.Single(s => s.Text == "two");
        Assert.True(two.Bold);
        // "one " is four characters of 5.
        Assert.Equal(20, two.X);
        Assert.All(b.Lines, l => Assert.True(l.Width <= 60));
    }

    [Fact]
    public void Without_wrap_a_line_runs_on()
    {
        var b = TextLayout.Layout(Runs("one two three"), 30, 100, 10, false, 1, TextAnchor.UpperLeft, Mono);
        Assert.Equal(["one two three"], Lines(b));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 35, 44)]
    [InlineData(TextAnchor.LowerRight, 70, 88)]
    public void Aligns_lines_in_the_box(TextAnchor anchor, float x, float top)
    {
        // "abcd" at size 10 = 20 wide, one line 12 high, box 90 x 100.
        var b = TextLayout.Layout(Runs("abcd"), 90, 100, 10, true, 1, anchor, Mono);
        // Centred: (90 - 20) / 2 = 35 across and (100 - 12) / 2 = 44 down.
        Assert.Equal(x, b.Lines[0].Segments[0].X, 3);
        Assert.Equal(top, b.Top, 3);
    }

    [Fact]
    public void Best_fit_takes_the_largest_size_that_fits_and_stops_at_the_minimum()
    {
        // 20 chars on one line in 100 wide: fits at size 10 or below.
        float s = TextLayout.BestFitSize(Runs("abcdefghijklmnopqrst"), 100, 100, 40, 4, false, 1, Mono);
        // A range, because the search may stop a little below the exact limit.
        Assert.InRange(s, 9.5f, 10f);
        // At 18 the text is 180 wide and still too long, but the minimum wins over fitting.
        Assert.Equal(18, TextLayout.BestFitSize(Runs("abcdefghijklmnopqrst"), 100, 100, 40, 18, false, 1, Mono));
        Assert.Equal(40, TextLayout.BestFitSize(Runs("ab"), 100, 100, 40, 18, false, 1, Mono));
    }
}
