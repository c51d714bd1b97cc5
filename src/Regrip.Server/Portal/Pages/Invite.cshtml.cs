/*
 * A GET only previews when a code made now would run out. A POST draws the code, stores its hash
 * with both times, and hands the readable code to this one response.
 */
using System.Globalization;
using Regrip.Server.Storage;

namespace Regrip.Server.Portal.Pages;

/// <summary>A new invite code: shown once, stored only as its hash, used once, for seven days.</summary>
public sealed class InviteModel(IPortalStore portal, TimeProvider clock) : PortalPageModel
{
    public string? Code { get; private set; }
    public string Expires { get; private set; } = "";

    public void OnGet() => Expires = ExpiryText(clock.GetUtcNow() + InviteCode.Lifetime);

    public async Task OnPostAsync()
    {
        var now = clock.GetUtcNow();
        var expires = now + InviteCode.Lifetime;
        var code = InviteCode.Create();
        // The hash covers the normalised form, so "ABCD-EFGH" is hashed as "ABCDEFGH". Code is set
        // only after this insert, so a failed one shows nothing.
        await portal.AddInviteAsync(InviteCode.HashOf(InviteCode.Normalise(code)!), TherapistId, now.ToUnixTimeSeconds(), expires.ToUnixTimeSeconds(), HttpContext.RequestAborted);
        Code = code;
        Expires = ExpiryText(expires);
    }

    private string ExpiryText(DateTimeOffset at) =>
        TimeZoneInfo.ConvertTime(at, clock.LocalTimeZone).ToString(PortalText.German ? "d. MMMM yyyy, HH:mm" : "d MMMM yyyy, HH:mm", CultureInfo.CurrentCulture);
}
