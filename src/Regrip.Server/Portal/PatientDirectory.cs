using System.Collections.Concurrent;
using Regrip.Server.Endpoints;
using Regrip.Server.Storage;

namespace Regrip.Server.Portal;

/// <summary>A row of the patient list: the link, the account's name and the summary of its records.</summary>
public sealed record PatientRow(long UserId, string Name, int OperationType, PatientSummary Summary);

/// <summary>
/// The therapist's patients with their summaries. A summary is worked out from the records once and
/// kept while the records, the plan adjustment and the date stay as they were (the store's change
/// stamps say so), so a list of hundreds of patients reads only what changed.
/// </summary>
public sealed class PatientDirectory(IPortalStore portal, IRegripStore store, TimeProvider clock)
{
    private readonly record struct Stamp(long Days, long Angles, long Plan, long Link, DateOnly Today);

    private readonly ConcurrentDictionary<long, (Stamp Stamp, PatientSummary Summary)> summaries = new();
    private const int KeptAtMost = 20_000;

    public DateOnly Today => DateOnly.FromDateTime(clock.GetLocalNow().DateTime);

    public async Task<IReadOnlyList<PatientRow>> ListAsync(long therapistId, CancellationToken ct)
    {
        var today = Today;
        var linked = await portal.GetLinkedPatientsAsync(therapistId, ct);
        var rows = new PatientRow[linked.Count];
        for (int i = 0; i < linked.Count; i++)
        {
            var p = linked[i];
            var stamp = new Stamp(p.DaysUpdatedAt, p.AnglesUpdatedAt, p.Link.PlanUpdatedAt, p.Link.Id, today);
            if (!summaries.TryGetValue(p.Link.UserId, out var kept) || kept.Stamp != stamp)
            {
                var records = await ReadAsync(p.Link.UserId, ct);
                kept = (stamp, PatientSummary.Of(Validation.ParseDate(p.StartDate), today, records, p.Link.OffExercises, TrainingPlan.Default));
                if (summaries.Count >= KeptAtMost) summaries.Clear();
                summaries[p.Link.UserId] = kept;
            }
            rows[i] = new PatientRow(p.Link.UserId, p.Name.Length > 0 ? p.Name : p.Email, p.OperationType, kept.Summary);
        }
        return rows;
    }

    public async Task<PatientRecords> ReadAsync(long userId, CancellationToken ct) =>
        PatientRecords.Read(await portal.GetDayBodiesAsync(userId, ct), await store.GetAnglesAsync(userId, ct));
}
