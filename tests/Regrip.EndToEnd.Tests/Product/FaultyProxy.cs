using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Regrip.App.Tests.Product;

/// <summary>
/// A loopback HTTP proxy in front of the reference backend that answers in its place while
/// <see cref="Fault"/> is set, as a backend with a full disk or a lost database, or a gateway in
/// front of a stopped one, would; otherwise it forwards every request unchanged.
/// </summary>
public sealed class FaultyProxy : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly HttpClient forward = new();
    private int faults;

    /// <summary>The answer given in place of the backend's, or null to forward.</summary>
    public Func<HttpContext, Task>? Fault { get; set; }

    /// <summary>Requests answered by <see cref="Fault"/> so far.</summary>
    public int Faults => Volatile.Read(ref faults);

    public string BaseUrl { get; }

    private FaultyProxy(WebApplication app, string baseUrl)
    {
        this.app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>An answer of <paramref name="status"/> with the backend's error shape and, when given, a Retry-After.</summary>
    public static Func<HttpContext, Task> Answer(int status, int? retryAfterSeconds = null) => context =>
    {
        context.Response.StatusCode = status;
        if (retryAfterSeconds is { } s) context.Response.Headers.RetryAfter = s.ToString(System.Globalization.CultureInfo.InvariantCulture);
        context.Response.ContentType = "application/json";
        return context.Response.WriteAsync("""{"message": "The service is unavailable right now. Please try again later."}""");
    };

    public static async Task<FaultyProxy> StartAsync(string backendUrl)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        FaultyProxy? proxy = null;
        app.Run(async context =>
        {
            if (proxy!.Fault is { } fault)
            {
                Interlocked.Increment(ref proxy.faults);
                await fault(context);
                return;
            }
            await proxy.Forward(context, backendUrl);
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        proxy = new FaultyProxy(app, address.TrimEnd('/') + "/");
        return proxy;
    }

    private async Task Forward(HttpContext context, string backendUrl)
    {
        var request = new HttpRequestMessage(new HttpMethod(context.Request.Method), backendUrl.TrimEnd('/') + context.Request.Path + context.Request.QueryString);
        using var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body);
        request.Content = new ByteArrayContent(body.ToArray());
        if (context.Request.ContentType is { } type) request.Content.Headers.TryAddWithoutValidation("Content-Type", type);
        if (context.Request.Headers.Authorization.ToString() is { Length: > 0 } auth) request.Headers.TryAddWithoutValidation("Authorization", auth);
        using var answer = await forward.SendAsync(request);
        context.Response.StatusCode = (int)answer.StatusCode;
        if (answer.Content.Headers.ContentType is { } contentType) context.Response.ContentType = contentType.ToString();
        await context.Response.Body.WriteAsync(await answer.Content.ReadAsByteArrayAsync());
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        forward.Dispose();
    }
}
