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
/// itself starts on the thread pool, so the window does not wait for it. Requests wait for it
/// through <see cref="Gate"/>.
/// </summary>
public sealed class BuiltInBackend : IAsyncDisposable
{
    public const string PortFileName = "port";

    private readonly Task<IAsyncDisposable?> started;

    private BuiltInBackend(Uri address, Task<IAsyncDisposable?> started)
    {
        Address = address;
        this.started = started;
    }

    public Uri Address { get; }

    /// <summary>Completes once the server answers or has failed to start (never faults).</summary>
    public Task Ready => started;

    public static BuiltInBackend Start(string folder, ILoggerFactory loggerFactory, ILogger log)
    {
        int port = ChoosePort(folder, log);
        var address = new Uri($"http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}/");
        var started = Task.Run(async () =>
        {
            try
            {
                var (_, handle) = await RegripServer.StartEmbeddedAsync(folder, loggerFactory, port: port).ConfigureAwait(false);
                Directory.CreateDirectory(folder);
                await File.WriteAllTextAsync(Path.Combine(folder, PortFileName), port.ToString(CultureInfo.InvariantCulture)).ConfigureAwait(false);
                log.LogInformation("No backend address is set: started the built-in backend at {Address} (data in {Folder})", address, folder);
                return handle;
            }
            catch (Exception e)
            {
                log.LogError(e, "The built-in backend could not start; accounts and uploads will wait until a backend is reachable");
                return (IAsyncDisposable?)null;
            }
        });
        return new BuiltInBackend(address, started);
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

    public async ValueTask DisposeAsync()
    {
        if (await started.ConfigureAwait(false) is { } handle) await handle.DisposeAsync().ConfigureAwait(false);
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
