/*
 * Runs the guided exercises and the exercise screens in the real scene that each test's own
 * ExerciseFixture launches. The first class drives an exercise either directly, through OnStart,
 * one fed frame and OnStop, or as a user would, from the choice screen over the starter page to
 * the running set. It checks what is visible, what the tracker and video player do, and that
 * nothing is stored. The second class lays the screens out and compares rectangles and text
 * heights. Steps that change the interface are followed by frames or a press before the result is
 * read, and disposing the fixture resets the static menu and forearm values.
 */
using Regrip.App.Exercises;
using Regrip.App.Localization;
using Regrip.App.Scene;
using Regrip.App.Tracking;
using Regrip.Platform.Drawing;
using Regrip.Platform.Facilities;
using Regrip.Platform.UI;

namespace Regrip.App.Tests.Exercises;

public class GuidedExerciseTests
{
    /// <summary>
    /// The number counts from 1 while the exercises array counts from 0, so 4 is looked up at index
    /// 3. The type name also names the panel in the scene, so renaming a class without its panel
    /// breaks the lookup.
    /// </summary>
    [Theory]
    [InlineData(4, typeof(ExerciseFingerExtension))]
    [InlineData(5, typeof(ExerciseMcp))]
    [InlineData(6, typeof(ExerciseSmallFist))]
    [InlineData(7, typeof(ExerciseFingerSpread))]
    [InlineData(8, typeof(ExerciseFingerHyperExtension))]
    [InlineData(9, typeof(ExerciseFingerTip))]
    [InlineData(10, typeof(ExerciseTendonGlide))]
    public void A_guided_exercise_shows_the_hand_and_its_views_while_it_runs_and_returns_nothing(int number, Type type)
    {
        using var f = new ExerciseFixture(hands: ExerciseFixture.Hands(sickMeasured: true));
        var exercise = f.Logic.exercises[number - 1];
        Assert.IsType(type, exercise);
        var panel = f.Host.View("Screens/EXECISE_MEASURE/Body/Exercises/" + type.Name);
        // Taken before the run and compared as a whole string at the end, so any write that
        // changes the hand record shows up, not only one to a measured range.
        var handRecord = f.Store.GetString("HEALTY_HAND_PLAYER_PREFS");
        // OnStart is called directly here, without the choice screen, so the screen has to be
        // shown first: ActiveInHierarchy needs every parent of the panel to be active too.
        UIManager.Instance.ShowScreen(ScreenType.EXECISE_MEASURE);

        exercise.OnStart();
        Assert.True(f.Tracker.IsRunning);
        Assert.True(f.Host.IsVisible("Tracker"));
        Assert.True(panel.ActiveInHierarchy);
        Assert.False(f.Host.IsVisible("Tracker/Mask"));
        var w = ExerciseFixture.Zone;
        f.Feed(f.Hand((HandPoint.WRIST, w.X, w.Y), (HandPoint.MIDDLE_FINGER_ONE, w.X, w.Y + 100)));
        exercise.OnStop(out var result);

        Assert.Null(result);
        Assert.False(f.Tracker.IsRunning);
        Assert.False(f.Host.IsVisible("Tracker"));
        Assert.False(panel.ActiveSelf);
        Assert.All(HandTrackingServices.Instance.handRects, r => Assert.False(r.View.ActiveSelf));
        Assert.Equal(handRecord, f.Store.GetString("HEALTY_HAND_PLAYER_PREFS"));
        Assert.False(f.Store.HasKey("BEST_IMPROVED"));
    }

    [Fact]
    public void A_guided_exercise_plays_its_clip_while_it_runs_and_gives_the_player_back_at_its_end()
    {
        using var f = new ExerciseFixture(now: new DateTime(2026, 3, 2, 13, 0, 0));
        // Set before the start so that the set ends within a few frames. FinishSet derives its
        // frame limit from this same value, and the two frames run below (about 0.07 s) still fall
        // inside the 0.2 s.
        f.Logic.excerciseDuration = 0.2f;
        f.OpenChoice();
        // Which exercises a slot holds depends on the plan, so the position is searched for
        // instead of fixed; First throws if the 13:00 slot has no guided exercise.
        int position = Enumerable.Range(0, ExerciseLogic.ExercisesPerSlot).First(p => f.Logic.exercises[f.Logic.ExerciseNumber(f.Logic.CurrentTimeZoneIndex, p) - 1] is GuidedExercise);
        int number = f.Logic.ExerciseNumber(f.Logic.CurrentTimeZoneIndex, position);
        f.StartAt(position);
        f.Host.RunFrames(2);

        var clipPath = $"Screens/EXECISE_MEASURE/Body/Exercises/{f.Logic.exercises[number - 1].GetType().Name}/Clip/Picture";
        Assert.True(f.Host.IsVisible(clipPath), "the clip the hint speaks of is shown");
        Assert.Equal(ExerciseLogic.ClipName(number - 1), f.Video.CurrentClip);
        Assert.True(f.Video.IsPlaying);

        f.FinishSet();
        Assert.False(f.Video.IsPlaying);
        Assert.Null(f.Video.CurrentClip);
    }

    /// <summary>
    /// Leaving must differ from both finishing and skipping: the set count stays 0, the skip flag
    /// stays false and no day record is written. At the fixture's 9:00 the current slot is 0, hence
    /// timeZoneDatas[0] with position 1.
    /// </summary>
    [Fact]
    public void Back_from_a_running_set_stops_it_without_counting_or_skipping_it()
    {
        using var f = new ExerciseFixture();
        f.Logic.excerciseDuration = 5f;
        f.OpenChoice();
        f.StartAt(1);
        f.Host.RunFrames(5);
        Assert.True(f.Tracker.IsRunning);

        f.Host.Press("Screens/EXECISE_MEASURE/Header/Back");

        Assert.Equal(["EXCERCISE_SELECT"], f.Host.ShownScreens());
        Assert.False(f.Logic.count);
        Assert.False(f.Tracker.IsRunning);
        Assert.Equal(0, f.Logic.timeZoneDatas[0].sets[1]);
        Assert.False(f.Logic.timeZoneDatas[0].isSkipped[1]);
        Assert.False(f.Store.HasKey("TIME_ZONE_JSON"));
        // 200 frames are about 6.7 s, longer than the 5 s set, so a timer still running after Back
        // would count the set by now.
        f.Host.RunFrames(200);
        Assert.Equal(0, f.Logic.timeZoneDatas[0].sets[1]);
    }

    [Fact]
    public void The_exercise_logic_is_one_of_the_scenes_managers()
    {
        using var f = new ExerciseFixture();
        Assert.Same(ExerciseLogic.Instance, f.Host.View("Managers/ExerciseLogic").GetComponent<ExerciseLogic>());
    }
}

public class ExerciseLayoutTests
{
    /// <summary>
    /// The height is unlimited so that no line is dropped for lack of room; the caller compares the
    /// resulting line count with the real box.
    /// </summary>
    private static int Lines(string text, float width, float size, bool bold, ITextMeasurer m) =>
        // The drawing's own line breaking, in canvas units.
        TextLayout.Layout([new TextRun(text, Color.Black, bold)], width, float.MaxValue, size, true, 1, TextAnchor.UpperLeft, m.MeasureWidth).Lines.Count;

    [Fact]
    public void A_finished_sets_angle_card_covers_none_of_the_exercises_and_they_move_back_when_it_goes()
    {
        using var f = new ExerciseFixture(hands: ExerciseFixture.Hands(sickMeasured: true));
        f.OpenChoice();
        var exercises = Enumerable.Range(0, ExerciseLogic.TimeSlots)
            .SelectMany(slot => Enumerable.Range(0, ExerciseLogic.ExercisesPerSlot).Select(j => f.Host.View($"Screens/EXCERCISE_SELECT/Body/Slot{slot}/Exercise{j}")))
            .ToList();
        // ToList reads the bounds now. A lazy query would read them only at the final comparison,
        // after the card has gone, and would compare the layout with itself.
        var before = exercises.Select(e => e.Rect.WorldBounds).ToList();

        f.Logic.angleResult!.ShowRun("Index finger PIP 62°");
        f.Host.RunFrames();
        var card = f.Host.View("Screens/EXCERCISE_SELECT/Body/AngleResult").Rect.WorldBounds;
        Assert.True(f.Host.IsVisible("Screens/EXCERCISE_SELECT/Body/AngleResult"));
        // Strict comparisons let edges touch: spans 0 to 10 and 10 to 20 do not overlap, since 10
        // < 10 is false.
        static bool Overlap(RectF a, RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
        Assert.All(exercises, e => Assert.False(Overlap(card, e.Rect.WorldBounds), e.Path + " lies under the angle card"));

        f.Host.Advance(AngleCardBuilder.RunCardSeconds + 1);
        Assert.False(f.Host.IsVisible("Screens/EXCERCISE_SELECT/Body/AngleResult"));
        Assert.Equal(before, exercises.Select(e => e.Rect.WorldBounds));
    }

    /// <summary>
    /// Findings are collected in one list and asserted once at the end, so a single run names every
    /// text that is too tall and every small button. The language is set before the screens open.
    /// </summary>
    [Theory]
    [InlineData(Languages.English)]
    [InlineData(Languages.German)]
    public void The_starter_page_and_every_exercise_panel_fit_their_texts(Languages language)
    {
        using var f = new ExerciseFixture(hands: ExerciseFixture.Hands(sickMeasured: true));
        LanguageSystem.Instance.SetLanguage(language);
        var m = f.Host.Services.TextMeasurer;
        var problems = new List<string>();
        // Looks only at active components, so each state has to be on screen when this is called;
        // notices that are normally hidden are switched on by hand first.
        void Check()
        {
            var labels = new List<DictionaryTextComponent>();
            f.Scene.Root.GetComponentsInChildren(labels, includeInactive: false);
            foreach (var label in labels)
            {
                var text = label.View.GetComponent<Text>()!;
                var size = label.View.Rect.Size;
                // Needed height is lines times line height, with half a unit allowed for rounding:
                // three lines of 50 need 150, which passes in a box of 149.6 and fails in one of
                // 149.4.
                float needed = Lines(text.Value, size.X, text.FontSize, text.Bold, m) * m.LineHeight(text.FontSize);
                if (needed > size.Y + 0.5f) problems.Add($"{label.View.Path}: \"{text.Value}\" needs {needed:0} of {size.Y:0}");
            }
            var buttons = new List<Button>();
            f.Scene.Root.GetComponentsInChildren(buttons, includeInactive: false);
            problems.AddRange(buttons.Where(b => b.View.Rect.Size.Y < 120).Select(b => b.View.Path + " is a small touch target"));
        }
        f.OpenChoice();
        f.Host.View("Screens/EXCERCISE_SELECT/Body/PlanNotice").SetActive(true);
        Check();
        // No clip is available from here on, and the list is not refilled, so the starter page and
        // all the panels in the loop are checked in that state.
        f.Video.Available = [];
        f.Logic.DebugActivateExercise(0);
        f.Host.View("Screens/EXCERCISE_SELECT/Starter/CameraWarning").SetActive(true);
        f.Host.RunFrames();
        Check();
        for (int i = 0; i < f.Logic.exercises.Length; i++)
        {
            f.OpenChoice();
            f.Logic.DebugActivateExercise(i);
            f.Host.Press("Screens/EXCERCISE_SELECT/Starter/Start");
            Check();
            // Ends the exercise just started, so that the next turn opens the choice screen with
            // no set running.
            f.Logic.SkipExercise();
            f.Host.RunFrames();
        }
        Assert.Empty(problems);
    }
}
