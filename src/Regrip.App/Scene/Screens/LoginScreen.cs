using Regrip.App.Account;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.Scene.Screens;

/// <summary>The login form: e-mail, password, sign in; the password reset and the Apple sign-in beside it.</summary>
public static class LoginScreen
{
    public static View Build(View screens, UserManager user)
    {
        var s = Ui.Screen(screens, ScreenType.LOGIN, "TITLE_LOGIN", back: ScreenType.LOGIN_REGISTER);
        var body = s.Body;
        var col = new Column(body);
        AccountForms.Subtitle(col, body, "LOGIN_SUBTITLE");
        user.emailInputField = AccountForms.Input(col, body, "Email", "LABEL_EMAIL", "PH_EMAIL", 1, ContentType.Email);
        user.passInputField = AccountForms.Input(col, body, "Password", "LABEL_PASSWORD", "PH_PASSWORD", 2, ContentType.Password);
        user.emailInputField.OnSubmit.AddListener(_ => UserManager.Instance.Login());
        user.passInputField.OnSubmit.AddListener(_ => UserManager.Instance.Login());
        col.Space(Theme.Gap);
        AccountForms.Submit(col, body, "SignIn", "BTN_LOGIN", () => UserManager.Instance.Login());

        var lost = col.Place(Ui.SecondaryButton(body, "ForgotPassword", "BUTTON_FORGOT_PASSWORD"), Theme.ButtonHeight, Theme.Margin);
        lost.OnClick.AddListener(() =>
        {
            PopupManager.Instance.lostPass.SetAsLastSibling();
            PopupManager.Instance.lostPass.SetActive(true);
        });

        // Sign in with Apple, where the platform offers it; hidden otherwise.
        var or = col.Place(Ui.Label(body, "Or", "OR", Theme.CaptionSize, Theme.TextSecondary), 50, Theme.Gap);
        var apple = col.Place(Ui.SecondaryButton(body, "Apple", "BTN_APPLE"), Theme.ButtonHeight, Theme.Margin);
        // The controller lives with the managers, so the platform's answers are delivered every frame
        // even while another screen is shown.
        var managers = screens.Scene.Root.Find(SceneValues.ManagersView) ?? screens.Scene.Root;
        var controller = managers.AddChild(nameof(AppleSignInController)).AddComponent(new AppleSignInController { loginButton = [or.View, apple.View] });
        apple.OnClick.AddListener(controller.SignInWithAppleButtonPressed);

        col.Place(Ui.Label(body, "NoAccount", "NO_ACCOUNT", Theme.BodySize, Theme.TextSecondary), 60, Theme.SmallGap);
        col.Place(Ui.OpensScreen(Ui.SecondaryButton(body, "CreateAccount", "BUTTON_CREATE_ACCOUNT"), ScreenType.REGISTER), Theme.ButtonHeight);
        return s.Root;
    }
}
