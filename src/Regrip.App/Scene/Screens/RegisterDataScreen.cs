using Regrip.Platform.Engine;

namespace Regrip.App.Scene.Screens;

/// <summary>The personal and treatment dates, asked after a registration.</summary>
public static class RegisterDataScreen
{
    public static View Build(View screens)
    {
        var s = Ui.Screen(screens, SCREEN_TYPES.REGISTER_DATA, "TITLE_REGISTER_DATA", back: SCREEN_TYPES.REGISTER);
        var col = new Column(s.Body);
        // The date fields, selectors and the save button go here.
        col.Place(Ui.Card(s.Body, "Form"), 1400);
        return s.Root;
    }
}
