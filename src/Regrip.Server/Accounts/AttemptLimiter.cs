using System.Collections.Concurrent;
using Regrip.Server.Storage;

namespace Regrip.Server.Accounts;

/// <summary>
/// Fixed-window attempt counters kept in the store, so every instance behind a load balancer sees the
/// same counts. Buckets are named by purpose and subject ("auth-ip:…", "login-account:…"); an account
/// is named by <see cref="Subject"/>, a hash, so no address is kept in the table.
/// </summary>
/// <remarks>
/// When the store cannot take a count (a full disk, a lost database) the count is kept in this
/// process instead, so a login still works and the limits still hold here until the store is back.
/// </remarks>
public sealed class AttemptLimiter(IRegripStore store, TimeProvider clock, AuthSettings settings, ILogger<AttemptLimiter> log)
{
    private const int MaxFallbackBuckets = 100_000;
    private readonly ConcurrentDictionary<(string Bucket, long Window), int> fallback = new();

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
    public Task<bool> TryCountAsync(string bucket, int limit, CancellationToken ct) => CountAsync(bucket, WindowStart, limit, ct);

    /// <summary>As <see cref="TryCountAsync"/>, in a window of its own length.</summary>
    public Task<bool> TryCountAsync(string bucket, int limit, int windowSeconds, CancellationToken ct) => CountAsync(bucket, StartOf(windowSeconds), limit, ct);

    private async Task<bool> CountAsync(string bucket, long windowStart, int limit, CancellationToken ct)
    {
        try
        {
            return await store.CountAttemptAsync(bucket, windowStart, ct) + Fallback(bucket, windowStart) <= limit;
        }
        catch (Exception e) when (StoreFaults.IsUnavailable(e))
        {
            log.LogWarning("An attempt is counted in this process: the store cannot take it ({Error})", e.GetBaseException().Message);
            if (fallback.Count >= MaxFallbackBuckets)
                foreach (var old in fallback.Keys.Where(k => k.Window < windowStart))
                    fallback.TryRemove(old, out _);
            return fallback.AddOrUpdate((bucket, windowStart), 1, (_, n) => n + 1) <= limit;
        }
    }

    private int Fallback(string bucket, long windowStart) => fallback.IsEmpty ? 0 : fallback.GetValueOrDefault((bucket, windowStart));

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
    public async Task ReleaseAsync(string bucket, CancellationToken ct)
    {
        var key = (bucket, WindowStart);
        while (fallback.TryGetValue(key, out var n) && n > 0)
            if (fallback.TryUpdate(key, n - 1, n))
                return;
        try { await store.ReleaseAttemptAsync(bucket, key.Item2, ct); }
        catch (Exception e) when (StoreFaults.IsUnavailable(e))
        {
            // The attempt stays counted until its window ends: a login that succeeded is not failed for it.
            log.LogWarning("A successful login's attempt could not be given back: the store cannot take it ({Error})", e.GetBaseException().Message);
        }
    }

    public Task ClearAsync(string bucket, CancellationToken ct) => store.ClearAttemptsAsync(bucket, WindowStart, ct);
}
