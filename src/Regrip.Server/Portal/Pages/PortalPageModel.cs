using System.Globalization;
using System.Security.Claims;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace Regrip.Server.Portal.Pages;

/// <summary>A page of a signed-in therapist.</summary>
public abstract class PortalPageModel : PageModel
{
    /// <summary>The signed-in therapist: the only way a page learns who is asking.</summary>
    protected long TherapistId => long.Parse(User.FindFirstValue(PortalSetup.TherapistClaim)!, CultureInfo.InvariantCulture);
}
