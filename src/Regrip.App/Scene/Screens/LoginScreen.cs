using Regrip.Platform.Engine;

namespace Regrip.App.Scene.Screens;

/// <summary>The login form.</summary>
public static class LoginScreen
{
    public static View Build(View screens)
    {
        var s = Ui.Screen(screens, SCREEN_TYPES.LOGIN, "TITLE_LOGIN", back: SCREEN_TYPES.LOGIN_REGISTER);
        var col = new Column(s.Body);
        // The e-mail and password fields and the sign-in button go here.
        col.Place(Ui.Card(s.Body, "Form"), 700);
        var lost = col.Place(Ui.SecondaryButton(s.Body, "ForgotPassword", "BUTTON_FORGOT_PASSWORD"), Theme.ButtonHeight);
        lost.OnClick.AddListener(() =>
        {
            PopupManager.Instance.lostPass.SetAsLastSibling();
            PopupManager.Instance.lostPass.SetActive(true);
        });
        return s.Root;
    }
}
