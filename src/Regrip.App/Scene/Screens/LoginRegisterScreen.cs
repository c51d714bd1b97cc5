using System.Numerics;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.Scene.Screens;

/// <summary>The start screen of a signed-out user: app name, welcome, sign in, create account, language.</summary>
public static class LoginRegisterScreen
{
    public const string LogoAsset = "Logo/regrip.png";

    public static View Build(View screens)
    {
        var root = screens.AddChild(nameof(ScreenType.LOGIN_REGISTER));
        root.Rect.Stretch();
        root.AddComponent(new Image { Color = Theme.Background });

        // Brand mark: the app's icon (packaging/icons/regrip.svg, rendered at 256 px: 260 units are 256 px in a 1920 px window).
        var mark = root.AddChild("Logo");
        mark.Rect.AnchorMin = mark.Rect.AnchorMax = new Vector2(0.5f, 1);
        mark.Rect.Pivot = new Vector2(0.5f, 1);
        mark.Rect.SizeDelta = new Vector2(260, 260);
        mark.Rect.AnchoredPosition = new Vector2(0, -300);
        mark.AddComponent(new Image { Sprite = new Sprite("Logo", LogoAsset), PreserveAspect = true, RaycastTarget = false });

        var col = new Column(root, top: 620);
        col.Place(Ui.Label(root, "AppName", "APP_NAME", Theme.DisplaySize, Theme.TextPrimary, bold: true), 140, Theme.SmallGap);
        col.Place(Ui.Label(root, "Tagline", "APP_TAGLINE", Theme.HeadingSize, Theme.Accent), 80, Theme.Margin);
        col.Place(Ui.Label(root, "Welcome", "LOGIN_REGISTER_WELCOME", Theme.BodySize, Theme.TextSecondary), 200);

        var signIn = Ui.OpensScreen(Ui.PrimaryButton(root, "SignIn", "BUTTON_SIGN_IN"), ScreenType.LOGIN);
        Ui.PlaceBottom(signIn.View, 480, Theme.ButtonHeight);
        var create = Ui.OpensScreen(Ui.SecondaryButton(root, "CreateAccount", "BUTTON_CREATE_ACCOUNT"), ScreenType.REGISTER);
        Ui.PlaceBottom(create.View, 480 - Theme.ButtonHeight - Theme.Gap, Theme.ButtonHeight);

        // Room for the language switch at the bottom of the start screen.
        var language = LanguageSwitchBuilder.Build(root);
        language.Rect.AnchorMin = language.Rect.AnchorMax = new Vector2(0.5f, 0);
        language.Rect.Pivot = new Vector2(0.5f, 0);
        language.Rect.AnchoredPosition = new Vector2(0, Theme.Margin + 40);
        return root;
    }
}
