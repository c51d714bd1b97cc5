/*
 * Wires the therapists' portal into the web application: services, cookie sign-in, languages,
 * response headers and routes. AddPortal runs while services are registered; on the built
 * application UsePortalCulture comes before MapPortal, so language and headers are in place when a
 * page runs. All three look at the Enabled setting, and when it is off only the plain services
 * stay registered. WriteErrorPageAsync stands apart and writes a complete HTML page for a response
 * whose status is already set.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.Localization;

namespace Regrip.Server.Portal;

/// <summary>The therapists' portal in the backend's process: server-rendered pages under /portal with a cookie session.</summary>
public static class PortalSetup
{
    public const string Prefix = "/portal";
    public const string TherapistClaim = "regrip:therapist";
    public const string CookieName = "regrip-portal";

    /// <summary>
    /// Compares whole path segments without regard to case: /portal and /Portal/patients match,
    /// /portalx does not.
    /// </summary>
    public static bool IsPortal(HttpContext ctx) => ctx.Request.Path.StartsWithSegments(Prefix);

    public static void AddPortal(IServiceCollection s, ServerSettings settings)
    {
        var portal = settings.Portal;
        // Registered even when the portal is off, because UsePortalCulture and MapPortal fetch
        // these settings from the container to learn that.
        s.AddSingleton(portal);
        s.AddSingleton<TherapistAccounts>();
        s.AddSingleton<PatientDirectory>();
        s.AddSingleton<AccessRecorder>();
        s.AddSingleton<PatientReports>();
        if (!portal.Enabled) return;

        // The cookies' and forms' keys are the store's key ring (RegripServer), shared by the instances.
        s.AddAuthentication(CookieAuthenticationDefaults.AuthenticationScheme).AddCookie(o =>
        {
            o.Cookie.Name = CookieName;
            o.Cookie.HttpOnly = true;
            o.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            o.Cookie.SameSite = SameSiteMode.Strict;
            o.Cookie.Path = Prefix;
            // Zero or a negative setting becomes one minute. With sliding expiration the cookie is
            // renewed only by a request after more than half the span: at 30 minutes, a request at
            // minute 20 renews it, one at minute 10 does not.
            o.ExpireTimeSpan = TimeSpan.FromMinutes(Math.Max(1, portal.IdleMinutes));
            o.SlidingExpiration = true;
            o.LoginPath = Prefix + "/login";
            o.LogoutPath = Prefix + "/logout";
            o.AccessDeniedPath = Prefix + "/login";
        });
        s.AddAuthorization();
        s.AddAntiforgery(o =>
        {
            o.Cookie.Name = "regrip-portal-form";
            o.Cookie.SameSite = SameSiteMode.Strict;
            o.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            o.Cookie.Path = Prefix;
        });
        s.AddRazorPages(o =>
        {
            o.RootDirectory = "/Portal/Pages";
            // Closes all pages under the root directory, so a new page needs a sign-in unless it
            // is named below. Login has to be an exception, or the redirect to it would itself
            // demand a sign-in.
            o.Conventions.AuthorizeFolder("/");
            o.Conventions.AllowAnonymousToPage("/Login");
            o.Conventions.AllowAnonymousToPage("/SetPassword");
        }).AddApplicationPart(typeof(PortalSetup).Assembly);
        s.Configure<RequestLocalizationOptions>(o =>
        {
            CultureInfo[] cultures = [new("en"), new("de")];
            o.DefaultRequestCulture = new RequestCulture("en");
            o.SupportedCultures = cultures;
            o.SupportedUICultures = cultures;
            // Replaces the default providers, so a query string or a cookie cannot choose the
            // language. A browser asking for de-AT gets de through the parent culture; one asking
            // only for fr gets en.
            o.RequestCultureProviders = [new AcceptLanguageHeaderRequestCultureProvider()];
        });
    }

    /// <summary>Before the status pages, so a portal page's error is worded in the browser's language.</summary>
    public static void UsePortalCulture(WebApplication app)
    {
        if (!app.Services.GetRequiredService<PortalSettings>().Enabled) return;
        app.UseWhen(IsPortal, branch =>
        {
            branch.UseRequestLocalization();
            branch.Use(async (ctx, next) =>
            {
                // Set before the rest of the pipeline runs, since headers can no longer change
                // once the body has started.
                var h = ctx.Response.Headers;
                // Everything not listed is blocked, scripts and inline styles included; a page
                // that needs another kind of resource needs a new entry here.
                h.ContentSecurityPolicy = "default-src 'none'; style-src 'self'; img-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
                h.XContentTypeOptions = "nosniff";
                h["Referrer-Policy"] = "no-referrer";
                h.CacheControl = "no-store";
                await next(ctx);
            });
        });
    }

    public static void MapPortal(WebApplication app)
    {
        if (!app.Services.GetRequiredService<PortalSettings>().Enabled) return;
        // Authentication has to come first: authorization judges the user that it puts on the
        // request.
        app.UseAuthentication();
        app.UseAuthorization();
        app.MapRazorPages();
        // Mapped outside Razor Pages, so the folder's sign-in rule does not cover it and the login
        // page can load its styles.
        app.MapGet(Prefix + "/portal.css", () => Results.Text(PortalStyle.Css, "text/css; charset=utf-8"));
        app.MapGet(Prefix, () => Results.Redirect(Prefix + "/patients"));
    }

    /// <summary>A portal address's error as a page, not as the API's JSON.</summary>
    public static async Task WriteErrorPageAsync(HttpContext ctx)
    {
        // Only the paragraph depends on the status: 400 gets the refusal text, any other code the
        // not-found text, under the same title.
        var status = ctx.Response.StatusCode;
        ctx.Response.ContentType = "text/html; charset=utf-8";
        var e = HtmlEncoder.Default;
        var title = e.Encode(PortalText.T("NotFoundTitle"));
        var text = e.Encode(status == StatusCodes.Status400BadRequest ? PortalText.T("PageRefused") : PortalText.T("NotFoundText"));
        await ctx.Response.WriteAsync($"""
            <!DOCTYPE html><html lang="{PortalText.Language}"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{title} – Regrip</title><link rel="stylesheet" href="{Prefix}/portal.css"></head>
            <body><main id="main" class="narrow"><h1>{title}</h1><p>{text}</p><p><a href="{Prefix}/patients">{e.Encode(PortalText.T("BackToList"))}</a></p></main></body></html>
            """);
    }
}
