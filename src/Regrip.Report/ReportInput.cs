namespace Regrip.Report;

/// <summary>One reading of a run: degrees, the reading's uncertainty (±, degrees) and, for the healthy hand, the step of its measurement it came from (0: none noted).</summary>
public sealed record ReportReading(string Measure, double Degrees, double Uncertainty, int Step = 0);

/// <summary>One measuring run: the healthy hand's measurement or an exercise run of the injured hand.</summary>
public sealed record ReportRun(string Date, int ProgrammeDay, int Place, bool Healthy, IReadOnlyList<ReportReading> Readings)
{
    public ReportReading? Find(string measure)
    {
        foreach (var r in Readings)
            if (r.Measure == measure) return r;
        return null;
    }
}

/// <summary>One day: sets done and planned and skips per place (slot × 5 + position), the answers and the comment.</summary>
public sealed record ReportDay(string Date, int ProgrammeDay, int[] SetsDone, int[] SetsPlanned, bool[] Skipped, int[] Answers, string Comment);

/// <summary>Everything a report shows, gathered by the program or by the backend from their own records.</summary>
public sealed class ReportInput
{
    public string PatientName = "";

    /// <summary>Already in the reader's language; empty when not recorded.</summary>
    public string InjuredSide = "";
    public string OperationType = "";

    /// <summary>Label and date of each treatment date that is set.</summary>
    public List<(string Label, string Date)> TreatmentDates = new();

    /// <summary>Lines of the header after the treatment dates (e.g. what the backend lacks).</summary>
    public List<string> Notes = new();

    public int ProgrammeDay = 1;
    public List<ReportRun> Runs = new();
    public List<ReportDay> Days = new();

    /// <summary>Answers without dates (restored on a device that did not note the days), oldest first; used when no day has answers.</summary>
    public List<int[]> UndatedAnswers = new();

    public DateTime Today;
}
