/*
 * Checks which language the app starts in, how texts are looked up and what happens when the
 * stored language or the text table is damaged. Adding a LanguageSystem component to a TestHost
 * view starts it: it picks the language, stores it as 1 (English) or 2 (German) and builds the
 * table. Tests therefore prepare the store, the system language and the table first, and then read
 * through LanguageSystem.Instance. Errors show up either as exceptions from a lookup or as lines
 * in the host's log.
 */
using Regrip.App.Localization;
using Regrip.Testing;

namespace Regrip.App.Tests;

public class LanguageSystemTests
{
    /// <summary>
    /// The region is ignored, so de-AT counts as German, and a language without texts of its own,
    /// such as hu, falls to English.
    /// </summary>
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
        // An unknown key throws, unlike a known key with an empty cell, which gives back the key
        // itself.
        Assert.Throws<KeyNotFoundException>(() => LanguageSystem.Instance.GetValueByKey("NO_SUCH_KEY"));
    }
}

public class LanguageSystemEdgeTests
{
    /// <summary>
    /// A replacement table must be in place before the component is added, because the table is
    /// built at that moment.
    /// </summary>
    private static LanguageSystem Start(TestHost host, string? table = null)
    {
        if (table != null) host.Resources.Files[DictionaryDatabase.AssetName] = table;
        return host.Scene.CreateView("Lang").AddComponent<LanguageSystem>();
    }

    [Fact]
    public void A_stored_language_wins_over_a_changed_system_language()
    {
        using var host = new TestHost();
        host.Store.SetInt("Language", 1);
        host.System.SystemLanguage = "de-DE";
        Start(host);
        Assert.Equal(Languages.English, LanguageSystem.Instance.CurrentLanguage);
        Assert.Equal(1, host.Store.GetInt("Language"));
    }

    [Fact]
    public void Setting_the_current_language_stores_it_and_raises_once_per_handler_in_order()
    {
        using var host = new TestHost();
        var ls = Start(host);
        // With the stored value gone, the check below proves that SetLanguage writes even when the
        // language stays the same.
        host.Store.DeleteKey("Language");
        var calls = new List<string>();
        ls.OnLanguageChanged += () => calls.Add("a");
        ls.OnLanguageChanged += () => calls.Add("b");

        ls.SetLanguage(Languages.English);

        Assert.Equal(1, host.Store.GetInt("Language"));
        Assert.Equal(["a", "b"], calls);
        // The overload that takes a number must store and raise just as the other does, so both
        // handlers run a second time.
        ls.SetLanguage(2);
        Assert.Equal(Languages.German, ls.CurrentLanguage);
        Assert.Equal(2, host.Store.GetInt("Language"));
        Assert.Equal(["a", "b", "a", "b"], calls);
    }

    [Fact]
    public void A_label_with_a_missing_key_is_logged_keeps_its_text_and_the_frame_goes_on()
    {
        using var host = new TestHost();
        Start(host);
        var bad = host.Scene.CreateView("Bad");
        var badText = bad.AddComponent(new Platform.UI.Text { Value = "before" });
        bad.AddComponent(new DictionaryTextComponent { Key = "NO_SUCH_KEY" });
        // Created after the bad label, so its text shows that one failing label does not keep
        // later ones from being filled.
        var good = host.Scene.CreateView("Good");
        var goodText = good.AddComponent<Platform.UI.Text>();
        good.AddComponent(new DictionaryTextComponent { Key = "WARNING" });

        host.RunFrames(2);

        Assert.Equal("before", badText.Value);
        Assert.Equal("Warning", goodText.Value);
        Assert.Contains("NO_SUCH_KEY", host.Logs.AllText);
    }

    [Fact]
    public void A_damaged_stored_language_is_chosen_afresh_from_the_system_and_logged()
    {
        using var host = new TestHost();
        // 7 is neither 1 nor 2. The language is then chosen as on a first start, which gives
        // English on this host, and the bad value is overwritten.
        host.Store.SetInt("Language", 7);
        Start(host);
        Assert.Equal("Warning", LanguageSystem.Instance.GetValueByKey("WARNING"));
        Assert.Equal(1, host.Store.GetInt("Language"));
        Assert.Contains(host.Logs.Lines, l => l.StartsWith("Error") && l.Contains("neither language"));
    }

    [Fact]
    public void A_row_without_a_language_shows_its_key_and_is_logged()
    {
        using var host = new TestHost();
        // Columns are parted by tabs. The German cell of this row is empty, so the lookup works in
        // English and returns the key in German.
        var ls = Start(host, "Key\tEnglish\tGerman\nONLY_EN\tOnly English\t\n");
        Assert.Equal("Only English", ls.GetValueByKey("ONLY_EN"));
        ls.SetLanguage(Languages.German);
        Assert.Equal("ONLY_EN", ls.GetValueByKey("ONLY_EN"));
        Assert.Contains("ONLY_EN", host.Logs.AllText);
    }

    [Fact]
    public void A_duplicate_key_fails_the_build_and_every_later_lookup()
    {
        using var host = new TestHost();
        host.Resources.Files[DictionaryDatabase.AssetName] = "Key\tEnglish\tGerman\nA\tx\ty\nA\tz\tw\n";
        // Adding the component does not throw here; the failure of the build is seen in the log.
        host.Scene.CreateView("Lang").AddComponent<LanguageSystem>();
        Assert.Contains("twice", host.Logs.AllText);
        Assert.Throws<InvalidOperationException>(() => LanguageSystem.Instance.GetValueByKey("A"));
        // Asked twice on purpose: the first failure must not leave a half-built table that answers
        // the next lookup.
        Assert.Throws<InvalidOperationException>(() => LanguageSystem.Instance.GetValueByKey("A"));
    }
}
