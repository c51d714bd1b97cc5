using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.DependencyInjection.Extensions;
using OpenTelemetry.Metrics;
using Regrip.Server.Accounts;
using Regrip.Server.Endpoints;
using Regrip.Server.Mail;
using Regrip.Server.Protocol;
using Regrip.Server.Storage;

namespace Regrip.Server;

/// <summary>Builds, runs and embeds the backend.</summary>
public static class RegripServer
{
    /// <summary>The version prefix of every endpoint the application calls.</summary>
    public const string ApiPrefix = "/1.0.0";

    /// <summary>Where the metrics are scraped, in the Prometheus text format.</summary>
    public const string MetricsPath = "/metrics";

    /// <summary>Where liveness ("/live") and readiness ("/ready") are answered.</summary>
    public const string HealthPrefix = "/health";

    /// <summary>The backend's release: the same as the program's and the package's (Directory.Build.props).</summary>
    public static string Version { get; } = VersionOf(typeof(RegripServer).Assembly);

    private static string VersionOf(System.Reflection.Assembly assembly)
    {
        var v = System.Reflection.CustomAttributeExtensions.GetCustomAttribute<System.Reflection.AssemblyInformationalVersionAttribute>(assembly)?.InformationalVersion
            ?? assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        int plus = v.IndexOf('+');
        return plus >= 0 ? v[..plus] : v;
    }

    /// <summary>The command-line program: settings from the environment (also with the REGRIP_ prefix) and the command line.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        if (args.Contains("--version")) { Console.WriteLine("Regrip backend " + Version); return 0; }
        if (args.Length >= 2 && args[0] is "backup" or "restore")
        {
            // The store of the same settings as the server's (files, environment, the rest of the command line).
            ServerSettings settings;
            try { settings = LoadSettings(args[2..]); }
            catch (SettingsException e)
            {
                await Console.Error.WriteLineAsync("Regrip backend: " + e.Message);
                return 2;
            }
            return await Operations.StoreBackup.RunAsync(args[0], args[1], settings.Storage, Console.Error);
        }
        try
        {
            var app = Build(args, overrides: null, hostConfiguration: true);
            await InitializeAsync(app);
            if (args.Contains("--add-therapist"))
                return await Portal.TherapistAccounts.RunCommandAsync(app, args);
            await app.RunAsync();
            return 0;
        }
        catch (Exception e) when (e is SettingsException or StoreOpenException)
        {
            // One line and a code a service manager reads as "fix the configuration", not a crash to restart.
            await Console.Error.WriteLineAsync("Regrip backend: " + e.Message);
            return 2;
        }
    }

    /// <summary>
    /// Starts the backend inside the calling process on 127.0.0.1 on a free port, with its SQLite file
    /// and mail folder in <paramref name="dataFolder"/>. Dispose the handle to stop it.
    /// </summary>
    public static async Task<(Uri BaseAddress, IAsyncDisposable Handle)> StartEmbeddedAsync(
        string dataFolder, ILoggerFactory? loggerFactory = null, int port = 0, CancellationToken ct = default)
    {
        var running = await StartAsync(new Dictionary<string, string?>
        {
            ["Storage:Provider"] = "sqlite",
            ["Storage:DataFolder"] = Path.GetFullPath(dataFolder),
            // The program's own backend serves its one patient: no therapists' pages.
            ["Portal:Enabled"] = "false",
        }, loggerFactory, configureServices: null, port, ct);
        return (running.BaseAddress, running);
    }

    /// <summary>
    /// Starts on 127.0.0.1 with only the given settings (no files, no environment), on a free port
    /// unless <paramref name="port"/> names one (a restart at the same address).
    /// </summary>
    public static async Task<RunningServer> StartAsync(IReadOnlyDictionary<string, string?> settings, ILoggerFactory? loggerFactory,
        Action<IServiceCollection>? configureServices, int port = 0, CancellationToken ct = default)
    {
        var app = Build([], settings, hostConfiguration: false, loggerFactory, services =>
        {
            // The process that starts it decides when it stops: a SIGTERM must not stop the server
            // under a program that is still running (the program closes it on its own way out).
            services.Replace(ServiceDescriptor.Singleton<IHostLifetime, OwnerLifetime>());
            services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(5));
            configureServices?.Invoke(services);
        });
        app.Urls.Clear();
        app.Urls.Add($"http://127.0.0.1:{port}");
        try
        {
            // Side by side: the store's schema, the bind, and the first request's one-time work. A request
            // that comes in before the schema is ready waits for it (StoreReady).
            await Task.WhenAll(Task.Run(() => InitializeAsync(app, ct), ct), Task.Run(() => WarmFirstRequest(app), ct), app.StartAsync(ct));
        }
        catch
        {
            // The bind may have succeeded beside a failed schema: stopped before it is disposed.
            try { await app.StopAsync(CancellationToken.None); }
            catch (Exception e) when (e is InvalidOperationException or OperationCanceledException or ObjectDisposedException) { }
            await app.DisposeAsync();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new RunningServer(app, new Uri(address.TrimEnd('/') + "/"));
    }

    /// <summary>The settings the program would start with, checked, without building a server.</summary>
    internal static ServerSettings LoadSettings(string[] args)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        builder.Configuration.AddEnvironmentVariables("REGRIP_");
        builder.Configuration.AddCommandLine(args);
        return ReadSettings(builder.Configuration);
    }

    private static ServerSettings ReadSettings(IConfiguration configuration)
    {
        ServerSettings settings;
        try
        {
            settings = configuration.Get<ServerSettings>() ?? new ServerSettings();
        }
        catch (InvalidOperationException e)
        {
            throw new SettingsException("a setting has a value of the wrong kind: " + e.Message);
        }
        if (new ServerSettingsValidator().Validate(null, settings) is { Failed: true } invalid)
            throw new SettingsException(string.Join(" ", invalid.Failures.Select(WithoutMemberName)));
        return settings;
    }

    public static WebApplication Build(string[] args, IReadOnlyDictionary<string, string?>? overrides, bool hostConfiguration,
        ILoggerFactory? loggerFactory = null, Action<IServiceCollection>? configureServices = null)
    {
        var options = new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory };
        WebApplicationBuilder builder;
        if (hostConfiguration)
        {
            // The program: appsettings.json, the environment, the command line, HTTPS from Kestrel's settings.
            builder = WebApplication.CreateBuilder(options);
            builder.Configuration.AddEnvironmentVariables("REGRIP_");
            builder.Configuration.AddCommandLine(args);
        }
        else
        {
            // Embedded or under test: the host's own files and environment must not leak in, so nothing
            // of the default host is wanted but plain-HTTP Kestrel and routing (and it starts sooner).
            builder = WebApplication.CreateEmptyBuilder(options);
            builder.WebHost.UseKestrelCore();
            builder.Services.AddRoutingCore();
            if (loggerFactory is not null)
                builder.Services.Replace(ServiceDescriptor.Singleton(loggerFactory));
        }
        if (overrides is not null)
            builder.Configuration.AddInMemoryCollection(overrides);
        // Request lines are noise at this level; a deployment can lower it with Logging:LogLevel settings.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);

        var settings = ReadSettings(builder.Configuration);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = settings.Limits.MaxRequestBodyBytes;
        });

        var s = builder.Services;
        s.AddSingleton(settings);
        s.AddSingleton(settings.Auth);
        s.TryAddSingleton(TimeProvider.System);
        IRegripStore store;
        try
        {
            store = CreateStore(settings.Storage);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new StoreOpenException($"the store ({StoreName(settings.Storage)}) cannot be opened: {e.Message}", e);
        }
        var mail = CreateMailSender(settings, TimeProvider.System);
        s.AddSingleton<IRegripStore>(_ => store); // a factory, so the container disposes it
        s.AddSingleton(_ => new PasswordHasher(settings.Auth.Argon2MemoryKiB, settings.Auth.Argon2Iterations));
        s.AddSingleton<AttemptLimiter>();
        s.AddSingleton<IMailSender>(_ => mail);
        s.AddSingleton(sp => new DayWriteBatcher(sp.GetRequiredService<IRegripStore>(), sp.GetRequiredService<ILogger<DayWriteBatcher>>(),
            parallelGroups: store is SqliteStore ? 1 : 4));
        s.AddSingleton(sp => settings.Storage.Provider.Trim().Equals("sqlite", StringComparison.OrdinalIgnoreCase) && settings.Storage.ConnectionString.Length == 0
            ? new DiskReserve(settings.Storage.ResolveDataFolder(), (long)settings.Storage.ReserveMiB << 20, sp.GetRequiredService<ILogger<DiskReserve>>())
            : DiskReserve.None(sp.GetRequiredService<ILogger<DiskReserve>>()));
        s.AddSingleton<Backend>();
        s.AddSingleton<StoreReady>();
        s.AddSingleton<UserDataPolicy>();
        s.AddHealthChecks().AddCheck<StoreHealthCheck>("store", tags: ["ready"]);
        s.AddOpenTelemetry().WithMetrics(m => m
            .AddMeter("Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel", ServerMetrics.MeterName)
            .AddPrometheusExporter());
        // Cookie and antiforgery keys: one key ring in the store for every instance.
        var protection = s.AddDataProtection().SetApplicationName("Regrip");
        s.AddSingleton<Microsoft.Extensions.Options.IConfigureOptions<Microsoft.AspNetCore.DataProtection.KeyManagement.KeyManagementOptions>>(sp =>
            new Microsoft.Extensions.Options.ConfigureOptions<Microsoft.AspNetCore.DataProtection.KeyManagement.KeyManagementOptions>(o =>
                o.XmlRepository = new DataProtectionKeyRepository(sp.GetRequiredService<IRegripStore>(), sp.GetRequiredService<TimeProvider>(), sp.GetRequiredService<StoreReady>())));
        if (settings.DataProtection.CertificatePath.Length > 0)
            protection.ProtectKeysWithCertificate(LoadCertificate(settings.DataProtection));
        s.AddSingleton<IPortalStore>(_ => (IPortalStore)store);
        Portal.PortalSetup.AddPortal(s, settings);
        // Its hosted service would read the ring while the host starts, blocking the start (and the
        // bind) on the schema that runs beside it; read at first use instead, by a request, which
        // waits for the store anyway.
        foreach (var preload in s.Where(d => d.ServiceType == typeof(IHostedService) && d.ImplementationType?.Name == "DataProtectionHostedService").ToList())
            s.Remove(preload);
        configureServices?.Invoke(s);

        var trustedProxies = settings.Network.ParseTrustedProxies();
        var app = builder.Build();
        if (store is PostgresStore postgres)
            postgres.RewriteSkipped = reason => app.Logger.LogWarning(
                "After a deletion a table was vacuumed, not rewritten ({Reason}): the deleted account may stay in its freed page space until it is overwritten", reason);
        if (trustedProxies.Count > 0)
        {
            // Only the named proxies may say who the client is: the limits then count the patient's
            // address. Walked from the right, the first address not of a trusted proxy is the client's,
            // so what a client writes into the header itself is never taken.
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto, ForwardLimit = null };
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var network in trustedProxies)
            {
                forwarded.KnownIPNetworks.Add(network);
                // The same proxy as an IPv4 address seen through an IPv6 socket.
                if (network.BaseAddress.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork)
                    forwarded.KnownIPNetworks.Add(new System.Net.IPNetwork(network.BaseAddress.MapToIPv6(), network.PrefixLength + 96));
            }
            app.UseForwardedHeaders(forwarded);
        }
        var storeReady = app.Services.GetRequiredService<StoreReady>();
        // The health endpoints answer while the store opens: readiness says it is not open yet.
        app.Use((ctx, next) => storeReady.Task.IsCompletedSuccessfully || ctx.Request.Path.StartsWithSegments(HealthPrefix)
            ? next(ctx) : storeReady.WaitThenAsync(ctx, next));
        app.Use(HandleErrorsAsync);
        Portal.PortalSetup.UsePortalCulture(app);
        app.UseStatusCodePages(async c =>
        {
            if (Portal.PortalSetup.IsPortal(c.HttpContext))
            {
                // A page's refusal or a missing page as a page; a sign-in redirect is left as it is.
                if (c.HttpContext.Response.StatusCode is StatusCodes.Status404NotFound or StatusCodes.Status400BadRequest)
                    await Portal.PortalSetup.WriteErrorPageAsync(c.HttpContext);
                return;
            }
            var status = c.HttpContext.Response.StatusCode;
            var (message, code) = status switch
            {
                StatusCodes.Status404NotFound => ("This address is not part of the Regrip service.", ErrorCodes.NotFound),
                StatusCodes.Status405MethodNotAllowed => ("This method is not allowed here.", ErrorCodes.MethodNotAllowed),
                _ => ("The request could not be completed.", ErrorCodes.RequestFailed),
            };
            await Wire.WriteErrorAsync(c.HttpContext, status, message, code);
        });
        var api = app.MapGroup(ApiPrefix);
        AccountEndpoints.Map(api);
        DataEndpoints.Map(api);
        AngleEndpoints.Map(api);
        LinkEndpoints.Map(api);
        Portal.PortalSetup.MapPortal(app);
        // Outside the versioned API: which release answers, for support and for the client.
        app.MapGet("/version", () => Results.Json(new { name = "Regrip backend", version = Version }));
        // For the service manager and the load balancer: the process runs; it can serve (the store answers).
        app.MapHealthChecks(HealthPrefix + "/live", new HealthCheckOptions { Predicate = _ => false });
        app.MapHealthChecks(HealthPrefix + "/ready", new HealthCheckOptions { Predicate = c => c.Tags.Contains("ready") });
        app.MapPrometheusScrapingEndpoint(MetricsPath);
        return app;
    }

    // A failure reads "Member: message"; the message names the setting as it is written already.
    private static string WithoutMemberName(string failure) =>
        failure.IndexOf(": ", StringComparison.Ordinal) is var at and >= 0 ? failure[(at + 2)..] : failure;

    private static async Task InitializeAsync(WebApplication app, CancellationToken ct = default)
    {
        var settings = app.Services.GetRequiredService<ServerSettings>();
        var ready = app.Services.GetRequiredService<StoreReady>();
        try
        {
            var store = app.Services.GetRequiredService<IRegripStore>();
            await store.InitializeAsync(ct);
            app.Services.GetRequiredService<DiskReserve>().Ensure();
            ready.Open();
            if (store is SqlStore { Upgrade: { } u } && u.From != u.To)
                app.Logger.LogInformation("Schema upgraded from version {From} to {To} in {Milliseconds:F0} ms", u.From, u.To, u.Took.TotalMilliseconds);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            var open = new StoreOpenException($"the store ({StoreName(settings.Storage)}) cannot be opened: {e.GetBaseException().Message}", e);
            ready.Fail(open);
            throw open;
        }
        if (settings.Storage.Provider.Equals("sqlite", StringComparison.OrdinalIgnoreCase) && settings.Storage.ConnectionString.Length == 0)
            app.Logger.LogInformation("Regrip backend {Version} storage: SQLite in {Folder}", Version, settings.Storage.ResolveDataFolder());
        else
            app.Logger.LogInformation("Regrip backend {Version} storage: {Provider}", Version, settings.Storage.Provider);
    }

    /// <summary>
    /// What the first request would otherwise do on its way: build the handlers' services (the password
    /// hasher loads libsodium) and the JSON contracts of a sign-in, its answer and an error answer.
    /// </summary>
    private static void WarmFirstRequest(WebApplication app)
    {
        app.Services.GetRequiredService<Backend>();
        ProtocolJson.Deserialize<UserRequest>("{}");
        ProtocolJson.Serialize(new LoginResponse());
        ProtocolJson.Serialize(ErrorResponse.Fail(StatusCodes.Status401Unauthorized, "", ""));
    }

    /// <summary>Which store the settings name, for a person: the SQLite file, or PostgreSQL's host and database (never the password).</summary>
    private static string StoreName(StorageSettings storage)
    {
        if (storage.Provider.Trim().StartsWith("postgres", StringComparison.OrdinalIgnoreCase))
        {
            try
            {
                var b = new Npgsql.NpgsqlConnectionStringBuilder(storage.ConnectionString);
                return $"PostgreSQL database {b.Database} on {b.Host}:{b.Port}";
            }
            catch (ArgumentException) { return "PostgreSQL"; }
        }
        if (storage.ConnectionString.Length > 0)
        {
            try { return "SQLite file " + new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder(storage.ConnectionString).DataSource; }
            catch (ArgumentException) { return "SQLite"; }
        }
        return "SQLite file " + Path.Combine(storage.ResolveDataFolder(), "regrip-server.db");
    }

    internal static IRegripStore CreateStore(StorageSettings storage)
    {
        switch (storage.Provider.Trim().ToLowerInvariant())
        {
            case "sqlite":
                return storage.ConnectionString.Length > 0
                    ? new SqliteStore(storage.ConnectionString)
                    : SqliteStore.ForFolder(storage.ResolveDataFolder());
            case "postgres":
            case "postgresql":
                if (storage.ConnectionString.Length == 0)
                    throw new SettingsException("Storage:ConnectionString is required for the postgres provider.");
                return new PostgresStore(storage.ConnectionString);
            default:
                throw new SettingsException($"Unknown Storage:Provider '{storage.Provider}' (use sqlite or postgres).");
        }
    }

    private static System.Security.Cryptography.X509Certificates.X509Certificate2 LoadCertificate(DataProtectionSettings settings)
    {
        try
        {
            return System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadPkcs12FromFile(
                settings.CertificatePath, settings.CertificatePassword.Length > 0 ? settings.CertificatePassword : null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            throw new SettingsException($"DataProtection:CertificatePath cannot be read as a PKCS#12 certificate with its key: {e.Message}");
        }
    }

    private static IMailSender CreateMailSender(ServerSettings settings, TimeProvider clock)
    {
        switch (settings.Mail.Sink.Trim().ToLowerInvariant())
        {
            case "file":
                return new FileMailSender(Path.Combine(settings.Storage.ResolveDataFolder(), "mail"), settings.Mail.From, clock);
            case "smtp":
                if (settings.Mail.Smtp.Host.Length == 0)
                    throw new SettingsException("Mail:Smtp:Host is required for the smtp mail sink.");
                return new SmtpMailSender(settings.Mail.Smtp, settings.Mail.From);
            default:
                throw new SettingsException($"Unknown Mail:Sink '{settings.Mail.Sink}' (use file or smtp).");
        }
    }

    private static async Task HandleErrorsAsync(HttpContext ctx, RequestDelegate next)
    {
        try
        {
            await next(ctx);
        }
        catch (ProtocolError e) when (!ctx.Response.HasStarted)
        {
            if (e.Status is StatusCodes.Status429TooManyRequests || e.ErrorCode is ErrorCodes.TooManyDays or ErrorCodes.TooManyEntries)
                ServerMetrics.LimitHit(e.ErrorCode);
            if (e.RetryAfterSeconds is { } seconds)
                ctx.Response.Headers.RetryAfter = Math.Max(1, seconds).ToString(System.Globalization.CultureInfo.InvariantCulture);
            await Wire.WriteErrorAsync(ctx, e.Status, e.Message, e.ErrorCode);
        }
        catch (BadHttpRequestException e) when (!ctx.Response.HasStarted)
        {
            if (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
            {
                ServerMetrics.LimitHit(ErrorCodes.BodyTooLarge);
                await Wire.WriteErrorAsync(ctx, e.StatusCode, "The request is too large.", ErrorCodes.BodyTooLarge);
            }
            else
                await Wire.WriteErrorAsync(ctx, e.StatusCode, "The request could not be read.", ErrorCodes.RequestUnreadable);
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // The client went away; nothing to answer.
        }
        catch (Exception e) when (!ctx.Response.HasStarted && StoreFaults.IsUnavailable(e))
        {
            // The store's state, not the request's fault: the client keeps what it sent and comes back.
            if (StoreFaults.IsFull(e)) ctx.RequestServices.GetRequiredService<DiskReserve>().Release();
            ctx.RequestServices.GetRequiredService<ILogger<Backend>>().LogError("Request {Method} {Path} answered 503: the store {State} ({Error})",
                ctx.Request.Method, ctx.Request.Path, StoreFaults.IsFull(e) ? "is full" : "is unavailable", e.GetBaseException().Message);
            ctx.Response.Headers.RetryAfter = StoreFaults.RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            await Wire.WriteErrorAsync(ctx, StatusCodes.Status503ServiceUnavailable, "The service is unavailable right now. Please try again later.", ErrorCodes.Unavailable);
        }
        catch (Exception e) when (!ctx.Response.HasStarted)
        {
            ctx.RequestServices.GetRequiredService<ILogger<Backend>>()
                .LogError(e, "Request {Method} {Path} failed", ctx.Request.Method, ctx.Request.Path);
            await Wire.WriteErrorAsync(ctx, StatusCodes.Status500InternalServerError, "The server could not complete the request. Please try again later.", ErrorCodes.ServerError);
        }
    }
}

/// <summary>A setting that is missing or wrong; the program reports it without a stack trace.</summary>
public sealed class SettingsException(string message) : Exception(message);

/// <summary>Completes once the store's schema is ready: an embedded server binds meanwhile, and its requests wait here.</summary>
internal sealed class StoreReady
{
    private readonly TaskCompletionSource ready = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public Task Task => ready.Task;
    public void Open() => ready.TrySetResult();
    public void Fail(Exception e) => ready.TrySetException(e);

    public async Task WaitThenAsync(HttpContext ctx, RequestDelegate next)
    {
        await ready.Task.WaitAsync(ctx.RequestAborted);
        await next(ctx);
    }
}

/// <summary>A started backend; disposing stops it.</summary>
/// <summary>A host lifetime that listens to no signal: the owner of an embedded server stops it.</summary>
internal sealed class OwnerLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

public sealed class RunningServer(WebApplication app, Uri baseAddress) : IAsyncDisposable
{
    public Uri BaseAddress { get; } = baseAddress;
    public IServiceProvider Services => app.Services;

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
