using Regrip.Platform.Engine;

namespace Regrip.App.Dashboard;

/// <summary>The main menu's dashboard. Its programme day is shared with the exercise plan and the questionnaire.</summary>
public sealed class MenuManager : Component
{
    /// <summary>Programme day number: 1 on the start date; 0 until the menu has been shown.</summary>
    public static int CurrentDay;
}
