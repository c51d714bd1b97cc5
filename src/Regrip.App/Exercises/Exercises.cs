namespace Regrip.App.Exercises;

/// <summary>One time slot of the day: its plan file, its hours and the plan built from the file.</summary>
public sealed class Exercises
{
    /// <summary>Name of the plan file among the packaged resources.</summary>
    public string dataFile = "";

    /// <summary>First hour (0..23) of the slot, inclusive.</summary>
    public int minTime;

    /// <summary>Hour at which the slot ends, exclusive.</summary>
    public int maxTime;

    /// <summary>Built at launch: entry d is day d + 1 of the programme.</summary>
    public ExerciseData[] dayExercises = [];
}
