namespace Regrip.App.Exercises;

/// <summary>One day of a time slot: the five exercise numbers (1-based), in the order the slot shows them.</summary>
public sealed class ExerciseData
{
    public int[] execiseIndexes = new int[ExerciseLogic.ExercisesPerSlot];
}
