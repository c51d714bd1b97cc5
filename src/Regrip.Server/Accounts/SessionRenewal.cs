using System.Collections.Concurrent;
using Regrip.Server.Storage;

namespace Regrip.Server.Accounts;

/// <summary>
/// Sessions that are used stay open: a token used after the first quarter of its lifetime gets a
/// whole lifetime again from that moment, so a patient who opens the program now and then through a
/// programme longer than one lifetime is never signed out by the clock (their queued uploads would
/// otherwise be refused from that day on). A token left unused for a lifetime still ends, and a
/// sign-out or a deleted account still ends it at once. Each instance asks the store about a token at
/// most once a quarter lifetime, so a renewal costs no write on the way of ordinary requests.
/// </summary>
public sealed class SessionRenewal(IRegripStore store, TimeProvider clock, AuthSettings settings)
{
    // Beyond this many tokens the memory of the last checks starts afresh (it only spares writes).
    private const int MaxRemembered = 100_000;
    private readonly ConcurrentDictionary<string, long> nextCheck = new(StringComparer.Ordinal);

    /// <summary>A token this instance just issued needs no renewal before a quarter of its lifetime.</summary>
    public void Issued(string tokenHash) => CheckAgainAfter(tokenHash, clock.GetUtcNow().ToUnixTimeSeconds());

    public async ValueTask KeepAsync(string tokenHash, CancellationToken ct)
    {
        long now = clock.GetUtcNow().ToUnixTimeSeconds();
        if (nextCheck.TryGetValue(tokenHash, out var due) && now < due) return;
        CheckAgainAfter(tokenHash, now);
        await store.RenewTokenAsync(tokenHash, now, now + Lifetime, now + Lifetime - Lifetime / 4, ct);
    }

    private long Lifetime => (long)TimeSpan.FromDays(settings.TokenLifetimeDays).TotalSeconds;

    private void CheckAgainAfter(string tokenHash, long now)
    {
        if (nextCheck.Count >= MaxRemembered) nextCheck.Clear();
        nextCheck[tokenHash] = now + Math.Max(1, Lifetime / 4);
    }
}
