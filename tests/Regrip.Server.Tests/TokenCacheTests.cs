using Regrip.Server.Storage;

namespace Regrip.Server.Tests;

/// <summary>The backend's memory of looked-up tokens never outlives their removal, their expiry or its own age bound.</summary>
public sealed class TokenCacheTests
{
    [Fact]
    public void A_lookup_that_read_before_a_removal_cannot_bring_the_token_back()
    {
        var cache = new TokenCache();
        // A request read the token from the database; before it could keep the answer, the token was ended.
        var before = cache.Revision;
        cache.Remove("h1");
        cache.Add("h1", 7, expiresAt: 1000, now: 10, before);
        Assert.False(cache.TryGet("h1", 10, out _));

        // The same for the removal of all of a user's tokens (reset, deletion), and for a removal that
        // came after the answer was kept.
        before = cache.Revision;
        cache.Add("h2", 8, 1000, 10, before);
        cache.Add("h3", 9, 1000, 10, before);
        Assert.True(cache.TryGet("h2", 10, out var user) && user == 8);
        var racing = cache.Revision;
        cache.RemoveUser(8);
        cache.Add("h2", 8, 1000, 10, racing);
        Assert.False(cache.TryGet("h2", 10, out _));
        Assert.True(cache.TryGet("h3", 10, out user) && user == 9);
    }

    [Theory]
    // Still valid and recently confirmed: served from memory.
    [InlineData(100, 1000, 130, true)]
    // The token's own expiry passed.
    [InlineData(100, 120, 120, false)]
    // Confirmed too long ago: read from the database again.
    [InlineData(100, 1000, 100 + TokenCache.MaxAgeSeconds, false)]
    // The clock went back: not trusted.
    [InlineData(100, 1000, 99, false)]
    public void A_kept_token_is_served_only_while_valid_and_recent(long cachedAt, long expiresAt, long now, bool served)
    {
        var cache = new TokenCache();
        cache.Add("h", 5, expiresAt, cachedAt, cache.Revision);
        Assert.Equal(served, cache.TryGet("h", now, out _));
    }
}
