/*
 * Tests the layout check at two levels. The first test builds a page in-process, plants one fault
 * of each kind on it and runs the checker directly, so the expected messages can be matched one by
 * one. The second writes a script that resizes the window, changes the text size and checks both
 * languages, then starts the program on it and reads the result from its exit code, its output
 * lines and the pictures it leaves in a temporary folder. That test needs a display and is skipped
 * without one.
 */
using System.Numerics;
using Regrip.App.Localization;
using Regrip.Desktop.Scripting;
using Regrip.Platform.Drawing;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;
using Regrip.Testing;

namespace Regrip.Desktop.Tests.Scripting;

/// <summary>
/// The layout check on a small page of its own (headless, the test renderer's layout), then over the
/// whole app in the real window at three window shapes, the four text sizes and both languages.
/// </summary>
public sealed class LayoutCheckTests
{
    /// <summary>
    /// Anchors and pivot are all zero, so `at` is the box's lower-left corner measured from the
    /// parent's lower-left corner, with y going up. Wrapping is off, so a long value runs out of
    /// its box sideways instead of breaking into lines; with `fit` the font size may shrink to the
    /// box first.
    /// </summary>
    private static Text Label(View parent, string name, string value, Vector2 at, Vector2 size, float fontSize = 40, bool fit = false)
    {
        var v = parent.AddChild(name);
        v.Rect.AnchorMin = v.Rect.AnchorMax = v.Rect.Pivot = Vector2.Zero;
        v.Rect.AnchoredPosition = at;
        v.Rect.SizeDelta = size;
        return v.AddComponent(new Text { Value = value, FontSize = fontSize, BestFit = fit, Wrap = false, Alignment = TextAnchor.MiddleLeft });
    }

    [Fact]
    public void It_finds_text_out_of_its_box_or_the_window_overlaps_small_text_raw_keys_and_the_other_language_but_not_what_is_covered()
    {
        using var host = new AppHost().Launch();
        // The language must be fixed before the check: the German label below counts as a fault
        // only while English is current.
        LanguageSystem.Instance.SetLanguage(Languages.English);
        var page = host.Scene.CreateView("Page");
        page.Rect.Stretch();
        Label(page, "Fits", "Hello", new(100, 1600), new(400, 60));
        Label(page, "TooWide", "A sentence far too long for this box", new(100, 1400), new(200, 60));
        // Fitted down from 48 to a size still readable (above 18 px at this scale).
        Label(page, "Fitted", "A sentence far too long for this box", new(100, 1300), new(900, 60), fontSize: 48, fit: true);
        // Body text fitted down below 18 px, and a caption drawn at 12 px.
        Label(page, "Shrunk", "A sentence far too long for this box", new(100, 1200), new(400, 60), fit: true);
        Label(page, "Tiny", "Small print", new(600, 1600), new(400, 60), fontSize: 24);
        // Past the window's right edge.
        Label(page, "Off", "Cut off", new(1000, 200), new(300, 60));
        // The two boxes share an area of 250 by 50: A covers x 100 to 400 and y 1000 to 1060, B
        // covers x 150 to 450 and y 1010 to 1070.
        Label(page, "A", "First", new(100, 1000), new(300, 60));
        Label(page, "B", "Second", new(150, 1010), new(300, 60));
        Label(page, "Key", "MENU_QUESTIONNAIRE", new(100, 800), new(900, 60));
        Label(page, "German", "Täglicher Fragebogen", new(100, 700), new(900, 60));
        // Under an opaque card drawn after it: not seen, so its overlap does not count.
        Label(page, "Under", "Hidden", new(100, 400), new(300, 60));
        var card = page.AddChild("Card");
        card.Rect.AnchorMin = card.Rect.AnchorMax = card.Rect.Pivot = Vector2.Zero;
        card.Rect.AnchoredPosition = new(50, 300);
        card.Rect.SizeDelta = new(800, 300);
        card.AddComponent(new Image { Color = Color.White });
        // Placed relative to the card, this lands at (50 + 50, 300 + 100) = (100, 400), exactly on
        // top of "Under". Only the opaque card between them keeps the pair from being an overlap.
        Label(card, "Over", "Shown", new(50, 100), new(300, 60));
        host.RunFrames();

        var check = new LayoutCheck(new WidgetPainter(new RecordingRenderer()).LayoutFor);
        // The scale of 0.5 turns the page's font sizes into pixels: the default 40 gives 20 px,
        // above the 18 px limit for body text, and 24 gives 12 px, below the 14 px limit for any
        // text.
        var problems = check.Check(page, 0.5f, "test");

        Assert.Contains(problems, p => p.Contains("Page/TooWide") && p.Contains("wide in a box of 200"));
        Assert.DoesNotContain(problems, p => p.Contains("Page/Fitted") || p.Contains("Page/Fits "));
        Assert.Contains(problems, p => p.Contains("Page/A \"First\" overlaps Page/B \"Second\""));
        Assert.Contains(problems, p => p.Contains("Page/Key") && p.Contains("dictionary key"));
        Assert.Contains(problems, p => p.Contains("Page/German") && p.Contains("not in the current language"));
        // Matches the bare name, so a report that mentions the covered label as the second half of
        // an overlap would fail here too.
        Assert.DoesNotContain(problems, p => p.Contains("Under"));
        Assert.Contains(problems, p => p.Contains("Page/Shrunk") && p.Contains("below the 18 px of body text"));
        Assert.Contains(problems, p => p.Contains("Page/Tiny") && p.Contains("drawn at 12 px, below the 14 px of any text"));
        Assert.Contains(problems, p => p.Contains("Page/Off") && p.Contains("lies outside the window"));
        // One report for each planted fault: TooWide, A with B, Key, German, Shrunk, Tiny and Off.
        // The exact count also catches a second report on the same label or a false one elsewhere,
        // so a new faulty label above must raise it.
        Assert.Equal(7, problems.Count);
    }

    [SkippableFact]
    public void Every_screen_popup_calendar_and_exercise_lays_out_cleanly_at_three_window_shapes_four_text_sizes_and_both_languages()
    {
        Display.SkipIfMissing();
        // Also the program's working directory, which is why the relative "shots" folder is looked
        // for in here.
        var folder = Directory.CreateTempSubdirectory("regrip-layout-").FullName;
        try
        {
            var script = Path.Combine(folder, "layout.script");
            // A laptop's maximised window, a full-HD one and a narrow portrait one; pictures of the first at 100 %.
            var lines = new List<string> { "seed-history", "frames 20" };
            var shapes = new[] { (1366, 705), (1920, 1050), (600, 1000) };
            foreach (var (w, h) in shapes)
                foreach (var size in Regrip.App.TextSizeSetting.Percents)
                {
                    lines.Add($"size {w} {h}");
                    lines.Add($"text-size {size}");
                    // Only one combination takes pictures. The file names carry the language but
                    // neither the window shape nor the text size, and the last assertion wants
                    // exactly one picture for each language and screen.
                    bool shots = w == 1366 && size == 100;
                    lines.Add("layout-check en" + (shots ? " shots" : ""));
                    lines.Add("layout-check de" + (shots ? " shots" : ""));
                }
            File.WriteAllLines(script, lines);
            var (code, stdout, stderr) = ProgramRun.Run(["--in-memory", "--script", script], TimeSpan.FromMinutes(20), "The layout check did not finish within 20 minutes.", workingDirectory: folder);
            Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
            int runs = shapes.Length * Regrip.App.TextSizeSetting.Percents.Length;
            // Each pass prints one line per language, so three shapes at four sizes must give 12
            // identical lines for English and 12 for German. Comparing whole trimmed lines ignores
            // a carriage return and keeps "10 problem(s)" from passing as "0 problem(s)".
            Assert.Equal(runs, stdout.Split('\n').Count(l => l.Trim() == "layout-check en: 0 problem(s)"));
            Assert.Equal(runs, stdout.Split('\n').Count(l => l.Trim() == "layout-check de: 0 problem(s)"));
            // A picture of every screen in each language.
            foreach (var id in Enum.GetNames<Regrip.App.ScreenType>())
                foreach (var l in new[] { "en", "de" })
                    Assert.Single(Directory.GetFiles(Path.Combine(folder, "shots"), $"{l}_*_{id}.png"), f => Path.GetFileName(f) == $"{l}_{Path.GetFileName(f)[3..5]}_{id}.png");
        }
        finally
        {
            // A file still held open must not turn a passed test into a failure or hide the real
            // one, so an IOException is swallowed.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
