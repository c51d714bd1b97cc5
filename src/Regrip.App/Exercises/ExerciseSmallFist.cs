namespace Regrip.App.Exercises;

/// <summary>Guided: the hook fist: fingertips to the base of the fingers, knuckles straight.</summary>
public sealed class ExerciseSmallFist : GuidedExercise { }
