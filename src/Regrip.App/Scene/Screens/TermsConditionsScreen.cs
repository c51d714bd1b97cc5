/*
 * Shows the terms on a card, with an accept button beneath. Both that button and the back control
 * lead to the registration screen, and pressing accept does nothing here beyond opening it.
 */
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.Scene.Screens;

/// <summary>The terms and conditions, reached from the registration form.</summary>
public static class TermsConditionsScreen
{
    public static View Build(View screens)
    {
        var s = Ui.Screen(screens, ScreenType.TERMS_CONDITIONS, "TITLE_TERMS_CONDITIONS", back: ScreenType.REGISTER);
        var col = new Column(s.Body);
        // The card has a fixed height of 1000, and the text is stretched inside it with a margin
        // on all sides.
        var card = col.Place(Ui.Card(s.Body, "Terms"), 1000);
        Ui.Label(card, "Text", "TERMS_TEXT", Theme.BodySize, Theme.TextPrimary, align: TextAnchor.UpperLeft).View.Rect.Stretch(Theme.Margin, Theme.Margin, Theme.Margin, Theme.Margin);
        col.Place(Ui.OpensScreen(Ui.PrimaryButton(s.Body, "Accept", "BTN_ACCEPT_TERMS"), ScreenType.REGISTER), Theme.ButtonHeight);
        return s.Root;
    }
}
