/*
 * Serves one patient's report as a download. A request passes the format check, the lookup of a
 * live link between therapist and patient, and the building of the document; a failure at any of
 * them gives the same plain 404, so the reply does not show which one stopped it.
 */
using Microsoft.AspNetCore.Mvc;
using Regrip.Server.Storage;

namespace Regrip.Server.Portal.Pages;

/// <summary>The patient's report as PDF or CSV, built by the program's report code; recorded before it is sent.</summary>
public sealed class ReportModel(IPortalStore portal, PatientReports reports, AccessRecorder access) : PortalPageModel
{
    public async Task<IActionResult> OnGetAsync(long id, string format)
    {
        if (format is not ("pdf" or "csv")) return NotFound();
        var ct = HttpContext.RequestAborted;
        var link = await portal.GetLiveLinkAsync(TherapistId, id, ct);
        if (link is null) return NotFound();
        var document = await reports.BuildAsync(id, link.OffExercises, PortalText.Language, ct);
        if (document is null) return NotFound();
        // Awaited before any bytes are rendered: if recording throws, no report leaves, while a
        // rendering that fails afterwards still leaves its entry.
        await access.RecordAsync(TherapistId, id, format == "pdf" ? AccessRecorder.PdfReport : AccessRecorder.CsvReport, ct);
        return format == "pdf"
            ? File(PatientReports.Pdf(document), "application/pdf", PatientReports.FileName(document, "pdf"))
            : File(PatientReports.Csv(document), "text/csv; charset=utf-8", PatientReports.FileName(document, "csv"));
    }
}
