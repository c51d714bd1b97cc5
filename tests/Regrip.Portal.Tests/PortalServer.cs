using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Regrip.Server;
using Regrip.Server.Portal;

namespace Regrip.Portal.Tests;

/// <summary>A settable clock: invite codes expire and programme days pass without waiting.</summary>
public sealed class SettableClock : TimeProvider
{
    public DateTimeOffset Now { get; set; } = new(2026, 3, 1, 9, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => Now;
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
}

/// <summary>The backend with its portal on 127.0.0.1, a fresh SQLite folder and a settable clock.</summary>
public sealed class PortalServer : IAsyncDisposable
{
    public const string Password = "correct horse battery";

    private readonly RunningServer server;
    public SettableClock Clock { get; }
    public string Folder { get; }
    public Uri BaseAddress => server.BaseAddress;
    public IServiceProvider Services => server.Services;

    private PortalServer(RunningServer server, SettableClock clock, string folder) => (this.server, Clock, Folder) = (server, clock, folder);

    public static async Task<PortalServer> StartAsync(Dictionary<string, string?>? extra = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "regrip-portal-test-" + Guid.NewGuid().ToString("N"));
        var settings = new Dictionary<string, string?>
        {
            ["Storage:Provider"] = "sqlite",
            ["Storage:DataFolder"] = folder,
            // The tests are not about the hashing cost.
            ["Auth:Argon2MemoryKiB"] = "8",
            ["Auth:Argon2Iterations"] = "1",
            ["Auth:AttemptsPerAddress"] = "100000",
        };
        foreach (var (k, v) in extra ?? []) settings[k] = v;
        var clock = new SettableClock();
        var server = await RegripServer.StartAsync(settings, null, s => s.Replace(ServiceDescriptor.Singleton<TimeProvider>(clock)));
        return new PortalServer(server, clock, folder);
    }

    public Uri Url(string path) => new(BaseAddress, path.TrimStart('/'));

    /// <summary>A therapist as the administrator's command makes one, with the password set through the one-time link.</summary>
    public async Task<string> AddTherapistAsync(string name, string clinic)
    {
        var email = $"therapist-{Guid.NewGuid():N}@clinic.example.org";
        var accounts = Services.GetRequiredService<TherapistAccounts>();
        var (_, link) = await accounts.AddAsync(email, name, clinic, CancellationToken.None);
        var token = Uri.UnescapeDataString(link[(link.IndexOf("token=", StringComparison.Ordinal) + 6)..]);
        Assert.True(await accounts.SetPasswordAsync(token, Password, CancellationToken.None));
        return email;
    }

    /// <summary>An HTTP client that keeps cookies and follows no redirect (the tests look at them).</summary>
    public HttpClient Client(CookieContainer? cookies = null) =>
        new(new HttpClientHandler { CookieContainer = cookies ?? new CookieContainer(), AllowAutoRedirect = false }) { BaseAddress = BaseAddress };

    public async ValueTask DisposeAsync()
    {
        await server.DisposeAsync();
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
