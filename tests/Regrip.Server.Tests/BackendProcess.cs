using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Regrip.Platform.Json;

namespace Regrip.Server.Tests;

/// <summary>The backend as a process of its own on 127.0.0.1 (the program, as a deployment runs it), spoken to over HTTP.</summary>
public sealed class BackendProcess : IAsyncDisposable
{
    private readonly Process process;
    private readonly StringBuilder log = new();
    public HttpClient Http { get; }

    private BackendProcess(Process process, int port)
    {
        this.process = process;
        Http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(30) };
    }

    /// <summary>Starts the program with these settings (and the tests' fast hashing) and waits until it answers.</summary>
    public static async Task<BackendProcess> StartAsync(params string[] settings)
    {
        var port = FreePort();
        var psi = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "Regrip.Server.dll"),
            "--urls", $"http://127.0.0.1:{port}", .. TestServer.FastHashing, .. settings])
        { RedirectStandardOutput = true, RedirectStandardError = true };
        var backend = new BackendProcess(Process.Start(psi)!, port);
        backend.process.OutputDataReceived += (_, e) => backend.Log(e.Data);
        backend.process.ErrorDataReceived += (_, e) => backend.Log(e.Data);
        backend.process.BeginOutputReadLine();
        backend.process.BeginErrorReadLine();
        for (var sw = Stopwatch.StartNew(); sw.Elapsed < TimeSpan.FromSeconds(60); await Task.Delay(50))
        {
            if (backend.process.HasExited)
                throw new InvalidOperationException("The backend process ended before it answered: " + backend.Output);
            try
            {
                using var r = await backend.Http.GetAsync("version");
                if (r.StatusCode == HttpStatusCode.OK) return backend;
            }
            catch (HttpRequestException) { }
        }
        await backend.DisposeAsync();
        throw new TimeoutException("The backend did not start within a minute.");
    }

    private void Log(string? line)
    {
        lock (log) log.AppendLine(line);
    }

    public string Output
    {
        get { lock (log) return log.ToString(); }
    }

    public async Task<Answer> SendAsync(HttpMethod method, string path, string body, string? token = null)
    {
        using var request = new HttpRequestMessage(method, path.TrimStart('/')) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (token is not null)
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        using var response = await Http.SendAsync(request);
        var answer = new Answer(response.StatusCode, await response.Content.ReadAsStringAsync());
        return answer with { RetryAfter = response.Headers.RetryAfter?.Delta };
    }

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

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        if (!process.HasExited)
        {
            process.Kill();
            await process.WaitForExitAsync();
        }
        process.Dispose();
    }
}
