using Regrip.Server.Storage;

namespace Regrip.Server.Accounts;

/// <summary>
/// Fixed-window attempt counters kept in the store, so every instance behind a load balancer sees the
/// same counts. Buckets are named by purpose and subject ("auth-ip:…", "login-account:…"); an account
/// is named by <see cref="Subject"/>, a hash, so no address is kept in the table.
/// </summary>
public sealed class AttemptLimiter(IRegripStore store, TimeProvider clock, AuthSettings settings)
{
    private long WindowStart => StartOf(settings.RateWindowSeconds);

    private long StartOf(int windowSeconds)
    {
        var window = Math.Max(1, windowSeconds);
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        return now - now % window;
    }

    /// <summary>
    /// Counts one attempt and tells whether it is still within <paramref name="limit"/>. The count is
    /// claimed in one statement before the caller does the work, so concurrent callers (also in other
    /// processes) cannot all pass a check made before any of them counted.
    /// </summary>
    public async Task<bool> TryCountAsync(string bucket, int limit, CancellationToken ct) =>
        await store.CountAttemptAsync(bucket, WindowStart, ct) <= limit;

    /// <summary>As <see cref="TryCountAsync"/>, in a window of its own length.</summary>
    public async Task<bool> TryCountAsync(string bucket, int limit, int windowSeconds, CancellationToken ct) =>
        await store.CountAttemptAsync(bucket, StartOf(windowSeconds), ct) <= limit;

    /// <summary>Seconds until the current window (of the rate window's length, or <paramref name="windowSeconds"/>) ends.</summary>
    public int SecondsLeft(int? windowSeconds = null)
    {
        var length = Math.Max(1, windowSeconds ?? settings.RateWindowSeconds);
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        return (int)(length - now % length);
    }

    /// <summary>The name an e-mail key goes by in bucket names.</summary>
    public static string Subject(string emailKey) => OpaqueToken.HashOf("bucket:" + emailKey)[..32];

    /// <summary>Gives back one claimed attempt of this window (a login that succeeded).</summary>
    public Task ReleaseAsync(string bucket, CancellationToken ct) => store.ReleaseAttemptAsync(bucket, WindowStart, ct);

    public Task ClearAsync(string bucket, CancellationToken ct) => store.ClearAttemptsAsync(bucket, WindowStart, ct);
}
