using Regrip.Server.Storage;

namespace Regrip.Server.Accounts;

/// <summary>
/// Fixed-window attempt counters kept in the store, so every instance behind a load balancer sees the
/// same counts. Buckets are named by purpose and subject ("login-ip:…", "login-account:…").
/// </summary>
public sealed class AttemptLimiter(IRegripStore store, TimeProvider clock, AuthSettings settings)
{
    private long WindowStart
    {
        get
        {
            var window = Math.Max(1, settings.RateWindowSeconds);
            var now = clock.GetUtcNow().ToUnixTimeSeconds();
            return now - now % window;
        }
    }

    /// <summary>Counts one attempt and tells whether it is still within <paramref name="limit"/>.</summary>
    public async Task<bool> TryCountAsync(string bucket, int limit, CancellationToken ct) =>
        await store.CountAttemptAsync(bucket, WindowStart, ct) <= limit;

    /// <summary>Whether the bucket has reached <paramref name="limit"/> in this window, without counting.</summary>
    public async Task<bool> IsExhaustedAsync(string bucket, int limit, CancellationToken ct) =>
        await store.GetAttemptsAsync(bucket, WindowStart, ct) >= limit;

    public Task CountAsync(string bucket, CancellationToken ct) => store.CountAttemptAsync(bucket, WindowStart, ct);

    public Task ClearAsync(string bucket, CancellationToken ct) => store.ClearAttemptsAsync(bucket, WindowStart, ct);
}
