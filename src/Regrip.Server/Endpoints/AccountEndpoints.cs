/*
 * Serves the account routes: each handler reads its request, checks it, and works through the
 * shared Backend on the store, the password hasher, the attempt limiter and the mail sender.
 * Register and Login both end in LoginAnswerAsync, which issues the bearer token that Logout,
 * SetData and Delete later resolve to a user. ForgotPassword leaves its work to SendResetMailAsync
 * after the answer; the link mailed there carries the token that ResetPassword consumes. Tokens
 * reach the store only as hashes, and refusals are thrown as ProtocolError. The handlers keep no
 * state of their own between requests.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Regrip.Server.Accounts;
using Regrip.Server.Mail;
using Regrip.Server.Protocol;
using Regrip.Server.Storage;

namespace Regrip.Server.Endpoints;

/// <summary>Registration, login, sign-out, profile, password reset and account deletion.</summary>
public static class AccountEndpoints
{
    /// <summary>
    /// Shared by the over-long, unknown-account and wrong-password refusals, so the answer's text
    /// does not tell them apart.
    /// </summary>
    private const string WrongCredentials = "Wrong e-mail address or password.";

    /// <summary>
    /// The routes carry no policy from here: a handler that acts for a signed-in user has to call
    /// RequireUserAsync itself before it touches the store.
    /// </summary>
    public static void Map(IEndpointRouteBuilder api)
    {
        api.MapPost("/user/registration", Register);
        api.MapPost("/user/login", Login);
        api.MapPatch("/user/set-data", SetData);
        api.MapPost("/user/forgot-password", ForgotPassword);
        api.MapPost("/user/reset-password", ResetPassword);
        api.MapPost("/user/delete", Delete);
        api.MapPost("/user/logout", Logout);
    }

    /// <summary>Ends the request's token (a sign-out on the device); the body, if any, is not read.</summary>
    private static async Task<FileContentHttpResult> Logout(HttpContext ctx, Backend b)
    {
        await b.RequireUserAsync(ctx);
        // Hashes the same header value that RequireUserAsync just looked up, so only this token's
        // row is named; the user's sessions on other devices are not touched.
        await b.Store.DeleteTokenAsync(OpaqueToken.HashOf(Backend.BearerToken(ctx)), ctx.RequestAborted);
        return Wire.Ok();
    }

    private static async Task<ContentHttpResult> Register(HttpContext ctx, Backend b)
    {
        // Registration and login count against one "auth" allowance per client address, apart from
        // the "reset" allowance of the password routes.
        await b.LimitAddressAsync(ctx, "auth");
        var request = await Wire.ReadAsync<UserRequest>(ctx);
        var email = (request.emailAddress ?? "").Trim();
        var password = request.password ?? "";
        if (!Validation.IsEmail(email))
            throw new ProtocolError(StatusCodes.Status400BadRequest, "The e-mail address is not valid.", ErrorCodes.InvalidEmail);
        Validation.RequirePassword(password);
        // An account stored under the older key would not collide with the new key at creation, so
        // it is looked for first. When both keys are equal the lookup is skipped, because the
        // creation below reports the duplicate itself.
        if (Regrip.Platform.Accounts.EmailAddress.LegacyKey(email) != Validation.EmailKey(email)
            && await b.FindAccountAsync(email, ctx.RequestAborted) is not null)
            throw new ProtocolError(StatusCodes.Status409Conflict, "An account with this e-mail address already exists.", ErrorCodes.EmailTaken);

        // A null id means the key is taken. Leaving that decision to the store also covers two
        // registrations of one address that both passed the check above.
        var id = await b.Store.CreateUserAsync(
            new NewUser(Validation.EmailKey(email), email, b.Hasher.Hash(password), b.Today, b.Now), ctx.RequestAborted)
            ?? throw new ProtocolError(StatusCodes.Status409Conflict, "An account with this e-mail address already exists.", ErrorCodes.EmailTaken);
        b.Log.LogInformation("Account {UserId} registered", id);
        // A new account is signed in at once, with the same answer a login gives.
        return await LoginAnswerAsync(b, id, ctx.RequestAborted);
    }

    private static async Task<ContentHttpResult> Login(HttpContext ctx, Backend b)
    {
        await b.LimitAddressAsync(ctx, "auth");
        var request = await Wire.ReadAsync<UserRequest>(ctx);
        var email = (request.emailAddress ?? "").Trim();
        var password = request.password ?? "";
        if (email.Length == 0 || password.Length == 0)
            throw new ProtocolError(StatusCodes.Status400BadRequest, "Please enter your e-mail address and password.", ErrorCodes.MissingCredentials);
        // Refused before a counter is claimed or a hash is computed, so oversized input costs
        // neither.
        if (email.Length > Validation.MaxEmailLength || password.Length > Validation.MaxPasswordLength)
            throw new ProtocolError(StatusCodes.Status401Unauthorized, WrongCredentials, ErrorCodes.WrongCredentials);

        // The counters are named from this key rather than from the typed text, so spellings that
        // share a key share their limits.
        var key = Validation.EmailKey(email);
        var auth = b.Settings.Auth;
        var ct = ctx.RequestAborted;
        // Claimed before the slow check, in the database: parallel attempts (also through other
        // instances) each take a number, and only those within the limit get a password checked.
        var address = ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        var subject = AttemptLimiter.Subject(key);
        var pairBucket = $"login-pair:{address}|{subject}";
        var accountBucket = "login-account:" + subject;
        // Claimed before the account-wide counter: an address that has used up its own allowance
        // is turned away here and takes nothing more from the account's.
        if (!await b.Limiter.TryCountAsync(pairBucket, auth.LoginFailuresPerAccount, ct))
            throw b.TooManyAttempts();
        // A used-up account-wide allowance slows the account down instead of locking it. The
        // second counter is touched only then, and admits one attempt per slowdown window: with a
        // setting of 30 seconds, one attempt in 30 seconds still gets its password checked and the
        // rest get a 429.
        if (!await b.Limiter.TryCountAsync(accountBucket, auth.LoginAttemptsPerAccountWide, ct)
            && !await b.Limiter.TryCountAsync("login-slow:" + subject, 1, auth.LoginSlowdownSeconds, ct))
            throw new ProtocolError(StatusCodes.Status429TooManyRequests,
                $"Too many attempts at this account. Please wait {auth.LoginSlowdownSeconds} seconds and try again.", ErrorCodes.TooManyAttempts,
                b.Limiter.SecondsLeft(auth.LoginSlowdownSeconds));

        // Takes the address, not the key, because the lookup falls back to the older key.
        var user = await b.FindAccountAsync(email, ct);
        var needsRehash = false;
        var ok = false;
        if (user is null)
            b.Hasher.VerifyNothing(password);
        else
            ok = b.Hasher.Verify(password, user.PasswordHash, out needsRehash);
        if (!ok || user is null)
            throw new ProtocolError(StatusCodes.Status401Unauthorized, WrongCredentials, ErrorCodes.WrongCredentials);

        // Both claims were made before the result was known; a correct password releases them, a
        // wrong one leaves them counted. The slowdown claim is not released.
        await b.Limiter.ReleaseAsync(pairBucket, ct);
        await b.Limiter.ReleaseAsync(accountBucket, ct);
        // Neither write is needed for this login: on a full disk the login still goes through.
        if (needsRehash)
            await BestEffortAsync(b, "the password's stronger hash", () => b.Store.SetPasswordHashAsync(user.Id, b.Hasher.Hash(password), ct));
        // Built before the first-login mark is cleared, so the answer still carries the mark as it
        // was stored. Issuing the token is not best effort: if it fails, the login fails.
        var answer = await LoginAnswerAsync(b, user.Id, ct);
        await BestEffortAsync(b, "the first login's mark", () => b.Store.ClearFirstLoginAsync(user.Id, ct));
        // Whoever knows the password needs no reset link: those still out would open the account to a mailbox.
        await BestEffortAsync(b, "the end of the reset links", () => b.Store.DeleteResetTokensAsync(user.Id, ct));
        return answer;
    }

    /// <summary>
    /// Takes the write as a delegate so that it starts inside the try. Only faults that
    /// StoreFaults.IsUnavailable accepts are logged and passed over; other exceptions still fail
    /// the login.
    /// </summary>
    private static async Task BestEffortAsync(Backend b, string what, Func<Task> write)
    {
        try { await write(); }
        catch (Exception e) when (StoreFaults.IsUnavailable(e))
        {
            b.Log.LogWarning("A login went on without storing {What}: the store cannot take it ({Error})", what, e.GetBaseException().Message);
        }
    }

    private static async Task<ContentHttpResult> LoginAnswerAsync(Backend b, long userId, CancellationToken ct)
    {
        var token = await b.IssueTokenAsync(userId, ct);
        // Read afresh because Register has only the id. An account deleted in the meantime gives
        // null and ends in a 401.
        var u = await b.Store.GetUserAsync(userId, ct)
            ?? throw new ProtocolError(StatusCodes.Status401Unauthorized, WrongCredentials, ErrorCodes.WrongCredentials);
        return Wire.Answer(new LoginResponse
        {
            token = new LoginResponse.TokenData { accessToken = token },
            user = new LoginResponse.UserData
            {
                startDate = u.StartDate,
                name = u.Name,
                emailAddress = u.Email,
                zipCode = u.ZipCode,
                gender = u.Gender,
                operationType = u.OperationType,
                birthDate = u.BirthDate,
                surgeryDate = u.SurgeryDate,
                castWearingDate = u.CastWearingDate,
                whenToRemoveStitchesDate = u.WhenToRemoveStitchesDate,
                weigthTheArmDate = u.WeigthTheArmDate,
                removeImplantsDate = u.RemoveImplantsDate,
                firstLogin = u.FirstLogin,
            },
        });
    }

    private static async Task<FileContentHttpResult> SetData(HttpContext ctx, Backend b)
    {
        var userId = await b.RequireUserAsync(ctx);
        var r = await Wire.ReadAsync<PersonalDataRequest>(ctx);
        // The first field that fails validation throws, so the store sees a fully checked record
        // or nothing. The values of gender and operationType are passed on as received.
        var data = new PersonalDataRequest
        {
            name = Validation.RequireText(r.name, "name"),
            zipCode = Validation.RequireText(r.zipCode, "zipCode"),
            birthDate = Validation.RequireDate(r.birthDate, "birthDate"),
            surgeryDate = Validation.RequireDate(r.surgeryDate, "surgeryDate"),
            castWearingDate = Validation.RequireDate(r.castWearingDate, "castWearingDate"),
            whenToRemoveStitchesDate = Validation.RequireDate(r.whenToRemoveStitchesDate, "whenToRemoveStitchesDate"),
            weigthTheArmDate = Validation.RequireDate(r.weigthTheArmDate, "weigthTheArmDate"),
            removeImplantsDate = Validation.RequireDate(r.removeImplantsDate, "removeImplantsDate"),
            gender = r.gender,
            operationType = r.operationType,
        };
        await b.Store.UpdateProfileAsync(userId, data, ctx.RequestAborted);
        return Wire.Ok();
    }

    /// <summary>Answers the same whether or not the address has an account, so it cannot be used to probe for accounts.</summary>
    private static async Task<FileContentHttpResult> ForgotPassword(HttpContext ctx, Backend b)
    {
        await b.LimitAddressAsync(ctx, "reset");
        var request = await Wire.ReadAsync<ForgotPasswordRequest>(ctx);
        var email = (request.email ?? "").Trim();
        if (!Validation.IsEmail(email))
            throw new ProtocolError(StatusCodes.Status400BadRequest, "The e-mail address is not valid.", ErrorCodes.InvalidEmail);

        var key = Validation.EmailKey(email);
        var user = await b.FindAccountAsync(email, ctx.RequestAborted);
        // Counted for unknown addresses too, so both cases do the same work before the answer.
        var withinLimit = await b.Limiter.TryCountAsync("reset-account:" + AttemptLimiter.Subject(key), b.Settings.Auth.ResetMailsPerAccount, ctx.RequestAborted);
        // Going over the limit is not reported: with an allowance of 3, the fourth request is
        // answered like the others but sends no mail.
        if (user is not null && withinLimit)
        {
            // The link is made and mailed once the answer has gone out, so its time does not tell the cases apart.
            ctx.Response.OnCompleted(() => SendResetMailAsync(b, user));
        }
        return Wire.Ok();
    }

    private static async Task SendResetMailAsync(Backend b, UserRecord user)
    {
        try
        {
            var token = OpaqueToken.Create();
            // Minutes become seconds to match the Unix time in Now: 30 minutes add 1800.
            var expires = b.Now + b.Settings.Auth.ResetTokenLifetimeMinutes * 60L;
            // Stored before the mail is sent, so the link already works when it arrives.
            await b.Store.AddResetTokenAsync(OpaqueToken.HashOf(token), user.Id, expires);
            // The token consists of letters, digits, '-' and '_', so it is appended without
            // escaping; the configured base must end exactly where the token starts.
            var body =
                "Hello,\r\n\r\nsomeone asked to reset the password of your Regrip account. To choose a new password, open this link:\r\n\r\n" +
                b.Settings.Mail.ResetLinkBase + token + "\r\n\r\n" +
                $"The link works once, for {b.Settings.Auth.ResetTokenLifetimeMinutes} minutes. If you did not ask for it, ignore this mail; your password stays as it is.\r\n";
            // The request is already answered, so its cancellation token is not used for the
            // sending.
            await b.Mail.SendAsync(new OutgoingMail(user.Email, "Reset your Regrip password", body), CancellationToken.None);
        }
        catch (Exception e)
        {
            // The answer has already gone out; the operator sees the failure, never the link.
            b.Log.LogError("The reset mail for account {UserId} could not be sent: {Error}", user.Id, e.GetType().Name);
        }
    }

    private static async Task<FileContentHttpResult> ResetPassword(HttpContext ctx, Backend b)
    {
        await b.LimitAddressAsync(ctx, "reset");
        var request = await Wire.ReadAsync<ResetPasswordRequest>(ctx);
        var password = request.password ?? "";
        // Checked before the token is consumed, so a refused password leaves the link usable for
        // another try.
        Validation.RequirePassword(password);
        var token = (request.token ?? "").Trim();
        // Tokens made here are 43 characters long (32 bytes in Base64 without padding). Empty or
        // over-long input skips the store and gets the same refusal as an unknown token.
        var userId = token.Length is > 0 and <= 200 ? await b.Store.ConsumeResetTokenAsync(OpaqueToken.HashOf(token), b.Now, ctx.RequestAborted) : null;
        if (userId is null)
            throw new ProtocolError(StatusCodes.Status400BadRequest, "The reset link is invalid or has expired.", ErrorCodes.ResetLinkInvalid);
        // The new hash goes in before the sessions are deleted; the other way round, a login with
        // the old password could slip in between and keep its session.
        await b.Store.SetPasswordHashAsync(userId.Value, b.Hasher.Hash(password), ctx.RequestAborted);
        // Sessions opened with the old password end here, and so do the other links still out.
        await b.Store.DeleteTokensAsync(userId.Value, ctx.RequestAborted);
        await b.Store.DeleteResetTokensAsync(userId.Value, ctx.RequestAborted);
        return Wire.Ok();
    }

    /// <summary>The body (the hand range record) is read but not used: the token alone names the account.</summary>
    private static async Task<FileContentHttpResult> Delete(HttpContext ctx, Backend b)
    {
        var userId = await b.RequireUserAsync(ctx);
        await Wire.ReadTextAsync(ctx);
        // Read before the deletion, since the address is needed afterwards to name the counters
        // and for the mail sender. If the record is already gone, the deletion still runs, with no
        // counters named.
        var user = await b.Store.GetUserAsync(userId, ctx.RequestAborted);
        // The counters are named by a hash of the address (under either key it signs in by); they go with the account.
        string[] subjects = user is null ? []
            : [.. new[] { Validation.EmailKey(user.Email), Regrip.Platform.Accounts.EmailAddress.LegacyKey(user.Email) }.Distinct().Select(AttemptLimiter.Subject)];
        await b.Store.DeleteUserAsync(userId, subjects, ctx.RequestAborted);
        if (user is not null)
            await b.Mail.ForgetAsync(user.Email, ctx.RequestAborted);
        b.Log.LogInformation("Account {UserId} deleted", userId);
        return Wire.Ok();
    }
}
