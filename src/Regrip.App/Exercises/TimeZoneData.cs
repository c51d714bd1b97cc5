using Regrip.Platform.UI;

namespace Regrip.App.Exercises;

/// <summary>One time slot on the choice screen: its buttons and labels, and today's counters.</summary>
public sealed class TimeZoneData
{
    public Button[] buttons = [];
    public Text[] exercises = [];

    /// <summary>Sets done today per exercise, 0..4 (kept for this run of the application).</summary>
    public int[] sets = new int[ExerciseLogic.ExercisesPerSlot];

    /// <summary>Whether the exercise was skipped today (kept under "SKIPPED_TODAY" for the day).</summary>
    public bool[] isSkipped = new bool[ExerciseLogic.ExercisesPerSlot];
}
