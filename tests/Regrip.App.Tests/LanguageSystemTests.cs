using Regrip.App.Localization;
using Regrip.Testing;

namespace Regrip.App.Tests;

public class LanguageSystemTests
{
    [Theory]
    [InlineData("de", 2)]
    [InlineData("de-AT", 2)]
    [InlineData("en", 1)]
    [InlineData("hu", 1)]
    public void First_start_follows_the_system_language(string system, int stored)
    {
        using var host = new TestHost();
        host.System.SystemLanguage = system;
        host.Scene.CreateView("Lang").AddComponent<LanguageSystem>();
        Assert.Equal(stored, host.Store.GetInt("Language"));
        Assert.Equal((Languages)stored, LanguageSystem.Instance.CurrentLanguage);
    }

    [Fact]
    public void Lookups_follow_the_language_and_a_missing_key_fails()
    {
        using var host = new TestHost();
        host.Scene.CreateView("Lang").AddComponent<LanguageSystem>();
        Assert.Equal("Warning", LanguageSystem.Instance.GetValueByKey("WARNING"));
        LanguageSystem.Instance.SetLanguage(Languages.German);
        Assert.Equal("Warnung", LanguageSystem.Instance.GetValueByKey("WARNING"));
        Assert.Throws<KeyNotFoundException>(() => LanguageSystem.Instance.GetValueByKey("NO_SUCH_KEY"));
    }
}
