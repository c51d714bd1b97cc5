/*
 * Covers the way from text to script steps: the parser turns lines into numbered steps, a step
 * splits its own arguments on demand, and the command-line flags are translated into the same
 * script lines. Errors in a step surface only when its arguments are split, and carry the line
 * number.
 */
using Regrip.Desktop;
using Regrip.Desktop.Scripting;

namespace Regrip.Desktop.Tests.Scripting;

public class ScriptParserTests
{
    [Fact]
    public void Skips_comments_and_blank_lines_and_keeps_line_numbers()
    {
        var steps = ScriptParser.Parse(["# setup", "", "  FRAMES 3  ", "type Login/Email  a b  ", "tree"]);
        Assert.Equal([(3, "frames", "3"), (4, "type", "Login/Email  a b"), (5, "tree", "")],
            steps.Select(s => (s.Line, s.Name, s.Arguments)));
    }

    [Theory]
    [InlineData("Login/Email hello world", "Login/Email", "hello world")]
    [InlineData("\"Main Menu/Start\" Los geht’s", "Main Menu/Start", "Los geht’s")]
    [InlineData("Field \" padded \"", "Field", " padded ")]
    [InlineData("Field", "Field", "")]
    public void Splits_a_path_and_the_rest_of_the_line(string args, string path, string rest)
    {
        // Asking for two parts yields two even when only the path is given; the second is then
        // empty. Quotes protect spaces, both inside a path and around the rest.
        var parts = new ScriptStep(1, "type", args).Split(2);
        Assert.Equal(path, parts[0]);
        Assert.Equal(rest, parts[1]);
    }

    [Theory]
    [InlineData("")]
    [InlineData("\"unclosed path")]
    public void Missing_or_broken_arguments_name_the_line(string args)
    {
        var e = Assert.Throws<ScriptException>(() => new ScriptStep(7, "expect-text", args).Split(2));
        Assert.Contains("line 7", e.Message);
    }

    [Fact]
    public void Shorthand_flags_become_script_lines()
    {
        // A flag the script side does not know is passed on untouched in Rest.
        var o = DesktopOptions.Parse(["--frames", "5", "--screenshot", "out.png", "--BackendUrl=http://127.0.0.1:5000"]);
        Assert.True(o.IsScripted);
        Assert.Equal(["frames 5", "screenshot out.png"], o.ScriptLines());
        Assert.Equal(["--BackendUrl=http://127.0.0.1:5000"], o.Rest);
    }

    [Theory]
    [InlineData("--frames", "-1")]
    [InlineData("--width", "abc")]
    [InlineData("--render-interval", "0")]
    public void Bad_numbers_on_the_command_line_are_refused(string flag, string value)
        => Assert.Throws<ArgumentException>(() => DesktopOptions.Parse([flag, value]));
}
