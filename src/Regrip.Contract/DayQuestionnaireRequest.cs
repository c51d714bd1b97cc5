namespace Regrip.Contract;

/// <summary>The answers of one daily questionnaire; travels inside the day record.</summary>
public sealed class DayQuestionnaireRequest
{
    /// <summary>Programme day on which it was answered, 1 on the start day.</summary>
    public int day;

    /// <summary>The chosen answer index of each question, in question order.</summary>
    public int[] numbers = [];

    public string comment = "";
}
