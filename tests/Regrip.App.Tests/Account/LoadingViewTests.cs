/*
 * Checks the loading view over a posted request: it appears while the answer is outstanding,
 * blocks the screen below, and goes away once the answer arrives. The transport is held, so the
 * test alone decides when the request ends.
 */
using Regrip.App.Account;
using Regrip.Platform.Facilities;

namespace Regrip.App.Tests.Account;

public class LoadingViewTests
{
    [Fact]
    public void The_loading_view_covers_the_screen_with_a_turning_ring_and_the_loading_text_while_a_post_runs()
    {
        using var host = RestFixture.Host().Launched();
        Regrip.App.Localization.LanguageSystem.Instance.SetLanguage(Regrip.App.Localization.Languages.German);
        // Must be set before the task starts; otherwise the answer could arrive before the view is
        // inspected.
        host.Http.Hold = true;
        var rest = RestApi.Instance;
        UserManager.Instance.StartTask(rest.PostRequestTask(RestApi.JsonRequest(rest.USER_LOGIN_WS, "{}")));
        var angle = host.View("Loading/Card/Spinner").Rect.LocalRotation;
        host.RunFrames(3);

        Assert.Equal("Wird geladen …", host.TextOf("Loading/Card/Text"));
        Assert.NotEqual(angle, host.View("Loading/Card/Spinner").Rect.LocalRotation);
        // Nothing under it can be pressed meanwhile.
        var hit = host.Scene.Input.HitTest(host.View("Screens/LOGIN_REGISTER").Rect.WorldBounds.Center);
        // The hit may be the view itself or something on it, such as its card.
        Assert.True(hit == host.View("Loading") || hit!.IsDescendantOf(host.View("Loading")));

        host.Http.ReleaseOne(HttpResult.Answer(200, "{}"));
        host.RunFrames(2);
        Assert.False(host.IsVisible("Loading"));
    }
}
