using Regrip.App.Account;
using Regrip.Platform.Facilities;
using Regrip.Platform.Json;
using Regrip.Testing;

namespace Regrip.App.Tests.Account;

/// <summary>A secure store that opens after the first frame (a keyring's answer over D-Bus): the start does not wait for it, and the stored queue is read, not overwritten.</summary>
public class SlowSecureStoreTests
{
    /// <summary>Opens when told; any call before that is counted (the real one would block there).</summary>
    private sealed class OpeningLater : IPendingSecureStore
    {
        private readonly TaskCompletionSource opened = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly InMemorySecureStore Inner = new();
        public int CallsBeforeOpen;
        public Task Opened => opened.Task;
        public void Open() => opened.SetResult();
        private InMemorySecureStore Store { get { if (!opened.Task.IsCompleted) CallsBeforeOpen++; return Inner; } }
        public string? Get(string key) => Store.Get(key);
        public void Set(string key, string value) => Store.Set(key, value);
        public void Remove(string key) => Store.Remove(key);
    }

    [Theory]
    // the queue read by the frame after the store opened
    [InlineData(false)]
    // an upload added at once: the queue is read first, so the stored entry is kept beside it
    [InlineData(true)]
    public void The_start_does_not_wait_for_the_secure_store_and_the_stored_queue_is_kept(bool addAtOnce)
    {
        var secure = new OpeningLater();
        var stored = new RequestJSON();
        stored.list.Add(RestApi.AuthorisedRequest(RestFixture.Backend + "/1.0.0/game/create", "{\"day\":2}", "tok-early"));
        secure.Inner.Set(RestApi.REST_API_PREFS, JsonRecord.Serialize(stored));
        using var host = new AppHost(configure: b => b.Secure = secure);
        host.Settings[RestApi.BackendUrlSetting] = RestFixture.Backend;
        host.Echo.SetOnline(false);
        host.Launch();
        host.Advance(0.5f);
        Assert.Equal(0, secure.CallsBeforeOpen);

        secure.Open();
        if (addAtOnce) RestApi.Instance.AddRequest(RestApi.AuthorisedRequest(RestFixture.Backend + "/1.0.0/game/create", "{\"day\":3}", "tok-early"));
        host.Advance(0.1f);

        var expected = addAtOnce ? new[] { "{\"day\":2}", "{\"day\":3}" } : ["{\"day\":2}"];
        Assert.Equal(expected, RestApi.Instance.requests.list.Select(r => r.body));
        var kept = JsonRecord.Deserialize<RequestJSON>(secure.Inner.Get(RestApi.REST_API_PREFS)!);
        Assert.Equal(expected, kept.list.Select(r => r.body));
    }
}
