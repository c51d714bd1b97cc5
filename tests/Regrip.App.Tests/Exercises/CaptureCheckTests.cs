using Regrip.App.Exercises;
using Regrip.App.Localization;
using Regrip.App.Tests.Tracking;
using Regrip.App.Tracking;
using Regrip.Platform.Drawing;
using Regrip.Platform.Facilities;
using Regrip.Platform.UI;

namespace Regrip.App.Tests.Exercises;

public class CaptureCheckTests
{
    public const string Guidance = "Screens/EXECISE_MEASURE/Body/Exercises/ExerciseWrist/Guidance";

    // A wrist in the zone and the middle knuckle 100 px above it, moved and scaled as the row asks.
    private static TrackerPoint[] Hand(ExerciseFixture f, float dx = 0, float reach = 150, float tipX = float.NaN, bool sideways = false)
    {
        var w = ExerciseFixture.Zone;
        var knuckle = sideways ? (HandPoint.MIDDLE_FINGER_ONE, w.X + dx + reach, w.Y) : (HandPoint.MIDDLE_FINGER_ONE, w.X + dx, w.Y + reach);
        var points = new List<(HandPoint, float, float)> { (HandPoint.WRIST, w.X + dx, w.Y), knuckle };
        if (!float.IsNaN(tipX)) points.Add((HandPoint.INDEX_FINGER_FOUR, tipX, w.Y + 50));
        return f.Hand([.. points]);
    }

    public static TheoryData<CaptureFault, string, string> Faults => new()
    {
        // fault, English line, German line
        { CaptureFault.NoHand, "Show your hand to the camera", "Zeigen Sie der Kamera Ihre Hand" },
        { CaptureFault.OneHandOnly, "Show only one hand to the camera", "Zeigen Sie der Kamera nur eine Hand" },
        { CaptureFault.HandCutOff, "Keep your whole hand in the picture", "Halten Sie die ganze Hand im Bild" },
        { CaptureFault.TooFar, "Bring your hand closer", "Bringen Sie die Hand näher heran" },
        { CaptureFault.TooNear, "Move your hand further away", "Halten Sie die Hand weiter weg" },
        { CaptureFault.TooFast, "Move more slowly", "Bewegen Sie sich langsamer" },
        { CaptureFault.OutsideZone, "Move your hand into the circle", "Bringen Sie die Hand in den Kreis" },
        { CaptureFault.ForearmNotInView, "Keep your forearm in view", "Halten Sie den Unterarm im Bild" },
        { CaptureFault.PoorLight, "Turn on a steady, brighter light", "Schalten Sie helleres, ruhiges Licht ein" },
        { CaptureFault.CameraTurned, "Turn the camera upright, hand pointing up", "Stellen Sie die Kamera aufrecht, die Hand zeigt nach oben" },
        { CaptureFault.OtherHand, "That is your other hand: show the hand this step measures", "Das ist Ihre andere Hand: Zeigen Sie die Hand, die gemessen wird" },
        { CaptureFault.ForearmMoved, "Keep your forearm still", "Halten Sie den Unterarm ruhig" },
    };

    // A mask of 200 columns down the screen and 600 rows across, the forearm over the given rows; the app's scanner refreshed on it.
    private static void Forearm(ExerciseFixture f, int first, int last)
    {
        var scanner = f.Host.View("Tracker/Mask").RequireComponent<ForearmAxisTracker>();
        var mask = new PixelImage(200, 600);
        mask.Fill(MaskFixture.Background);
        for (int c = 0; c < 200; c++) for (int r = first; r <= last; r++) mask.SetPixel(c, r, MaskFixture.Arm);
        scanner.rawImg.Texture = mask;
        scanner.Refresh();
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_frame_failing_a_check_is_not_measured_and_the_line_says_what_to_change(CaptureFault fault, string english, string german)
    {
        using var f = new ExerciseFixture(hands: ExerciseFixture.Hands(sickMeasured: true), before: x => x.Store.SetString(InjuredHand.StoreKey, "{\"side\": \"right\"}"));
        var wrist = (ExerciseWrist)f.Logic.exercises[1];
        UIManager.Instance.ShowScreen(ScreenType.EXECISE_MEASURE);
        wrist.OnStart();
        f.Tracker.Side = TrackerHandSide.Right;
        f.Hold(Hand(f), 10);
        Assert.Equal(CaptureFault.None, wrist.LastFault);
        Assert.False(f.Host.IsVisible(Guidance));
        double good = wrist.GoodSeconds;

        void Bad()
        {
            switch (fault)
            {
                case CaptureFault.NoHand: f.Tracker.Enqueue(); f.Host.RunFrames(); break;
                case CaptureFault.OneHandOnly: f.Tracker.Enqueue(Hand(f), Hand(f, dx: 300)); f.Host.RunFrames(); break;
                case CaptureFault.HandCutOff: f.Feed(Hand(f, tipX: 1079)); break;
                case CaptureFault.TooFar: f.Feed(Hand(f, reach: 70)); break;
                case CaptureFault.TooNear: f.Feed(Hand(f, reach: 500)); break;
                // 60 px in one frame of a hand 200 px long: 9 hand lengths a second.
                case CaptureFault.TooFast: f.Feed(Hand(f, dx: 60)); f.Feed(Hand(f)); break;
                // The jump there is too fast, and that line has its second before this one shows.
                case CaptureFault.OutsideZone: f.Hold(Hand(f, dx: 400), 32); break;
                // One faulty mask is bridged by the last usable axis; three in a row are not.
                case CaptureFault.ForearmNotInView: for (int i = 0; i < 3; i++) Forearm(f, 0, -1); f.Feed(Hand(f)); break;
                case CaptureFault.PoorLight:
                    var dark = new PixelImage(54, 96);
                    dark.Fill(new Color(0.08f, 0.08f, 0.08f, 1));
                    f.Tracker.CameraImage = dark;
                    f.Feed(Hand(f));
                    f.Tracker.CameraImage = null;
                    break;
                case CaptureFault.CameraTurned: f.Feed(Hand(f, sideways: true)); break;
                // Named once it lasts: most of half a second (a frame or two is the tracker's slip, OtherHandTests).
                case CaptureFault.OtherHand: f.Tracker.Side = TrackerHandSide.Left; f.Hold(Hand(f), 10); f.Tracker.Side = TrackerHandSide.Right; break;
                // The forearm found, then a third of the screen away at the next refresh.
                case CaptureFault.ForearmMoved: Forearm(f, 100, 400); Forearm(f, 300, 597); f.Feed(Hand(f)); break;
            }
        }

        Bad();
        Assert.Equal(fault, wrist.LastFault);
        Assert.Equal(english, f.Host.TextOf(Guidance + "/Text"));
        Assert.True(f.Host.IsVisible(Guidance));
        // The failing frame added no measured time.
        Assert.InRange(wrist.GoodSeconds, good, good + 1e-6);
        LanguageSystem.Instance.SetLanguage(Languages.German);
        Bad();
        Assert.Equal(german, f.Host.TextOf(Guidance + "/Text"));
    }

    [Fact]
    public void A_line_stays_for_at_least_a_second_and_goes_once_the_fault_has_been_gone_a_while()
    {
        using var f = new ExerciseFixture(hands: ExerciseFixture.Hands(sickMeasured: true));
        var wrist = (ExerciseWrist)f.Logic.exercises[1];
        UIManager.Instance.ShowScreen(ScreenType.EXECISE_MEASURE);
        wrist.OnStart();
        f.Feed(Hand(f, reach: 70));
        Assert.Equal("Bring your hand closer", f.Host.TextOf(Guidance + "/Text"));
        // A good frame and another fault right after: the first line keeps its second.
        f.Feed(Hand(f));
        f.Feed(Hand(f, reach: 500));
        Assert.Equal("Bring your hand closer", f.Host.TextOf(Guidance + "/Text"));
        f.Hold(Hand(f, reach: 500), 30);
        Assert.Equal("Move your hand further away", f.Host.TextOf(Guidance + "/Text"));
        // Good frames: the line stays until it has had its second, then goes.
        f.Hold(Hand(f), 20);
        Assert.True(f.Host.IsVisible(Guidance));
        f.Hold(Hand(f), 20);
        Assert.False(f.Host.IsVisible(Guidance));
    }

    [Theory]
    [InlineData(59, "REPEAT_TOO_SHORT")]   // 58 frame gaps: 1.93 s of checked frames
    [InlineData(62, null)]                 // 2.03 s
    public void A_run_with_under_two_seconds_of_checked_frames_is_not_stored_and_asks_to_repeat(int frames, string? reason)
    {
        using var f = new ExerciseFixture(hands: ExerciseFixture.Hands(sickMeasured: true));
        var wrist = (ExerciseWrist)f.Logic.exercises[1];
        UIManager.Instance.ShowScreen(ScreenType.EXECISE_MEASURE);
        wrist.OnStart();
        var w = ExerciseFixture.Zone;
        for (int i = 0; i < frames; i++)
        {
            // 30° right, then a turn of 3° a frame (slow enough to be measured) to 30° left.
            float a = Math.Clamp(30 - 3 * (i - 20), -30, 30) * MathF.PI / 180;
            f.Feed(f.Hand((HandPoint.WRIST, w.X, w.Y), (HandPoint.MIDDLE_FINGER_ONE, w.X + 100 * MathF.Sin(a), w.Y + 100 * MathF.Cos(a))));
        }
        wrist.OnStop(out var result);
        Assert.Equal(reason, wrist.RepeatReason);
        Assert.Equal(reason == null, result != null);
        Assert.Equal(reason == null, f.Store.HasKey("BEST_IMPROVED"));
    }

    [Fact]
    public void A_refused_run_still_counts_its_set_and_tells_the_patient_to_repeat_it()
    {
        using var f = new ExerciseFixture(hands: ExerciseFixture.Hands(sickMeasured: true));
        f.Logic.excerciseDuration = 1f;
        f.OpenChoice();
        f.StartAt(0);
        f.FinishSet();
        Assert.Equal(1, f.Logic.timeZoneDatas[0].sets[0]);
        Assert.True(f.Host.IsVisible("Popups/Popup"));
        Assert.Equal("Repeat this", f.Host.TextOf("Popups/Popup/Card/Title"));
        Assert.StartsWith("The camera saw your hand clearly for less than two seconds", f.Host.TextOf("Popups/Popup/Card/Message"));
        Assert.Empty(TimeZoneSaveJSON.FromJson(f.Store.GetString("TIME_ZONE_JSON")).improvementPercents);
    }

    [Fact]
    public void A_stored_run_shows_how_good_its_reading_was_on_the_choice_screen()
    {
        using var f = new ExerciseFixture(hands: ExerciseFixture.Hands(sickMeasured: true));
        f.Logic.excerciseDuration = 3f;
        f.OpenChoice();
        f.StartAt(0);
        var w = ExerciseFixture.Zone;
        foreach (var deg in new[] { 25f, -25f })
        {
            float a = deg * MathF.PI / 180;
            f.Hold(f.Hand((HandPoint.WRIST, w.X, w.Y), (HandPoint.MIDDLE_FINGER_ONE, w.X + 100 * MathF.Sin(a), w.Y + 100 * MathF.Cos(a))), 44);
        }
        f.FinishSet();
        Assert.False(f.Host.IsVisible("Popups/Popup"));
        Assert.Equal("Good reading", f.Host.TextOf("Screens/EXCERCISE_SELECT/Body/ReadingNotice"));
        Assert.True(ReadingQuality.Load(f.Store, "wrist")!.IsGood);
    }
}

public class CaptureLightTests
{
    // An upright hand in the middle of the picture, reach a third of its width.
    private static HandFrame Frame(float brightness, float before)
    {
        var hand = new HandLandmarks();
        for (int i = 0; i < HandLandmarks.Count; i++) hand.landmark[i] = new Landmark(0.5f, 0.6f - 0.01f * i, 0);
        var frame = new HandFrame { brightness = brightness, previousBrightness = before };
        frame.hands.Add(hand);
        return frame;
    }

    [Theory]
    [InlineData(0.5f, float.NaN, CaptureFault.None)]       // a lit room, first frame
    [InlineData(0.5f, 0.55f, CaptureFault.None)]           // the camera's exposure settling
    [InlineData(0.1f, 0.1f, CaptureFault.PoorLight)]       // too dark to track
    [InlineData(0.5f, 0.8f, CaptureFault.PoorLight)]       // a flickering light: 38 % from one frame to the next
    [InlineData(float.NaN, float.NaN, CaptureFault.None)]  // no picture to judge
    public void Dark_or_flickering_light_is_named(float brightness, float before, CaptureFault expected)
        => Assert.Equal(expected, new CaptureCheck().Check(Frame(brightness, before), new System.Numerics.Vector2(1080, 1920), 0, wristInZone: true));
}
