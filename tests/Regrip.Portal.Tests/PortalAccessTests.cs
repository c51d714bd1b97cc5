/*
 * Checks the portal's access rules over HTTP from both sides: PortalSession acts as a therapist
 * with a cookie session, PatientClient as a patient with a token. LinkedAsync joins the two by an
 * invite, and most refusals are then paired with a request that succeeds, so a wrong address or a
 * broken form cannot pass for a refusal. Expiry and idle limits are tested by moving the server's
 * clock forward instead of waiting.
 */
using System.Net;

namespace Regrip.Portal.Tests;

/// <summary>Who may see what: only a live link opens a patient to a therapist; sessions, forms and codes hold their rules.</summary>
public sealed class PortalAccessTests : IAsyncLifetime
{
    private PortalServer server = null!;

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test gets its own server.
    /// Accounts, links and a clock moved forward do not carry over to the next test.
    /// </summary>
    public async Task InitializeAsync() => server = await PortalServer.StartAsync();
    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Signs in a therapist, registers a patient and links them with an invite code. The id is read
    /// from the therapist's patient list, so it can only be looked up once the invite has been
    /// accepted.
    /// </summary>
    private async Task<(PortalSession Therapist, PatientClient Patient, long Id)> LinkedAsync(string therapistName, string patientName)
    {
        var therapist = await PortalSession.SignInAsync(server, await server.AddTherapistAsync(therapistName, "Clinic"));
        var patient = await PatientClient.RegisterAsync(server, patientName);
        Assert.Equal(HttpStatusCode.OK, (await patient.AcceptAsync(await therapist.MakeInviteAsync())).Status);
        return (therapist, patient, await PatientClient.IdInListAsync(therapist, patientName));
    }

    /// <summary>
    /// The {0} is filled with the patient's account id. Both report downloads are listed beside the
    /// page, so each has to apply the link check too.
    /// </summary>
    private static readonly string[] PatientPages = ["/portal/patients/{0}", "/portal/patients/{0}/report.pdf", "/portal/patients/{0}/report.csv"];

    [Fact]
    public async Task Another_therapists_patient_and_an_ended_link_show_nothing_not_even_that_the_account_exists()
    {
        var (a, patient, id) = await LinkedAsync("Anna", "Clara Vogel");
        var b = await PortalSession.SignInAsync(server, await server.AddTherapistAsync("Ben", "Other clinic"));
        // Far above the few ids this test creates, so it stands for an account that does not
        // exist.
        var unknown = id + 1000;
        foreach (var page in PatientPages)
        {
            // The linked therapist opens each page first, which proves that the address works and
            // that the 404 below comes from the missing link. These visits also put Anna in the
            // record of who looked, which the patient reads at the end.
            Assert.Equal(HttpStatusCode.OK, (await a.Http.GetAsync(string.Format(page, id).TrimStart('/'))).StatusCode);
            // Another therapist's patient answers as an account that does not exist.
            var other = await b.Http.GetAsync(string.Format(page, id).TrimStart('/'));
            Assert.Equal(HttpStatusCode.NotFound, other.StatusCode);
            Assert.DoesNotContain("Clara", await other.Content.ReadAsStringAsync());
            Assert.Equal(HttpStatusCode.NotFound, (await b.Http.GetAsync(string.Format(page, unknown).TrimStart('/'))).StatusCode);
        }
        Assert.DoesNotContain("Clara Vogel", await b.Http.GetStringAsync("portal/patients"));
        // The form token comes from Ben's own patient list, as the patient's page is closed to
        // him. With a valid token the answer is 404 for the missing link, not the 400 that a bad
        // token gets.
        var plan = await b.PostFormAsync("/portal/patients", $"/portal/patients/{id}?handler=Plan", new() { ["note"] = "mine now" });
        Assert.Equal(HttpStatusCode.NotFound, plan.StatusCode);

        // The patient ends the link while Anna stays signed in. Her next request for the same
        // pages must fail, so access has to depend on the link as it is now and not on what held
        // at sign-in.
        Assert.Equal(HttpStatusCode.OK, (await patient.EndAsync()).Status);
        foreach (var page in PatientPages)
            Assert.Equal(HttpStatusCode.NotFound, (await a.Http.GetAsync(string.Format(page, id).TrimStart('/'))).StatusCode);
        Assert.DoesNotContain("Clara Vogel", await a.Http.GetStringAsync("portal/patients"));
        var status = await patient.SendAsync(HttpMethod.Get, "/1.0.0/link");
        Assert.Contains("\"linked\": false", status.Text);
        // The patient still reads who looked, and the other therapist never did.
        Assert.Contains("Anna, Clinic", status.Text);
        Assert.DoesNotContain("Ben", status.Text);
    }

    [Fact]
    public async Task A_patients_token_opens_no_portal_page_and_a_therapists_cookie_opens_no_patient_data()
    {
        var (therapist, patient, id) = await LinkedAsync("Anna", "Clara Vogel");
        // This client carries only the patient's token and no portal cookie. It must not follow
        // redirects by itself, or the assertion below would see the login page's own status.
        using var bearer = server.Client();
        bearer.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", "Bearer " + patient.Token);
        foreach (var page in new[] { "portal/patients", $"portal/patients/{id}", $"portal/patients/{id}/report.pdf", "portal/invite" })
        {
            var answer = await bearer.GetAsync(page);
            Assert.Equal(HttpStatusCode.Redirect, answer.StatusCode);
            // The Location header may be absolute or relative. Replacing the server's base address
            // with "/" brings both to the form /portal/login before they are compared.
            Assert.StartsWith("/portal/login", answer.Headers.Location!.OriginalString.Replace(server.BaseAddress.ToString(), "/"));
        }
        // The patient interface answers a missing login with 401 and an error code that a program
        // can read, whereas the portal pages above redirect to the login form.
        foreach (var path in new[] { "1.0.0/hand", "1.0.0/feeling/all", "1.0.0/angle/all", "1.0.0/link" })
        {
            var answer = await therapist.Http.GetAsync(path);
            Assert.Equal(HttpStatusCode.Unauthorized, answer.StatusCode);
            Assert.Contains("NOT_LOGGED_IN", await answer.Content.ReadAsStringAsync());
        }
    }

    [Fact]
    public async Task A_forged_form_is_refused_and_changes_nothing()
    {
        var (therapist, patient, id) = await LinkedAsync("Anna", "Clara Vogel");
        var other = await PortalSession.SignInAsync(server, await server.AddTherapistAsync("Ben", "Other clinic"));
        var action = $"/portal/patients/{id}?handler=Plan";
        var fields = new Dictionary<string, string> { ["note"] = "forged", ["on"] = "1" };
        // Covers a missing token, an invented one and a genuine one from another session, then a
        // missing token on sign-out and on making an invite. The third case shows that a token
        // must belong to the session that sends it, not merely be well formed.
        var refusals = new[]
        {
            await therapist.PostFormAsync("", action, fields, withToken: false),
            await therapist.PostFormAsync("", action, fields, token: "CfDJ8forged"),
            // A real token, but of another therapist's session.
            await therapist.PostFormAsync("", action, fields, token: await other.FormTokenAsync("/portal/patients")),
            await therapist.PostFormAsync("", "/portal/logout", [], withToken: false),
            await therapist.PostFormAsync("", "/portal/invite", [], withToken: false),
        };
        Assert.All(refusals, r => Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode));
        var status = await patient.SendAsync(HttpMethod.Get, "/1.0.0/link");
        // The plan is read back from the patient's side. An accepted form would have put exercises
        // on the off list and "forged" in the note, so an empty list shows that nothing was
        // stored.
        Assert.Contains("\"offExercises\": []", status.Text);
        Assert.DoesNotContain("forged", status.Text);
        Assert.Equal(HttpStatusCode.OK, (await therapist.Http.GetAsync("portal/patients")).StatusCode); // still signed in

        // The same action with a token from the patient's page goes through, so the refusals above
        // were due to the token and not to the address or the fields.
        var saved = await therapist.PostFormAsync($"/portal/patients/{id}", action, new() { ["note"] = "Rest the wrist", ["on"] = "1" });
        Assert.Equal(HttpStatusCode.Redirect, saved.StatusCode);
        status = await patient.SendAsync(HttpMethod.Get, "/1.0.0/link");
        Assert.Contains("\"note\": \"Rest the wrist\"", status.Text);
        // The form names the exercises that stay on, while the answer lists those that are off.
        // With only 1 sent as on, the off list starts at 2. Carriage returns are removed so that
        // the indented JSON matches under either line ending.
        Assert.Contains("\"offExercises\": [\n        2,", status.Text.Replace("\r", ""));
    }

    [Fact]
    public async Task An_invite_code_works_once_and_for_seven_days()
    {
        var therapist = await PortalSession.SignInAsync(server, await server.AddTherapistAsync("Anna", "Clinic"));
        var first = await PatientClient.RegisterAsync(server, "First");
        var second = await PatientClient.RegisterAsync(server, "Second");
        var code = await therapist.MakeInviteAsync();
        // The code is sent in lower case to show that case does not matter. A preview must not use
        // it up, since the same patient accepts it on the next step.
        var preview = await first.SendAsync(HttpMethod.Post, "/1.0.0/link/preview", $$"""{"code": "{{code.ToLowerInvariant()}}"}""");
        Assert.Contains("\"name\": \"Anna\"", preview.Text);
        Assert.Equal(HttpStatusCode.OK, (await first.AcceptAsync(code)).Status);
        // A used code gets the same status and error code as an expired one below, so the answer
        // does not tell which of the two it was.
        var again = await second.AcceptAsync(code);
        Assert.Equal(HttpStatusCode.NotFound, again.Status);
        Assert.Contains("INVITE_INVALID", again.Text);

        // This code is never accepted by anyone, so only its age can be the reason for the
        // refusal. The clock moves one minute past the seven days, and both preview and accept
        // must then turn it down.
        var late = await therapist.MakeInviteAsync();
        server.Clock.Now += TimeSpan.FromDays(7) + TimeSpan.FromMinutes(1);
        foreach (var path in new[] { "/1.0.0/link/preview", "/1.0.0/link/accept" })
        {
            var expired = await second.SendAsync(HttpMethod.Post, path, $$"""{"code": "{{late}}"}""");
            Assert.Equal(HttpStatusCode.NotFound, expired.Status);
            Assert.Contains("INVITE_INVALID", expired.Text);
        }
        // The failed attempts must not have left the second patient linked.
        Assert.Contains("\"linked\": false", (await second.SendAsync(HttpMethod.Get, "/1.0.0/link")).Text);
    }

    [Fact]
    public async Task Code_guesses_are_limited_per_account()
    {
        var patient = await PatientClient.RegisterAsync(server, "Guesser");
        var answers = new List<HttpStatusCode>();
        // Twelve wrong guesses span the limit: the first ten are answered as unknown codes with
        // 404, and the last two are stopped with 429.
        for (int i = 0; i < 12; i++)
            answers.Add((await patient.SendAsync(HttpMethod.Post, "/1.0.0/link/preview", """{"code": "AAAA-AAAA"}""")).Status);
        Assert.All(answers.Take(10), s => Assert.Equal(HttpStatusCode.NotFound, s));
        Assert.All(answers.Skip(10), s => Assert.Equal(HttpStatusCode.TooManyRequests, s));
    }

    [Fact]
    public async Task The_session_cookie_is_http_only_same_site_strict_ends_when_idle_and_at_sign_out()
    {
        var email = await server.AddTherapistAsync("Anna", "Clinic");
        // The session signs in through the form by hand because the test needs the login response
        // itself, whose Set-Cookie header holds the attributes checked below.
        var session = new PortalSession(server);
        var login = await session.PostFormAsync("/portal/login", "/portal/login", new() { ["email"] = email, ["password"] = PortalServer.Password });
        var cookie = login.Headers.GetValues("Set-Cookie").Single(c => c.StartsWith("regrip-portal=", StringComparison.Ordinal));
        Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("path=/portal", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("secure", cookie, StringComparison.OrdinalIgnoreCase); // plain HTTP on loopback; over TLS it is Secure

        server.Clock.Now += TimeSpan.FromMinutes(20);
        Assert.Equal(HttpStatusCode.OK, (await session.Http.GetAsync("portal/patients")).StatusCode); // in use: renewed
        // This request comes 49 minutes after sign-in but only 29 after the last use, and it still
        // succeeds, so the limit counts idle time and not the session's age. The 31 idle minutes
        // that follow end the session, which puts the limit between 29 and 31 minutes.
        server.Clock.Now += TimeSpan.FromMinutes(29);
        Assert.Equal(HttpStatusCode.OK, (await session.Http.GetAsync("portal/patients")).StatusCode);
        server.Clock.Now += TimeSpan.FromMinutes(31);
        Assert.Equal(HttpStatusCode.Redirect, (await session.Http.GetAsync("portal/patients")).StatusCode);

        // The first session has run out, so signing out is tested on a new one for the same
        // account. Afterwards the same client must be sent away from the patient list.
        using var again = await PortalSession.SignInAsync(server, email);
        var signOut = await again.PostFormAsync("/portal/patients", "/portal/logout", []);
        Assert.Equal(HttpStatusCode.Redirect, signOut.StatusCode);
        Assert.Equal(HttpStatusCode.Redirect, (await again.Http.GetAsync("portal/patients")).StatusCode);
    }

    [Fact]
    public async Task Wrong_passwords_meet_the_patients_attempt_limit()
    {
        var email = await server.AddTherapistAsync("Anna", "Clinic");
        using var session = new PortalSession(server);
        var statuses = new List<HttpStatusCode>();
        // Eleven tries go one past the limit: ten get 401 for the wrong password, and the eleventh
        // gets 429.
        for (int i = 0; i < 11; i++)
            statuses.Add((await session.PostFormAsync("/portal/login", "/portal/login", new() { ["email"] = email, ["password"] = "wrong password" })).StatusCode);
        Assert.All(statuses.Take(10), s => Assert.Equal(HttpStatusCode.Unauthorized, s));
        Assert.Equal(HttpStatusCode.TooManyRequests, statuses[10]);
        // The right password is refused too until the window has passed.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await session.PostFormAsync("/portal/login", "/portal/login", new() { ["email"] = email, ["password"] = PortalServer.Password })).StatusCode);
        // Sixteen minutes later the window has passed and the right password works again. A
        // successful login answers with a redirect, not with 200.
        server.Clock.Now += TimeSpan.FromMinutes(16);
        Assert.Equal(HttpStatusCode.Redirect, (await session.PostFormAsync("/portal/login", "/portal/login", new() { ["email"] = email, ["password"] = PortalServer.Password })).StatusCode);
    }
}
