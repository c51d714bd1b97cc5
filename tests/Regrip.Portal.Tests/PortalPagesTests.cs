/*
 * Drives the portal's pages in a real browser against a server started afresh for each test. One
 * test fills a clinic through the HTTP API, then walks from sign-in through the patient list, a
 * patient's page, the invite, sign-out and the set-password link, checking each page for
 * accessibility and using it by keyboard. The other opens pages with a German browser locale and
 * compares their texts. The order inside the walk matters: each step starts from the page, focus
 * and sign-in state that the one before it left.
 */
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Playwright;
using Regrip.Platform.Json;
using Regrip.Server.Portal;

namespace Regrip.Portal.Tests;

/// <summary>
/// Every page of the portal: no serious or critical axe-core finding, every control reached by Tab
/// with a visible focus, and the main actions done by keyboard alone. With REGRIP_PORTAL_SCREENSHOTS
/// set to a folder, each page is saved there at 1280 × 800 (the README's pictures).
/// </summary>
[Collection(SharedBrowser.Name)]
public sealed class PortalPagesTests(Browser browser) : IAsyncLifetime
{
    /// <summary>
    /// Assigned in InitializeAsync, which xUnit awaits after the constructor and before the test.
    /// xUnit makes a new instance of the class for each test, so no patients or accounts carry over
    /// from one test to the other.
    /// </summary>
    private PortalServer server = null!;

    public async Task InitializeAsync() => server = await PortalServer.StartAsync();
    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Saves what the viewport shows, and does nothing when the folder variable is unset or empty.
    /// Call it before AssertAccessibleAsync, whose Tab walk moves the focus and would leave its
    /// outline in the picture.
    /// </summary>
    private static async Task ShootAsync(IPage page, string name)
    {
        if (Environment.GetEnvironmentVariable("REGRIP_PORTAL_SCREENSHOTS") is not { Length: > 0 } folder) return;
        Directory.CreateDirectory(folder);
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(folder, name + ".png") });
    }

    /// <summary>
    /// Fails with the page's name and the findings in the message, as several pages are checked
    /// within one test. The Tab walk of KeyboardGapsAsync marks the controls and moves the focus,
    /// so callers set the focus again, or reload, before they type.
    /// </summary>
    private static async Task AssertAccessibleAsync(IPage page, string name)
    {
        var findings = await page.AxeFindingsAsync();
        Assert.True(findings.Count == 0, name + ": " + string.Join("\n", findings));
        var (unreached, noOutline) = await page.KeyboardGapsAsync();
        Assert.True(unreached.Count == 0, name + ", not reached by Tab: " + string.Join(", ", unreached));
        Assert.True(noOutline.Count == 0, name + ", no visible focus: " + string.Join(", ", noOutline));
    }

    /// <summary>Three patients of a clinic, a fortnight into the programme, with what the program uploads.</summary>
    private async Task<string> ClinicAsync()
    {
        // The therapist's HTTP session here only makes the invite codes. Its cookies are not the
        // browser's, so the caller still has to sign in with the returned address.
        var email = await server.AddTherapistAsync("Anna Berger", "Handtherapie am Park");
        using var therapist = await PortalSession.SignInAsync(server, email);
        // Each tuple holds the name, sets per exercise, first pain answer and base angle for the
        // radial bend. The three differ on purpose in the data they yield: Mira's 0 sets stands
        // for stopping early, as the loop below shows.
        var people = new[] { ("Clara Vogel", 4, 3, 7f), ("Jonas Adler", 3, 0, 14f), ("Mira Stein", 0, 1, 11f) };
        foreach (var (name, sets, pain, radial) in people)
        {
            using var patient = await PatientClient.RegisterAsync(server, name);
            await patient.SendAsync(HttpMethod.Patch, "/1.0.0/user/set-data", $$"""{"name": "{{name}}", "operationType": {{(name == "Jonas Adler" ? 3 : 0)}}, "surgeryDate": "2026.02.20"}""");
            // A code is made for each patient while the server's clock still stands at its start
            // on 1 March, so code and therapist session are both fresh when used.
            await patient.AcceptAsync(await therapist.MakeInviteAsync());
            // Clara and Jonas get days 2 to 13, Mira only days 2 to 5 because her sets are 0, with
            // Math.Max raising those days to 2 sets. Day 13 is halved in whole numbers: Clara 4 /
            // 2 = 2, Jonas 3 / 2 = 1. After day 10 the pain answer rises by one, capped at 4, so
            // Clara goes from 3 to 4.
            for (int d = 2; d <= 13; d++)
                if (sets > 0 || d < 6)
                    await patient.SendAsync(HttpMethod.Post, "/1.0.0/game/create", JsonRecord.Serialize(Records.Day($"2026.03.{d:00}", d == 13 ? sets / 2 : Math.Max(sets, 2),
                        [Math.Min(4, d > 10 ? pain + 1 : pain), 1, 2, 1, 1], d == 12 ? "Stiff in the morning, better after the first set." : "")));
            // One healthy-hand run on day 1 gives the reference that the injured hand's readings
            // below can be held against.
            await patient.SendAsync(HttpMethod.Post, "/1.0.0/angle/create", JsonRecord.Serialize(Records.Run("2026.03.01", 1, true,
                ("WRIST_RADIAL", 22, 1), ("WRIST_ULNAR", 33, 1), ("INDEX_TAM", 265, 3), ("MIDDLE_TAM", 270, 3), ("FOREARM_SUPINATION", 84, 2), ("FOREARM_PRONATION", 78, 2))));
            // A reading every second day. The radial bend climbs and then falls: the added part is
            // 2, 4, 6, 6, 4, 2, so Clara's readings are 9, 11, 13, 13, 11, 9. The other angles
            // only grow, for instance INDEX_TAM from 182 on day 2 to 242 on day 12.
            for (int d = 2; d <= 12; d += 2)
                await patient.SendAsync(HttpMethod.Post, "/1.0.0/angle/create", JsonRecord.Serialize(Records.Run($"2026.03.{d:00}", d, false,
                    ("WRIST_RADIAL", radial + (d < 8 ? d : 14 - d), 1.5f), ("WRIST_ULNAR", 14 + d, 1.5f), ("INDEX_TAM", 170 + 6 * d, 4),
                    ("MIDDLE_TAM", 160 + 7 * d, 4), ("FOREARM_SUPINATION", 50 + 2 * d, 2.5f), ("FOREARM_PRONATION", 55 + 1.5f * d, 2.5f))));
        }
        // Moved only once all invites are accepted, since a jump of thirteen days would outlast
        // the therapist session used in the loop. The browser signs in after it and sees the
        // patients as of the 14th.
        server.Clock.Now = new DateTimeOffset(2026, 3, 14, 9, 0, 0, TimeSpan.Zero);
        return email;
    }

    [Fact]
    public async Task Every_page_is_accessible_and_works_by_keyboard()
    {
        var email = await ClinicAsync();
        var page = await browser.NewPageAsync();

        await page.GotoAsync(server.Url("/portal/login").ToString());
        await ShootAsync(page, "portal-login");
        await AssertAccessibleAsync(page, "sign-in page");
        // Signed in by keyboard alone: the page opens with the address field focused, Tab to the password, Enter sends.
        await page.ReloadAsync();
        // Proves that the page itself sets the focus. The reload above is needed because the
        // accessibility check has moved it.
        Assert.Equal("email", await page.EvaluateAsync<string>("() => document.activeElement.id"));
        await page.Keyboard.TypeAsync(email);
        await page.Keyboard.PressAsync("Tab");
        await page.Keyboard.TypeAsync(PortalServer.Password);
        await page.Keyboard.PressAsync("Enter");
        // A key press does not wait for the navigation it causes, so each Enter that leaves the
        // page is followed by a wait; otherwise the next step could act on the old page.
        await page.WaitForURLAsync("**/portal/patients");

        await ShootAsync(page, "portal-patients");
        await AssertAccessibleAsync(page, "patient list");
        // Sorting by name by keyboard: the header's link, then Enter.
        await page.FocusAsync("th a[href*='sort=name']");
        await page.Keyboard.PressAsync("Enter");
        await page.WaitForURLAsync("**sort=name**");
        var names = await page.Locator("tbody td:first-child a").AllInnerTextsAsync();
        Assert.Equal(["Clara Vogel", "Jonas Adler", "Mira Stein"], names);
        await page.FocusAsync("#q");
        await page.Keyboard.TypeAsync("ste");
        await page.Keyboard.PressAsync("Enter");
        await page.WaitForURLAsync("**q=ste**");
        // Only "Mira Stein" contains "ste", and the match has to ignore case to find it.
        Assert.Equal(["Mira Stein"], await page.Locator("tbody td:first-child a").AllInnerTextsAsync());
        await page.FocusAsync("tbody a");
        await page.Keyboard.PressAsync("Enter");
        await page.WaitForURLAsync("**/portal/patients/*");

        await ShootAsync(page, "portal-patient");
        // ShootAsync takes the viewport only, so the full length is taken here. With a null path
        // Playwright still takes the picture but writes no file.
        await page.ScreenshotAsync(new PageScreenshotOptions { FullPage = true, Path = Environment.GetEnvironmentVariable("REGRIP_PORTAL_SCREENSHOTS") is { Length: > 0 } f ? Path.Combine(f, "portal-patient-full.png") : null });
        await AssertAccessibleAsync(page, "patient page");
        // A plan change by keyboard: Space unticks the forearm turns, Enter on the button saves.
        await page.FocusAsync("input[name=on][value='3']");
        // Space toggles, so this relies on the box being ticked beforehand. The checks after the
        // wait read the page loaded with saved=1, not the form as typed.
        await page.Keyboard.PressAsync("Space");
        await page.FocusAsync("#note");
        await page.Keyboard.TypeAsync("Forearm turns from next week.");
        await page.FocusAsync("text=Save the plan");
        await page.Keyboard.PressAsync("Enter");
        await page.WaitForURLAsync("**saved=1**");
        Assert.False(await page.IsCheckedAsync("input[name=on][value='3']"));
        Assert.Equal("Forearm turns from next week.", await page.InputValueAsync("#note"));

        await page.GotoAsync(server.Url("/portal/invite").ToString());
        await AssertAccessibleAsync(page, "invite page");
        await page.FocusAsync("main button");
        await page.Keyboard.PressAsync("Enter");
        await page.WaitForSelectorAsync(".code");
        await ShootAsync(page, "portal-invite");
        await AssertAccessibleAsync(page, "invite page with its code");

        // Playwright returns the response for a 404 instead of throwing, so both the status and
        // the error page can be checked.
        var missing = await page.GotoAsync(server.Url("/portal/patients/99999").ToString());
        Assert.Equal(404, missing!.Status);
        await AssertAccessibleAsync(page, "page not found");

        // Sign-out by keyboard.
        await page.GotoAsync(server.Url("/portal/patients").ToString());
        await page.FocusAsync("header button");
        await page.Keyboard.PressAsync("Enter");
        await page.WaitForURLAsync("**/portal/login?done=signed-out");
        Assert.Contains("You have been signed out.", await page.InnerTextAsync("main"));

        // Adds the account through the service, which hands back the one-time link. The prefix
        // keeps the address distinct from the first therapist's.
        var (_, link) = await server.Services.GetRequiredService<TherapistAccounts>().AddAsync("new-" + email, "Ben Kraus", "Handtherapie am Park", CancellationToken.None);
        // The link names a fixed local host and port, swapped here for those of the running
        // server; the path and token stay as they are.
        await page.GotoAsync(link.Replace("http://127.0.0.1:5000/", server.BaseAddress.ToString()));
        await ShootAsync(page, "portal-set-password");
        await AssertAccessibleAsync(page, "set-password page");
        await page.FocusAsync("#password");
        await page.Keyboard.TypeAsync("a new good password");
        await page.Keyboard.PressAsync("Tab");
        await page.Keyboard.TypeAsync("a new good password");
        await page.Keyboard.PressAsync("Enter");
        await page.WaitForURLAsync("**/portal/login?done=password");
        await page.GotoAsync(link.Replace("http://127.0.0.1:5000/", server.BaseAddress.ToString()));
        Assert.Contains("This link is not valid any more.", await page.InnerTextAsync("main")); // used once
    }

    [Fact]
    public async Task The_pages_speak_the_browsers_language()
    {
        // No patient is registered in this test, so the list is empty and id 5 below leads to the
        // 404 page. SignInAsync finds its fields by id and button type, which lets it work in
        // German too.
        var email = await server.AddTherapistAsync("Anna Berger", "Handtherapie am Park");
        var page = await browser.NewPageAsync("de-DE");
        await page.GotoAsync(server.Url("/portal/login").ToString());
        Assert.Equal("de", await page.GetAttributeAsync("html", "lang"));
        Assert.Equal("Anmelden", (await page.TextContentAsync("h1"))!.Trim());
        await page.SignInAsync(server, email);
        Assert.Contains("Patienten, die ihren Fortschritt mit Ihnen teilen.", await page.InnerTextAsync("main"));
        await AssertAccessibleAsync(page, "patient list in German");
        var missing = await page.GotoAsync(server.Url("/portal/patients/5").ToString());
        Assert.Equal(404, missing!.Status);
        Assert.Contains("Hier gibt es nichts zu zeigen.", await page.InnerTextAsync("main"));
    }
}
