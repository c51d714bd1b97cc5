using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.Mvc;

namespace Regrip.Server.Portal.Pages;

/// <summary>Sign-out is a form post (with its antiforgery token), so no link elsewhere can sign a therapist out.</summary>
public sealed class LogoutModel : PortalPageModel
{
    public IActionResult OnGet() => LocalRedirect(PortalSetup.Prefix + "/patients");

    public async Task<IActionResult> OnPostAsync()
    {
        await HttpContext.SignOutAsync(CookieAuthenticationDefaults.AuthenticationScheme);
        return LocalRedirect(PortalSetup.Prefix + "/login?done=signed-out");
    }
}
