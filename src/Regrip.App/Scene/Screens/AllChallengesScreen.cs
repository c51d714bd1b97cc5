using Regrip.Platform.Engine;

namespace Regrip.App.Scene.Screens;

/// <summary>All challenges of the programme.</summary>
public static class AllChallengesScreen
{
    public static View Build(View screens)
    {
        var s = Ui.Screen(screens, ScreenType.ALL_CHALLENGES, "TITLE_ALL_CHALLENGES", back: ScreenType.MENU);
        new Column(s.Body).Place(Ui.Card(s.Body, "Challenges"), 1400);
        return s.Root;
    }
}
