namespace Regrip.App.Exercises;

/// <summary>The dictionary keys of one exercise's name and description.</summary>
public sealed class ExerciseTexts
{
    public string title = "";
    public string desc = "";
}
