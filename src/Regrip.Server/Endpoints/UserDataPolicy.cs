using Regrip.Server.Protocol;
using Regrip.Server.Storage;

namespace Regrip.Server.Endpoints;

/// <summary>
/// The policy every endpoint with a user's data goes through (<see cref="UserDataPolicyExtensions.RequireUserData"/>):
/// the bearer token names the user, and the user's requests per rate window are limited
/// (Limits:DataRequestsPerUser). The count is kept in the store, in the statement that checks the
/// token, so instances behind a balancer share one allowance.
/// </summary>
public sealed class UserDataPolicy(ServerSettings settings, TimeProvider clock)
{
    private int Window => Math.Max(1, settings.Auth.RateWindowSeconds);

    /// <summary>Resolves the request's user and counts the request; refuses (429) once the window's allowance is used up.</summary>
    public async Task AdmitAsync(Backend backend, HttpContext ctx)
    {
        var (start, now) = WindowNow();
        Check(await backend.RequireUserCountedAsync(ctx, start), start, now);
    }

    /// <summary>
    /// <see cref="AdmitAsync"/> for a day upload whose handler has read the day's date (an endpoint
    /// mapped with <c>countsInHandler</c>), with the day's limits from the same call.
    /// </summary>
    public async Task<DayLimits?> AdmitDayUploadAsync(Backend backend, HttpContext ctx, string date)
    {
        var (start, now) = WindowNow();
        var admission = await backend.RequireUserAdmittedAsync(ctx, start, date);
        Check(admission.Count.Requests, start, now);
        return admission.Limits;
    }

    private (long Start, long Now) WindowNow()
    {
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        return (now - now % Window, now);
    }

    private void Check(int requests, long start, long now)
    {
        if (requests > settings.Limits.DataRequestsPerUser)
            throw new ProtocolError(StatusCodes.Status429TooManyRequests, "Too many requests. Please wait a few minutes and try again.",
                ErrorCodes.TooManyAttempts, (int)(start + Window - now));
    }
}

public static class UserDataPolicyExtensions
{
    /// <summary>Puts the endpoint under <see cref="UserDataPolicy"/>; its handler reads the user with <see cref="Backend.RequireUserAsync"/>.</summary>
    /// <remarks>
    /// <paramref name="countsInHandler"/>: the handler admits the request itself, with what it read from
    /// the body (<see cref="UserDataPolicy.AdmitDayUploadAsync"/>), in one call to the store; here only a
    /// request without a bearer token is refused, before its body is read.
    /// </remarks>
    public static RouteHandlerBuilder RequireUserData(this RouteHandlerBuilder endpoint, bool countsInHandler = false) => endpoint.AddEndpointFilterFactory((factory, next) =>
    {
        // Both are singletons: resolved once for the endpoint, not on every request.
        var backend = factory.ApplicationServices.GetRequiredService<Backend>();
        var policy = factory.ApplicationServices.GetRequiredService<UserDataPolicy>();
        if (countsInHandler)
            return context =>
            {
                Backend.RequestTokenHash(context.HttpContext);
                return next(context);
            };
        return async context =>
        {
            await policy.AdmitAsync(backend, context.HttpContext);
            return await next(context);
        };
    });
}
