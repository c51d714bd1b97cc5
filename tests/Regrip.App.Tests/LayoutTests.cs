/*
 * Launches the whole app and measures its screens in both languages: texts must fit their boxes,
 * buttons must be tall enough, and header titles must keep clear of the buttons beside them. Each
 * test shows the screens in turn and collects problems in a list that is asserted empty at the
 * end, so one run reports all that it found. Frames are run before texts and header bounds are
 * measured, so that labels and layout have caught up with the screen shown.
 */
using Regrip.App.Localization;
using Regrip.Platform.Drawing;
using Regrip.Platform.Facilities;
using Regrip.Platform.UI;
using Regrip.Testing;

namespace Regrip.App.Tests;

public class LayoutTests
{
    /// <summary>
    /// The height is unlimited so that no line is dropped: the result is the number of lines the
    /// text needs, not the number that fits.
    /// </summary>
    private static int Lines(string text, float width, float size, bool bold, ITextMeasurer m) =>
        // The drawing's own line breaking, in canvas units.
        TextLayout.Layout([new TextRun(text, Color.Black, bold)], width, float.MaxValue, size, true, 1, TextAnchor.UpperLeft, m.MeasureWidth).Lines.Count;

    [Theory]
    [InlineData(Languages.English)]
    [InlineData(Languages.German)]
    public void Every_dictionary_text_of_the_shell_fits_its_box_at_its_own_size(Languages language)
    {
        using var host = new AppHost().Launch();
        LanguageSystem.Instance.SetLanguage(language);
        var measurer = host.Services.TextMeasurer;
        var problems = new List<string>();
        void Check()
        {
            var labels = new List<DictionaryTextComponent>();
            // Inactive views are left out, so a check covers just the screen or popup on show.
            host.Scene.Root.GetComponentsInChildren(labels, includeInactive: false);
            foreach (var label in labels)
            {
                var text = label.View.GetComponent<Text>()!;
                var size = label.View.Rect.Size;
                // Three lines with a line height of 40 need 120. Half a unit of excess is allowed
                // below for rounding, and an empty text is a problem too.
                float needed = Lines(text.Value, size.X, text.FontSize, text.Bold, measurer) * measurer.LineHeight(text.FontSize);
                if (text.Value.Length == 0 || needed > size.Y + 0.5f) problems.Add($"{label.View.Path}: \"{text.Value}\" needs {needed:0} px of {size.Y:0}");
            }
        }
        foreach (var id in Enum.GetValues<ScreenType>())
        {
            UIManager.Instance.ShowScreen(id);
            host.RunFrames();
            Check();
        }
        foreach (var popup in host.View("Popups").Children)
        {
            // Popups are switched on directly, without the flow that normally opens them, and off
            // again so that the next one is measured by itself.
            popup.SetActive(true);
            host.RunFrames();
            Check();
            popup.SetActive(false);
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void Every_button_is_a_generous_touch_target()
    {
        using var host = new AppHost().Launch();
        var small = new List<string>();
        foreach (var id in Enum.GetValues<ScreenType>())
        {
            UIManager.Instance.ShowScreen(id);
            var buttons = new List<Button>();
            host.Scene.Root.GetComponentsInChildren(buttons, includeInactive: false);
            // The height alone decides, with 120 as the smallest allowed.
            small.AddRange(buttons.Where(b => b.View.Rect.Size.Y < 120).Select(b => b.View.Path));
        }
        Assert.Empty(small);
    }

    /// <summary>
    /// Counts the fewest insertions, deletions and replacements that turn a into b. d[i, j] is the
    /// cost for the first i letters of a and the first j of b, so "cat" and "cats" give 1. Case
    /// counts as a difference.
    /// </summary>
    private static int EditDistance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
            for (int j = 1; j <= b.Length; j++)
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
        return d[a.Length, b.Length];
    }

    [Theory]
    [InlineData(Languages.English)]
    [InlineData(Languages.German)]
    public void Header_titles_keep_clear_of_the_header_buttons_and_no_two_header_words_differ_by_one_letter(Languages language)
    {
        using var host = new AppHost().Launch();
        LanguageSystem.Instance.SetLanguage(language);
        var problems = new List<string>();
        // A set, because the same word on several screens is no conflict. The ordinal comparison
        // below then takes each pair once and never a word with itself.
        var words = new HashSet<string>();
        foreach (var id in Enum.GetValues<ScreenType>())
        {
            UIManager.Instance.ShowScreen(id);
            host.RunFrames();
            // The welcome screen has no header.
            if (host.Scene.Find($"Screens/{id}/Header") is not { } header) continue;
            var title = header.Require("Title").Rect.WorldBounds;
            words.Add(header.Require("Title").RequireComponent<Text>().Value);
            foreach (var button in header.Children.Where(c => c.ActiveInHierarchy && c.GetComponent<Button>() != null))
            {
                var b = button.Rect.WorldBounds;
                // A button that ends left of the title's centre is measured to the title's left
                // edge, any other from its right edge. A button ending at 200 before a title
                // starting at 260 gives 60; an overlap gives a negative gap and is reported.
                float gap = b.XMax <= title.Center.X ? title.X - b.XMax : b.X - title.XMax;
                if (gap < Regrip.App.Scene.Theme.Gap) problems.Add($"{id}: the title keeps {gap:0} px from {button.Name}");
                words.Add(button.Require("Label").RequireComponent<Text>().Value);
            }
        }
        // "Anmelden" beside "Abmelden": one letter apart, the same place, opposite meanings.
        foreach (var a in words)
            foreach (var b in words)
                if (string.CompareOrdinal(a, b) < 0 && EditDistance(a, b) <= 1) problems.Add($"\"{a}\" and \"{b}\" differ by one letter");
        Assert.Empty(problems);
    }
}
