using Regrip.Platform.Engine;

namespace Regrip.App.Scene.Screens;

/// <summary>The patient's journey of answered questionnaires.</summary>
public static class QuestionnaireJourneyScreen
{
    public static View Build(View screens)
    {
        var s = Ui.Screen(screens, ScreenType.QUESTIONARY_JOURNEY, "TITLE_QUESTIONARY_JOURNEY", back: ScreenType.MENU);
        new Column(s.Body).Place(Ui.Card(s.Body, "Journey"), 1400);
        return s.Root;
    }
}
