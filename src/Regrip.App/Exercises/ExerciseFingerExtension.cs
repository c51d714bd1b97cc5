namespace Regrip.App.Exercises;

/// <summary>Guided: straightening all fingers fully and holding.</summary>
public sealed class ExerciseFingerExtension : GuidedExercise { }
