/*
 * Checks how the localized components (labels, sprites, object groups, a setter and a dropdown)
 * react to a language change, using a small table held in memory. A test usually gets a host from
 * NewHost, adds its components, runs frames for the first draw and then switches the language. The
 * results are asserted right after the switch with no further frame, so the components have to
 * redraw within that call.
 */
using Regrip.App.Localization;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;
using Regrip.Testing;

namespace Regrip.App.Tests.Localization;

public class LocalizedComponentTests
{
    /// <summary>
    /// Tab-separated, with a header row first; the cells after the key are English and then German.
    /// </summary>
    private const string Table = "Key\tEnglish\tGerman\nTITLE\tSettings\tEinstellungen\nYES\tYes\tJa\nNO\tNo\tNein\n";

    /// <summary>
    /// Puts the table into the resources before it adds the LanguageSystem, so that the system
    /// finds this table when it loads. The caller owns the host and disposes it.
    /// </summary>
    private static TestHost NewHost()
    {
        var host = new TestHost();
        host.Resources.Files[DictionaryDatabase.AssetName] = Table;
        host.Scene.CreateView("Lang").AddComponent<LanguageSystem>();
        return host;
    }

    /// <summary>
    /// Returns the Text and not the dictionary component, because the tests judge only what is
    /// drawn.
    /// </summary>
    private static Text Label(TestHost host, string path, string key, View? parent = null)
    {
        var v = host.Scene.CreateView(path, parent);
        var t = v.AddComponent<Text>();
        v.AddComponent(new DictionaryTextComponent { Key = key });
        return t;
    }

    [Fact]
    public void A_visible_label_follows_a_switch_at_once_and_a_hidden_one_when_shown_again()
    {
        using var host = NewHost();
        var visible = Label(host, "Visible", "TITLE");
        var screen = host.Scene.CreateView("Screen");
        var onHidden = Label(host, "Hidden", "TITLE", screen);
        host.RunFrames();
        Assert.Equal("Settings", visible.Value);
        // Hides the parent, not the label itself, so the label has to notice that it is hidden
        // through its parent.
        screen.Hide();

        LanguageSystem.Instance.SetLanguage(Languages.German);
        Assert.Equal("Einstellungen", visible.Value);
        // A hidden label keeps its old text through the switch and catches up in Show, without a
        // frame in between.
        Assert.Equal("Settings", onHidden.Value);

        screen.Show();
        Assert.Equal("Einstellungen", onHidden.Value);
    }

    [Fact]
    public void A_styled_label_shows_its_key_with_rich_text()
    {
        using var host = NewHost();
        var v = host.Scene.CreateView("Styled");
        // Starts with rich text off, so the true value asserted below can only come from the
        // styled component.
        var t = v.AddComponent(new Text { RichText = false });
        v.AddComponent(new DictionaryStyledTextComponent { Key = "YES" });
        host.RunFrames();
        LanguageSystem.Instance.SetLanguage(Languages.German);
        Assert.Equal("Ja", t.Value);
        Assert.True(t.RichText);
    }

    [Fact]
    public void A_sprite_follows_the_language_and_stays_without_an_entry_for_it()
    {
        using var host = NewHost();
        var a = new Sprite("A");
        var b = new Sprite("B");
        var both = host.Scene.CreateView("Both");
        var bothImage = both.AddComponent<Image>();
        both.AddComponent(new DictionarySpriteComponent
        {
            TargetImage = bothImage,
            DictionarySprites = [new() { Language = Languages.English, sprite = a }, new() { Language = Languages.German, sprite = b }],
        });
        var englishOnly = host.Scene.CreateView("EnglishOnly");
        var englishImage = englishOnly.AddComponent<Image>();
        englishOnly.AddComponent(new DictionarySpriteComponent
        {
            TargetImage = englishImage,
            DictionarySprites = [new() { Language = Languages.English, sprite = a }],
        });
        host.RunFrames();
        Assert.Same(a, bothImage.Sprite);

        LanguageSystem.Instance.SetLanguage(Languages.German);
        Assert.Same(b, bothImage.Sprite);
        // With no German entry the image keeps the sprite it had; it is neither cleared nor
        // replaced.
        Assert.Same(a, englishImage.Sprite);
    }

    [Fact]
    public void Object_groups_are_shown_only_under_their_language_and_the_last_entry_wins()
    {
        using var host = NewHost();
        var x = host.Scene.CreateView("X");
        var y = host.Scene.CreateView("Y");
        // Listed under both languages to pin the order of work. In English the first entry shows
        // it and the German entry then hides it, so it ends hidden; in German the first entry
        // hides it and the last one shows it.
        var shared = host.Scene.CreateView("Shared");
        var holder = host.Scene.CreateView("Holder");
        holder.AddComponent(new DictionaryObjectComponent
        {
            DictionaryObjects =
            [
                new() { Language = Languages.English, Objects = [x, shared] },
                new() { Language = Languages.German, Objects = [y, shared] },
            ],
        });
        host.RunFrames();
        Assert.True(x.ActiveSelf);
        Assert.False(y.ActiveSelf);
        Assert.False(shared.ActiveSelf);

        LanguageSystem.Instance.SetLanguage(Languages.German);
        Assert.False(x.ActiveSelf);
        Assert.True(y.ActiveSelf);
        Assert.True(shared.ActiveSelf);
    }

    [Fact]
    public void A_setter_for_the_current_language_still_stores_it_and_redraws_visible_labels()
    {
        using var host = NewHost();
        var label = Label(host, "Label", "TITLE");
        var button = host.Scene.CreateView("English").AddComponent<Button>();
        var setter = button.View.AddComponent(new DictionarySetter { Language = Languages.English });
        button.OnClick.AddListener(setter.SetLanguage);
        host.RunFrames();
        // English is already the current language, so the click would change nothing visible.
        // Deleting the stored value and spoiling the label make the storing and the redraw
        // observable.
        host.Store.DeleteKey("Language");
        label.Value = "stale";
        int raised = 0;
        // Subscribed after the first frames, so the count covers the click alone.
        LanguageSystem.Instance.OnLanguageChanged += () => raised++;

        button.Click();

        Assert.Equal(1, host.Store.GetInt("Language"));
        Assert.Equal(1, raised);
        Assert.Equal("Settings", label.Value);
    }

    [Fact]
    public void A_dropdown_relabels_its_options_and_keeps_the_choice_and_caption()
    {
        using var host = NewHost();
        var v = host.Scene.CreateView("Drop");
        var caption = host.Scene.CreateView("Caption", v).AddComponent<Text>();
        var dropdown = v.AddComponent<Dropdown>();
        dropdown.CaptionText = caption;
        // Two placeholders for two keys: the dictionary component replaces their texts by
        // position.
        dropdown.Options.AddRange([new OptionData("?"), new OptionData("?")]);
        var dict = v.AddComponent<DropdownDict>();
        dict.dropDown = dropdown;
        dict.options.AddRange(["YES", "NO"]);
        host.RunFrames();
        Assert.Equal(["Yes", "No"], dropdown.Options.Select(o => o.Text));

        dropdown.Value = 1;
        Assert.Equal("No", caption.Value);
        LanguageSystem.Instance.SetLanguage(Languages.German);

        Assert.Equal(["Ja", "Nein"], dropdown.Options.Select(o => o.Text));
        Assert.Equal(1, dropdown.Value);
        // Relabelling leaves the caption alone: it still reads "No" while the chosen option 1
        // already reads "Nein".
        Assert.Equal("No", caption.Value);
    }

    [Fact]
    public void A_label_shown_before_the_language_system_draws_once_it_exists()
    {
        // Does not use NewHost, because here the label has to exist before the LanguageSystem
        // does.
        using var host = new TestHost();
        host.Resources.Files[DictionaryDatabase.AssetName] = Table;
        var label = Label(host, "Early", "TITLE");
        host.RunFrames(2);
        // Two frames without a language system must leave the label empty and throw nothing; the
        // label has to keep waiting and not give up after its first try.
        Assert.Equal("", label.Value);

        host.Scene.CreateView("Lang").AddComponent<LanguageSystem>();
        host.RunFrames();
        Assert.Equal("Settings", label.Value);
        // A second change shows that the late label also follows later switches, not just the
        // first draw.
        LanguageSystem.Instance.SetLanguage(Languages.German);
        Assert.Equal("Einstellungen", label.Value);
    }
}
