using Regrip.Platform.Engine;

namespace Regrip.App.Scene.Screens;

/// <summary>The choice of the next exercise of the current time slot.</summary>
public static class ExcerciseSelectScreen
{
    public static View Build(View screens)
    {
        var s = Ui.Screen(screens, SCREEN_TYPES.EXCERCISE_SELECT, "TITLE_EXCERCISE_SELECT", back: SCREEN_TYPES.MENU);
        var col = new Column(s.Body);
        col.Place(Ui.Label(s.Body, "Hint", "EXERCISE_SELECT_HINT", Theme.BodySize, Theme.TextSecondary), 120);
        // The exercise buttons of the time slot go here.
        col.Place(Ui.Card(s.Body, "Exercises"), 1300);
        return s.Root;
    }
}
