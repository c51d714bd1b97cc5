using Regrip.App.Account;
using Regrip.Platform.Facilities;
using Regrip.Testing;

namespace Regrip.App.Tests.Account;

/// <summary>The app scene on the stub transport with a backend address set, and small readers of what the user sees.</summary>
internal static class RestFixture
{
    public const string Backend = "https://backend.test/";

    public static AppHost Host(string? backend = Backend, InMemorySecureStore? secure = null, InMemoryKeyValueStore? store = null)
    {
        var host = new AppHost(configure: b =>
        {
            if (secure != null) b.Secure = secure;
            if (store != null) b.KeyValue = store;
        });
        if (backend != null) host.Settings[RestApi.BackendUrlSetting] = backend;
        return host;
    }

    /// <summary>Launches and lets the signed-out start's probe finish, so each test starts with no probe running.</summary>
    public static AppHost Launched(this AppHost host)
    {
        host.Launch();
        host.Advance(0.2f);
        host.Echo.Hosts.Clear();
        return host;
    }

    /// <summary>The general popup's title and message, or null when it is closed.</summary>
    public static (string Title, string Message)? Popup(this AppHost host)
        => host.IsVisible("Popups/Popup") ? (host.TextOf("Popups/Popup/Card/Title"), host.TextOf("Popups/Popup/Card/Message")) : null;

    public static bool LoadingShown(this AppHost host) => host.IsVisible("Loading");

    /// <summary>A queued day upload whose body tells the entries apart.</summary>
    public static RequestData Day(int n, string token = "tok")
        => RestApi.AuthorisedRequest(RestApi.Instance.USER_DAYLY_REQUEST, $"{{\n    \"day\": {n}\n}}", token);

    public static IEnumerable<string?> Bodies(this StubHttpTransport http) => http.Requests.Select(r => r.Body);

    /// <summary>The stored queue once the writes under way have landed (the queue is written off the main thread).</summary>
    public static string Queue(this ISecureStore secure)
    {
        Settle();
        return secure.Get(RestApi.REST_API_PREFS) ?? "(none)";
    }

    /// <summary>Waits for the queue's writes under way.</summary>
    public static void Settle()
    {
        if (RestApi.HasInstance) Assert.True(RestApi.Instance.QueueStored.Wait(TimeSpan.FromSeconds(10)), "The queue's write did not finish.");
    }

    public static int StoredCount(this ISecureStore secure)
        => Regrip.Platform.Json.JsonRecord.Deserialize<RequestJSON>(secure.Queue()).list.Count;
}
