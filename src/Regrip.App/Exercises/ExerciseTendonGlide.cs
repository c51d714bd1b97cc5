namespace Regrip.App.Exercises;

/// <summary>Guided: gliding through the five tendon positions.</summary>
public sealed class ExerciseTendonGlide : GuidedExercise { }
