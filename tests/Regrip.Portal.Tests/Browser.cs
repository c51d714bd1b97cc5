using Microsoft.Playwright;

namespace Regrip.Portal.Tests;

/// <summary>
/// Debian's chromium driven by Playwright (REGRIP_CHROMIUM, else the chromium on PATH), headless, with
/// nothing that phones home. axe-core comes from REGRIP_AXE_CORE (the file .ci/run fetches).
/// </summary>
public sealed class Browser : IAsyncLifetime
{
    private IPlaywright? playwright;
    public IBrowser Chromium { get; private set; } = null!;

    public static string ChromiumPath =>
        Environment.GetEnvironmentVariable("REGRIP_CHROMIUM") is { Length: > 0 } set ? set
        : (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "chromium")).FirstOrDefault(File.Exists)
          ?? throw new InvalidOperationException("No chromium on PATH (apt-get install chromium, or set REGRIP_CHROMIUM).");

    public static string AxeScript =>
        Environment.GetEnvironmentVariable("REGRIP_AXE_CORE") is { Length: > 0 } path && File.Exists(path) ? path
        : throw new InvalidOperationException("axe-core is missing: set REGRIP_AXE_CORE to axe.min.js (.ci/run fetches it).");

    public async Task InitializeAsync()
    {
        playwright = await Playwright.CreateAsync();
        Chromium = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = ChromiumPath,
            Headless = true,
            Args = ["--disable-background-networking", "--disable-component-update", "--disable-sync", "--no-first-run", "--no-sandbox",
                "--disable-default-apps", "--disable-extensions", "--metrics-recording-only", "--disable-domain-reliability"],
        });
    }

    /// <summary>A fresh context at 1280 × 800 in the given language. The pages' style policy is bypassed only so axe can be injected.</summary>
    public async Task<IPage> NewPageAsync(string language = "en-GB")
    {
        var context = await Chromium.NewContextAsync(new BrowserNewContextOptions
        {
            ViewportSize = new ViewportSize { Width = 1280, Height = 800 },
            Locale = language,
            ExtraHTTPHeaders = new Dictionary<string, string> { ["Accept-Language"] = language },
            BypassCSP = true,
            AcceptDownloads = true,
        });
        return await context.NewPageAsync();
    }

    public async Task DisposeAsync()
    {
        if (Chromium != null) await Chromium.CloseAsync();
        playwright?.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class SharedBrowser : ICollectionFixture<Browser>
{
    public const string Name = "browser";
}
