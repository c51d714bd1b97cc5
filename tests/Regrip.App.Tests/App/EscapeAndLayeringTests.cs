/*
 * Drives a launched app through AppHost to pin two layering rules: each Escape closes one layer,
 * the topmost, and the popups lie over the request box. The first test stacks layers in pairs and
 * checks after each key press what is gone and what is still there.
 */
using Regrip.App.Account;
using Regrip.Platform.UI;
using Regrip.Testing;

namespace Regrip.App.Tests.App;

public class EscapeAndLayeringTests
{
    [Fact]
    public void Escape_closes_the_topmost_popup_then_the_calendars_list_then_the_calendar()
    {
        using var host = new AppHost().Launch();
        host.RunFrames();
        // Two popups over each other: the one on top goes first.
        PopupManager.Instance.NoInternet();
        PopupManager.Instance.ShowPopup("First");
        host.RunFrames();
        host.Key(Key.Escape);
        Assert.False(host.IsVisible("Popups/Popup"));
        Assert.True(host.IsVisible("Popups/NoInternet"));
        host.Key(Key.Escape);
        Assert.False(host.IsVisible("Popups/NoInternet"));

        UIManager.Instance.ShowScreen(ScreenType.REGISTER);
        host.RunFrames();
        host.Press("Screens/REGISTER/Body/BirthDate/Box");
        host.Press("CalendarHost/Calendar/Header/YearSelect");
        Assert.True(host.IsVisible("CalendarHost/Calendar/YearList"));
        // The year list lies inside the calendar, so hiding CalendarHost at once would also hide
        // the list; the second assertion catches that.
        host.Key(Key.Escape);
        Assert.False(host.IsVisible("CalendarHost/Calendar/YearList"));
        Assert.True(host.IsVisible("CalendarHost"));
        host.Key(Key.Escape);
        Assert.False(host.IsVisible("CalendarHost"));
        // Escape used up on the calendar must not also leave the screen beneath it.
        Assert.Equal(["REGISTER"], host.ShownScreens());
    }

    [Fact]
    public void The_request_box_lies_under_the_popups()
    {
        using var host = new AppHost().Launch();
        var loading = RestApi.Instance.loadingScreen!;
        var popups = host.View("Popups");
        Assert.Same(loading.Parent, popups.Parent);
        // Sibling indexes compare only under one parent, hence the check before; the higher index
        // lies on top.
        Assert.True(loading.SiblingIndex < popups.SiblingIndex, "a request's box must not cover the sign-out question");
    }
}
