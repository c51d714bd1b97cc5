using Regrip.Server.Protocol;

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
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        var start = now - now % Window;
        if (await backend.RequireUserCountedAsync(ctx, start) > settings.Limits.DataRequestsPerUser)
            throw new ProtocolError(StatusCodes.Status429TooManyRequests, "Too many requests. Please wait a few minutes and try again.",
                ErrorCodes.TooManyAttempts, (int)(start + Window - now));
    }
}

public static class UserDataPolicyExtensions
{
    /// <summary>Puts the endpoint under <see cref="UserDataPolicy"/>; its handler reads the user with <see cref="Backend.RequireUserAsync"/>.</summary>
    public static RouteHandlerBuilder RequireUserData(this RouteHandlerBuilder endpoint) => endpoint.AddEndpointFilterFactory((factory, next) =>
    {
        // Both are singletons: resolved once for the endpoint, not on every request.
        var backend = factory.ApplicationServices.GetRequiredService<Backend>();
        var policy = factory.ApplicationServices.GetRequiredService<UserDataPolicy>();
        return async context =>
        {
            await policy.AdmitAsync(backend, context.HttpContext);
            return await next(context);
        };
    });
}
