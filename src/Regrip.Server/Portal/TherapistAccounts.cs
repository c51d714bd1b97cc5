using System.Globalization;
using Regrip.Server.Accounts;
using Regrip.Server.Endpoints;
using Regrip.Server.Storage;

namespace Regrip.Server.Portal;

public enum SignInOutcome
{
    Success,
    WrongCredentials,
    TooManyAttempts,
}

/// <summary>Therapist accounts: made by the administrator, signed in with the patients' hashing and attempt limits.</summary>
public sealed class TherapistAccounts(IPortalStore portal, PasswordHasher hasher, AttemptLimiter limiter, AuthSettings auth, PortalSettings settings, TimeProvider clock)
{
    private long Now => clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>
    /// Makes the account (or keeps the existing one) and a one-time set-password link; the account has no
    /// usable password until the link is used.
    /// </summary>
    public async Task<(bool Created, string Link)> AddAsync(string email, string name, string clinic, CancellationToken ct)
    {
        email = email.Trim();
        if (!Validation.IsEmail(email)) throw new ArgumentException("The e-mail address is not valid.", nameof(email));
        var key = Validation.EmailKey(email);
        // "!" is no hash record of any scheme: a check against it fails closed.
        var id = await portal.CreateTherapistAsync(key, email, name.Trim(), clinic.Trim(), "!", Now, ct);
        var created = id is not null;
        id ??= (await portal.FindTherapistByEmailAsync(key, ct))!.Id;
        var token = OpaqueToken.Create();
        await portal.AddTherapistSetupTokenAsync(OpaqueToken.HashOf(token), id.Value, Now + settings.SetPasswordLinkHours * 3600L, ct);
        return (created, settings.PublicBaseUrl.TrimEnd('/') + "/portal/set-password?token=" + Uri.EscapeDataString(token));
    }

    public async Task<bool> SetupTokenValidAsync(string token, CancellationToken ct) =>
        token.Length is > 0 and <= 200 && await portal.FindTherapistSetupTokenAsync(OpaqueToken.HashOf(token), Now, ct) is not null;

    /// <summary>Uses the link once; false when it is unknown, used or expired.</summary>
    public async Task<bool> SetPasswordAsync(string token, string password, CancellationToken ct)
    {
        if (token.Length is 0 or > 200) return false;
        var id = await portal.ConsumeTherapistSetupTokenAsync(OpaqueToken.HashOf(token), Now, ct);
        if (id is null) return false;
        await portal.SetTherapistPasswordAsync(id.Value, hasher.Hash(password), ct);
        return true;
    }

    /// <summary>
    /// The patients' login rules: attempts claimed in the store before the password is checked, per
    /// address and account a hard limit, per account over all addresses a slowdown.
    /// </summary>
    public async Task<(SignInOutcome Outcome, TherapistRecord? Therapist)> SignInAsync(string email, string password, string address, CancellationToken ct)
    {
        email = email.Trim();
        if (!await limiter.TryCountAsync("therapist-auth-ip:" + address, auth.AttemptsPerAddress, ct))
            return (SignInOutcome.TooManyAttempts, null);
        if (email.Length == 0 || password.Length == 0 || email.Length > Validation.MaxEmailLength || password.Length > Validation.MaxPasswordLength)
            return (SignInOutcome.WrongCredentials, null);
        var key = Validation.EmailKey(email);
        var subject = AttemptLimiter.Subject("therapist:" + key);
        var pairBucket = $"therapist-login-pair:{address}|{subject}";
        var accountBucket = "therapist-login-account:" + subject;
        if (!await limiter.TryCountAsync(pairBucket, auth.LoginFailuresPerAccount, ct))
            return (SignInOutcome.TooManyAttempts, null);
        if (!await limiter.TryCountAsync(accountBucket, auth.LoginAttemptsPerAccountWide, ct)
            && !await limiter.TryCountAsync("therapist-login-slow:" + subject, 1, auth.LoginSlowdownSeconds, ct))
            return (SignInOutcome.TooManyAttempts, null);

        var therapist = await portal.FindTherapistByEmailAsync(key, ct);
        var ok = false;
        var rehash = false;
        if (therapist is null) hasher.VerifyNothing(password);
        else ok = hasher.Verify(password, therapist.PasswordHash, out rehash);
        if (!ok || therapist is null) return (SignInOutcome.WrongCredentials, null);
        await limiter.ReleaseAsync(pairBucket, ct);
        await limiter.ReleaseAsync(accountBucket, ct);
        if (rehash) await portal.SetTherapistPasswordAsync(therapist.Id, hasher.Hash(password), ct);
        return (SignInOutcome.Success, therapist);
    }

    /// <summary>The administrator's command: <c>--add-therapist EMAIL [--name NAME] [--clinic CLINIC]</c>.</summary>
    public static async Task<int> RunCommandAsync(WebApplication app, string[] args)
    {
        string Option(string name)
        {
            var i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : "";
        }
        var email = Option("--add-therapist");
        if (!Validation.IsEmail(email.Trim()))
        {
            await Console.Error.WriteLineAsync("Regrip backend: --add-therapist needs an e-mail address.");
            return 2;
        }
        var accounts = app.Services.GetRequiredService<TherapistAccounts>();
        var (created, link) = await accounts.AddAsync(email, Option("--name"), Option("--clinic"), CancellationToken.None);
        var hours = app.Services.GetRequiredService<PortalSettings>().SetPasswordLinkHours;
        Console.WriteLine(created ? "Therapist account made for " + email.Trim() + "." : "The therapist account " + email.Trim() + " exists: a new set-password link.");
        Console.WriteLine("One-time set-password link (valid " + hours.ToString(CultureInfo.InvariantCulture) + " hours; give it to the therapist only):");
        Console.WriteLine(link);
        return 0;
    }
}
