using Regrip.Platform.Engine;

namespace Regrip.App.Scene.Screens;

/// <summary>The personal data form after an Apple or Facebook sign-in.</summary>
public static class PersonalSocialScreen
{
    public static View Build(View screens)
    {
        var s = Ui.Screen(screens, SCREEN_TYPES.PERSONAL_SOCIAL, "TITLE_PERSONAL_SOCIAL", back: SCREEN_TYPES.LOGIN_REGISTER);
        new Column(s.Body).Place(Ui.Card(s.Body, "Form"), 1400);
        return s.Root;
    }
}
