/*
 * Reads the project's C# sources as text and fails when a lower layer names something from a
 * higher one. Root finds the repository, Lines yields the source lines of a folder with path and
 * number, and the two tests filter them with the regular expressions at the end. A hit is reported
 * as file, line and text, so a failure points to the place.
 */
using System.Text.RegularExpressions;

namespace Regrip.App.Tests;

/// <summary>
/// Lower layers do not reach up: the engine knows no drawing markup, and the subsystems under the
/// scene (exercises, tracking, account, ...) tell it what happened through events instead of
/// calling the scene's builders, theme or values.
/// </summary>
public partial class LayeringTests
{
    /// <summary>
    /// Climbs from the test's output folder until a folder holds Regrip.slnx, so the tests depend
    /// on running inside the source tree.
    /// </summary>
    private static string Root()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Regrip.slnx"))) return d.FullName;
        throw new InvalidOperationException("No Regrip.slnx above the test's folder.");
    }

    /// <summary>
    /// The bin and obj folders are left out because they hold build results. Line numbers start at
    /// 1, as in an editor.
    /// </summary>
    private static IEnumerable<(string File, int Line, string Text)> Lines(string folder)
        => Directory.EnumerateFiles(Path.Combine(Root(), folder), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .SelectMany(f => File.ReadLines(f).Select((text, i) => (Path.GetRelativePath(Root(), f), i + 1, text)));

    /// <summary>
    /// Covers lines that begin with // or ///. A comment behind code on the same line is still
    /// searched.
    /// </summary>
    private static bool IsComment(string line) => line.TrimStart().StartsWith("//", StringComparison.Ordinal);

    [Fact]
    public void The_engine_does_not_reach_into_drawing()
    {
        var reaches = Lines("src/Regrip.Platform/Engine")
            .Where(l => !IsComment(l.Text) && (l.Text.Contains("Regrip.Platform.Drawing") || DrawingType().IsMatch(l.Text)))
            .Select(l => $"{l.File}:{l.Line}: {l.Text.Trim()}");
        Assert.Empty(reaches);
    }

    [Fact]
    public void Nothing_under_the_scene_reaches_into_it()
    {
        // The folders are listed from disk, so a new subsystem folder is checked without a change
        // here.
        var below = Directory.GetDirectories(Path.Combine(Root(), "src/Regrip.App"))
            .Select(d => Path.GetFileName(d))
            .Where(d => d is not ("Scene" or "Assets" or "bin" or "obj"));
        var reaches = below.SelectMany(d => Lines("src/Regrip.App/" + d))
            .Where(l => !IsComment(l.Text) && SceneReach().IsMatch(l.Text))
            .Select(l => $"{l.File}:{l.Line}: {l.Text.Trim()}");
        Assert.Empty(reaches);
    }

    [GeneratedRegex(@"\b(SceneDrawer|WidgetPainter|RichText|TextLayout|IRenderer)\b")]
    private static partial Regex DrawingType();

    /// <summary>
    /// The type names count only with a dot behind them: Theme.Gap is a hit, ThemeName is not.
    /// </summary>
    [GeneratedRegex(@"Regrip\.App\.Scene\b|\b(Theme|Ui|SceneValues|ExerciseValues|GuidanceBanner|AppScene)\.")]
    private static partial Regex SceneReach();
}
