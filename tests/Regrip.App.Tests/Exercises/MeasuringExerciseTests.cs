/*
 * Checks how hand poses become scores and stored ranges for the fist, wrist and forearm exercises.
 * Helpers turn a wanted ratio, angle or rotation value into landmarks; the tests hold such poses
 * for many frames between OnStart and OnStop, then read the labels, the result, UserManager's data
 * and the key-value store. With no sick-hand ranges yet, a valid run records them and returns
 * null; with them, it returns a score from 0 at the sick range to 1 at the healthy one, and the
 * best improvement is raised. A refused run also returns null, but sets RepeatReason and stores
 * nothing.
 */
using System.Numerics;
using Regrip.App.Exercises;
using Regrip.App.Localization;
using Regrip.App.Tracking;
using Regrip.Platform.Facilities;
using Regrip.Platform.Json;

namespace Regrip.App.Tests.Exercises;

public class ImprovementFractionTests
{
    /// <summary>
    /// The expected values follow (reached − sick) / (healthy − sick), cut to 0 to 1. Closing gives
    /// (1.0 − 1.2) / (0.8 − 1.2) = 0.5, and opening (1.4 − 1.2) / (1.6 − 1.2) = 0.5, so one formula
    /// serves both directions. Reaching 0.5 in the closing case gives 1.75, cut to 1. With equal
    /// ranges the divisor is 0, and the sign of the numerator decides instead, zero counting as
    /// reached.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 1.2f, 0.8f, 0.5f)]   // closing: the healthy ratio is the smaller one
    [InlineData(1.4f, 1.2f, 1.6f, 0.5f)]   // opening: the healthy ratio is the larger one
    [InlineData(0.5f, 1.2f, 0.8f, 1f)]     // beyond the healthy range: clamped
    [InlineData(1.5f, 1.2f, 0.8f, 0f)]     // worse than the start: clamped
    [InlineData(1.0f, 1.0f, 1.0f, 1f)]     // healthy = sick = reached: the sick hand is at the target
    [InlineData(1.1f, 1.0f, 1.0f, 1f)]     // equal ranges, positive numerator
    [InlineData(0.9f, 1.0f, 1.0f, 0f)]     // equal ranges, negative numerator
    [InlineData(float.NaN, 1.0f, 0.8f, 0f)] // a degenerate frame
    public void The_fraction_runs_from_the_sick_to_the_healthy_range_and_never_leaves_0_to_1(float reached, float sick, float healthy, float expected)
        => Assert.Equal(expected, Improvement.Fraction(reached, sick, healthy), 5);
}

public class BigFistTests
{
    // Wrist in the zone, little-finger knuckle 100 px above it (palm length 100): a tip at r × 100 px gives ratio r.
    private static TrackerPoint[] Fist(ExerciseFixture f, float index, float middle, float ring, float pinky, float thumb = 0.5f, Vector2? wrist = null)
    {
        var w = wrist ?? ExerciseFixture.Zone;
        // The wrist comes first because Hand enlarges about its first point. The little finger's
        // tip goes along (60, 80), a vector 100 long, so its ratio is exact as well. The thumb is
        // measured from the index knuckle at (60, 60), not from the wrist: 0.3 puts its tip 30 px
        // to the right of that knuckle.
        return f.Hand(
            (HandPoint.WRIST, w.X, w.Y),
            (HandPoint.PINKY_FINGER_ONE, w.X, w.Y + 100),
            (HandPoint.INDEX_FINGER_FOUR, w.X + index * 100, w.Y),
            (HandPoint.MIDDLE_FINGER_FOUR, w.X - middle * 100, w.Y),
            (HandPoint.RING_FINGER_FOUR, w.X, w.Y - ring * 100),
            (HandPoint.PINKY_FINGER_FOUR, w.X + pinky * 60, w.Y + pinky * 80),
            (HandPoint.INDEX_FINGER_ONE, w.X + 60, w.Y + 60),
            (HandPoint.THUMB_FOUR, w.X + 60 + thumb * 100, w.Y + 60));
    }

    /// <summary>
    /// The fixture has no sick-hand ranges here, so the run is a baseline: the label shows a text
    /// instead of a percentage and the result is null. One unchanging pose is both the most closed
    /// and the most open one, which is why closing and opening are expected to hold the same
    /// number.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.3f, 0.6f, 0.3f)]   // a tip nearer than 0.6 palm lengths counts as 0.6; the thumb may go below
    [InlineData(2.5f, 1.5f, 1.8f, 1.0f)]   // farther than 1.8 counts as 1.8; the thumb never exceeds 1.0
    [InlineData(0.6f, 0.7f, 0.6f, 0.7f)]   // the limits themselves stay
    [InlineData(1.8f, 1.0f, 1.8f, 1.0f)]
    public void The_first_measured_run_records_the_sick_hand_with_the_clamps_and_saves_it(float finger, float thumb, float storedFinger, float storedThumb)
    {
        using var f = new ExerciseFixture();
        var fist = (ExerciseBigFist)f.Logic.exercises[0];
        fist.OnStart();
        f.Hold(Fist(f, finger, finger, finger, finger, thumb), 70);
        Assert.Equal(LanguageSystem.Instance.GetValueByKey("MEASURING_WRONG_HAND"), fist.distanceText[0].Value);
        fist.OnStop(out var result);

        Assert.Null(result);
        var sick = UserManager.Instance.basicHandData.sickHand;
        Assert.True(sick.closingMeasured && sick.openingMeasured);
        foreach (var v in new[] { sick.closingIndex, sick.openingIndex, sick.closingMiddle, sick.openingRing, sick.closingPinky })
            Assert.Equal(storedFinger, v, 4);
        Assert.Equal(storedThumb, sick.closingThumb, 4);
        Assert.Equal(storedThumb, sick.openingThumb, 4);
        // Read back from the store, since the values in UserManager alone would not prove that
        // they were saved.
        var stored = JsonRecord.Deserialize<BasicMeasuredData>(f.Store.GetString("HEALTY_HAND_PLAYER_PREFS"));
        Assert.True(stored.sickHand.closingMeasured);
        Assert.Equal(storedFinger, stored.sickHand.closingIndex, 4);
    }

    /// <summary>
    /// The sick range is 1.2 both ways; healthy is 0.8 closed and 1.6 open. In the third case the
    /// index finger stays at 1.2 and scores 0, which pulls the whole fist to 0 though the other
    /// three reach 1. In the last, 1.0 gives 0.5 and 0.9 gives 0.75, so the lower 0.5 counts;
    /// opening likewise takes 0.5 from 1.4, not 0.75 from 1.5. The label follows the fist score,
    /// not the extension. The thumb keeps its default in all cases.
    /// </summary>
    public static TheoryData<string, float[], float[], float, float, string> Runs => new()
    {
        // case, closed frame (index, middle, ring, little), open frame, fingerFist, fingerExtension, label
        { "healthy range reached", [0.8f, 0.8f, 0.8f, 0.8f], [1.6f, 1.6f, 1.6f, 1.6f], 1f, 1f, "100%" },
        { "stays at the sick range", [1.2f, 1.2f, 1.2f, 1.2f], [1.2f, 1.2f, 1.2f, 1.2f], 0f, 0f, "0%" },
        { "one finger never closes", [1.2f, 0.8f, 0.8f, 0.8f], [1.6f, 1.6f, 1.6f, 1.6f], 0f, 1f, "0%" },
        { "halfway", [1.0f, 1.0f, 1.0f, 0.9f], [1.4f, 1.5f, 1.4f, 1.4f], 0.5f, 0.5f, "50%" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void An_improvement_run_scores_the_worst_finger_and_raises_the_best_improvement(string _, float[] closed, float[] open, float fistScore, float extensionScore, string label)
    {
        using var f = new ExerciseFixture(hands: ExerciseFixture.Hands(sickMeasured: true));
        var fist = (ExerciseBigFist)f.Logic.exercises[0];
        fist.OnStart();
        // Each pose is held for 40 frames; together they make a run long enough to count. The open
        // pose comes first, so the label and bar are read right after the closed one, whose score
        // they are expected to show.
        f.Hold(Fist(f, open[0], open[1], open[2], open[3]));
        f.Hold(Fist(f, closed[0], closed[1], closed[2], closed[3]));
        Assert.Equal(label, fist.distanceText[0].Value);
        Assert.Equal(fistScore, fist.rightAnchor.AnchorMax.X, 4);
        fist.OnStop(out var result);

        Assert.NotNull(result);
        Assert.Equal(fistScore, result!.fingerFist, 4);
        Assert.Equal(extensionScore, result.fingerExtension, 4);
        Assert.Equal(0f, result.wristMovement + result.forearmMovement);
        var best = UserManager.Instance.improvedData.highestImprovement;
        Assert.Equal(fistScore, best.fingerFist, 4);
        Assert.Equal(extensionScore, best.fingerExtension, 4);
        Assert.Contains("fingerFist", f.Store.GetString("BEST_IMPROVED"));
    }

    /// <summary>
    /// The wrist is 300 px to the right of the zone for the whole run, so no frame is measured,
    /// although 70 frames would otherwise be enough. The screen is shown first because the hint is
    /// only visible if its parents are active.
    /// </summary>
    [Fact]
    public void A_run_with_the_wrist_outside_the_zone_measures_nothing_and_saves_nothing()
    {
        using var f = new ExerciseFixture();
        var fist = (ExerciseBigFist)f.Logic.exercises[0];
        var before = f.Store.GetString("HEALTY_HAND_PLAYER_PREFS");
        UIManager.Instance.ShowScreen(ScreenType.EXECISE_MEASURE);
        fist.OnStart();
        f.Hold(Fist(f, 1f, 1f, 1f, 1f, wrist: ExerciseFixture.Zone + new Vector2(300, 0)), 70);
        Assert.Equal(ExerciseBase.White, fist.indicator.Color);
        Assert.True(f.Host.IsVisible(fist.indicator.View.Path + "/Hint"));
        Assert.Equal(CaptureFault.OutsideZone, fist.LastFault);
        fist.OnStop(out var result);

        Assert.Null(result);
        // Refused for one cause all along: the repeat names it.
        Assert.Equal("CAPTURE_OUTSIDE_ZONE", fist.RepeatReason);
        Assert.False(UserManager.Instance.basicHandData.sickHand.closingMeasured);
        Assert.Equal(before, f.Store.GetString("HEALTY_HAND_PLAYER_PREFS"));

        // The same exercise object starts again: one frame inside the zone must be enough to turn
        // the indicator, with nothing left over from the refused run.
        fist.OnStart();
        f.Feed(Fist(f, 1f, 1f, 1f, 1f));
        Assert.Equal(ExerciseBase.Inside, fist.indicator.Color);
        // In the zone and green: "Hold your hand inside the frame" is gone.
        Assert.False(f.Host.IsVisible(fist.indicator.View.Path + "/Hint"));
    }

    /// <summary>
    /// Closing to 0.8 scores 1 and staying at 1.2 scores 0. Had the extremes of the first run been
    /// carried over, the second would score 1 as well. The forearm exercise differs: it does keep
    /// its extremes between runs.
    /// </summary>
    [Fact]
    public void The_second_run_is_scored_on_its_own_frames()
    {
        using var f = new ExerciseFixture(hands: ExerciseFixture.Hands(sickMeasured: true));
        var fist = (ExerciseBigFist)f.Logic.exercises[0];
        fist.OnStart();
        f.Hold(Fist(f, 0.8f, 0.8f, 0.8f, 0.8f), 70);
        fist.OnStop(out var first);
        fist.OnStart();
        f.Hold(Fist(f, 1.2f, 1.2f, 1.2f, 1.2f), 70);
        fist.OnStop(out var second);
        Assert.Equal(1f, first!.fingerFist, 4);
        Assert.Equal(0f, second!.fingerFist, 4);
        // The best improvement keeps the first run's.
        Assert.Equal(1f, UserManager.Instance.improvedData.highestImprovement.fingerFist, 4);
    }
}

public class WristExerciseTests
{
    // Wrist in the zone; the middle knuckle 100 px away, bent by the angle from the forearm's axis (straight up).
    private static TrackerPoint[] Bend(ExerciseFixture f, float degrees)
    {
        // The angle is taken from straight up, so sine gives x and cosine y, and the knuckle stays
        // 100 px away at any bend: 30° lands at (50, 86.6). Positive degrees lean to the right,
        // matching the upright forearm axis that the fixture sets.
        var w = ExerciseFixture.Zone;
        float a = degrees * MathF.PI / 180f;
        return f.Hand((HandPoint.WRIST, w.X, w.Y), (HandPoint.MIDDLE_FINGER_ONE, w.X + 100 * MathF.Sin(a), w.Y + 100 * MathF.Cos(a)));
    }

    /// <summary>
    /// Sick bends are 10° and −10°, healthy ones 40° and −40°. A bend of 25° therefore gives (25 −
    /// 10) / (40 − 10) = 0.5, and −25° the same on the left. 60° would give 1.67 and is cut to 1.
    /// The second case starts on the left, so the order of the sides must not matter.
    /// </summary>
    public static TheoryData<string, float[], string, float> Runs => new()
    {
        // case, bends in order (degrees; + towards the screen's right; each held 40 frames), label after the last, wristMovement
        { "halfway to both sides", [25f, -25f], "50%", 0.5f },
        { "both sides reached", [-40f, 40f], "100%", 1f },
        { "beyond the healthy range counts as all of it", [60f, -40f], "100%", 1f },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void The_result_is_the_weaker_sides_score(string _, float[] bends, string label, float expected)
    {
        using var f = new ExerciseFixture(hands: ExerciseFixture.Hands(sickMeasured: true));
        var wrist = (ExerciseWrist)f.Logic.exercises[1];
        wrist.OnStart();
        Assert.True(f.Host.IsVisible("Tracker/Mask"));
        foreach (var b in bends) f.Hold(Bend(f, b));
        Assert.Equal(label, wrist.distanceTexts[0].Value);
        wrist.OnStop(out var result);

        Assert.Equal(expected, result!.wristMovement, 4);
        Assert.False(f.Host.IsVisible("Tracker/Mask"));
        Assert.Equal(expected, UserManager.Instance.improvedData.highestImprovement.wristMovement, 4);
        // Loaded from the store, so it also proves that a run which counts leaves its reading
        // quality under the exercise's own key.
        var quality = ReadingQuality.Load(f.Store, "wrist")!;
        Assert.Equal(1f, quality.checkedShare, 1);
        Assert.Equal("QUALITY_GOOD", quality.TextKey);
    }

    [Theory]
    // The portrait canvas; a laptop's landscape window at 100 % text (the picture beside the column); a squat portrait one.
    [InlineData(1080, 1920)]
    [InlineData(2732, 1410)]
    [InlineData(1200, 1500)]
    public void A_bend_measures_the_same_whatever_the_windows_shape(float width, float height)
    {
        using var f = new ExerciseFixture(hands: ExerciseFixture.Hands(sickMeasured: true));
        // The hands as the camera sees them: landmarks are fractions of its picture, whatever the window.
        var right = Bend(f, 30f);
        var left = Bend(f, -20f);
        // The resize has to come after both hands are built: Hand divides by the canvas size of
        // that moment, so hands built later would get other landmarks from the same pixels. The
        // frame run afterwards lets the new layout settle before the exercise starts.
        f.Host.Scene.SetCanvasSize(width, height);
        UIManager.Instance.ShowScreen(ScreenType.EXECISE_MEASURE);
        f.Host.RunFrames();
        var wrist = (ExerciseWrist)f.Logic.exercises[1];
        wrist.OnStart();
        f.Hold(right);
        Assert.Equal(ExerciseBase.Inside, wrist.indicator.Color);
        f.Hold(left);
        Assert.Equal(30f, wrist.maxRight, 1);
        Assert.Equal(-20f, wrist.minLeft, 1);
    }

    /// <summary>
    /// Covers both kinds of run: with baseline true the sick hand has no ranges yet, with false it
    /// has. The three holds make 120 frames, so the refusal comes from the missing left side and
    /// not from a run that is too short.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_run_to_one_side_only_is_not_stored_and_asks_to_bend_both_ways(bool baseline)
    {
        using var f = new ExerciseFixture(hands: ExerciseFixture.Hands(sickMeasured: !baseline));
        var before = f.Store.GetString("HEALTY_HAND_PLAYER_PREFS");
        var wrist = (ExerciseWrist)f.Logic.exercises[1];
        wrist.OnStart();
        f.Hold(Bend(f, 20f));
        f.Hold(Bend(f, 30f));
        // Straight is no side reached: it is not stored as a bend of 0.
        f.Hold(Bend(f, 0f));
        Assert.Equal(30f, wrist.maxRight, 3);
        wrist.OnStop(out var result);

        Assert.Null(result);
        Assert.Equal("REPEAT_BOTH_SIDES", wrist.RepeatReason);
        Assert.Equal(before, f.Store.GetString("HEALTY_HAND_PLAYER_PREFS"));
        Assert.False(f.Store.HasKey("BEST_IMPROVED"));
        Assert.False(f.Store.HasKey(ReadingQuality.KeyPrefix + "wrist"));
    }

    [Fact]
    public void A_first_run_to_both_sides_records_the_held_bends_of_the_sick_hand()
    {
        using var f = new ExerciseFixture();
        var wrist = (ExerciseWrist)f.Logic.exercises[1];
        wrist.OnStart();
        f.Hold(Bend(f, 20f));
        // A bend seen for three frames only is no record.
        f.Hold(Bend(f, 35f), 3);
        // The expected record is 30°, the largest bend that was held; 35° was larger but lasted
        // three frames. So a side's extreme needs a bend that lasts, which keeps a single jump of
        // the tracker out of the record.
        f.Hold(Bend(f, 30f));
        f.Hold(Bend(f, -15f));
        wrist.OnStop(out var result);
        Assert.Null(result);
        var sick = UserManager.Instance.basicHandData.sickHand;
        Assert.Equal(30f, sick.wristSideRight, 3);
        Assert.Equal(-15f, sick.wristSideLeft, 3);
        Assert.True(sick.wristMeasured);
        Assert.Contains("\"wristMeasured\": true", f.Store.GetString("HEALTY_HAND_PLAYER_PREFS"));
    }

    /// <summary>
    /// The camera's direction is turned before OnStart. The same 25° to the right of the screen is
    /// then read as −25°, and the right side stays at 0 as if never reached.
    /// </summary>
    [Fact]
    public void Reversing_the_cameras_direction_swaps_the_sides()
    {
        using var f = new ExerciseFixture(hands: ExerciseFixture.Hands(sickMeasured: true));
        var wrist = (ExerciseWrist)f.Logic.exercises[1];
        wrist.cam.Forward = new Vector3(0, 0, -1);
        wrist.OnStart();
        f.Hold(Bend(f, 25f));
        Assert.Equal(-25f, wrist.minLeft, 3);
        Assert.Equal(0f, wrist.maxRight);
        // The sign along the hand lies between the wrist and the knuckle.
        var w = ExerciseFixture.Zone;
        // Scale × 50 is half of the drawn 200 px hand, so the sign sits 100 × sin 25°, about 42.3
        // px, to the right of the wrist. Only the measured side is swapped; the place on screen is
        // not.
        Assert.Equal(w.X + ExerciseFixture.Scale * 50 * MathF.Sin(25 * MathF.PI / 180), wrist.mainTarget.Position.X, 1);
    }
}

public class ForearmExerciseTests
{
    /// <summary>
    /// In each row the knuckle is 100 px from the wrist, and so is the second point that gives the
    /// hand's axis. The value is thus |dx| / 100, limited to 0.4 and signed: dx = 30 gives −0.3,
    /// and dx = −80 gives 0.8, cut to 0.4.
    /// </summary>
    [Theory]
    [InlineData(30f, 95.3939f, -0.3f)]  // knuckle right of the wrist: negative
    [InlineData(-30f, 95.3939f, 0.3f)]  // left of the wrist: positive
    [InlineData(80f, 60f, -0.4f)]       // a width above 0.4 counts as 0.4
    [InlineData(-80f, 60f, 0.4f)]
    [InlineData(0f, 100f, 0f)]          // level with the wrist: the positive side
    public void The_rotation_value_is_the_knuckles_offset_signed_by_its_side(float dx, float dy, float expected)
    {
        var wrist = new Vector2(500, 700);
        float t = ExerciseForearm.RotationValue(wrist, wrist + new Vector2(0, 100), wrist + new Vector2(dx, dy));
        Assert.Equal(expected, t, 4);
        // Floating-point comparison treats −0 and 0 as equal, so the sign needs a check of its
        // own: a level hand must belong to the positive side.
        Assert.False(float.IsNegative(t) && expected == 0f);
    }

    /// <summary>
    /// Wrist and second point coincide, so the axis has length 0 and no ratio can be formed. The
    /// frame then yields the limit, here positive because the knuckle lies to the left.
    /// </summary>
    [Fact]
    public void Without_a_hand_axis_the_frame_counts_as_the_full_width()
        => Assert.Equal(0.4f, ExerciseForearm.RotationValue(new(0, 0), new(0, 0), new(-30, 40)), 5);

    private static TrackerPoint[] Turn(ExerciseFixture f, float value)
    {
        // Inverts the value: −0.4 gives dx = 40 and dy = 91.65, keeping the knuckle 100 px from
        // the wrist. The value must lie within −1 to 1, or the square root is not a number.
        var w = ExerciseFixture.Zone;
        // o = |dx| / 100 with the knuckle 100 px from the wrist; right of the wrist is the negative side.
        float dx = -value * 100, dy = MathF.Sqrt(100 * 100 - dx * dx);
        return f.Hand((HandPoint.WRIST, w.X, w.Y), (HandPoint.MIDDLE_FINGER_ONE, w.X, w.Y + 100), (HandPoint.PINKY_FINGER_ONE, w.X + dx, w.Y + dy));
    }

    [Fact]
    public void The_extremes_of_stored_runs_are_kept_so_a_later_run_may_turn_one_way_only()
    {
        using var f = new ExerciseFixture(hands: ExerciseFixture.Hands(sickMeasured: true));
        var forearm = (ExerciseForearm)f.Logic.exercises[2];
        forearm.OnStart();
        f.Hold(Turn(f, -0.4f), 70);
        forearm.OnStop(out var oneSided);
        // Nothing kept yet on the other side: the run is not stored.
        Assert.Null(oneSided);
        Assert.Equal("REPEAT_BOTH_SIDES", forearm.RepeatReason);

        // Turns both ways, so it is stored although it scores 0: right reaches −0.4 and scores 1,
        // but left only equals the sick hand's 0.1, and the weaker side counts. A score of 0 is
        // still a result, unlike the null of the refused run.
        forearm.OnStart();
        f.Hold(Turn(f, -0.4f));
        f.Hold(Turn(f, 0.1f));
        forearm.OnStop(out var first);
        Assert.Equal(0f, first!.forearmMovement, 4);

        // Turns left only. The right extreme of −0.4 is kept from the run before and still scores
        // 1, while left gives (0.25 − 0.1) / (0.4 − 0.1) = 0.5, the weaker side and so the result.
        forearm.OnStart();
        f.Hold(Turn(f, 0.25f), 70);
        Assert.Equal("50%", forearm.distanceText[0].Value);
        forearm.OnStop(out var second);
        Assert.Equal(-0.4f, forearm.rightMax, 4);
        Assert.Equal(0.25f, forearm.leftMax, 4);
        Assert.Equal(0.5f, second!.forearmMovement, 3);
        Assert.Equal(0.5f, UserManager.Instance.improvedData.highestImprovement.forearmMovement, 3);
    }

    /// <summary>
    /// Left reaches 0.05, below the sick hand's 0.1, which would give −0.17 and is cut to 0. The
    /// full score on the right does not make up for it. Both sides were turned to, so a result is
    /// returned.
    /// </summary>
    [Fact]
    public void An_extreme_smaller_than_the_sick_hands_scores_0_on_that_side()
    {
        using var f = new ExerciseFixture(hands: ExerciseFixture.Hands(sickMeasured: true));
        var forearm = (ExerciseForearm)f.Logic.exercises[2];
        forearm.OnStart();
        f.Hold(Turn(f, -0.4f));
        f.Hold(Turn(f, 0.05f));
        forearm.OnStop(out var result);
        Assert.Equal(0f, result!.forearmMovement);
    }

    /// <summary>
    /// Null here means that a baseline was recorded, not that the run was refused; forearmMeasured
    /// and the stored extremes tell the two apart.
    /// </summary>
    [Fact]
    public void A_first_run_records_both_sides_of_the_sick_hand()
    {
        using var f = new ExerciseFixture();
        var forearm = (ExerciseForearm)f.Logic.exercises[2];
        forearm.OnStart();
        f.Hold(Turn(f, -0.2f));
        f.Hold(Turn(f, 0.3f));
        forearm.OnStop(out var result);
        Assert.Null(result);
        var sick = UserManager.Instance.basicHandData.sickHand;
        Assert.Equal(-0.2f, sick.rightMax, 4);
        Assert.Equal(0.3f, sick.leftMax, 4);
        Assert.True(sick.forearmMeasured);
    }
}
