/*
 * Tests that the built-in backend knows its address before its server runs, that a gated request
 * waits for that server, and that the port is remembered between starts. Most tests prepare a
 * backend on a temporary folder, send a request through Gate where one is needed, and call Launch
 * only when an answer is wanted. xUnit makes a new instance of the class for each test, so the
 * folder, with the port file in it, is shared only within one test. Two further tests check how
 * the start setting is read.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Regrip.Desktop.Facilities;
using Regrip.Platform.Facilities;

namespace Regrip.Desktop.Tests.Facilities;

/// <summary>The built-in backend: its address is fixed before its server starts, and requests wait for the server.</summary>
public sealed class BuiltInBackendTests : IDisposable
{
    private readonly TempFolder folder = new();

    /// <summary>
    /// No such route exists, so a 404 shows that the server itself answered. The path is appended
    /// straight to Address, which relies on the address ending in a slash.
    /// </summary>
    private static HttpRequestSpec Get(BuiltInBackend backend) => new(HttpVerb.Get, backend.Address + "1.0.0/no-such-route", [], null);

    [Fact]
    public async Task A_request_made_before_the_server_starts_waits_for_it_and_gets_its_answer()
    {
        await using var backend = BuiltInBackend.Prepare(folder.Path, NullLoggerFactory.Instance, NullLogger.Instance);
        using var http = new HttpTransport(TimeSpan.FromSeconds(20));
        var pending = backend.Gate(http).SendAsync(Get(backend));
        // Gives a request that skipped the gate time to finish; checked at once, it could look
        // pending merely because it had just begun.
        await Task.Delay(300);
        Assert.False(pending.IsCompleted);

        backend.Launch();
        var result = await pending.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Null(result.ConnectionError);
        Assert.Equal(404, result.Status);
        // The port file holds the bare number, equal to the port that was given out before the
        // launch.
        Assert.Equal(backend.Address.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), File.ReadAllText(folder.File(BuiltInBackend.PortFileName)));
    }

    /// <summary>
    /// Letter case and surrounding spaces do not matter, and an unknown value counts as the late
    /// start instead of raising an error.
    /// </summary>
    [Theory]
    [InlineData("early", true)]
    [InlineData(" Early ", true)]
    [InlineData("after-first-frame", false)]
    [InlineData("AFTER-FIRST-FRAME", false)]
    [InlineData("", false)]        // no choice: after the first frame
    [InlineData("soon", false)]    // not a choice the setting knows
    public void The_setting_decides_when_the_backend_starts(string setting, bool early)
        => Assert.Equal(early, Startup.StartsBackendEarly(new DesktopSettings { Raw = new Dictionary<string, string> { ["BuiltInBackendStart"] = setting } }));

    [Fact]
    public void Without_the_setting_the_backend_starts_after_the_first_frame()
        => Assert.False(Startup.StartsBackendEarly(new DesktopSettings { Raw = new Dictionary<string, string>() }));

    [Fact]
    public async Task A_waiting_request_can_be_cancelled_and_a_backend_that_never_started_disposes_at_once()
    {
        // Not an await using, because the disposal is itself under test and gets a time limit
        // below.
        var backend = BuiltInBackend.Prepare(folder.Path, NullLoggerFactory.Instance, NullLogger.Instance);
        using var http = new HttpTransport(TimeSpan.FromSeconds(20));
        using var cancel = new CancellationTokenSource();
        var pending = backend.Gate(http).SendAsync(Get(backend), cancel.Token);
        cancel.Cancel();
        // Cancelling does not throw here: the awaited result carries the word as its connection
        // error.
        Assert.Equal("cancelled", (await pending.WaitAsync(TimeSpan.FromSeconds(10))).ConnectionError);
        await backend.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.False(File.Exists(folder.File(BuiltInBackend.PortFileName)));
    }

    [Fact]
    public async Task The_next_start_keeps_the_port_of_the_last_and_takes_another_while_that_one_is_busy()
    {
        File.WriteAllText(folder.File(BuiltInBackend.PortFileName), FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture));
        int last = int.Parse(File.ReadAllText(folder.File(BuiltInBackend.PortFileName)), System.Globalization.CultureInfo.InvariantCulture);
        // Disposes the backend right after the assertion, before the listener below takes the same
        // port.
        await using (var again = BuiltInBackend.Prepare(folder.Path, NullLoggerFactory.Instance, NullLogger.Instance))
            Assert.Equal(last, again.Address.Port);

        var busy = new TcpListener(IPAddress.Loopback, last);
        busy.Start();
        try
        {
            // Disposed at the end of the try block, before the listener stops, so the old port
            // stays busy for as long as this backend lives.
            await using var moved = BuiltInBackend.Prepare(folder.Path, NullLoggerFactory.Instance, NullLogger.Instance);
            Assert.NotEqual(last, moved.Address.Port);
            Assert.Equal("127.0.0.1", moved.Address.Host);
        }
        finally { busy.Stop(); }
    }

    [Fact]
    public async Task The_backend_starts_before_the_programs_log_exists_and_its_lines_reach_the_log_without_the_request_lines()
    {
        // Completed only further down, so whatever the backend logs before that has to be kept
        // until the real factory arrives.
        var logging = new TaskCompletionSource<ILoggerFactory>();
        var pendingLog = new PendingLoggerFactory(logging.Task);
        var backendFolder = folder.File("backend");
        var backend = BuiltInBackend.Prepare(backendFolder, pendingLog, pendingLog.CreateLogger("Desktop"));
        backend.Launch();
        using var http = new HttpTransport(TimeSpan.FromSeconds(20));
        var pending = backend.Gate(http).SendAsync(Get(backend));
        await Task.Delay(300);

        // The program's order: the backend stops before its log closes.
        using (var factory = DesktopLogging.Create(new DesktopSettings { DataFolder = folder.Path }, console: false))
        {
            logging.SetResult(factory);
            try { Assert.Equal(404, (await pending.WaitAsync(TimeSpan.FromSeconds(60))).Status); }
            finally { await backend.DisposeAsync(); }
        }
        var log = File.ReadAllText(folder.File(DesktopLogging.LogFileName));
        Assert.Contains("Regrip backend 1.0.0 storage: SQLite in " + backendFolder, log);
        Assert.Contains("started the built-in backend at " + backend.Address, log);
        // The request was made and answered, so its line would be in the log if request lines were
        // passed on.
        Assert.DoesNotContain("1.0.0/no-such-route", log);
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose. The number is free on return but not reserved.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        try { return ((IPEndPoint)l.LocalEndpoint).Port; }
        finally { l.Stop(); }
    }

    public void Dispose() => folder.Dispose();
}
