/*
 * Presses the segments of the language switch in a test scene and checks that the current
 * language, the stored number and the fill colours change together. A clear colour marks the
 * segment that is not selected.
 */
using Regrip.App.Localization;
using Regrip.App.Scene;
using Regrip.Platform.UI;
using Regrip.Testing;

namespace Regrip.App.Tests.Localization;

public class LanguageSwitchTests
{
    [Fact]
    public void Pressing_a_segment_switches_stores_and_fills_that_segment()
    {
        using var host = new TestHost();
        host.Scene.CreateView("Lang").AddComponent<LanguageSystem>();
        var screen = host.Scene.CreateView("Start");
        screen.Rect.Stretch();
        LanguageSwitchBuilder.Build(screen);
        host.RunFrames();
        // Shows that German starts unfilled, so the fill asserted after the press can only come
        // from the press.
        Assert.Equal(Color.Clear, host.ColorOf("Start/LanguageSwitch/German"));

        host.Press("Start/LanguageSwitch/German");

        Assert.Equal(Languages.German, LanguageSystem.Instance.CurrentLanguage);
        Assert.Equal(2, host.Store.GetInt("Language"));
        Assert.NotEqual(Color.Clear, host.ColorOf("Start/LanguageSwitch/German"));
        Assert.Equal(Color.Clear, host.ColorOf("Start/LanguageSwitch/English"));
        Assert.Equal("Deutsch", host.TextOf("Start/LanguageSwitch/German"));

        // The way back shows that a segment also loses its fill.
        host.Press("Start/LanguageSwitch/English");
        Assert.Equal(Languages.English, LanguageSystem.Instance.CurrentLanguage);
        Assert.Equal(Color.Clear, host.ColorOf("Start/LanguageSwitch/German"));
    }
}
