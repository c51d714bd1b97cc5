using Microsoft.Extensions.Logging;
using Regrip.App.Account;
using Regrip.App.Dashboard;

namespace Regrip.App.Exercises;

/// <summary>The plan: the plan files, the time slot of the hour and the programme day.</summary>
public sealed partial class ExerciseLogic
{
    private void LoadPlan()
    {
        planProblems.Clear();
        for (int i = 0; i < exerc.Length; i++)
        {
            var name = exerc[i].dataFile;
            var result = PlanFile.Parse(Services.Resources.ReadText(name), name, Math.Max(1, exercises.Length));
            exerc[i].dayExercises = result.Days;
            foreach (var p in result.Problems)
            {
                log.LogError("{Problem}", p);
                planProblems.Add(p);
            }
        }
    }

    /// <summary>The first slot whose hours hold the current hour; slot 0 when none does.</summary>
    private void ChooseTimeZone()
    {
        int hour = Clock.Hour;
        for (int i = 0; i < exerc.Length; i++)
        {
            if (exerc[i].minTime <= hour && hour < exerc[i].maxTime)
            {
                currentTimeZoneIndex = i;
                return;
            }
        }
    }

    // ---- programme day ----

    /// <summary>
    /// The programme day, 1 on the start date. The menu sets <see cref="MenuManager.CurrentDay"/>
    /// when it is shown; before that the day is counted from the session's start date (day 1
    /// without one).
    /// </summary>
    public int ProgrammeDay
    {
        get
        {
            if (MenuManager.CurrentDay > 0) return MenuManager.CurrentDay;
            var start = UserManager.HasInstance ? UserManager.Instance.currentUserData.startDate : "";
            if (DayDates.TryParse(start, out var d))
                return (Clock.Today - d.Date).Days + 1;
            return 1;
        }
    }

    /// <summary>The plan line used today: the programme day's, held at the first and last line outside 1..60.</summary>
    public int PlanDayIndex => Math.Clamp(ProgrammeDay, 1, PlanFile.Days) - 1;

    /// <summary>The programme's 60 days are over; the last day's exercises stay available.</summary>
    public bool ProgrammeComplete => ProgrammeDay > PlanFile.Days;

    /// <summary>Exercise number (1-based) at position <paramref name="_position"/> of a slot today.</summary>
    public int ExerciseNumber(int _timeZone, int _position)
    {
        var days = exerc[_timeZone].dayExercises;
        return days.Length == 0 ? 0 : days[Math.Min(PlanDayIndex, days.Length - 1)].execiseIndexes[_position];
    }
}
