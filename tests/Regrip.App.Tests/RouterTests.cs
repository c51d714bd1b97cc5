/*
 * Checks navigation at two levels. One test puts a bare UIManager over three hand-made views, so
 * that ShowScreen works on a table small enough to read; the others launch the app and move
 * through it by pressing views by path, then compare the ids from ShownScreens. In the launched
 * app, a direct ShowScreen call is followed by RunFrames before texts are read or buttons pressed.
 */
using Regrip.Platform.Engine;
using Regrip.Testing;

namespace Regrip.App.Tests;

public class RouterTests
{
    [Fact]
    public void A_screen_with_two_entries_shows_both_and_an_id_without_entries_hides_all()
    {
        using var host = new TestHost();
        var ui = host.Scene.CreateView("UI").AddComponent<UIManager>();
        View a = host.Scene.CreateView("A"), b = host.Scene.CreateView("B"), c = host.Scene.CreateView("C");
        ui.data =
        [
            new UIData { screenID = ScreenType.MENU, screenObj = a },
            new UIData { screenID = ScreenType.MENU, screenObj = b },
            new UIData { screenID = ScreenType.DONE, screenObj = c },
        ];
        ui.ShowScreen(ScreenType.MENU);
        // The repeated call must leave the same views on: showing the current screen again is not
        // a toggle.
        ui.ShowScreen(ScreenType.MENU);
        Assert.Equal((true, true, false), (a.ActiveSelf, b.ActiveSelf, c.ActiveSelf));
        // TIMELINE has no entry in the table, so nothing matches and a, b and c are all switched
        // off.
        ui.ShowScreen(ScreenType.TIMELINE);
        Assert.Equal((false, false, false), (a.ActiveSelf, b.ActiveSelf, c.ActiveSelf));
    }

    [Fact]
    public void Buttons_of_the_start_screen_lead_to_the_forms_and_back()
    {
        using var host = new AppHost().Launch();
        host.Press("Screens/LOGIN_REGISTER/Page/SignIn");
        Assert.Equal(["LOGIN"], host.ShownScreens());
        Assert.Equal("Welcome back", host.TextOf("Screens/LOGIN/Header/Title"));
        host.Press("Screens/LOGIN/Header/Back");
        host.Press("Screens/LOGIN_REGISTER/Page/CreateAccount");
        Assert.Equal(["REGISTER"], host.ShownScreens());
        host.Press("Screens/REGISTER/Body/Terms");
        Assert.Equal(["TERMS_CONDITIONS"], host.ShownScreens());
    }

    [Fact]
    public void Every_screen_but_the_start_screen_has_a_title_and_every_shown_text_comes_from_the_dictionary()
    {
        using var host = new AppHost().Launch();
        foreach (var id in Enum.GetValues<ScreenType>())
        {
            UIManager.Instance.ShowScreen(id);
            host.RunFrames();
            if (id != ScreenType.LOGIN_REGISTER)
                Assert.False(string.IsNullOrWhiteSpace(host.TextOf($"Screens/{id}/Header/Title")), $"{id} has no title");
        }
        // Popups are not reached by the ShowScreen loop, so they are switched on directly to make
        // their labels look up their texts too.
        foreach (var popup in host.View("Popups").Children) popup.SetActive(true);
        host.RunFrames();
        // A missing key is logged by the failing label; none may be.
        Assert.DoesNotContain("has no key", host.Logs.AllText);
    }

    [Fact]
    public void The_done_screen_leads_to_the_menu_and_quit_ends_the_application()
    {
        using var host = new AppHost().Launch();
        UIManager.Instance.ShowScreen(ScreenType.DONE);
        host.RunFrames();
        host.Press("Screens/DONE/Body/BackToMenu");
        Assert.Equal(["MENU"], host.ShownScreens());
        // Asserted before the call as well, so the request seen afterwards can come only from
        // Quit.
        Assert.False(host.Scene.QuitRequested);
        UserManager.Instance.Quit();
        Assert.True(host.Scene.QuitRequested);
    }
}
