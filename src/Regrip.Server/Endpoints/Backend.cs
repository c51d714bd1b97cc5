using Regrip.Server.Accounts;
using Regrip.Server.Mail;
using Regrip.Server.Protocol;
using Regrip.Server.Storage;

namespace Regrip.Server.Endpoints;

/// <summary>What every handler needs, resolved once; it holds no per-user state.</summary>
public sealed class Backend(IRegripStore store, DayWriteBatcher days, PasswordHasher hasher, AttemptLimiter limiter, IMailSender mail,
    TimeProvider clock, ServerSettings settings, DiskReserve reserve, ILogger<Backend> log)
{
    /// <summary>Room kept for sign-ins on a full disk.</summary>
    public DiskReserve Reserve { get; } = reserve;

    public IRegripStore Store { get; } = store;

    /// <summary>Day uploads go through group commit; answered once durable.</summary>
    public DayWriteBatcher Days { get; } = days;
    public PasswordHasher Hasher { get; } = hasher;
    public AttemptLimiter Limiter { get; } = limiter;
    public IMailSender Mail { get; } = mail;
    public TimeProvider Clock { get; } = clock;
    public ServerSettings Settings { get; } = settings;
    public ILogger Log { get; } = log;

    public long Now => Clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>Today in the server's local calendar, in the wire's date form.</summary>
    public string Today => Clock.GetLocalNow().ToString(Validation.DateFormat, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The user of the request's bearer token. The user is never taken from a body: every authorised
    /// call acts on this user only.
    /// </summary>
    public async Task<long> RequireUserAsync(HttpContext ctx)
    {
        // Resolved once per request (the data policy resolves it before the handler does).
        if (ctx.Items.TryGetValue(UserItem, out var known) && known is long id)
            return id;
        var hash = RequestTokenHash(ctx);
        var user = await Store.FindTokenUserAsync(hash, Now, ctx.RequestAborted) ?? throw SessionExpired();
        ctx.Items[UserItem] = user;
        await Sessions.KeepAsync(hash, ctx.RequestAborted);
        return user;
    }

    private const string UserItem = "Regrip.UserId";

    /// <summary>
    /// As <see cref="RequireUserAsync"/>, counting the request in the user's data requests of the window
    /// starting at <paramref name="windowStart"/> in the same call; the count, this request included.
    /// </summary>
    public async Task<int> RequireUserCountedAsync(HttpContext ctx, long windowStart)
    {
        var hash = RequestTokenHash(ctx);
        var counted = await Store.CountUserRequestAsync(hash, Now, windowStart, ctx.RequestAborted) ?? throw SessionExpired();
        ctx.Items[UserItem] = counted.UserId;
        await Sessions.KeepAsync(hash, ctx.RequestAborted);
        return counted.Requests;
    }

    /// <summary>As <see cref="RequireUserCountedAsync"/> for a day upload, with the day's limits from the same call.</summary>
    public async Task<DayAdmission> RequireUserAdmittedAsync(HttpContext ctx, long windowStart, string date)
    {
        var hash = RequestTokenHash(ctx);
        var admission = await Store.AdmitDayUploadAsync(hash, Now, windowStart, date, ctx.RequestAborted) ?? throw SessionExpired();
        ctx.Items[UserItem] = admission.Count.UserId;
        await Sessions.KeepAsync(hash, ctx.RequestAborted);
        return admission;
    }

    /// <summary>Renews the session of a request that used it.</summary>
    public SessionRenewal Sessions { get; } = new(store, clock, settings.Auth);

    /// <summary>The hash of the request's bearer token; refuses a request without one, or with one too long to be ours.</summary>
    public static string RequestTokenHash(HttpContext ctx)
    {
        var token = BearerToken(ctx);
        if (token.Length == 0)
            throw new ProtocolError(StatusCodes.Status401Unauthorized, "You are not logged in. Please log in again.", ErrorCodes.NotLoggedIn);
        if (token.Length > 200)
            throw SessionExpired();
        return OpaqueToken.HashOf(token);
    }

    private static ProtocolError SessionExpired() =>
        new(StatusCodes.Status401Unauthorized, "Your session has expired. Please log in again.", ErrorCodes.SessionExpired);

    /// <summary>
    /// The account of an address: by its key, else (accounts made before addresses were normalised)
    /// by the key of that time.
    /// </summary>
    public async Task<UserRecord?> FindAccountAsync(string email, CancellationToken ct)
    {
        var key = Validation.EmailKey(email);
        var legacy = Regrip.Platform.Accounts.EmailAddress.LegacyKey(email);
        return await Store.FindUserByEmailAsync(key, ct)
               ?? (legacy != key ? await Store.FindUserByEmailAsync(legacy, ct) : null);
    }

    public static string BearerToken(HttpContext ctx)
    {
        var header = ctx.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        return header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) ? header[scheme.Length..].Trim() : "";
    }

    /// <summary>Counts an attempt of the client's address; refuses once the window's allowance is used up.</summary>
    public async Task LimitAddressAsync(HttpContext ctx, string purpose)
    {
        var address = ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        if (!await Limiter.TryCountAsync($"{purpose}-ip:{address}", Settings.Auth.AttemptsPerAddress, ctx.RequestAborted))
            throw TooManyAttempts();
    }

    /// <summary>A refusal by an attempt counter of the rate window; Retry-After says when the window ends.</summary>
    public ProtocolError TooManyAttempts() =>
        new(StatusCodes.Status429TooManyRequests, "Too many attempts. Please wait a few minutes and try again.", ErrorCodes.TooManyAttempts, Limiter.SecondsLeft());

    public async Task<string> IssueTokenAsync(long userId, CancellationToken ct)
    {
        var token = OpaqueToken.Create();
        var lifetime = TimeSpan.FromDays(Settings.Auth.TokenLifetimeDays);
        try
        {
            await Store.AddTokenAsync(OpaqueToken.HashOf(token), userId, Now + (long)lifetime.TotalSeconds, Now, ct);
        }
        catch (Exception e) when (StoreFaults.IsFull(e) && Reserve.Release())
        {
            // The disk filled up under this login: the reserve's room is there for it now.
            await Store.AddTokenAsync(OpaqueToken.HashOf(token), userId, Now + (long)lifetime.TotalSeconds, Now, ct);
        }
        Sessions.Issued(OpaqueToken.HashOf(token));
        return token;
    }
}
