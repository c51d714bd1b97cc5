using System.Collections.Concurrent;
using Regrip.Server.Endpoints;
using Regrip.Server.Storage;

namespace Regrip.Server.Portal;

/// <summary>A row of the patient list: the link, the account's name and the summary of its records.</summary>
public sealed record PatientRow(long UserId, string Name, int OperationType, PatientSummary Summary);

/// <summary>
/// The therapist's patients with their summaries. The links are read on every request (who may be
/// seen is never cached). A summary is worked out from the records once and kept while the records'
/// change stamps, the plan adjustment and the date stay as they were; the stamps of all the
/// therapist's patients are read in one query at most every <see cref="StampsTrusted"/>, so a list of
/// hundreds of patients reads only what changed, and shows an upload at most that much later (a
/// patient's page always reads the records).
/// </summary>
public sealed class PatientDirectory(IPortalStore portal, IRegripStore store, TimeProvider clock)
{
    public static readonly TimeSpan StampsTrusted = TimeSpan.FromSeconds(15);

    private readonly record struct Stamp(ChangeStamp Records, long Plan, long Link, DateOnly Today);

    private readonly ConcurrentDictionary<long, (Stamp Stamp, PatientSummary Summary)> summaries = new();
    private readonly ConcurrentDictionary<long, (long ReadAt, IReadOnlyDictionary<long, ChangeStamp> Stamps)> stampsOf = new();
    private const int KeptAtMost = 20_000;

    public DateOnly Today => DateOnly.FromDateTime(clock.GetLocalNow().DateTime);

    public async Task<IReadOnlyList<PatientRow>> ListAsync(long therapistId, CancellationToken ct)
    {
        var today = Today;
        var linked = await portal.GetLinkedPatientsAsync(therapistId, ct);
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        if (!stampsOf.TryGetValue(therapistId, out var known) || now - known.ReadAt >= StampsTrusted.TotalMilliseconds
            || linked.Any(p => !known.Stamps.ContainsKey(p.Link.UserId)))
        {
            known = (now, await portal.GetChangeStampsAsync(therapistId, ct));
            if (stampsOf.Count >= KeptAtMost) stampsOf.Clear();
            stampsOf[therapistId] = known;
        }
        var rows = new PatientRow[linked.Count];
        for (int i = 0; i < linked.Count; i++)
        {
            var p = linked[i];
            var stamp = new Stamp(known.Stamps.GetValueOrDefault(p.Link.UserId), p.Link.PlanUpdatedAt, p.Link.Id, today);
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
