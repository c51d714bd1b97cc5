namespace Regrip.App.Exercises;

/// <summary>Guided: bending the fingers at the knuckles only, fingers straight (tabletop).</summary>
public sealed class ExerciseMcp : GuidedExercise { }
