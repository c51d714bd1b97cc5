using System.Collections.Concurrent;
using Regrip.Server.Storage;

namespace Regrip.Server.Portal;

/// <summary>
/// Records every view of a patient's data by a therapist (who, when, what) before the data is shown.
/// The patient list shows every patient's summary: it is recorded once per patient and quarter of an
/// hour, so paging and sorting the list do not flood the patient's list of views; this instance
/// remembers what it recorded, and another instance records again (never less).
/// </summary>
public sealed class AccessRecorder(IPortalStore portal, TimeProvider clock)
{
    public const string PatientList = "patient list";
    public const string PatientPage = "patient page";
    public const string PdfReport = "PDF report";
    public const string CsvReport = "CSV report";
    public const string PlanChanged = "plan adjusted";

    public static readonly TimeSpan ListViewsCoalesced = TimeSpan.FromMinutes(15);

    private readonly ConcurrentDictionary<(long Therapist, long User), long> listedAt = new();

    private long Now => clock.GetUtcNow().ToUnixTimeSeconds();

    public Task RecordAsync(long therapistId, long userId, string what, CancellationToken ct) => portal.AddAccessAsync(therapistId, userId, Now, what, ct);

    public async Task RecordListAsync(long therapistId, IEnumerable<long> userIds, CancellationToken ct)
    {
        var now = Now;
        var window = (long)ListViewsCoalesced.TotalSeconds;
        var due = userIds.Where(u => !listedAt.TryGetValue((therapistId, u), out var at) || now - at >= window).ToList();
        if (due.Count == 0) return;
        await portal.AddAccessesAsync(therapistId, due, now, PatientList, ct);
        if (listedAt.Count > 100_000) listedAt.Clear();
        foreach (var u in due) listedAt[(therapistId, u)] = now;
    }
}
