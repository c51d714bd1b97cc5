using Regrip.Testing;

namespace Regrip.App.Tests.App;

/// <summary>The text size: the host's setting until the patient picks one on the menu, then the pick, kept in the store.</summary>
public class TextSizeSettingTests
{
    [Theory]
    // stored value (null: none), host setting, the size in use
    [InlineData(null, null, 100)]
    [InlineData(null, "150", 150)]
    [InlineData(null, "150 %", 150)]
    [InlineData(125, "150", 125)]
    // A damaged stored value or setting falls back rather than drawing at a size nobody chose.
    [InlineData(90, "200", 200)]
    [InlineData(null, "175", 100)]
    public void The_size_in_use_is_the_patients_pick_else_the_hosts_setting(int? stored, string? setting, int expected)
    {
        using var host = new AppHost();
        if (stored is { } s) host.Store.SetInt("TextSize", s);
        if (setting != null) host.Settings[TextSizeSetting.HostSetting] = setting;
        host.Launch();
        Assert.Equal(expected, TextSizeSetting.Instance.Percent);
    }

    [Fact]
    public void The_menus_control_sets_and_keeps_the_size_and_shows_which_is_chosen()
    {
        using var f = new Dashboard.MenuFixture(new DateTime(2026, 3, 20, 10, 0, 0));
        const string control = Dashboard.MenuFixture.Menu + "TextSize/Switch/";
        f.Host.View(control + "Size150").RequireComponent<Regrip.Platform.UI.Button>().Click();
        f.Host.RunFrames();

        Assert.Equal(150, TextSizeSetting.Instance.Percent);
        Assert.Equal(150, f.Host.Store.GetInt("TextSize"));
        Assert.Equal(Regrip.App.Scene.Theme.Accent, f.Host.ColorOf(control + "Size150"));
        Assert.NotEqual(Regrip.App.Scene.Theme.Accent, f.Host.ColorOf(control + "Size100"));
    }
}
