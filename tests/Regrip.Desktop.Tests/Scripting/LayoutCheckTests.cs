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
/// whole app in the real window in both languages at the default and a small window size.
/// </summary>
public sealed class LayoutCheckTests
{
    private static Text Label(View parent, string name, string value, Vector2 at, Vector2 size, float fontSize = 40, bool fit = false)
    {
        var v = parent.AddChild(name);
        v.Rect.AnchorMin = v.Rect.AnchorMax = v.Rect.Pivot = Vector2.Zero;
        v.Rect.AnchoredPosition = at;
        v.Rect.SizeDelta = size;
        return v.AddComponent(new Text { Value = value, FontSize = fontSize, BestFit = fit, Wrap = false, Alignment = TextAnchor.MiddleLeft });
    }

    [Fact]
    public void It_finds_text_out_of_its_box_overlaps_raw_keys_and_the_other_language_but_not_what_is_covered()
    {
        using var host = new AppHost().Launch();
        LanguageSystem.Instance.SetLanguage(Languages.English);
        var page = host.Scene.CreateView("Page");
        page.Rect.Stretch();
        Label(page, "Fits", "Hello", new(100, 1600), new(400, 60));
        Label(page, "TooWide", "A sentence far too long for this box", new(100, 1400), new(200, 60));
        Label(page, "Fitted", "A sentence far too long for this box", new(100, 1300), new(600, 60), fit: true);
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
        Label(card, "Over", "Shown", new(50, 100), new(300, 60));
        host.RunFrames();

        var check = new LayoutCheck(new WidgetPainter(new RecordingRenderer()).LayoutFor);
        var problems = check.Check(page, 0.5f, "test");

        Assert.Contains(problems, p => p.Contains("Page/TooWide") && p.Contains("wide in a box of 200"));
        Assert.DoesNotContain(problems, p => p.Contains("Page/Fitted") || p.Contains("Page/Fits "));
        Assert.Contains(problems, p => p.Contains("Page/A \"First\" overlaps Page/B \"Second\""));
        Assert.Contains(problems, p => p.Contains("Page/Key") && p.Contains("dictionary key"));
        Assert.Contains(problems, p => p.Contains("Page/German") && p.Contains("not in the current language"));
        Assert.DoesNotContain(problems, p => p.Contains("Under"));
        Assert.Equal(4, problems.Count);
    }

    [SkippableFact]
    public void Every_screen_popup_calendar_and_exercise_lays_out_cleanly_in_both_languages_at_two_window_sizes()
    {
        Display.SkipIfMissing();
        var folder = Directory.CreateTempSubdirectory("regrip-layout-").FullName;
        try
        {
            var script = Path.Combine(folder, "layout.script");
            File.WriteAllLines(script, ["seed-history", "frames 20", "layout-check en shots", "layout-check de shots", "size 270 480", "layout-check en", "layout-check de"]);
            var (code, stdout, stderr) = ProgramRun.Run(["--in-memory", "--script", script], TimeSpan.FromMinutes(8), "The layout check did not finish within 8 minutes.", workingDirectory: folder);
            Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
            Assert.Equal(2, stdout.Split('\n').Count(l => l.Trim() == "layout-check en: 0 problem(s)"));
            Assert.Equal(2, stdout.Split('\n').Count(l => l.Trim() == "layout-check de: 0 problem(s)"));
            // A picture of every screen in each language.
            foreach (var id in Enum.GetNames<Regrip.App.ScreenType>())
                foreach (var l in new[] { "en", "de" })
                    Assert.Single(Directory.GetFiles(Path.Combine(folder, "shots"), $"{l}_*_{id}.png"), f => Path.GetFileName(f) == $"{l}_{Path.GetFileName(f)[3..5]}_{id}.png");
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
