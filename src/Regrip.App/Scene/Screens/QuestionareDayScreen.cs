using Regrip.Platform.Engine;

namespace Regrip.App.Scene.Screens;

/// <summary>The daily questionnaire.</summary>
public static class QuestionareDayScreen
{
    public static View Build(View screens)
    {
        var s = Ui.Screen(screens, SCREEN_TYPES.QUESTIONARE_DAY, "TITLE_QUESTIONARE_DAY", back: SCREEN_TYPES.MENU);
        var col = new Column(s.Body);
        // The questions and their answer buttons go here.
        col.Place(Ui.Card(s.Body, "Questions"), 1400);
        return s.Root;
    }
}
