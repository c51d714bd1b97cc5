/*
 * Plays exercise sets from the choice screen to their end and checks the screens, the counters in
 * ExerciseLogic and the day record saved as TIME_ZONE_JSON. A test builds an ExerciseFixture,
 * shortens or stretches the set duration, opens the choice, starts a position and then finishes,
 * skips or cancels. A day has three slots (morning, midday, evening) of five positions, and the
 * saved record numbers them in one row as slot * 5 + position. The duration has to be set before
 * the set starts, and stored data has to be in place before the app launches.
 */
using Regrip.App.Exercises;
using Regrip.App.Tracking;
using Regrip.Platform.UI;

namespace Regrip.App.Tests.Exercises;

public class SessionFlowTests
{
    private const string Starter = "Screens/EXCERCISE_SELECT/Starter";

    // Day 2's morning: 2 (wrist), 4, 5, 9, 10; midday: 5, 6, 4, 9, 10; evening: 9, 10, 6, 5, 4.

    [Fact]
    public void A_set_ends_on_the_first_frame_that_reaches_its_duration_with_the_bar_full()
    {
        using var f = new ExerciseFixture();
        // A quarter second per frame makes a set of 1 second exactly four frames, and these
        // fractions add up without rounding. The press on Start runs the first, two more give
        // 0.75, and the fourth reaches 1.
        f.Host.FrameSeconds = 0.25f;
        f.Logic.excerciseDuration = 1f;
        f.OpenChoice();
        // The arguments are slot and position, both from 0, so this is the morning's second
        // exercise, number 4.
        f.Host.Press(f.Slot(0, 1));
        Assert.True(f.Host.IsVisible(Starter));
        Assert.Equal("Finger straightening", f.Host.TextOf(Starter + "/Header/Title"));
        f.Host.Press(Starter + "/Start");

        // The frame of the tap already ran a quarter of the set.
        Assert.Equal(["EXECISE_MEASURE"], f.Host.ShownScreens());
        Assert.Equal("Finger straightening", f.Host.TextOf("Screens/EXECISE_MEASURE/Body/Run/Name"));
        f.Host.RunFrames(2);
        Assert.True(f.Logic.count);
        Assert.Equal(0.75f, f.Logic.sliderUI.Value, 4);
        // The counter must not move while the set runs; it goes up only with the frame that fills
        // the bar.
        Assert.Equal(0, f.Logic.timeZoneDatas[0].sets[1]);
        f.Host.RunFrames();
        Assert.False(f.Logic.count);
        Assert.Equal(1f, f.Logic.sliderUI.Value);
        Assert.Equal(1, f.Logic.timeZoneDatas[0].sets[1]);
        Assert.Equal(["EXCERCISE_SELECT"], f.Host.ShownScreens());
        Assert.Equal("Finger straightening (1 of 4 sets)", f.Host.TextOf(f.Slot(0, 1)));
        Assert.False(f.Host.IsVisible("Tracker"));
    }

    [Fact]
    public void The_choice_follows_a_change_of_language()
    {
        using var f = new ExerciseFixture();
        f.OpenChoice();
        // The choice is already open and is not opened again, so the text has to be rewritten by
        // the language change itself.
        Regrip.App.Localization.LanguageSystem.Instance.SetLanguage(Regrip.App.Localization.Languages.German);
        Assert.Equal("Finger strecken (0 von 4 Durchgängen)", f.Host.TextOf(f.Slot(0, 1)));
    }

    [Fact]
    public void Four_sets_disable_the_exercise_and_mark_it_done()
    {
        using var f = new ExerciseFixture();
        f.Logic.excerciseDuration = 0.1f;
        f.OpenChoice();
        // Four sets are the full count of one exercise, so the last pass is the one that must lock
        // the button.
        for (int i = 0; i < 4; i++)
        {
            f.StartAt(2);
            f.FinishSet();
        }
        var button = f.Logic.timeZoneDatas[0].buttons[2];
        Assert.Equal("Knuckle bends (4 of 4 sets)", f.Host.TextOf(f.Slot(0, 2)));
        Assert.False(button.Enabled);
        // Click returns false on a disabled button, which shows that a finished exercise cannot be
        // started again by this way either.
        Assert.False(button.Click());
        Assert.Equal(Scene.ExerciseValues.FinishedSetColor, f.Host.ColorOf(f.Slot(0, 2)));
        Assert.Equal(Color.White, f.Logic.timeZoneDatas[0].exercises[2].Color);
        // A guided exercise counts its sets but adds no result.
        var record = TimeZoneSaveJSON.FromJson(f.Store.GetString("TIME_ZONE_JSON"));
        Assert.Equal((4, 2), (record.sets[2].setNumber, record.sets[2].exerciseType));
        Assert.Empty(record.improvementPercents);
        // Refreshing later keeps the done look.
        f.Logic.RefreshTimeZoneData();
        Assert.False(button.Enabled);
    }

    [Fact]
    public void A_measured_run_adds_its_result_with_its_place_in_the_day()
    {
        // At 13:00 the current slot is midday, index 1, so StartAt(0) below starts the first
        // midday exercise and not a morning one.
        using var f = new ExerciseFixture(now: new DateTime(2026, 3, 2, 13, 0, 0), currentDay: 38,
            hands: ExerciseFixture.Hands(sickMeasured: true));
        f.Logic.excerciseDuration = 4f;
        f.OpenChoice();
        // Day 38, midday: the forearm exercise (3) comes first.
        Assert.Equal(3, f.Logic.ExerciseNumber(1, 0));
        f.StartAt(0);
        // Hand points are placed relative to this spot. Both pinky offsets keep a length of about
        // 100, as 40² + 91.65² and 25² + 96.82² both come to nearly 10000, so the sideways parts
        // 40 and 25 read as 0.4 and 0.25.
        var w = ExerciseFixture.Zone;
        // Turned to 0.4 one way (the healthy range) and 0.25 the other (halfway from the sick hand's 0.1).
        f.Hold(f.Hand((HandPoint.WRIST, w.X, w.Y), (HandPoint.MIDDLE_FINGER_ONE, w.X, w.Y + 100), (HandPoint.PINKY_FINGER_ONE, w.X + 40, w.Y + 91.65f)));
        f.Hold(f.Hand((HandPoint.WRIST, w.X, w.Y), (HandPoint.MIDDLE_FINGER_ONE, w.X, w.Y + 100), (HandPoint.PINKY_FINGER_ONE, w.X - 25, w.Y + 96.82f)));
        f.FinishSet();

        var record = TimeZoneSaveJSON.FromJson(f.Store.GetString("TIME_ZONE_JSON"));
        var result = Assert.Single(record.improvementPercents);
        // Slot 1 times 5 plus position 0 gives 5, the same index under which the set is counted in
        // record.sets.
        Assert.Equal(5, result.exerciseIndex);
        // The way from the sick hand's 0.1 to the healthy 0.4 is 0.3. The weaker turn covers 0.25
        // - 0.1 = 0.15 of it, which is 0.5; the stronger turn alone would give 1.
        Assert.Equal(0.5f, result.forearmMovement, 2); // the weaker side
        Assert.Equal(1, record.sets[5].setNumber);
        // Markers are transparent after the run.
        Assert.All(HandTrackingServices.Instance.handRects, r => Assert.Equal(0f, r.View.GetComponent<Image>()!.Color.A));
    }

    [Fact]
    public void Skipping_a_running_measuring_exercise_still_raises_the_best_improvement_but_records_nothing()
    {
        using var f = new ExerciseFixture(hands: ExerciseFixture.Hands(sickMeasured: true));
        // The set must still be running when Skip is pressed, so its duration is longer than the
        // two holds.
        f.Logic.excerciseDuration = 10f;
        f.OpenChoice();
        f.StartAt(0);
        var w = ExerciseFixture.Zone;
        // The hand leans equally far to both sides, because a result that takes the weaker side
        // would stay low after a lean to one side only.
        foreach (var deg in new[] { 25f, -25f })
        {
            float a = deg * MathF.PI / 180;
            f.Hold(f.Hand((HandPoint.WRIST, w.X, w.Y), (HandPoint.MIDDLE_FINGER_ONE, w.X + 100 * MathF.Sin(a), w.Y + 100 * MathF.Cos(a))));
        }
        f.Host.Press("Screens/EXECISE_MEASURE/Body/Run/Skip");
        Assert.False(f.Logic.count);
        Assert.True(f.Host.IsVisible("Popups/Skip"));
        // An open skip popup stops the clock. The time must be exactly equal after five frames,
        // since nothing may be added to it.
        float paused = f.Logic.time;
        f.Host.RunFrames(5);
        Assert.Equal(paused, f.Logic.time);
        f.Host.Press("Popups/Skip/Card/Confirm");

        Assert.Equal(0.5f, UserManager.Instance.improvedData.highestImprovement.wristMovement, 3);
        // The day record keeps the skip, and no set.
        var day = TimeZoneSaveJSON.FromJson(f.Store.GetString("TIME_ZONE_JSON"));
        // The skipped list holds slot * 5 + position, here 0 for the first morning exercise.
        Assert.Equal(("0", 0), (string.Join(",", day.skipped), day.sets[0].setNumber));
        Assert.Equal(0, f.Logic.timeZoneDatas[0].sets[0]);
        Assert.True(f.Logic.timeZoneDatas[0].isSkipped[0]);
        Assert.Equal("Wrist side bends (0 of 4 sets) !", f.Host.TextOf(f.Slot(0, 0)));
        // TextOf above gives the plain mark, while Value carries the colour and bold tags around
        // it.
        Assert.EndsWith(" <color=#D14343><b>!</b></color>", f.Logic.timeZoneDatas[0].exercises[0].Value);
        Assert.Equal(["EXCERCISE_SELECT"], f.Host.ShownScreens());
        Assert.False(f.Host.IsVisible("Popups/Skip"));
    }

    [Fact]
    public void Cancelling_the_skip_popup_goes_on_with_the_set()
    {
        using var f = new ExerciseFixture();
        f.Logic.excerciseDuration = 10f;
        f.OpenChoice();
        f.StartAt(1);
        f.Host.Press("Screens/EXECISE_MEASURE/Body/Run/Skip");
        f.Host.Press("Popups/Skip/Card/Close");
        // Closing the popup resumes the count at once; Start is not pressed again.
        Assert.True(f.Logic.count);
        Assert.Equal(["EXECISE_MEASURE"], f.Host.ShownScreens());
    }

    /// <summary>
    /// In the first three rows the set played by the test brings position 4 from 3 to 4 and
    /// completes the slot. In the last row position 2 still has 2 sets, so neither the popup nor
    /// the menu may come.
    /// </summary>
    public static TheoryData<int, int[], bool, bool> Ends => new()
    {
        // hour, the slot's sets before the last finished set of position 4 (position 4 has 3), finished popup, menu
        { 9, [4, 4, 4, 4], false, true },
        { 13, [4, 4, 4, 4], false, true },
        { 18, [4, 4, 4, 4], true, false },
        { 18, [4, 4, 2, 4], false, false },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void The_last_open_exercise_ends_the_slot_with_the_menu_or_after_the_last_slot_the_finished_popup(int hour, int[] others, bool popup, bool menu)
    {
        using var f = new ExerciseFixture(now: new DateTime(2026, 3, 2, hour, 0, 0), before: f =>
        {
            // These hours must agree with the app's own slot bounds, or the record would fill one
            // slot while the test plays another.
            int slot = hour < 12 ? 0 : hour < 17 ? 1 : 2;
            // At 18:00 this gives the indexes 10 to 13 for the other positions and 14 with 3 sets
            // for the one to be played.
            var entries = others.Select((n, j) => (slot * 5 + j, n)).Append((slot * 5 + 4, 3)).ToArray();
            f.Store.SetString("TIME_ZONE_JSON", ExerciseFixture.DayRecord("2026.03.02", entries));
        });
        f.Logic.excerciseDuration = 0.1f;
        f.OpenChoice();
        f.StartAt(4);
        f.FinishSet();
        Assert.Equal(popup, f.Host.IsVisible("Popups/Finished"));
        Assert.Equal(menu, f.Host.ShownScreens().SequenceEqual(["MENU"]));
        // The slot counts as finished whichever way it ends, by the menu or by the popup.
        Assert.Equal(popup || menu, f.Logic.IsTimezoneFinished(f.Logic.CurrentTimeZoneIndex));
        if (popup)
        {
            f.Host.Press("Popups/Finished/Card/Close");
            Assert.Equal(["MENU"], f.Host.ShownScreens());
        }
    }

    [Fact]
    public void A_slot_of_done_and_skipped_exercises_is_over_for_the_flow_but_not_finished()
    {
        // Positions 0 to 2 are done, position 3 has one set and position 4 has none, so two skips
        // are needed to close the slot.
        using var f = new ExerciseFixture(before: f => f.Store.SetString("TIME_ZONE_JSON", ExerciseFixture.DayRecord("2026.03.02", (0, 4), (1, 4), (2, 4), (3, 1))));
        f.OpenChoice();
        f.Host.Press(f.Slot(0, 3));
        f.Host.Press(Starter + "/Skip");
        f.Host.Press("Popups/Skip/Card/Confirm");
        // Position 4 is still open after the first skip, so the flow returns to the choice.
        Assert.Equal(["EXCERCISE_SELECT"], f.Host.ShownScreens());
        f.Host.Press(f.Slot(0, 4));
        f.Host.Press(Starter + "/Skip");
        f.Host.Press("Popups/Skip/Card/Confirm");

        Assert.Equal(["MENU"], f.Host.ShownScreens());
        // The flow leaves a slot once each position is done or skipped, but a finished slot needs
        // the full sets, and skipping adds none.
        Assert.False(f.Logic.IsTimezoneFinished(0));
        Assert.True(f.Logic.HasStartedTimezone(0));
        Assert.False(f.Logic.HasStartedTimezone(1));
        // Skipping keeps the set that was done before.
        Assert.Equal(1, f.Logic.timeZoneDatas[0].sets[3]);
    }

    [Fact]
    public void The_debug_entry_opens_exercise_4_with_its_clip_and_leaving_the_starter_stops_the_clip()
    {
        using var f = new ExerciseFixture();
        f.OpenChoice();
        // The argument is an exercise index from 0, so 3 means exercise 4 even though the plan has
        // exercise 9 at position 3 on this day.
        f.Logic.DebugActivateExercise(3);
        f.Host.RunFrames(3);
        Assert.Equal((3, 3), (f.Logic.currExerciseIndex, f.Logic.currSelectedIndex));
        Assert.True(f.Host.IsVisible(Starter));
        Assert.Equal("Finger straightening", f.Host.TextOf(Starter + "/Header/Title"));
        Assert.StartsWith("Straighten all fingers", f.Host.TextOf(Starter + "/Description"));
        Assert.Equal(["Open Exercises/3", "Play"], f.Video.Calls);
        Assert.NotNull(f.Host.View(Starter + "/Video/Picture").GetComponent<RawImage>()!.Texture);

        f.Host.Press(Starter + "/Header/Back");
        Assert.False(f.Host.IsVisible(Starter));
        // The player is stopped before it is closed, and the picture's texture is cleared as well,
        // so no last image stays behind.
        Assert.Equal(["Open Exercises/3", "Play", "Stop", "Close"], f.Video.Calls);
        Assert.Null(f.Host.View(Starter + "/Video/Picture").GetComponent<RawImage>()!.Texture);
    }

    [Fact]
    public void A_missing_clip_tells_the_patient_and_the_exercise_can_still_start()
    {
        using var f = new ExerciseFixture();
        f.Video.Available = [];
        f.OpenChoice();
        f.Host.Press(f.Slot(0, 3));
        Assert.True(f.Host.IsVisible(Starter + "/Video/Missing"));
        // Position 3 is exercise 9 today, and clips are named by the index from 0. The attempt is
        // recorded even though no clip is available.
        Assert.Equal("Exercises/8", f.Video.Opened[^1]);
        f.Host.Press(Starter + "/Start");
        Assert.True(f.Logic.count);
    }

    [Fact]
    public void Without_a_camera_the_starter_says_so()
    {
        using var host = new Regrip.Testing.AppHost();
        // The start date has to be stored before Launch, because this test uses the plain host and
        // not the fixture that prepares it.
        host.Store.SetString("USER_PLAYER_PREFS", "{\"startDate\": \"2026.03.01\"}");
        host.Launch();
        UIManager.Instance.ShowScreen(ScreenType.EXCERCISE_SELECT);
        ExerciseLogic.Instance.DebugActivateExercise(0);
        host.RunFrames();
        Assert.True(host.IsVisible(Starter + "/CameraWarning"));
        Assert.True(host.IsVisible(Starter + "/Video/Missing"));
    }
}
