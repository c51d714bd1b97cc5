using Regrip.App.Localization;

namespace Regrip.App.Exercises;

public sealed partial class ExerciseLogic
{
    /// <summary>The card on the exercise choice that shows a finished set's angles (scene).</summary>
    public Dashboard.AngleReadout? angleResult;

    /// <summary>
    /// A finished measuring set's joint angles: recorded (stored and queued) and shown to the patient
    /// beside the run's score, the healthy hand's angle and the usual range.
    /// </summary>
    private void RecordAngles(ExerciseBase exercise, MeasuredImprovementData? improvement)
    {
        var angles = exercise.Angles;
        if (angles == null || !angles.HasAny || !AngleHistory.HasInstance) return;
        // A run that asks to be repeated stores nothing, its angles included.
        if (exercise is MeasuringExercise { RepeatReason: not null }) return;
        var history = AngleHistory.Instance;
        var run = history.NewRun(angles, currSelectedIndex + ExercisesPerSlot * currentTimeZoneIndex, healthyHand: false);
        history.Record(run);
        var lang = LanguageSystem.Instance;
        var text = history.Describe(run);
        if (improvement != null) text = string.Format(System.Globalization.CultureInfo.InvariantCulture, lang.GetValueByKey("ANGLE_SCORE"), Improvement.Percent(Score(exercise, improvement))) + "\n\n" + text;
        angleResult?.ShowRun(text);
    }

    private static float Score(ExerciseBase exercise, MeasuredImprovementData result) => exercise.MeasuredAngles switch
    {
        Tracking.AngleGroups.Wrist => result.wristMovement,
        Tracking.AngleGroups.Forearm => result.forearmMovement,
        _ => result.fingerFist,
    };
}
