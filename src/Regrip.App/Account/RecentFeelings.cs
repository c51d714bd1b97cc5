namespace Regrip.App.Account;

/// <summary>
/// The answers the menu's feelings chart shows (the last <see cref="Shown"/>) and how many there are
/// in all, stored beside the whole record under "FEELING_RECENT": a start reads these few however
/// long the history; the journey, the report and a new answer read the whole record.
/// </summary>
public sealed class RecentFeelings
{
    public const string FEELING_RECENT = StoredKeys.FEELING_RECENT;

    /// <summary>The chart's points: the last seven answers.</summary>
    public const int Shown = 7;

    /// <summary>Answers in the whole record (the chart places and colours a point by its place there).</summary>
    public int count;

    /// <summary>The last answers, oldest first.</summary>
    public List<FeelingData> feelingDatas = new();

    /// <summary>The answer at <paramref name="index"/> of the whole record, or null when it is not among the last ones.</summary>
    public FeelingData? At(int index)
    {
        int k = index - (count - feelingDatas.Count);
        return k >= 0 && k < feelingDatas.Count ? feelingDatas[k] : null;
    }

    public static RecentFeelings Of(QuestionnaireData all)
    {
        var list = all.feelingDatas;
        return new RecentFeelings { count = list.Count, feelingDatas = list.Skip(Math.Max(0, list.Count - Shown)).ToList() };
    }
}
