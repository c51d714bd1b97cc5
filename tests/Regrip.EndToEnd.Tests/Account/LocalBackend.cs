using System.Collections;
using Regrip.App.Account;
using Regrip.Desktop.Facilities;
using Regrip.Platform.Json;
using Regrip.Server;
using Regrip.Testing;

namespace Regrip.App.Tests.Account;

/// <summary>The reference backend on 127.0.0.1 with a throw-away SQLite folder, shared by one test class.</summary>
public sealed class LocalBackend : IAsyncLifetime
{
    private RunningServer? server;
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "regrip-rest-e2e-" + Guid.NewGuid().ToString("N"));
    public string BaseUrl => server!.BaseAddress.ToString();

    public async Task InitializeAsync()
    {
        server = await RegripServer.StartAsync(new Dictionary<string, string?>
        {
            ["Storage:Provider"] = "sqlite",
            ["Storage:DataFolder"] = Folder,
            ["Auth:Argon2MemoryKiB"] = "8",          // fast hashing: the tests are about the client
            ["Auth:Argon2Iterations"] = "1",
            ["Auth:AttemptsPerAddress"] = "100000",
        }, loggerFactory: null, configureServices: null);
    }

    public async Task DisposeAsync()
    {
        if (server != null) await server.DisposeAsync();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>An app host whose requests go over real HTTP to this backend.</summary>
    /// <summary>Registers a new account through the app's client and returns its access token.</summary>
    public string RegisterUser(string prefix)
    {
        using var host = Host();
        var rest = RestApi.Instance;
        var body = JsonRecord.Serialize(new UserRequest { emailAddress = $"{prefix}-{Guid.NewGuid():N}@example.org", password = "correct horse battery" });
        return ServerAnswer.Read<LoginResponse>(host.Call(t => rest.PostRequestTask(RestApi.JsonRequest(rest.USER_REG_WS, body), t), "registration")).Record!.token.accessToken;
    }

    /// <summary>A fresh data folder of a device, inside the backend's temporary folder.</summary>
    public string NewDeviceFolder()
    {
        var folder = Path.Combine(Folder, "device-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    public AppHost Host(InMemoryKeyValueStore? store = null, InMemorySecureStore? secure = null)
    {
        var http = new HttpTransport(TimeSpan.FromSeconds(20));
        var host = new AppHost(configure: b =>
        {
            b.Http = http;
            if (store != null) b.KeyValue = store;
            if (secure != null) b.Secure = secure;
        });
        host.Settings[RestApi.BackendUrlSetting] = BaseUrl;
        host.Launch();
        return host;
    }
}

internal static class RealTime
{
    /// <summary>Runs frames until the condition holds, giving the thread pool real time (real HTTP answers take milliseconds).</summary>
    public static void Until(this AppHost host, Func<bool> condition, string what, double seconds = 20)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException($"{what} did not happen within {seconds} s.\n{host.Logs.AllText}");
            Thread.Sleep(1);
            host.RunFrames();
        }
    }

    /// <summary>Runs one direct request on the user manager's component and returns the answer text.</summary>
    public static string Call(this AppHost host, Func<Action<string>, IEnumerator> request, string what)
    {
        string? answer = null;
        UserManager.Instance.StartTask(request(t => answer = t));
        host.Until(() => answer != null || host.IsVisible("Popups/Popup"), what);
        return answer ?? throw new InvalidOperationException($"{what}: popup '{host.TextOf("Popups/Popup/Card/Message")}'");
    }
}
