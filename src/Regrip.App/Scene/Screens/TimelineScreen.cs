/*
 * Lays out the timeline screen: a card of fixed height, then two buttons that open the challenges
 * and the questionnaire journey. The screen keeps no state, and navigation is wired entirely
 * through Ui.OpensScreen.
 */
using Regrip.Platform.Engine;

namespace Regrip.App.Scene.Screens;

/// <summary>The programme timeline, with the ways to the challenges and the journey.</summary>
public static class TimelineScreen
{
    public static View Build(View screens)
    {
        var s = Ui.Screen(screens, ScreenType.TIMELINE, "TITLE_TIMELINE", back: ScreenType.MENU);
        var col = new Column(s.Body);
        col.Place(Ui.Card(s.Body, "Timeline"), 900);
        col.Place(Ui.OpensScreen(Ui.SecondaryButton(s.Body, "AllChallenges", "TITLE_ALL_CHALLENGES"), ScreenType.ALL_CHALLENGES), Theme.ButtonHeight);
        col.Place(Ui.OpensScreen(Ui.SecondaryButton(s.Body, "Journey", "TITLE_QUESTIONARY_JOURNEY"), ScreenType.QUESTIONARY_JOURNEY), Theme.ButtonHeight);
        return s.Root;
    }
}
