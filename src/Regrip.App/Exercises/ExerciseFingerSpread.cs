namespace Regrip.App.Exercises;

/// <summary>Guided: spreading the fingers wide and bringing them together.</summary>
public sealed class ExerciseFingerSpread : GuidedExercise { }
