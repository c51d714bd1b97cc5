/*
 * Signs a therapist in with a cookie. The GET takes in the return address and a notice; the POST
 * has TherapistAccounts check the credentials, then either shows the form again with an error
 * status or issues the cookie and redirects to a portal page.
 */
using System.Globalization;
using System.Security.Claims;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace Regrip.Server.Portal.Pages;

public sealed class LoginModel(TherapistAccounts accounts) : PageModel
{
    public string Email { get; private set; } = "";
    public string ReturnUrl { get; private set; } = "";
    public string? Message { get; private set; }
    public bool IsError { get; private set; }

    public void OnGet(string? returnUrl, string? done)
    {
        ReturnUrl = returnUrl ?? "";
        // The query value only picks one of two fixed texts and is never shown itself; any other
        // value leaves no message.
        if (done == "password") Message = PortalText.T("SetPasswordDone");
        else if (done == "signed-out") Message = PortalText.T("SessionEnded");
    }

    public async Task<IActionResult> OnPostAsync(string? email, string? password, string? returnUrl)
    {
        Email = email ?? "";
        ReturnUrl = returnUrl ?? "";
        // Connections without a remote address all share the name "unknown".
        var address = HttpContext.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        var (outcome, therapist) = await accounts.SignInAsync(Email, password ?? "", address, HttpContext.RequestAborted);
        if (outcome != SignInOutcome.Success || therapist is null)
        {
            IsError = true;
            // Every failure except too many attempts gets the same text, so the answer does not
            // tell an unknown e-mail from a wrong password.
            Message = PortalText.T(outcome == SignInOutcome.TooManyAttempts ? "TooManyAttempts" : "WrongCredentials");
            Response.StatusCode = outcome == SignInOutcome.TooManyAttempts ? StatusCodes.Status429TooManyRequests : StatusCodes.Status401Unauthorized;
            return Page();
        }
        // Naming the scheme as authentication type is what makes the identity count as
        // authenticated. The id is written culture-free, so it parses back the same under any
        // language.
        var identity = new ClaimsIdentity(
        [
            new Claim(PortalSetup.TherapistClaim, therapist.Id.ToString(CultureInfo.InvariantCulture)),
            new Claim(ClaimTypes.Name, therapist.Clinic.Length > 0 ? therapist.Name + ", " + therapist.Clinic : therapist.Name),
        ], CookieAuthenticationDefaults.AuthenticationScheme);
        await HttpContext.SignInAsync(CookieAuthenticationDefaults.AuthenticationScheme, new ClaimsPrincipal(identity));
        // Only an address of the portal itself: never an open redirect.
        var target = Url.IsLocalUrl(ReturnUrl) && ReturnUrl.StartsWith(PortalSetup.Prefix + "/", StringComparison.Ordinal) ? ReturnUrl : PortalSetup.Prefix + "/patients";
        return LocalRedirect(target);
    }
}
