namespace Regrip.App.Exercises;

/// <summary>Guided: lifting each finger in turn with the palm flat.</summary>
public sealed class ExerciseFingerHyperExtension : GuidedExercise { }
