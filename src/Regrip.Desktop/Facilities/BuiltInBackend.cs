using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Regrip.Platform.Facilities;
using RegripServer = Regrip.Server.RegripServer;

namespace Regrip.Desktop.Facilities;

/// <summary>
/// The reference backend run inside the program on 127.0.0.1 when no backend address is set. Its
/// address is fixed at once (the port of its last run when that is free: queued uploads hold whole
/// addresses, so a new port each start would strand what an earlier run left queued); the server
/// itself starts on the thread pool when <see cref="Launch"/> is called: while the window opens where
/// cores are to spare, else once the first frame is on screen, so the window neither waits for it
/// nor shares a busy processor with it. Requests wait for it through <see cref="Gate"/>.
/// </summary>
public sealed class BuiltInBackend : IAsyncDisposable
{
    public const string PortFileName = "port";

    private readonly TaskCompletionSource<IAsyncDisposable?> started = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly string folder;
    private readonly int port;
    private readonly ILoggerFactory loggerFactory;
    private readonly ILogger log;
    private int launched;

    private BuiltInBackend(string folder, int port, ILoggerFactory loggerFactory, ILogger log)
    {
        this.folder = folder;
        this.port = port;
        this.loggerFactory = loggerFactory;
        this.log = log;
        Address = new Uri($"http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}/");
    }

    public Uri Address { get; }

    /// <summary>Completes once the server answers or has failed to start (never faults).</summary>
    public Task Ready => started.Task;

    /// <summary>Fixes the address; the server starts at <see cref="Launch"/>.</summary>
    public static BuiltInBackend Prepare(string folder, ILoggerFactory loggerFactory, ILogger log)
        => new(folder, ChoosePort(folder, log), loggerFactory, log);

    /// <summary>Starts the server on the thread pool (once; later calls do nothing).</summary>
    public void Launch()
    {
        if (Interlocked.Exchange(ref launched, 1) != 0) return;
        _ = Task.Run(async () => started.SetResult(await StartServer().ConfigureAwait(false)));
    }

    private async Task<IAsyncDisposable?> StartServer()
    {
        try
        {
            var (_, handle) = await RegripServer.StartEmbeddedAsync(folder, loggerFactory, port: port).ConfigureAwait(false);
            Directory.CreateDirectory(folder);
            await File.WriteAllTextAsync(Path.Combine(folder, PortFileName), port.ToString(CultureInfo.InvariantCulture)).ConfigureAwait(false);
            log.LogInformation("No backend address is set: started the built-in backend at {Address} (data in {Folder})", Address, folder);
            return handle;
        }
        catch (Exception e)
        {
            log.LogError(e, "The built-in backend could not start; accounts and uploads will wait until a backend is reachable");
            return null;
        }
    }

    /// <summary>A transport whose requests wait until the server has started.</summary>
    public IHttpTransport Gate(IHttpTransport inner) => new GatedTransport(inner, Ready);

    private static int ChoosePort(string folder, ILogger log)
    {
        var portFile = Path.Combine(folder, PortFileName);
        if (File.Exists(portFile) && int.TryParse(File.ReadAllText(portFile).Trim(), out var last) && last is > 0 and < 65536)
        {
            try { return Probe(last); }
            catch (SocketException e) { log.LogWarning("The built-in backend's port {Port} is taken ({Error}); using another", last, e.Message); }
        }
        return Probe(0);
    }

    // Binds and releases the port on loopback: the port itself when it is free, a free one for 0.
    private static int Probe(int port)
    {
        var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        try { return ((IPEndPoint)listener.LocalEndpoint).Port; }
        finally { listener.Stop(); }
    }

    /// <summary>Stops the server (after its start, when that is still going on); nothing to do when it never launched.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref launched, 1) == 0) started.TrySetResult(null);
        if (await started.Task.ConfigureAwait(false) is { } handle) await handle.DisposeAsync().ConfigureAwait(false);
    }

    private sealed class GatedTransport(IHttpTransport inner, Task ready) : IHttpTransport
    {
        public async Task<HttpResult> SendAsync(HttpRequestSpec request, CancellationToken cancellationToken = default)
        {
            if (!ready.IsCompleted)
            {
                try { await ready.WaitAsync(cancellationToken).ConfigureAwait(false); }
                catch (OperationCanceledException) { return HttpResult.Failed("cancelled"); }
            }
            return await inner.SendAsync(request, cancellationToken).ConfigureAwait(false);
        }
    }
}
