/*
 * Checks the request queue against secure stores that open late or write slowly. OpeningLater
 * counts calls made before it is opened, and SlowStore sleeps in each write and counts overlaps.
 * The hosts run offline so that entries stay queued and can be compared in memory and in the
 * store. Additions return before their write is done, writes follow one another, and both quitting
 * and removing the queue have to take account of a write still under way.
 */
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
        /// <summary>
        /// Continuations run asynchronously, so Open returns without running the waiting code
        /// inside the call. The test can then add an entry before a frame has passed.
        /// </summary>
        private readonly TaskCompletionSource opened = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly InMemorySecureStore Inner = new();
        public int CallsBeforeOpen;
        public Task Opened => opened.Task;
        public void Open() => opened.SetResult();
        /// <summary>
        /// An early call is counted and still served, so a mistake shows up as a failed count and
        /// not as a test that hangs.
        /// </summary>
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
        // Written through Inner, past the counter, so that preparing the store does not count as
        // an early call.
        secure.Inner.Set(RestApi.REST_API_PREFS, JsonRecord.Serialize(stored));
        using var host = new AppHost(configure: b => b.Secure = secure);
        host.Settings[RestApi.BackendUrlSetting] = RestFixture.Backend;
        host.Echo.SetOnline(false);
        host.Launch();
        host.Advance(0.5f);
        // By now half a second of frames has run with the store closed, and the start has not
        // touched it.
        Assert.Equal(0, secure.CallsBeforeOpen);

        secure.Open();
        // No frame runs between Open and this call, so AddRequest itself has to bring in the
        // stored queue. Otherwise the entry for day 2 would be missing or overwritten.
        if (addAtOnce) RestApi.Instance.AddRequest(RestApi.AuthorisedRequest(RestFixture.Backend + "/1.0.0/game/create", "{\"day\":3}", "tok-early"));
        host.Advance(0.1f);

        var expected = addAtOnce ? new[] { "{\"day\":2}", "{\"day\":3}" } : ["{\"day\":2}"];
        Assert.Equal(expected, RestApi.Instance.requests.list.Select(r => r.body));
        RestFixture.Settle();
        // Read through Inner after settling, to check that the stored copy matches the queue in
        // memory, in the same order.
        var kept = JsonRecord.Deserialize<RequestJSON>(secure.Inner.Get(RestApi.REST_API_PREFS)!);
        Assert.Equal(expected, kept.list.Select(r => r.body));
    }

    /// <summary>A keyring that takes its time over every write, and notes writes that overlap.</summary>
    private sealed class SlowStore(int writeMs) : ISecureStore
    {
        public readonly InMemorySecureStore Inner = new();
        private int running;
        public int Overlaps;
        public string? Get(string key) { lock (Inner) return Inner.Get(key); }
        public void Set(string key, string value)
        {
            // A result above 1 means that another Set has not finished. Two writes at once take
            // running from 1 to 2 and raise Overlaps to 1. The sleep lies outside the lock, since
            // the lock would otherwise hide such an overlap.
            if (Interlocked.Increment(ref running) > 1) Interlocked.Increment(ref Overlaps);
            Thread.Sleep(writeMs);
            lock (Inner) Inner.Set(key, value);
            Interlocked.Decrement(ref running);
        }
        public void Remove(string key) { lock (Inner) Inner.Remove(key); }
        /// <summary>
        /// Gives an empty array when the key is absent, so a queue that was never written compares
        /// like an empty one.
        /// </summary>
        public string[] Bodies() => Get(RestApi.REST_API_PREFS) is { } text ? JsonRecord.Deserialize<RequestJSON>(text).list.Select(r => r.body).ToArray() : [];
    }

    /// <summary>
    /// Takes the store as a parameter so that two hosts can use the same one in turn, which is how
    /// a restart is played through.
    /// </summary>
    private static AppHost Offline(ISecureStore secure)
    {
        var host = new AppHost(configure: b => b.Secure = secure);
        host.Settings[RestApi.BackendUrlSetting] = RestFixture.Backend;
        host.Echo.SetOnline(false);
        host.Launch();
        host.Advance(0.2f);
        return host;
    }

    private static RequestData Day(int n) => RestApi.AuthorisedRequest(RestFixture.Backend + "1.0.0/game/create", "{\"day\":" + n + "}", "tok");

    [Fact]
    public void Adding_entries_does_not_hold_a_frame_for_a_slow_keyring_and_they_are_stored_in_order_one_write_at_a_time()
    {
        var secure = new SlowStore(writeMs: 150);
        using var host = Offline(secure);
        // Waiting for each write would take at least 5 × 150 = 750 ms, well above the limit of 100
        // ms checked below.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (int n = 1; n <= 5; n++)
        {
            RestApi.Instance.AddRequest(Day(n));
            host.RunFrames(1);
        }
        // Five entries and five frames in far less than one write of the keyring.
        Assert.InRange(watch.Elapsed.TotalMilliseconds, 0, 100);
        // Shows that the loop really ended while storing was still going on, and not that the
        // writes happened to be quick.
        Assert.False(RestApi.Instance.QueueStored.IsCompleted);

        RestFixture.Settle();
        Assert.Equal(Enumerable.Range(1, 5).Select(n => "{\"day\":" + n + "}"), secure.Bodies());
        Assert.Equal(0, secure.Overlaps);
    }

    [Fact]
    public void A_stop_right_after_adding_waits_for_the_write_and_the_next_start_finds_the_entry()
    {
        var secure = new SlowStore(writeMs: 300);
        using (var host = Offline(secure))
        {
            RestApi.Instance.AddRequest(Day(1));
            RestApi.Instance.AddRequest(Day(2));
            host.Scene.RequestQuit();
            // Checked straight after RequestQuit with no settling in between, so the quit itself
            // must have waited for the write of 300 ms.
            Assert.Equal(["{\"day\":1}", "{\"day\":2}"], secure.Bodies());
        }
        using var next = Offline(secure);
        Assert.Equal(["{\"day\":1}", "{\"day\":2}"], RestApi.Instance.requests.list.Select(r => r.body));
    }

    [Fact]
    public void Signing_out_removes_the_stored_queue_after_the_write_under_way()
    {
        var secure = new SlowStore(writeMs: 150);
        using var host = Offline(secure);
        RestApi.Instance.AddRequest(Day(1));
        RestApi.Instance.RemoveStoredQueue();
        // Checked twice: at once, because the removal must be done when the call returns, and
        // after settling, because a write that finished late would bring the queue back.
        Assert.Null(secure.Get(RestApi.REST_API_PREFS));
        RestFixture.Settle();
        Assert.Null(secure.Get(RestApi.REST_API_PREFS));
    }
}
