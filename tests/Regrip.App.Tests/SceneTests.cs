/*
 * Launches the app with no stored session and checks that the scene has a view for each
 * ScreenType, that the router's table has 16 entries and that the start screen's labels are in
 * English.
 */
using Regrip.App.Scene;
using Regrip.Testing;

namespace Regrip.App.Tests;

public class SceneTests
{
    [Fact]
    public void Every_screen_exists_and_the_start_screen_is_shown_in_the_users_language()
    {
        using var host = new AppHost().Launch();
        foreach (var id in Enum.GetValues<ScreenType>())
            Assert.NotNull(host.Scene.Find($"Screens/{id}"));
        Assert.Equal(["LOGIN_REGISTER"], host.ShownScreens());
        Assert.Equal(16, UIManager.Instance.data.Length);
        Assert.Equal("Sign in", host.TextOf("Screens/LOGIN_REGISTER/Page/SignIn"));
        Assert.Equal("Regrip", host.TextOf("Screens/LOGIN_REGISTER/Page/AppName"));
    }
}
