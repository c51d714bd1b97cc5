/*
 * Checks how a 60-day exercise plan is read from text and how the exercise choice picks its line
 * for the current day. The first class feeds PlanFile.Parse with good, damaged and missing text,
 * then reads the packaged plans from disk and checks the rules their contents must keep. The
 * second starts the app through ExerciseFixture and compares the plan line in use, the notice and
 * the saved day. Days count from 1 in the menu and in saved records but from 0 as plan indexes, so
 * expected values shift by one between them.
 */
using Regrip.App.Dashboard;
using Regrip.App.Exercises;

namespace Regrip.App.Tests.Exercises;

public class PlanFileTests
{
    private static string Lines(int n, string line = "1,2,3,4,5") => string.Concat(Enumerable.Repeat(line + "\n", n));

    public static TheoryData<string, string?, int, int[], int, bool> Files => new()
    {
        // case, text, day checked (1-based), its five numbers, problems, unusable
        { "well formed", Lines(60), 60, [1, 2, 3, 4, 5], 0, false },
        { "CR, signs, spaces and extra values", " +2 , 3,4 ,5,6,7\r\n" + Lines(59), 1, [2, 3, 4, 5, 6], 0, false },
        { "lines after 60 are ignored", Lines(60) + "x\n", 60, [1, 2, 3, 4, 5], 0, false },
        { "a short line takes the day before", "6,7,8,9,10\n1,2,3,4\n" + Lines(58), 2, [6, 7, 8, 9, 10], 1, false },
        { "a word takes the day before", "6,7,8,9,10\n1,2,x,4,5\n" + Lines(58), 2, [6, 7, 8, 9, 10], 1, false },
        { "an unknown exercise takes the day before", "6,7,8,9,10\n1,2,11,4,5\n" + Lines(58), 2, [6, 7, 8, 9, 10], 1, false },
        { "a bad first line takes the first good one", "0,1,2,3,4\n6,7,8,9,10\n" + Lines(58), 1, [6, 7, 8, 9, 10], 1, false },
        { "a short file repeats its last day", Lines(10, "2,3,4,5,6"), 45, [2, 3, 4, 5, 6], 1, false },
        { "missing", null, 1, PlanFile.Fallback, 1, true },
        { "empty", "", 30, PlanFile.Fallback, 1, true },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_plan_file_keeps_every_good_line_and_reports_the_rest(string _, string? text, int day, int[] numbers, int problems, bool unusable)
    {
        // The last argument is the highest exercise number accepted: in the cases above 10 passes,
        // while 11 makes its line bad.
        var result = PlanFile.Parse(text, "Plans/Test.txt", 10);
        Assert.Equal(60, result.Days.Length);
        Assert.Equal(numbers, result.Days[day - 1].execiseIndexes);
        Assert.Equal(problems, result.Problems.Count);
        Assert.All(result.Problems, p => Assert.Contains("Plans/Test.txt", p));
        Assert.Equal(unusable, result.Unusable);
    }

    [Fact]
    public void The_packaged_plans_are_well_formed_and_measure_every_measure_regularly()
    {
        foreach (var name in new[] { "Morning", "Midday", "Evening" })
        {
            var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Assets", "Plans", name + ".txt"));
            var result = PlanFile.Parse(text, name, 10);
            Assert.Empty(result.Problems);
            Assert.All(result.Days, d => Assert.Equal(5, d.execiseIndexes.Distinct().Count()));
        }
        var morning = PlanFile.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Assets", "Plans", "Morning.txt")), "Morning", 10).Days;
        // Day 1 starts each measure's baseline within three days, and no measure waits longer than three days.
        for (int m = 1; m <= 3; m++)
        {
            // The day indexes come out in ascending order, so pairing the list with itself shifted
            // by one gives the waits: 0 and 3 pass, 0 and 4 fail. A measure that never appears
            // fails at days[0].
            var days = Enumerable.Range(0, 60).Where(d => morning[d].execiseIndexes.Contains(m)).ToList();
            Assert.True(days[0] < 3);
            Assert.All(days.Zip(days.Skip(1)), p => Assert.True(p.Second - p.First <= 3));
        }
        // The demanding finger lifts come only after the first five weeks.
        Assert.DoesNotContain(morning.Take(35), d => d.execiseIndexes.Contains(8));
    }
}

public class ProgrammeDayTests
{
    /// <summary>
    /// A positive CurrentDay wins over the start date, and 0 means that the day has to be counted
    /// from that date. Indexes are held to 0..59: day 61 would be index 60 and becomes 59, with the
    /// notice shown.
    /// </summary>
    public static TheoryData<string, int, string, int, bool> Days => new()
    {
        // case, MenuManager.CurrentDay, start date, plan line used (0-based), "programme complete" shown
        { "the menu's day", 5, ExerciseFixture.StartDate, 4, false },
        { "before the menu: counted from the start date", 0, "2026.02.20", 10, false },
        { "before the menu, no start date: day 1", 0, "", 0, false },
        { "start date in the future: the first line", 0, "2026.03.10", 0, false },
        { "after day 60: the last line", 61, ExerciseFixture.StartDate, 59, true },
        { "long after, counted from the start date", 0, "2025.11.01", 59, true },
    };

    [Theory]
    [MemberData(nameof(Days))]
    public void The_exercise_choice_works_on_every_programme_day(string _, int currentDay, string start, int line, bool complete)
    {
        using var f = new ExerciseFixture(currentDay: currentDay, before: f =>
            f.Store.SetString("USER_PLAYER_PREFS", $$"""{ "startDate": "{{start}}" }"""));
        // CurrentDay is static, so it must hold this case's value before the choice opens and
        // reads it.
        MenuManager.CurrentDay = currentDay;
        f.OpenChoice();
        Assert.Equal(line, f.Logic.PlanDayIndex);
        Assert.Equal(f.Logic.exerc[0].dayExercises[line].execiseIndexes[0], f.Logic.ExerciseNumber(0, 0));
        Assert.Equal(complete, f.Host.IsVisible("Screens/EXCERCISE_SELECT/Body/PlanNotice"));
        if (complete) Assert.StartsWith("Your 60-day programme is complete", f.Host.TextOf("Screens/EXCERCISE_SELECT/Body/PlanNotice"));
        f.Host.Press(f.Slot(0, 0));
        Assert.True(f.Host.IsVisible("Screens/EXCERCISE_SELECT/Starter"));
    }

    [Fact]
    public void The_questionnaire_carries_the_counted_day_when_the_menu_was_not_shown()
    {
        using var f = new ExerciseFixture(currentDay: 0);
        f.Logic.SaveDailyProgressToServer(new DayQuestionnaireRequest());
        // The record takes day 2 from the start date; writing CurrentDay as it stands would give
        // 0.
        Assert.Contains("\"day\": 2", f.Store.GetString("TIME_ZONE_JSON"));
    }

    [Fact]
    public void A_damaged_plan_file_is_reported_on_the_choice_screen_and_the_slot_still_works()
    {
        // Neither line holds five valid numbers, so there is no good line to borrow and the
        // fallback applies.
        using var f = new ExerciseFixture(before: f => f.Host.Resources.Files["Plans/Morning.txt"] = "1,2,3\nnot a plan");
        f.OpenChoice();
        Assert.True(f.Host.IsVisible("Screens/EXCERCISE_SELECT/Body/PlanNotice"));
        Assert.Contains(f.Host.Logs.Lines, l => l.StartsWith("Error") && l.Contains("'Plans/Morning.txt', line 1"));
        Assert.Equal(PlanFile.Fallback, f.Logic.exerc[0].dayExercises[1].execiseIndexes);
        f.Host.Press(f.Slot(0, 0));
        // Plan numbers count from 1 and currExerciseIndex from 0.
        Assert.Equal(PlanFile.Fallback[0] - 1, f.Logic.currExerciseIndex);
    }
}
