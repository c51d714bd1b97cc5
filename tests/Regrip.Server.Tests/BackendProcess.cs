/*
 * Runs the built server as a child process, for tests that need real processes: several on one
 * store, a stop by signal, an exit code, a full disk. Start launches it and returns at once;
 * StartAsync, RegisterWhenUpAsync and SendWithRetryAsync poll until it answers, while the other
 * request methods expect it to be up. Two reader callbacks collect its output in one buffer, which
 * is locked on each access. Disposal kills a process that still runs and deletes DataFolder, even
 * when the caller chose that folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Regrip.Platform.Json;

namespace Regrip.Server.Tests;

/// <summary>
/// The backend as its own process on 127.0.0.1, with its output collected; optionally with its data
/// folder on a small filesystem of its own (a tmpfs in a private mount namespace), which the test
/// fills through <see cref="DataFolderSeenByServer"/>.
/// </summary>
public sealed class BackendProcess : IAsyncDisposable
{
    private readonly Process process;
    /// <summary>
    /// Guarded by a lock on itself: the callbacks for standard output and standard error run on
    /// other threads than the test that reads Output.
    /// </summary>
    private readonly StringBuilder output = new();

    public int Port { get; }
    public string DataFolder { get; }
    public HttpClient Http { get; }

    /// <summary>The data folder as the backend sees it (through its mount namespace).</summary>
    public string DataFolderSeenByServer => $"/proc/{process.Id}/root{DataFolder}";

    public string Output { get { lock (output) return output.ToString(); } }

    public bool HasExited => process.HasExited;

    private BackendProcess(Process process, int port, string folder)
    {
        this.process = process;
        Port = port;
        DataFolder = folder;
        // A request that takes over 20 seconds throws TaskCanceledException. The polling loops do
        // not retry that; they catch HttpRequestException, such as a refused connection while the
        // server is starting.
        Http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(20) };
    }

    /// <summary>Whether a private mount namespace with a tmpfs can be made here (root, or unprivileged user namespaces).</summary>
    public static bool CanMountPrivateTmpfs()
    {
        try
        {
            // The mount is made inside the namespace of this short-lived child and goes away with
            // it, so the probe leaves nothing on the host.
            var psi = new ProcessStartInfo("unshare", ["-rm", "sh", "-c", "mount -t tmpfs -o size=1m regrip-probe /mnt"]) { RedirectStandardError = true, RedirectStandardOutput = true };
            using var p = Process.Start(psi)!;
            p.WaitForExit(10_000);
            // ExitCode throws while a process is running, so HasExited is tested first; a probe
            // still running after 10 seconds counts as "cannot".
            return p.HasExited && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when there is no unshare program to run, which is an
            // answer here and not an error.
            return false;
        }
    }

    /// <summary>Starts the backend with <paramref name="args"/> on a free port; <paramref name="tmpfsMiB"/> puts its data folder on a filesystem of that size.</summary>
    public static BackendProcess Start(IEnumerable<string> args, string? folder = null, int? tmpfsMiB = null)
    {
        folder ??= Path.Combine(Path.GetTempPath(), "regrip-process-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        int port = FreePort();
        // The caller's args come last, and .NET's command-line configuration keeps the last value
        // of a repeated key. A caller can thus pass its own --Storage:DataFolder to share a folder
        // between processes; DataFolder then still names the folder made here, and disposal leaves
        // the shared one alone.
        string[] server = ["dotnet", Path.Combine(AppContext.BaseDirectory, "Regrip.Server.dll"), "--urls", $"http://127.0.0.1:{port}",
            "--Storage:DataFolder", folder, .. TestServer.FastHashing, .. args];
        // In the script, $0 is the folder and "$@" the server's command line; passed as arguments,
        // they need no quoting of their own. Both unshare and exec replace the running program
        // without starting another, so process.Id is the server's own id, on which Kill, Terminate
        // and DataFolderSeenByServer depend.
        ProcessStartInfo psi = tmpfsMiB is { } size
            ? new("unshare", ["-rm", "sh", "-c", $"mount -t tmpfs -o size={size}m,mode=0700 regrip-data \"$0\" && exec \"$@\"", folder, .. server])
            : new(server[0], server[1..]);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        var process = Process.Start(psi)!;
        var backend = new BackendProcess(process, port, folder);
        // The handlers are attached before reading begins, so no line is missed. A null Data marks
        // the end of the stream. Both streams must be read all the time, or a full pipe would
        // block the server.
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (backend.output) backend.output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (backend.output) backend.output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return backend;
    }

    /// <summary>Starts the backend with these settings and waits until it answers.</summary>
    public static async Task<BackendProcess> StartAsync(params string[] settings)
    {
        var backend = Start(settings);
        for (var sw = Stopwatch.StartNew(); sw.Elapsed < TimeSpan.FromSeconds(60); await Task.Delay(50))
        {
            // Checked on each round, so that a server that fails at startup is reported at once
            // with its output and not after the full minute.
            if (backend.process.HasExited)
                throw new InvalidOperationException("The backend process ended before it answered: " + backend.Output);
            try
            {
                using var r = await backend.Http.GetAsync("version");
                if (r.StatusCode == HttpStatusCode.OK) return backend;
            }
            catch (HttpRequestException) { }
        }
        // The caller never receives this instance on a timeout, so it has to be ended here.
        await backend.DisposeAsync();
        throw new TimeoutException("The backend did not start within a minute.");
    }

    /// <summary>Waits until the backend answers, then registers an account and returns its token.</summary>
    public async Task<string> RegisterWhenUpAsync(string email, string password = "secret-pass-1")
    {
        var body = JsonRecord.Serialize(new UserRequest { emailAddress = email, password = password });
        for (var sw = Stopwatch.StartNew(); sw.Elapsed < TimeSpan.FromSeconds(60); await Task.Delay(100))
        {
            Assert.False(process.HasExited, "The backend process ended before it answered:\n" + Output);
            try
            {
                // Tried again only when the request fails with HttpRequestException. An answer
                // other than OK fails the test at once.
                var a = await SendAsync(HttpMethod.Post, "1.0.0/user/registration", body);
                Assert.True(a.Status == HttpStatusCode.OK, a.Text);
                return a.Read<LoginResponse>().token.accessToken;
            }
            catch (HttpRequestException) { }
        }
        throw new TimeoutException("The backend did not start within a minute:\n" + Output);
    }

    /// <summary>
    /// Retry-After comes back twice: as the raw header text and, on the Answer, as a time span,
    /// which is null when the header is absent or holds a date. A null body is sent as empty JSON
    /// content. A null token sends no Authorization header, while an empty one sends "Bearer " with
    /// nothing after it.
    /// </summary>
    public async Task<(Answer Answer, string? RetryAfter)> SendWithHeadersAsync(HttpMethod method, string path, string? body = null, string? token = null)
    {
        using var request = new HttpRequestMessage(method, path.TrimStart('/')) { Content = new StringContent(body ?? "", Encoding.UTF8, "application/json") };
        if (token is not null) request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        using var response = await Http.SendAsync(request);
        var retryAfter = response.Headers.TryGetValues("Retry-After", out var values) ? values.Single() : null;
        var answer = new Answer(response.StatusCode, await response.Content.ReadAsStringAsync()) { RetryAfter = response.Headers.RetryAfter?.Delta };
        return (answer, retryAfter);
    }

    /// <summary>As <see cref="SendAsync"/>, waiting (up to a minute) until the backend is up.</summary>
    public async Task<Answer> SendWithRetryAsync(HttpMethod method, string path, string? body = null, string? token = null)
    {
        // The loop has no end condition of its own. Once 60 seconds have passed the filter below
        // no longer matches, and the last connection error reaches the caller.
        for (var sw = Stopwatch.StartNew(); ; await Task.Delay(100))
        {
            Assert.False(process.HasExited, "The backend process ended before it answered:\n" + Output);
            try { return await SendAsync(method, path, body, token); }
            catch (HttpRequestException) when (sw.Elapsed < TimeSpan.FromSeconds(60)) { }
        }
    }

    public async Task<Answer> SendAsync(HttpMethod method, string path, string? body = null, string? token = null)
        => (await SendWithHeadersAsync(method, path, body, token)).Answer;

    public Task<Answer> PostAsync<T>(string path, T record, string? token = null) where T : class =>
        SendAsync(HttpMethod.Post, path, JsonRecord.Serialize(record), token);

    public Task<Answer> GetAsync(string path, string token) => SendAsync(HttpMethod.Get, path, "", token);

    public Task<Answer> LoginAsync(string email, string password) =>
        PostAsync("/1.0.0/user/login", new UserRequest { emailAddress = email, password = password });

    public async Task<string> RegisterAsync(string email, string password = "secret-pass-1")
    {
        var a = await PostAsync("/1.0.0/user/registration", new UserRequest { emailAddress = email, password = password });
        Assert.True(a.Status == HttpStatusCode.OK, a.Text);
        return a.Read<LoginResponse>().token.accessToken;
    }

    /// <summary>Waits for the process to end on its own and returns its exit code.</summary>
    public async Task<int> ExitCodeAsync(TimeSpan within)
    {
        // A process that outlives the given time makes the wait throw an
        // OperationCanceledException; no exit code is returned then.
        using var cts = new CancellationTokenSource(within);
        await process.WaitForExitAsync(cts.Token);
        return process.ExitCode;
    }

    /// <summary>Sends SIGTERM, as a service manager stopping it does.</summary>
    public void Terminate() => Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port. The listener is stopped before returning
        // because the backend has to bind that port itself.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        if (!process.HasExited)
        {
            process.Kill();
            // Kill returns before the process is gone. Waiting for the exit lets its files be
            // closed before the folder is deleted.
            await process.WaitForExitAsync();
        }
        process.Dispose();
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
