namespace Regrip.Server.Protocol;

/// <summary>One day's questionnaire answers, carried inside the day record.</summary>
public sealed class DayQuestionnaireRequest
{
    public int Day { get; set; }
    public int[] Numbers { get; set; } = [];
    public string Comment { get; set; } = "";
}
