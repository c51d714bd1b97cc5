using Regrip.App.Localization;
using Regrip.Platform.Drawing;
using Regrip.Platform.Facilities;
using Regrip.Platform.UI;
using Regrip.Testing;

namespace Regrip.App.Tests;

public class LayoutTests
{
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
            host.Scene.Root.GetComponentsInChildren(labels, includeInactive: false);
            foreach (var label in labels)
            {
                var text = label.View.GetComponent<Text>()!;
                var size = label.View.Rect.Size;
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
            small.AddRange(buttons.Where(b => b.View.Rect.Size.Y < 120).Select(b => b.View.Path));
        }
        Assert.Empty(small);
    }
}
