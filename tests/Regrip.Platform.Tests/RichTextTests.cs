/*
 * Checks how RichText.Parse splits marked-up text into coloured and bold runs, and how
 * RichText.Plain strips the tags. Only well-formed bold and colour tags, in either case, count as
 * markup; other angle brackets stay as text.
 */
using Regrip.Platform.Drawing;
using Regrip.Platform.UI;

namespace Regrip.Platform.Tests;

public class RichTextTests
{
    /// <summary>
    /// Writes a run as text:#colour, with :b when bold, and joins runs with " | ". A run's own
    /// leading space is kept, hence the two spaces before "rest".
    /// </summary>
    private static string Describe(string text, bool rich = true)
        => string.Join(" | ", RichText.Parse(text, Color.Black, false, rich)
            .Select(r => $"{r.Text}:{r.Color.ToHex()}{(r.Bold ? ":b" : "")}"));

    [Theory]
    [InlineData("plain", "plain:#000000")]
    [InlineData("a<b>b</b>c", "a:#000000 | b:#000000:b | c:#000000")]
    [InlineData("<color=#FF0000>red</color> rest", "red:#FF0000 |  rest:#000000")]
    [InlineData("<color=#00FF00>g<color=#0000FF>b</color>g</color>", "g:#00FF00 | b:#0000FF | g:#00FF00")]
    [InlineData("<COLOR=red><B>x</B></COLOR>", "x:#FF0000:b")]
    [InlineData("<b>open", "open:#000000:b")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0:#000000")]
    [InlineData("a < b > c", "a < b > c:#000000")]
    [InlineData("<i>x</i>", "<i>x</i>:#000000")]
    [InlineData("<color=nope>x", "<color=nope>x:#000000")]
    [InlineData("<3 </color>", "<3 :#000000")]
    [InlineData("<<b>x", "<:#000000 | x:#000000:b")]
    public void Tags_style_runs_and_anything_else_stays_text(string text, string expected) => Assert.Equal(expected, Describe(text));

    [Fact]
    public void Without_rich_text_tags_are_shown_as_they_are()
    {
        Assert.Equal("<b>x</b>:#000000", Describe("<b>x</b>", rich: false));
        // RichText is on unless switched off, and Plain obeys the flag.
        var t = new Text { Value = "<b>Hi</b> <color=#FF0000>there</color>" };
        Assert.Equal("Hi there", RichText.Plain(t));
        t.RichText = false;
        Assert.Equal("<b>Hi</b> <color=#FF0000>there</color>", RichText.Plain(t));
    }
}
