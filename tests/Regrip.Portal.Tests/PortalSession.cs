/*
 * Gives the tests two HTTP callers without a browser: a therapist who uses the portal's HTML forms
 * with cookies, and a patient who uses the JSON API with a bearer token. The therapist's side
 * reads a form's page for its antiforgery token before posting, and picks codes and ids out of the
 * HTML by regex. They meet in the invite: the therapist makes a code, the patient accepts it, and
 * the patient's id can then be looked up in the therapist's list.
 */
using System.Net;
using System.Text;
using System.Text.RegularExpressions;

namespace Regrip.Portal.Tests;

/// <summary>A therapist's session over plain HTTP: cookies kept, redirects not followed, each form's antiforgery token read from its page.</summary>
public sealed partial class PortalSession(PortalServer server) : IDisposable
{
    public CookieContainer Cookies { get; } = new();
    private HttpClient? http;
    /// <summary>
    /// Created on first use, because a field initializer cannot refer to the instance's Cookies.
    /// Tests can read or change the same container that the client uses.
    /// </summary>
    public HttpClient Http => http ??= server.Client(Cookies);

    public static async Task<PortalSession> SignInAsync(PortalServer server, string email, string password = PortalServer.Password)
    {
        var s = new PortalSession(server);
        // The login page is fetched first for its token, and its cookies stay in the container for
        // the post. Success shows as a 302, visible only because the client follows no redirect.
        var answer = await s.PostFormAsync("/portal/login", "/portal/login", new() { ["email"] = email, ["password"] = password });
        Assert.Equal(HttpStatusCode.Redirect, answer.StatusCode);
        return s;
    }

    /// <summary>
    /// Expects the attributes in the order name, type, value, as the page renders them.
    /// </summary>
    [GeneratedRegex("name=\"__RequestVerificationToken\" type=\"hidden\" value=\"([^\"]+)\"")]
    private static partial Regex TokenField();

    public async Task<string> FormTokenAsync(string page)
    {
        // GetStringAsync throws on any status outside 2xx. As redirects are not followed, a page
        // that sends the caller to the login throws here too.
        var html = await Http.GetStringAsync(page.TrimStart('/'));
        return TokenField().Match(html) is { Success: true } m ? WebUtility.HtmlDecode(m.Groups[1].Value) : throw new InvalidOperationException("No form token on " + page);
    }

    /// <summary>Posts a form with the token of <paramref name="formPage"/> (or the given one, or none).</summary>
    public async Task<HttpResponseMessage> PostFormAsync(string formPage, string action, Dictionary<string, string> fields, string? token = null, bool withToken = true)
    {
        var all = new List<KeyValuePair<string, string>>(fields);
        // A given token is sent as it is and the form page is not fetched; with withToken false
        // the field is left out, which lets a test post a form without one.
        if (withToken) all.Add(new("__RequestVerificationToken", token ?? await FormTokenAsync(formPage)));
        return await Http.PostAsync(action.TrimStart('/'), new FormUrlEncodedContent(all));
    }

    public async Task<string> MakeInviteAsync()
    {
        var answer = await PostFormAsync("/portal/invite", "/portal/invite", []);
        var html = await answer.Content.ReadAsStringAsync();
        // Reads the code from the answer to the post itself. Without a match the result is an
        // empty string, not an exception.
        return Regex.Match(html, "class=\"code\"[^>]*>([A-Z0-9-]+)<").Groups[1].Value;
    }

    public void Dispose() => http?.Dispose();
}

/// <summary>A patient over the program's API.</summary>
public sealed class PatientClient(PortalServer server) : IDisposable
{
    private readonly HttpClient http = server.Client();
    public string Token { get; private set; } = "";

    public static async Task<PatientClient> RegisterAsync(PortalServer server, string name)
    {
        var p = new PatientClient(server);
        // The random address lets the same name register repeatedly. Token is still empty here, so
        // SendAsync leaves out the Authorization header; later calls carry the token taken from
        // this answer.
        var answer = await p.SendAsync(HttpMethod.Post, "/1.0.0/user/registration", $$"""{"emailAddress": "p-{{Guid.NewGuid():N}}@example.org", "password": "{{PortalServer.Password}}"}""");
        p.Token = System.Text.Json.JsonDocument.Parse(answer.Text).RootElement.GetProperty("token").GetProperty("accessToken").GetString()!;
        await p.SendAsync(HttpMethod.Patch, "/1.0.0/user/set-data", $$"""{"name": "{{name}}"}""");
        return p;
    }

    /// <summary>
    /// Returns the status with the text instead of throwing, so a test can check a refusal; callers
    /// who need success have to look at the status.
    /// </summary>
    public async Task<(HttpStatusCode Status, string Text)> SendAsync(HttpMethod method, string path, string body = "{}")
    {
        using var request = new HttpRequestMessage(method, path.TrimStart('/')) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (Token.Length > 0) request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + Token);
        using var response = await http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public Task<(HttpStatusCode Status, string Text)> AcceptAsync(string code) => SendAsync(HttpMethod.Post, "/1.0.0/link/accept", $$"""{"code": "{{code}}"}""");

    public Task<(HttpStatusCode Status, string Text)> EndAsync() => SendAsync(HttpMethod.Post, "/1.0.0/link/end");

    /// <summary>The account's id as the portal's patient list links it.</summary>
    public static async Task<long> IdInListAsync(PortalSession therapist, string name)
    {
        var html = await therapist.Http.GetStringAsync("portal/patients");
        // The name must fill the whole link text: "Clara" does not find "Clara Vogel". It is
        // escaped so that its characters are matched literally.
        var m = System.Text.RegularExpressions.Regex.Match(html, "href=\"/portal/patients/(\\d+)\">" + System.Text.RegularExpressions.Regex.Escape(name) + "<");
        return m.Success ? long.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : throw new InvalidOperationException(name + " is not in the list");
    }

    public void Dispose() => http.Dispose();
}
