using Regrip.App.Dashboard;
using Regrip.App.Exercises;
using Regrip.App.Localization;
using Regrip.App.Scene.Screens;
using Regrip.App.Tests.Exercises;
using Regrip.Platform.Json;
using Regrip.Platform.UI;
using Regrip.Testing;

namespace Regrip.App.Tests.Dashboard;

/// <summary>
/// One programme day on the menu, step by step: the slot tiles, the week strip, the feelings chart
/// and the questionnaire button after each step, and after a restart.
/// </summary>
public class DayOnTheDashboardTests
{
    private const string Menu = MenuFixture.Menu;
    // Wednesday 4 March 2026, morning; the programme began on Tuesday.
    private static readonly DateTime Wednesday = new(2026, 3, 4, 9, 0, 0);

    private static ExerciseFixture Open(InMemoryKeyValueStore store) => new(now: Wednesday, currentDay: 2, store: store, before: f =>
        f.Store.SetString("USER_PLAYER_PREFS", JsonRecord.Serialize(new UserData { startDate = "2026.03.03", name = "Anna" })));

    private static void ShowMenu(ExerciseFixture f)
    {
        UIManager.Instance.ShowScreen(ScreenType.MENU);
        f.Host.RunFrames();
    }

    private static string Tile(ExerciseFixture f, int slot) => f.Host.TextOf(Menu + $"TimeSlots/Slot{slot}/Progress");
    private static string Day(ExerciseFixture f, int k) => f.Host.TextOf(Menu + "Week/Day" + k);
    private static Color DayColour(ExerciseFixture f, int k) => f.Host.ColorOf(Menu + "Week/Day" + k);
    private static string T(string key) => LanguageSystem.Instance.GetValueByKey(key);

    [Fact]
    public void Tiles_week_chart_and_questionnaire_button_follow_each_step_of_the_day_and_a_restart()
    {
        var store = new InMemoryKeyValueStore();
        using (var f = Open(store))
        {
            var m = f.Host.View("Screens/MENU").RequireComponent<MenuManager>();
            f.Logic.excerciseDuration = 0.1f;
            ShowMenu(f);
            Assert.Equal(["0 of 5 exercises", "0 of 5 exercises", "0 of 5 exercises"], [Tile(f, 0), Tile(f, 1), Tile(f, 2)]);
            // Monday lies before the programme, Tuesday (day 1) went by without an exercise, Wednesday is today.
            Assert.Equal((m.beforeBGColor, "2\n\nMon"), (DayColour(f, 1), Day(f, 1)));
            Assert.Equal((m.missedBGColor, "3\n\u2013\nTue"), (DayColour(f, 2), Day(f, 2)));
            Assert.Equal("4\n\nWed", Day(f, 3));
            Assert.Equal((m.inactiveBGColor, "5\n\nThu"), (DayColour(f, 4), Day(f, 4)));
            Assert.True(f.Host.IsVisible(Menu + "Feelings/Chart/Empty"));
            Assert.True(f.Host.IsInteractable(Menu + "Questionnaire"));

            // One exercise with its four sets.
            f.OpenChoice();
            for (int set = 0; set < ExerciseLogic.SetsPerExercise; set++)
            {
                f.StartAt(1);
                f.FinishSet();
            }
            ShowMenu(f);
            Assert.Equal("1 of 5 exercises", Tile(f, 0));
            Assert.Equal("4\n\u2713\nWed", Day(f, 3));

            // The other four skipped: the slot is over, not done.
            foreach (int position in new[] { 0, 2, 3, 4 })
            {
                f.OpenChoice();
                f.Host.Press(f.Slot(0, position));
                f.Host.Press("Screens/EXCERCISE_SELECT/Starter/Skip");
                f.Host.Press("Popups/Skip/Card/Confirm");
            }
            ShowMenu(f);
            Assert.Equal("1 of 5 exercises", Tile(f, 0));

            // The questionnaire: the chart shows it at once, dated, with its scale; the button says it is done.
            UIManager.Instance.ShowScreen(ScreenType.QUESTIONARE_DAY);
            f.Host.RunFrames();
            foreach (var key in QuestionnaireDayScreen.QuestionKeys) f.Host.Press($"Screens/QUESTIONARE_DAY/Body/{key}/Answers/A2");
            f.Host.Press("Screens/QUESTIONARE_DAY/Body/Submit");
            Assert.Equal(["MENU"], f.Host.ShownScreens());
            AssertAnswered(f, m);
        }

        // A restart the same day: the skips, the chart and the answered questionnaire are still there.
        using (var again = Open(store))
        {
            var m = again.Host.View("Screens/MENU").RequireComponent<MenuManager>();
            ShowMenu(again);
            Assert.Equal("1 of 5 exercises", Tile(again, 0));
            Assert.Equal(4, again.Logic.ExercisesSkipped(0));
            AssertAnswered(again, m);
        }
    }

    private static void AssertAnswered(ExerciseFixture f, MenuManager m)
    {
        Assert.False(f.Host.IsVisible(Menu + "Feelings/Chart/Empty"));
        Assert.Single(m.pointList);
        Assert.Equal("4 Mar", m.chartLabelList.Single().RequireComponent<Text>().Value);
        Assert.Equal(("1", "5"), (f.Host.TextOf(Menu + "Feelings/Chart/ScaleLow"), f.Host.TextOf(Menu + "Feelings/Chart/ScaleHigh")));
        Assert.Equal(T("MENU_QUESTIONNAIRE_DONE"), f.Host.TextOf(Menu + "Questionnaire"));
        Assert.False(f.Host.IsInteractable(Menu + "Questionnaire"));
    }

    [Theory]
    // A day of skips only, some done and some skipped, all done: the finished popup says which.
    [InlineData(0, "FINISHED_MESSAGE_ALL_SKIPPED")]
    [InlineData(2, "FINISHED_MESSAGE_SOME_SKIPPED")]
    [InlineData(5, "FINISHED_MESSAGE")]
    public void The_finished_popup_says_what_the_day_held(int done, string key)
    {
        var store = new InMemoryKeyValueStore();
        using var f = new ExerciseFixture(now: new DateTime(2026, 3, 2, 19, 0, 0), store: store);
        Assert.Equal(ExerciseLogic.LastTimeSlot, f.Logic.CurrentTimeZoneIndex);
        f.Logic.excerciseDuration = 0.1f;
        for (int position = 0; position < ExerciseLogic.ExercisesPerSlot; position++)
        {
            f.OpenChoice();
            if (position < done)
                for (int set = 0; set < ExerciseLogic.SetsPerExercise; set++)
                {
                    f.StartAt(position);
                    f.FinishSet();
                    if (f.Host.IsVisible("Popups/Finished")) break;
                    if (set < ExerciseLogic.SetsPerExercise - 1) f.OpenChoice();
                }
            else
            {
                f.Host.Press(f.Slot(2, position));
                f.Host.Press("Screens/EXCERCISE_SELECT/Starter/Skip");
                f.Host.Press("Popups/Skip/Card/Confirm");
            }
        }
        Assert.True(f.Host.IsVisible("Popups/Finished"));
        Assert.Equal(T(key), f.Host.TextOf("Popups/Finished/Card/Message"));
    }
}
