using Regrip.Platform.Engine;

namespace Regrip.App.Scene.Screens;

/// <summary>The registration form.</summary>
public static class RegisterScreen
{
    public static View Build(View screens)
    {
        var s = Ui.Screen(screens, SCREEN_TYPES.REGISTER, "TITLE_REGISTER", back: SCREEN_TYPES.LOGIN_REGISTER);
        var col = new Column(s.Body);
        // The name, e-mail and password fields and the register button go here.
        col.Place(Ui.Card(s.Body, "Form"), 900);
        col.Place(Ui.OpensScreen(Ui.SecondaryButton(s.Body, "Terms", "TITLE_TERMS_CONDITIONS"), SCREEN_TYPES.TERMS_CONDITIONS), Theme.ButtonHeight);
        return s.Root;
    }
}
