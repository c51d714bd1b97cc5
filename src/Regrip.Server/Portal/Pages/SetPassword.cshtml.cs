/*
 * Lets a therapist choose a password through a link that carries a token, without being signed in.
 * The GET only checks the token so the page can show the form or a refusal; the POST checks the
 * input first and then hands token and password to the accounts service, whose answer decides.
 */
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Regrip.Server.Endpoints;

namespace Regrip.Server.Portal.Pages;

public sealed class SetPasswordModel(TherapistAccounts accounts) : PageModel
{
    public string Token { get; private set; } = "";
    public bool Valid { get; private set; }
    public string? Error { get; private set; }

    public async Task OnGetAsync(string? token)
    {
        Token = token ?? "";
        Valid = await accounts.SetupTokenValidAsync(Token, HttpContext.RequestAborted);
    }

    public async Task<IActionResult> OnPostAsync(string? token, string? password, string? again)
    {
        Token = token ?? "";
        // Assumed for now; both failing paths below replace it, and the successful one redirects
        // without rendering the page.
        Valid = true;
        password ??= "";
        // Length counts UTF-16 units, and a password over the maximum gets the same message as one
        // that is too short. The comparison with the repeated entry runs only once the length
        // fits, so one error shows at a time.
        if (password.Length < Validation.MinPasswordLength || password.Length > Validation.MaxPasswordLength) Error = PortalText.T("PasswordTooShort");
        else if (password != again) Error = PortalText.T("PasswordsDiffer");
        if (Error is not null)
        {
            Valid = await accounts.SetupTokenValidAsync(Token, HttpContext.RequestAborted);
            return Page();
        }
        // False here is shown as a link that no longer holds, even if the form was opened while
        // the token was still valid.
        if (!await accounts.SetPasswordAsync(Token, password, HttpContext.RequestAborted))
        {
            Valid = false;
            return Page();
        }
        return LocalRedirect(PortalSetup.Prefix + "/login?done=password");
    }
}
