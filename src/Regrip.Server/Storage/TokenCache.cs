using System.Collections.Concurrent;

namespace Regrip.Server.Storage;

/// <summary>
/// Bearer tokens this process has looked up, for a store whose tokens change only through this
/// process (<see cref="SqliteStore"/>): a hit spares the request its database read. Every removal of
/// tokens by the store evicts here once the database has removed them, and a lookup that read the
/// database before a removal cannot enter its answer after it (<see cref="Revision"/>), so a token
/// ended by a sign-out, a password reset or the account's deletion is refused from the moment that
/// request is answered. A hit is checked against the token's expiry, and an entry is trusted for
/// <see cref="MaxAgeSeconds"/> at most, so a change made to the file by another program is seen soon.
/// Keys are the tokens' hashes, never the tokens.
/// </summary>
internal sealed class TokenCache
{
    public const long MaxAgeSeconds = 60;
    public const int MaxEntries = 10_000;

    private sealed record Entry(long UserId, long ExpiresAt, long CachedAt);

    private readonly ConcurrentDictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly Lock gate = new();
    private long revision;

    /// <summary>Counts removals; read it before the database lookup whose answer goes to <see cref="Add"/>.</summary>
    public long Revision => Volatile.Read(ref revision);

    public bool TryGet(string tokenHash, long now, out long userId)
    {
        if (entries.TryGetValue(tokenHash, out var e) && e.ExpiresAt > now && now >= e.CachedAt && now - e.CachedAt < MaxAgeSeconds)
        {
            userId = e.UserId;
            return true;
        }
        userId = 0;
        return false;
    }

    /// <summary>Keeps a database answer, unless a removal has run since <paramref name="revisionBefore"/> was read.</summary>
    public void Add(string tokenHash, long userId, long expiresAt, long now, long revisionBefore)
    {
        lock (gate)
        {
            if (revision != revisionBefore)
                return;
            if (entries.Count >= MaxEntries)
                entries.Clear();
            entries[tokenHash] = new Entry(userId, expiresAt, now);
        }
    }

    public void Remove(string tokenHash)
    {
        lock (gate)
        {
            revision++;
            entries.TryRemove(tokenHash, out _);
        }
    }

    public void RemoveUser(long userId)
    {
        lock (gate)
        {
            revision++;
            foreach (var (hash, e) in entries)
                if (e.UserId == userId)
                    entries.TryRemove(hash, out _);
        }
    }
}
