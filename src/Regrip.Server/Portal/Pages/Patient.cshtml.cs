/*
 * Builds one patient's page and stores changes to the plan. Both handlers first fetch the
 * therapist's live link to the given id and answer 404 without one. An access entry is written
 * before ShowAsync loads any data; ShowAsync then fills the properties from the user, the records
 * and the link. A stored change ends in a redirect to the GET, which reads everything afresh.
 */
using System.Globalization;
using Microsoft.AspNetCore.Mvc;
using Regrip.Report;
using Regrip.Server.Endpoints;
using Regrip.Server.Storage;

namespace Regrip.Server.Portal.Pages;

/// <summary>One patient: only through a live link of the signed-in therapist; every view is recorded first.</summary>
public sealed class PatientModel(IPortalStore portal, IRegripStore store, PatientDirectory directory, AccessRecorder access, TimeProvider clock) : PortalPageModel
{
    public static readonly string[] QuestionKeys = ["QPain", "QSwelling", "QStiffness", "QUse", "QMood"];

    public sealed record ChartView(string Label, string Svg);
    public sealed record ScoreRow(string Label, string Injured, string Healthy, string Usual);
    public sealed record AnswerRow(string Date, int[] Answers, string Comment);
    public sealed record CalendarDay(int Day, string Text, string Kind);

    public long Id { get; private set; }
    public string Name { get; private set; } = "";
    public int OperationType { get; private set; }
    public string StartDate { get; private set; } = "";
    public string SurgeryDate { get; private set; } = "";
    public PatientSummary? Summary { get; private set; }
    public List<ChartView> Charts { get; } = [];
    public List<ScoreRow> Scores { get; } = [];
    public List<AnswerRow> Answers { get; } = [];
    public List<CalendarDay> Calendar { get; } = [];
    public IReadOnlyList<int> Off { get; private set; } = [];
    public string Note { get; private set; } = "";
    public bool Saved { get; private set; }
    public string? PlanError { get; private set; }

    public async Task<IActionResult> OnGetAsync(long id, string? saved)
    {
        var link = await portal.GetLiveLinkAsync(TherapistId, id, HttpContext.RequestAborted);
        if (link is null) return NotFound();
        await access.RecordAsync(TherapistId, id, AccessRecorder.PatientPage, HttpContext.RequestAborted);
        Saved = saved == "1";
        return await ShowAsync(link);
    }

    public async Task<IActionResult> OnPostPlanAsync(long id, int[]? on, string? note)
    {
        var link = await portal.GetLiveLinkAsync(TherapistId, id, HttpContext.RequestAborted);
        if (link is null) return NotFound();
        note = (note ?? "").Trim();
        if (note.Length > Validation.MaxTextLength)
        {
            PlanError = PortalText.T("NoteTooLong");
            await access.RecordAsync(TherapistId, id, AccessRecorder.PatientPage, HttpContext.RequestAborted);
            // The copy of the link carries the typed note, so the therapist can shorten it instead
            // of losing it; the stored plan stays as it was.
            return await ShowAsync(link with { Note = note });
        }
        var kept = (on ?? []).ToHashSet();
        // The form sends the exercises to keep, the store takes those switched off: with 1 and 3
        // sent, the result is 2 and everything from 4 up. Nothing sent means all are off, and
        // numbers outside the range drop out.
        var off = Enumerable.Range(1, PlanAdjustment.Exercises).Where(n => !kept.Contains(n)).ToArray();
        if (!await portal.SetPlanAdjustmentAsync(TherapistId, id, off, note, clock.GetUtcNow().ToUnixTimeSeconds(), HttpContext.RequestAborted))
            return NotFound();
        // Recorded after the store accepted the change, so a refused one leaves no entry.
        await access.RecordAsync(TherapistId, id, AccessRecorder.PlanChanged, HttpContext.RequestAborted);
        // Redirecting means a browser reload repeats the GET and not the change; saved=1 turns on
        // the confirmation there.
        return LocalRedirect(PortalSetup.Prefix + "/patients/" + id.ToString(CultureInfo.InvariantCulture) + "?saved=1#plan");
    }

    /// <summary>
    /// Checks neither the link nor the access entry itself: callers must have done both before.
    /// </summary>
    private async Task<IActionResult> ShowAsync(LinkRecord link)
    {
        var ct = HttpContext.RequestAborted;
        var user = await store.GetUserAsync(link.UserId, ct);
        if (user is null) return NotFound();
        Id = link.UserId;
        Name = user.Name.Length > 0 ? user.Name : user.Email;
        OperationType = user.OperationType;
        StartDate = user.StartDate;
        SurgeryDate = user.SurgeryDate;
        Off = link.OffExercises;
        Note = link.Note;
        var records = await directory.ReadAsync(link.UserId, ct);
        var today = directory.Today;
        var start = Validation.ParseDate(user.StartDate);
        Summary = PatientSummary.Of(start, today, records, link.OffExercises, TrainingPlan.Default);
        var text = PatientReports.TextsFor(PortalText.Language);

        foreach (var measure in AngleMeasures.All)
        {
            var injured = records.Runs.Where(r => !r.Healthy && r.Find(measure) is not null).ToList();
            // The healthy hand gives a single reference value, from its last run that has this
            // measure, while the injured hand keeps all its runs for the curve.
            var healthy = records.Runs.LastOrDefault(r => r.Healthy && r.Find(measure) is not null)?.Find(measure);
            if (injured.Count == 0 && healthy is null) continue;
            var norm = AngleNorms.Of(measure);
            var label = text(AngleMeasures.LabelKey(measure));
            var latest = injured.Count > 0 ? injured[^1].Find(measure) : null;
            Scores.Add(new ScoreRow(label, latest is null ? "–" : ReportBuilder.Degrees(latest.Degrees) + "° " + ReportBuilder.PlusMinus(latest.Uncertainty),
                healthy is null ? "–" : ReportBuilder.Degrees(healthy.Degrees) + "°", norm.Text));
            // A measure taken only on the healthy hand keeps its score row, with a dash for the
            // injured one, but gets no chart.
            if (injured.Count == 0) continue;
            var points = injured.Select(r => new ChartPoint(r.ProgrammeDay, r.Find(measure)!.Degrees, r.Find(measure)!.Uncertainty)).ToList();
            // Reads back the row added just above, so this must stay after Scores.Add and within
            // the same pass.
            var summary = Scores[^1].Injured + ", " + PortalText.T("Healthy") + " " + Scores[^1].Healthy + ", " + PortalText.T("UsualRange") + " " + Scores[^1].Usual;
            Charts.Add(new ChartView(label, SvgChart.Render(label, points, healthy?.Degrees, norm.Low, norm.High, PortalText.T("Day"), summary)));
        }

        foreach (var d in records.Days.Where(d => d.Answers.Length > 0 || d.Comment.Length > 0).Reverse())
            Answers.Add(new AnswerRow(PatientRecords.DateText(d.Date), d.Answers, d.Comment));

        // Throws on a duplicate date, so the records must hold at most one entry per day.
        var byDate = records.Days.ToDictionary(d => d.Date);
        // Held between 1 and the plan's length, so a programme day of 0 gives 1 and one past the
        // end gives the last day.
        var lastDay = Math.Min(TrainingPlan.Days, Math.Max(1, Summary.ProgrammeDay));
        for (int day = 1; day <= TrainingPlan.Days; day++)
        {
            if (start is null) break;
            // Day 1 is the start date itself, hence the minus one. Without a start date the
            // calendar stays empty.
            var date = start.Value.AddDays(day - 1);
            int planned = 0, done = 0;
            byDate.TryGetValue(date, out var facts);
            for (int k = 0; k < TrainingPlan.Places; k++)
            {
                var p = PatientSummary.PlannedAt(TrainingPlan.Default, day, k, link.OffExercises);
                planned += p;
                // Capped per place, so extra sets of one exercise cannot make up for another: with
                // 3 and 3 planned, 5 and 1 done count as 3 + 1 = 4 of 6, which is "part". A day
                // without an entry counts as 0.
                done += Math.Min(facts?.Sets[k] ?? 0, p);
            }
            // The && binds before the ||: today counts as "future" until it has an entry, while a
            // past day without one becomes "none". A day with nothing planned is "full", since
            // nothing was missed.
            var kind = day > lastDay || date >= today && facts is null ? "future" : planned == 0 || done >= planned ? "full" : done > 0 ? "part" : "none";
            Calendar.Add(new CalendarDay(day, kind == "future" ? "" : done.ToString(CultureInfo.CurrentCulture) + "/" + planned.ToString(CultureInfo.CurrentCulture), kind));
        }
        return Page();
    }
}
