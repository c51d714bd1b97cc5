namespace Regrip.Server.Protocol;

/// <summary>The day record: the day's sets, its run results, its questionnaire and its skips.</summary>
public sealed class TimeZoneSaveJSON
{
    public string Date { get; set; } = "";
    public DayQuestionnaireRequest Questionnaire { get; set; } = new();
    public SetData[] Sets { get; set; } = [];
    public List<MeasuredImprovementData> ImprovementPercents { get; set; } = [];

    /// <summary>The entries (slot × 5 + position) skipped that day; absent in records of earlier versions.</summary>
    public int[] Skipped { get; set; } = [];
}
