/*
 * Feeds a model right hand, turned by a chosen supination, into the measurement screen and the big
 * fist exercise, and checks when the user is told to turn the palm. Steps that read finger joints
 * from the side must name the turn, both live and when asking for a repeat, while palm-on tasks
 * that measure reach must stay silent. InSideOnStep brings the flow to the wanted step, Hold
 * delivers frames and Line reads the guidance shown. Another test follows a side-on reading into
 * the angle history and the therapist's report, where its step number must appear.
 */
using Regrip.App.Exercises;
using Regrip.App.Localization;
using Regrip.App.Report;
using Regrip.App.Tracking;
using Regrip.Platform.Facilities;
using Regrip.Platform.UI;
using Regrip.Testing;
using static Regrip.App.Tests.Tracking.MeasurementFlow;

namespace Regrip.App.Tests.Tracking;

public class SideOnGuidanceTests
{
    private const string Guidance = Measuring + "/Guidance";

    // The healthy hand is the right one (the left is injured); step 5 measuring, or step 6 after step 5 was left out.
    private static MeasurementFlow InSideOnStep(int step)
    {
        var store = new InMemoryKeyValueStore();
        // MeasurementFlow writes this entry only when it makes its own store, so a test that
        // passes one in has to write it first.
        store.SetString("USER_PLAYER_PREFS", "{}");
        var f = new MeasurementFlow(store);
        f.ToSideOnSteps("Left");
        // ToSideOnSteps stops at the card of step 5; skipping that card leads to the card of step
        // 6.
        if (step == 6) f.Host.Press(Instruction + "/Card/Skip");
        // Checking the title before continuing makes a wrong step fail here and not later as a
        // puzzling guidance line.
        Assert.Equal($"Step {step}: fingers, " + (step == 5 ? "thumb side" : "other side"), f.Host.TextOf(Instruction + "/Card/Title"));
        f.Continue();
        return f;
    }

    // The right hand turned from side-on (0) by the supination; fingers half closed.
    private static void Hold(MeasurementFlow f, float supination, int frames, float size = 1, TrackerHandSide side = TrackerHandSide.Right)
    {
        // The size scales only the picture about the wrist. The world landmarks stay as they are,
        // so a hand can look far away while its pose in space is unchanged.
        for (int i = 0; i < frames; i++) f.WorldFrame(HandModel.Rotated(HandModel.Hand(30, 60, 15), supination, false), side, size);
    }

    /// <summary>
    /// Null means the guidance is hidden, so a null check asserts that no line shows, whatever text
    /// the hidden view still holds.
    /// </summary>
    private static string? Line(MeasurementFlow f) => f.Host.IsVisible(Guidance) ? f.Host.TextOf(Guidance + "/Text") : null;

    /// <summary>
    /// The first and last rows expect the same sentence in different steps: the wording follows
    /// which face of the hand the camera sees.
    /// </summary>
    public static TheoryData<int, float, string, string> Turns => new()
    {
        // step, supination (90 palm to the camera, -90 its back; nearly, as a real hand is held), English line, German line
        { 5, 85, "Turn your palm away from the camera until the edge of your hand faces it", "Drehen Sie die Handfläche von der Kamera weg, bis die Handkante zu ihr zeigt" },
        { 5, -85, "Turn your palm towards the camera until the edge of your hand faces it", "Drehen Sie die Handfläche zur Kamera hin, bis die Handkante zu ihr zeigt" },
        { 6, 85, "Turn your palm away from the camera until the edge of your hand faces it", "Drehen Sie die Handfläche von der Kamera weg, bis die Handkante zu ihr zeigt" },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void A_side_on_step_says_which_way_to_turn_a_hand_whose_fingers_it_sees_end_on(int step, float supination, string english, string german)
    {
        using var f = InSideOnStep(step);
        // A side-on hand comes first, to show that the step itself brings up no line and the turn
        // does.
        Hold(f, 0, 20);
        Assert.Null(Line(f));
        Hold(f, supination, 20);
        Assert.Equal(english, Line(f));
        // The capture's own faults come first: a hand too far away is told to come closer.
        Hold(f, supination, 40, size: 0.25f);
        Assert.Equal("Bring your hand closer", Line(f));
        // Side-on again: the line goes once it has had its time.
        Hold(f, 0, 40);
        Assert.Null(Line(f));
        // The language changes while no line is up, so the next one has to be looked up afresh in
        // German.
        LanguageSystem.Instance.SetLanguage(Languages.German);
        Hold(f, supination, 20);
        Assert.Equal(german, Line(f));
    }

    [Fact]
    public void A_side_on_step_seen_only_end_on_asks_to_repeat_with_the_turn()
    {
        using var f = InSideOnStep(5);
        // All 90 frames are end on, so the phase ends without a single side-on view of the
        // fingers.
        Hold(f, 85, 90);
        f.EndPhase();
        // The reason is a text key; the popup below must show the same sentence as the live
        // guidance.
        Assert.Equal("VIEW_TURN_PALM_AWAY", f.Measurement.RepeatReason);
        Assert.Equal("Turn your palm away from the camera until the edge of your hand faces it", f.Host.TextOf("Popups/Popup/Card/Message"));
    }

    [Fact]
    public void Step_one_palm_to_the_camera_never_asks_for_a_turn()
    {
        var store = new InMemoryKeyValueStore();
        store.SetString("USER_PLAYER_PREFS", "{}");
        using var f = new MeasurementFlow(store);
        f.Host.Press(Measuring + "/Step/Side/Left");
        f.Start();
        // Its fingers' angles are refused palm to the camera, but this step measures reach, not joints.
        Hold(f, 85, 60);
        // This proves the end-on view was noticed, so the missing line below is a decision of the
        // step and not a lack of data.
        Assert.Equal(ViewTurn.TurnPalmAway, f.Measurement.fingerAngles.LastEstimate.Views[1].Turn);
        Assert.Null(Line(f));
    }

    [Fact]
    public void The_side_on_steps_readings_say_their_step_and_the_report_shows_it()
    {
        using var f = InSideOnStep(5);
        // Open, a fist of 60° / 80° / 30° held, open again, side-on from the thumb's side.
        for (int i = 0; i < 30; i++) f.WorldFrame(HandModel.Rotated(HandModel.Hand(0, 0, 0), 0, false), TrackerHandSide.Right);
        // The fist lasts 30 frames, about a second, between two open poses, so each joint has both
        // a held bend and a held extension to read.
        for (int i = 0; i < 30; i++) f.WorldFrame(HandModel.Rotated(HandModel.Hand(60, 80, 30), 0, false), TrackerHandSide.Right);
        for (int i = 0; i < 30; i++) f.WorldFrame(HandModel.Rotated(HandModel.Hand(0, 0, 0), 0, false), TrackerHandSide.Right);
        f.EndPhase();
        Assert.Null(f.Measurement.RepeatReason);

        var stored = AngleHistory.ReadAll(f.Host.Services.KeyValue);
        var readings = stored.angles.Single(r => r.healthyHand).readings;
        // Single also fails if the same joint was stored twice for this hand.
        var pip = readings.Single(r => r.measure == AngleMeasures.Flexion(0, FingerJoint.Pip));
        Assert.Equal(80f, pip.degrees, 3f);
        Assert.Equal(5, pip.step);
        // Step 5 keeps only the fingers it sees side-on; the wrist's readings came from step 2.
        Assert.DoesNotContain(readings, r => r.measure.StartsWith("RING_", StringComparison.Ordinal));
        // The wrist reading dates from PassStep2 on the way here, so one stored record mixes
        // readings of different steps.
        Assert.Equal(2, readings.Single(r => r.measure == AngleMeasures.WristRadial).step);

        var doc = TherapistReport.Build(new UserData(), 2, stored, new DayHistory(), [], new DateTime(2026, 3, 2));
        var label = LanguageSystem.Instance.GetValueByKey(AngleMeasures.LabelKey(pip.measure));
        // The row is found by its translated label, and its third cell must hold the healthy
        // hand's value followed by the step.
        Assert.Equal(AngleHistory.Degrees(pip.degrees) + "° (step 5)", doc.Sections[0].Table!.Rows.Single(r => r[0] == label)[2]);
        Assert.Contains(doc.Sections[0].Lines, l => l.StartsWith("The healthy hand's step is given beside its value", StringComparison.Ordinal));
    }

    [Fact]
    public void The_big_fist_palm_to_the_camera_never_asks_for_a_turn()
    {
        // The injured side is stored as right because the frames below are of a right hand.
        using var f = new Exercises.ExerciseFixture(hands: Exercises.ExerciseFixture.Hands(sickMeasured: true),
            before: x => x.Store.SetString(InjuredHand.StoreKey, "{\"side\": \"right\"}"));
        var fist = (ExerciseBigFist)f.Logic.exercises[0];
        UIManager.Instance.ShowScreen(ScreenType.EXECISE_MEASURE);
        fist.OnStart();
        const string guidance = "Screens/EXECISE_MEASURE/Body/Exercises/ExerciseBigFist/Guidance";
        // The view must exist, so that the visibility checks below are about a real guidance line.
        Assert.NotNull(f.Host.View(guidance));
        var size = f.Scene.CanvasSize;
        var zone = Exercises.ExerciseFixture.Zone;
        void Feed(float mcp, int frames)
        {
            // The three joints bend in proportion: 60 gives 60°, 120° and 30°, and 0 gives an open
            // hand.
            var hand = HandModel.Frame(HandModel.Rotated(HandModel.Hand(mcp, 2 * mcp, mcp / 2), 85, false), TrackerHandSide.Right);
            var w = hand.landmark[0];
            // Moves the wrist into the zone. Landmarks run from 0 to 1 against both canvas axes,
            // so a zone at x 300 on a canvas 1000 wide becomes 0.7, and each point keeps its
            // offset from the wrist.
            var image = hand.landmark.Select(p => new TrackerPoint((size.X - zone.X) / size.X + p.x - w.x, (size.Y - zone.Y) / size.Y + p.y - w.y, 0)).ToArray();
            var world = hand.worldLandmark.Select(p => new TrackerPoint(p.x, p.y, p.z)).ToArray();
            for (int i = 0; i < frames; i++)
            {
                f.Tracker.EnqueueWithWorld(image, world, TrackerHandSide.Right);
                f.Host.RunFrames();
                // Checked after each frame, so even a line that flashes up briefly fails the test.
                Assert.False(f.Host.IsVisible(guidance));
            }
        }
        Feed(0, 40);
        Feed(60, 40);
        // The fingers were seen end on, and their angles refused: this exercise measures reach.
        Assert.Equal(CaptureFault.None, fist.LastFault);
        // The angle estimate asks for a turn although the exercise reports no fault: the two
        // judgements are separate.
        Assert.Equal(ViewTurn.TurnPalmAway, fist.Angles!.LastEstimate.Views[1].Turn);
        fist.OnStop(out var result);
        Assert.NotNull(result);
        // Stopping must yield a result and no request to repeat, unlike a side-on step seen only
        // end on.
        Assert.Null(fist.RepeatReason);
    }
}
