using System.Globalization;
using Regrip.App.Localization;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.Dashboard;

/// <summary>
/// The "All challenges" list: each milestone of the programme with its day and where the patient
/// stands ("Done", "Today", "In 3 days", "No date set yet"), from the menu's timeline each time it is shown.
/// </summary>
public sealed class ChallengeList : Component
{
    public MenuManager? menu;

    /// <summary>One row per milestone, in the timeline's order: the milestone's name key and its state label.</summary>
    public (string NameKey, Text Name, Text State)[] rows = [];

    protected override void OnShown() => Refresh();

    public void Refresh()
    {
        if (menu == null || !LanguageSystem.HasInstance) return;
        var language = LanguageSystem.Instance;
        int today = MenuManager.CurrentDay;
        for (int i = 0; i < rows.Length; i++)
        {
            var (key, name, state) = rows[i];
            name.Value = language.GetValueByKey(key);
            int day = i < menu.timelineData.Length ? menu.timelineData[i].day : int.MinValue;
            state.Value = StateText(language, day, today);
        }
    }

    /// <summary>Where a milestone of programme day <paramref name="day"/> stands on <paramref name="today"/>.</summary>
    public static string StateText(LanguageSystem language, int day, int today)
    {
        if (day == int.MinValue) return language.GetValueByKey("CHALLENGE_NO_DATE");
        string on = language.GetValueByKey("MENU_DAY") + " " + day.ToString(CultureInfo.InvariantCulture);
        if (day < today) return on + " · " + language.GetValueByKey("CHALLENGE_DONE");
        if (day == today) return on + " · " + language.GetValueByKey("CHALLENGE_TODAY");
        int left = day - today;
        return on + " · " + string.Format(CultureInfo.InvariantCulture, language.GetValueByKey(left == 1 ? "CHALLENGE_IN_DAY" : "CHALLENGE_IN_DAYS"), left);
    }
}
