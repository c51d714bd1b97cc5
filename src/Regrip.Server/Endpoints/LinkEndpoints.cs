using System.Globalization;
using Microsoft.AspNetCore.Http.HttpResults;
using Regrip.Server.Portal;
using Regrip.Server.Protocol;
using Regrip.Server.Storage;

namespace Regrip.Server.Endpoints;

/// <summary>
/// The patient's side of sharing with a therapist: look at an invite code's therapist, agree to it,
/// end the sharing, and read the sharing's state with the plan adjustments and the therapist's views.
/// A program that never links never calls these, and its API is unchanged.
/// </summary>
public static class LinkEndpoints
{
    /// <summary>Code guesses per account per rate window (a code has about 2^40 values).</summary>
    public const int CodeAttemptsPerUser = 10;

    public const int ViewsListed = 200;

    public static void Map(IEndpointRouteBuilder api)
    {
        api.MapPost("/link/preview", Preview).RequireUserData();
        api.MapPost("/link/accept", Accept).RequireUserData();
        api.MapPost("/link/end", End).RequireUserData();
        api.MapGet("/link", Status).RequireUserData();
    }

    private static ProtocolError InvalidCode() =>
        new(StatusCodes.Status404NotFound, "This code is not valid. It may have been used already or have expired.", ErrorCodes.InviteInvalid);

    private static async Task<string> ReadCodeAsync(HttpContext ctx, Backend b, long userId)
    {
        await b.LimitAddressAsync(ctx, "invite");
        if (!await b.Limiter.TryCountAsync("invite-user:" + userId.ToString(CultureInfo.InvariantCulture), CodeAttemptsPerUser, ctx.RequestAborted))
            throw b.TooManyAttempts();
        var request = await Wire.ReadAsync<InviteCodeRequest>(ctx);
        return InviteCode.Normalise(request.code) is { } code ? InviteCode.HashOf(code) : throw InvalidCode();
    }

    private static async Task<ContentHttpResult> Preview(HttpContext ctx, Backend b, IPortalStore portal)
    {
        var userId = await b.RequireUserAsync(ctx);
        var hash = await ReadCodeAsync(ctx, b, userId);
        var therapist = await portal.FindInviteTherapistAsync(hash, b.Now, ctx.RequestAborted) ?? throw InvalidCode();
        return Wire.Answer(new TherapistInfo { name = therapist.Name, clinic = therapist.Clinic });
    }

    private static async Task<ContentHttpResult> Accept(HttpContext ctx, Backend b, IPortalStore portal)
    {
        var userId = await b.RequireUserAsync(ctx);
        var hash = await ReadCodeAsync(ctx, b, userId);
        var therapistId = await portal.AcceptInviteAsync(hash, userId, b.Now, ctx.RequestAborted) ?? throw InvalidCode();
        b.Log.LogInformation("Account {UserId} shares with therapist {TherapistId}", userId, therapistId);
        return Wire.Answer(await StatusOfAsync(portal, userId, ctx.RequestAborted));
    }

    /// <summary>Access ends with this answer: the therapist's next request finds no live link.</summary>
    private static async Task<ContentHttpResult> End(HttpContext ctx, Backend b, IPortalStore portal)
    {
        var userId = await b.RequireUserAsync(ctx);
        if (await portal.EndLinkAsync(userId, b.Now, ctx.RequestAborted))
            b.Log.LogInformation("Account {UserId} ended its sharing", userId);
        return Wire.Answer(await StatusOfAsync(portal, userId, ctx.RequestAborted));
    }

    private static async Task<ContentHttpResult> Status(HttpContext ctx, Backend b, IPortalStore portal) =>
        Wire.Answer(await StatusOfAsync(portal, await b.RequireUserAsync(ctx), ctx.RequestAborted));

    private static async Task<LinkStatus> StatusOfAsync(IPortalStore portal, long userId, CancellationToken ct)
    {
        var status = new LinkStatus();
        if (await portal.GetLiveLinkOfUserAsync(userId, ct) is { } link && await portal.GetTherapistAsync(link.TherapistId, ct) is { } therapist)
        {
            status.linked = true;
            status.therapist = new TherapistInfo { name = therapist.Name, clinic = therapist.Clinic };
            status.offExercises = link.OffExercises.ToArray();
            status.note = link.Note;
        }
        // The views stay readable after the sharing ended: the patient may want to know who looked.
        foreach (var v in await portal.GetAccessLogAsync(userId, ViewsListed, ct))
            status.views.Add(new AccessLogEntry
            {
                at = DateTimeOffset.FromUnixTimeSeconds(v.At).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
                therapist = v.Clinic.Length > 0 ? v.TherapistName + ", " + v.Clinic : v.TherapistName,
                what = v.What,
            });
        return status;
    }
}
