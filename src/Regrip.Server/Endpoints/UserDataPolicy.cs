using System.Collections.Concurrent;
using Regrip.Server.Protocol;

namespace Regrip.Server.Endpoints;

/// <summary>
/// The policy every endpoint with a user's data goes through (<see cref="RequireUserData"/>): the
/// bearer token names the user, and the user's requests per rate window are limited
/// (Limits:DataRequestsPerUser). The count is kept in this process: it bounds the load one user puts
/// on an instance without a database write per request; instances behind a balancer each allow it.
/// </summary>
public sealed class UserDataPolicy(ServerSettings settings, TimeProvider clock)
{
    private readonly ConcurrentDictionary<long, Window> windows = new();
    private long sweptWindow;

    private sealed class Window(long start)
    {
        public readonly long Start = start;
        public int Count;
    }

    /// <summary>Counts one request of the user; false once the window's allowance is used up.</summary>
    public bool TryTake(long userId)
    {
        var length = Math.Max(1, settings.Auth.RateWindowSeconds);
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        var start = now - now % length;
        if (Interlocked.Exchange(ref sweptWindow, start) != start)
            foreach (var (id, w) in windows)
                if (w.Start != start) windows.TryRemove(new KeyValuePair<long, Window>(id, w));
        var window = windows.AddOrUpdate(userId, _ => new Window(start), (_, w) => w.Start == start ? w : new Window(start));
        return Interlocked.Increment(ref window.Count) <= settings.Limits.DataRequestsPerUser;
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
            var userId = await backend.RequireUserAsync(context.HttpContext);
            if (!policy.TryTake(userId))
                throw new ProtocolError(StatusCodes.Status429TooManyRequests, "Too many requests. Please wait a few minutes and try again.", ErrorCodes.TooManyAttempts);
            return await next(context);
        };
    });
}
