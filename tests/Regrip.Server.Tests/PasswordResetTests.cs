/*
 * Follows a password reset over HTTP, from the forgot-password request through the mailed link to
 * the login with the new password. The token exists in plain form only in the mail, so the tests
 * cut it out of the mail file with a regex, after waiting for the file to appear. Whether a reset
 * took effect is judged by which password then logs in. Expiry is tested by moving the server's
 * clock forward, not by waiting.
 */
using System.Net;
using System.Text.RegularExpressions;

namespace Regrip.Server.Tests;

public sealed class PasswordResetTests
{
    [Fact]
    public async Task Forgot_password_answers_the_same_both_ways_and_mails_only_the_known_address()
    {
        await using var s = await TestServer.StartAsync();
        var session = await s.RegisterAsync("olga@example.org", "old-password");

        var unknown = await s.PostAsync("/1.0.0/user/forgot-password", new ForgotPasswordRequest { email = "nobody@example.org" });
        // The capital letter is deliberate: the lookup has to ignore case, and the mail still goes
        // to the address in its registered spelling.
        var known = await s.PostAsync("/1.0.0/user/forgot-password", new ForgotPasswordRequest { email = "Olga@example.org" });
        Assert.Equal(HttpStatusCode.OK, known.Status);
        Assert.Equal((unknown.Status, unknown.Text), (known.Status, known.Text));
        Assert.Equal("", known.Message);

        // One mail, for the known address: the unknown one, answered first, got none.
        var mail = File.ReadAllText(Assert.Single(await s.WaitForMailsAsync(1)));
        Assert.Contains("To: olga@example.org", mail);
        // 43 URL-safe base64 characters are what 32 bytes take without padding. When nothing
        // matches, the group's value is empty and not null, hence the check that follows.
        var token = Regex.Match(mail, @"reset-password\?token=([A-Za-z0-9_-]{43})").Groups[1].Value;
        Assert.NotEqual("", token);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(s.MailFiles()[0]));
        // Only the hash of the reset token is kept.
        Assert.Equal(0, s.CountRows("SELECT COUNT(*) FROM reset_tokens WHERE token_hash = $t", ("$t", token)));
        // Without this the zero above would prove nothing, since an empty table gives it too.
        Assert.Equal(1, s.CountRows("SELECT COUNT(*) FROM reset_tokens"));

        // Shows that the session works before the reset, so the refusal after it can be put down
        // to the password change.
        Assert.Equal(HttpStatusCode.OK, (await s.GetAsync("/1.0.0/hand", session)).Status);
        var reset = await s.SendAsync(HttpMethod.Post, "/1.0.0/user/reset-password", $$"""{"token": "{{token}}", "password": "new-password"}""");
        Assert.Equal(HttpStatusCode.OK, reset.Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.LoginAsync("olga@example.org", "old-password")).Status);
        Assert.Equal(HttpStatusCode.OK, (await s.LoginAsync("olga@example.org", "new-password")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.GetAsync("/1.0.0/hand", session)).Status);

        // The same token a second time: the first reset has used it up.
        var again = await s.SendAsync(HttpMethod.Post, "/1.0.0/user/reset-password", $$"""{"token": "{{token}}", "password": "third-password"}""");
        Assert.Equal(HttpStatusCode.BadRequest, again.Status);
        Assert.Equal("The reset link is invalid or has expired.", again.Message);
    }

    [Fact]
    public async Task Reset_links_expire_and_reset_mails_per_account_are_limited()
    {
        await using var s = await TestServer.StartAsync(new() { ["Auth:ResetMailsPerAccount"] = "2", ["Auth:ResetTokenLifetimeMinutes"] = "60" });
        await s.RegisterAsync("paul@example.org");
        // Four requests against a limit of two mails: each is answered OK, so the caller cannot
        // see that the last two sent nothing.
        for (var i = 0; i < 4; i++)
            Assert.Equal(HttpStatusCode.OK, (await s.PostAsync("/1.0.0/user/forgot-password", new ForgotPasswordRequest { email = "paul@example.org" })).Status);
        Assert.Equal(2, (await s.WaitForMailsAsync(2)).Length);

        var token = Regex.Match(File.ReadAllText(s.MailFiles()[0]), @"token=([A-Za-z0-9_-]{43})").Groups[1].Value;
        // One minute past the lifetime of 60 set above.
        s.Clock.Now = s.Clock.Now.AddMinutes(61);
        var late = await s.SendAsync(HttpMethod.Post, "/1.0.0/user/reset-password", $$"""{"token": "{{token}}", "password": "new-password"}""");
        Assert.Equal("The reset link is invalid or has expired.", late.Message);
        // The refused reset must leave the password alone; this is the one RegisterAsync gives an
        // account when none is passed.
        Assert.Equal(HttpStatusCode.OK, (await s.LoginAsync("paul@example.org", "secret-pass-1")).Status);
    }

    private static string Token(string mailFile) => Regex.Match(File.ReadAllText(mailFile), @"token=([A-Za-z0-9_-]{43})").Groups[1].Value;

    /// <summary>
    /// Both values go into the JSON text unescaped, so they must not contain quotes or backslashes.
    /// </summary>
    private static Task<Answer> ResetAsync(TestServer s, string token, string password) =>
        s.SendAsync(HttpMethod.Post, "/1.0.0/user/reset-password", $$"""{"token": "{{token}}", "password": "{{password}}"}""");

    [Theory]
    [InlineData("the other link was used", false)]
    [InlineData("a login with the password succeeded", false)]
    [InlineData("a login with a wrong password failed", true)]   // a guess proves nothing: the owner may still need the link
    public async Task A_link_still_out_works_only_while_nothing_has_proven_the_password_since(string since, bool works)
    {
        await using var s = await TestServer.StartAsync();
        await s.RegisterAsync("rita@example.org");
        for (var i = 0; i < 2; i++)
            Assert.Equal(HttpStatusCode.OK, (await s.PostAsync("/1.0.0/user/forgot-password", new ForgotPasswordRequest { email = "rita@example.org" })).Status);
        var links = (await s.WaitForMailsAsync(2)).Select(Token).ToArray();
        // If both mails carried the same token, using up "the other link" would use up this one
        // too and the first case would prove nothing.
        Assert.Equal(2, links.Distinct().Count());

        switch (since)
        {
            case "the other link was used":
                Assert.Equal(HttpStatusCode.OK, (await ResetAsync(s, links[1], "password-of-link-two")).Status);
                break;
            case "a login with the password succeeded":
                Assert.Equal(HttpStatusCode.OK, (await s.LoginAsync("rita@example.org", "secret-pass-1")).Status);
                break;
            // Takes the wrong-password row, but also any row whose text matches no case above, so
            // a new row needs its own case.
            default:
                Assert.Equal(HttpStatusCode.Unauthorized, (await s.LoginAsync("rita@example.org", "a-wrong-guess")).Status);
                break;
        }

        var reset = await ResetAsync(s, links[0], "password-of-link-one");
        Assert.Equal(works ? HttpStatusCode.OK : HttpStatusCode.BadRequest, reset.Status);
        // Confirms the status by its effect. In the first row links[1] sets password-of-link-two,
        // links[0] then gets BadRequest, and password-of-link-one must not log in.
        Assert.Equal(works ? HttpStatusCode.OK : HttpStatusCode.Unauthorized, (await s.LoginAsync("rita@example.org", "password-of-link-one")).Status);
    }
}
