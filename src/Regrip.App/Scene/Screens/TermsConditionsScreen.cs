using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.Scene.Screens;

/// <summary>The terms and conditions.</summary>
public static class TermsConditionsScreen
{
    public static View Build(View screens)
    {
        var s = Ui.Screen(screens, SCREEN_TYPES.TERMS_CONDITIONS, "TITLE_TERMS_CONDITIONS", back: SCREEN_TYPES.REGISTER);
        var card = new Column(s.Body).Place(Ui.Card(s.Body, "Terms"), 1500);
        Ui.Label(card, "Text", "TERMS_TEXT", Theme.BodySize, Theme.TextPrimary, align: TextAnchor.UpperLeft).View.Rect.Stretch(Theme.Margin, Theme.Margin, Theme.Margin, Theme.Margin);
        return s.Root;
    }
}
