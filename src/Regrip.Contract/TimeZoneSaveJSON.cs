namespace Regrip.Contract;

/// <summary>
/// The day record: stored under "TIME_ZONE_JSON" after every finished set and skip, and sent as
/// the body of the day upload. The program always writes all 15 set entries and the questionnaire.
/// </summary>
public sealed class TimeZoneSaveJSON
{
    /// <summary>Set entries of a day: three time slots of five exercises.</summary>
    public const int Entries = 15;

    /// <summary>The day the record belongs to, "yyyy.MM.dd"; empty in a new record.</summary>
    public string date = "";

    public DayQuestionnaireRequest questionnaire = new();

    /// <summary>Entry k: time slot k div 5, position k mod 5.</summary>
    public SetData[] sets = NewSets();

    /// <summary>One element per finished run that returned a result, in the order of finishing.</summary>
    public List<MeasuredImprovementData> improvementPercents = new();

    /// <summary>The entries (slot × 5 + position) skipped that day, ascending; absent in records of earlier versions.</summary>
    public List<int> skipped = new();

    /// <summary>The 15 blank set entries of a new day.</summary>
    public static SetData[] NewSets()
    {
        var s = new SetData[Entries];
        for (int i = 0; i < s.Length; i++) s[i] = new SetData();
        return s;
    }
}
