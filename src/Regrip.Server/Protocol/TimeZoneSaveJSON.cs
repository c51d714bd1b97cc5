namespace Regrip.Server.Protocol;

/// <summary>The day record: the day's sets, its run results and its questionnaire.</summary>
public sealed class TimeZoneSaveJSON
{
    public string Date { get; set; } = "";
    public DayQuestionnaireRequest Questionnaire { get; set; } = new();
    public SetData[] Sets { get; set; } = [];
    public List<MeasuredImprovementData> ImprovementPercents { get; set; } = [];
}
