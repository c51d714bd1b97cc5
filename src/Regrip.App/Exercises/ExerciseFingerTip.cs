namespace Regrip.App.Exercises;

/// <summary>Guided: touching the thumb to each fingertip in turn.</summary>
public sealed class ExerciseFingerTip : GuidedExercise { }
