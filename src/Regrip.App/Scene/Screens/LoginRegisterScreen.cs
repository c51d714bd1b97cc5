using System.Numerics;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.Scene.Screens;

/// <summary>The start screen of a signed-out user: app name, welcome, sign in, create account, language.</summary>
public static class LoginRegisterScreen
{
    public const string LogoAsset = "Logo/regrip.png";

    /// <summary>The page's height: the welcome above, the buttons and the language switch below, with room between.</summary>
    private const float PageHeight = 1820;

    public static View Build(View screens)
    {
        var root = screens.AddChild(nameof(ScreenType.LOGIN_REGISTER));
        root.Rect.Stretch();
        root.AddComponent(new Image { Color = Theme.Background });
        // The page is the centred column; a window shorter than it scrolls.
        var page = root.AddChild("Page");
        var scroll = root.AddComponent(new ScrollRect { Content = page.Rect, Vertical = true, Horizontal = false });
        page.Rect.SizeDelta = new Vector2(Theme.ColumnWidth, PageHeight);
        root.AddComponent(new ScreenBody { scroll = scroll, body = page.Rect, Top = 0, MinHeight = PageHeight }).Layout();

        // Brand mark: the app's icon (packaging/icons/regrip.svg, rendered at 256 px: 260 units are 256 px in a 1920 px window).
        var mark = page.AddChild("Logo");
        mark.Rect.AnchorMin = mark.Rect.AnchorMax = new Vector2(0.5f, 1);
        mark.Rect.Pivot = new Vector2(0.5f, 1);
        mark.Rect.SizeDelta = new Vector2(260, 260);
        mark.Rect.AnchoredPosition = new Vector2(0, -300);
        mark.AddComponent(new Image { Sprite = new Sprite("Logo", LogoAsset), PreserveAspect = true, RaycastTarget = false });

        var col = new Column(page, top: 620);
        col.Place(Ui.Label(page, "AppName", "APP_NAME", Theme.DisplaySize, Theme.TextPrimary, bold: true), 140, Theme.SmallGap);
        col.Place(Ui.Label(page, "Tagline", "APP_TAGLINE", Theme.HeadingSize, Theme.Accent), 80, Theme.Margin);
        col.Place(Ui.Label(page, "Welcome", "LOGIN_REGISTER_WELCOME", Theme.BodySize, Theme.TextSecondary), 200);

        var signIn = Ui.OpensScreen(Ui.PrimaryButton(page, "SignIn", "BUTTON_SIGN_IN"), ScreenType.LOGIN);
        Ui.PlaceBottom(signIn.View, 480, Theme.ButtonHeight);
        var create = Ui.OpensScreen(Ui.SecondaryButton(page, "CreateAccount", "BUTTON_CREATE_ACCOUNT"), ScreenType.REGISTER);
        Ui.PlaceBottom(create.View, 480 - Theme.ButtonHeight - Theme.Gap, Theme.ButtonHeight);

        // Room for the language switch at the bottom of the start screen.
        var language = LanguageSwitchBuilder.Build(page);
        language.Rect.AnchorMin = language.Rect.AnchorMax = new Vector2(0.5f, 0);
        language.Rect.Pivot = new Vector2(0.5f, 0);
        language.Rect.AnchoredPosition = new Vector2(0, Theme.Margin + 40);
        return root;
    }
}
