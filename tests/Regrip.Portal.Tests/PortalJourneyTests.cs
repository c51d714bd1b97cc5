using Microsoft.Playwright;
using Regrip.App;
using Regrip.App.Account;
using Regrip.App.Exercises;
using UglyToad.PdfPig;

namespace Regrip.Portal.Tests;

/// <summary>
/// The whole way in a real browser: the therapist signs in and makes a code, the program links with it
/// and uploads days, the therapist sees the patient, the flags and the chart, downloads the PDF,
/// switches an exercise off, the program honours it, the patient ends the sharing and the therapist's
/// next request is refused.
/// </summary>
[Collection(SharedBrowser.Name)]
public sealed class PortalJourneyTests(Browser browser)
{
    [Fact]
    public async Task A_therapist_follows_a_patient_from_the_code_to_the_end_of_the_sharing()
    {
        await using var server = await PortalServer.StartAsync();
        var therapist = await server.AddTherapistAsync("Anna Berger", "Handtherapie am Park");
        var page = await browser.NewPageAsync();
        await page.SignInAsync(server, therapist);
        Assert.EndsWith("/portal/patients", page.Url);
        var code = await page.MakeInviteAsync(server);
        Assert.Matches("^[A-Z2-9]{4}-[A-Z2-9]{4}$", code);

        // The program registers on the 1st; the therapist looks on the 14th.
        using var program = new PatientProgram(server, new DateTime(2026, 3, 14, 10, 0, 0));
        program.Register("Clara Vogel", operationType: 0);
        program.Show(ScreenType.SHARING);
        program.TypeInto("Screens/SHARING/Body/Join/Code", code.ToLowerInvariant().Replace("-", " "));
        program.Host.Press("Screens/SHARING/Body/Join/Check");
        program.Until(() => program.Host.IsVisible("Screens/SHARING/Body/Join/Agree"), "the code's preview");
        Assert.Contains("Anna Berger (Handtherapie am Park)", program.Host.TextOf("Screens/SHARING/Body/Join/Asks"));
        program.Host.Press("Screens/SHARING/Body/Join/Agree");
        program.Until(() => TherapistSharing.Instance.status.linked, "the sharing");
        Assert.Contains("Anna Berger, Handtherapie am Park", program.Host.TextOf("Screens/SHARING/Body/State"));

        server.Clock.Now = new DateTimeOffset(2026, 3, 14, 9, 0, 0, TimeSpan.Zero);
        var rest = RestApi.Instance;
        // Nine days of exercise with rising pain ("strong" on the last), then three days of nothing.
        for (int d = 2; d <= 10; d++)
            program.Upload(rest.USER_DAYLY_REQUEST, Records.Day($"2026.03.{d:00}", sets: d == 10 ? 2 : 4, answers: [d >= 8 ? d - 7 : 0, 1, 1, 2, 1],
                comment: d == 10 ? "Wrist aches after the evening sets" : ""));
        program.Upload(rest.USER_ANGLES_WS, Records.Run("2026.03.01", 1, healthy: true, ("WRIST_RADIAL", 22, 1), ("WRIST_ULNAR", 33, 1), ("INDEX_TAM", 265, 3)));
        var injured = Records.Run("2026.03.02", 2, healthy: false, ("WRIST_RADIAL", 12, 1.5f), ("WRIST_ULNAR", 20, 1.5f), ("INDEX_TAM", 180, 4));
        injured.hand = Regrip.Contract.MeasuredAngleData.LeftHand;
        program.Upload(rest.USER_ANGLES_WS, injured);
        // The radial bend falls by 5° against a week earlier, beyond the two readings' ± together.
        program.Upload(rest.USER_ANGLES_WS, Records.Run("2026.03.10", 10, healthy: false, ("WRIST_RADIAL", 7, 1.5f), ("WRIST_ULNAR", 21, 1.5f), ("INDEX_TAM", 190, 4)));

        // Two weeks later the session is long over: the therapist signs in again.
        await page.GotoAsync(server.Url("/portal/patients").ToString());
        Assert.Contains("/portal/login", page.Url);
        await page.SignInAsync(server, therapist);
        var row = page.Locator("tbody tr", new PageLocatorOptions { HasText = "Clara Vogel" });
        Assert.Equal(1, await row.CountAsync());
        var cells = await row.Locator("td").AllInnerTextsAsync();
        Assert.Equal("14", cells[1]);
        // Days 7 to 13: days 7 to 9 at 60 of 60, day 10 at 30, three days without a set.
        Assert.Equal("210 / 420 (50 %)", cells[2]);
        Assert.Equal("190° / 265°", cells[3]);
        Assert.Equal("28° / 55°", cells[4]);
        Assert.StartsWith("10", cells[6]);
        foreach (var flag in new[] { "Pain", "Range falling", "No exercise for 3 days" }) Assert.Contains(flag, cells[7]);
        Assert.DoesNotContain("Measurements refused", cells[7]);

        await row.Locator("a").ClickAsync();
        Assert.Equal("Clara Vogel", (await page.TextContentAsync("h1"))!.Trim());
        var radial = page.Locator("figure", new PageLocatorOptions { HasText = "Wrist, bending towards the thumb" });
        Assert.Equal(2, await radial.Locator("circle").CountAsync());
        Assert.Equal(2, await radial.Locator("path").CountAsync()); // a ± bar for each reading
        Assert.Equal(1, await radial.Locator("line[stroke-dasharray]").CountAsync()); // the healthy hand
        Assert.Contains("Wrist aches after the evening sets", await page.InnerTextAsync("main"));

        var download = await page.RunAndWaitForDownloadAsync(() => page.ClickAsync("text=Download the PDF report"));
        using (var pdf = PdfDocument.Open(await download.PathAsync()))
        {
            var text = string.Join("\n", pdf.GetPages().Select(p => p.Text));
            foreach (var expected in new[] { "Clara Vogel", "Operation: Wrist fracture", "Injured side: left hand", "In all 510 of 540 planned sets done.", "Wrist aches after the evening sets", "± 1.5°" })
                Assert.Contains(expected, text);
        }

        // Wrist bends off (exercise 2), with a note.
        await page.UncheckAsync("input[name=on][value='2']");
        await page.FillAsync("#note", "No wrist bends until the cast is off.");
        await page.ClickAsync("text=Save the plan");
        Assert.Contains("The plan is saved.", await page.InnerTextAsync("main"));
        Assert.False(await page.IsCheckedAsync("input[name=on][value='2']"));

        // The program's next contact: the menu after a minute.
        program.Host.Advance(61);
        program.Show(ScreenType.MENU);
        program.Until(() => TherapistSharing.Instance.IsOff(2), "the plan's adjustment");
        program.Host.RunFrames();
        Assert.Equal("No wrist bends until the cast is off.", program.Host.TextOf("Screens/MENU/Body/Scroll/Content/TherapistNote/Text"));
        var logic = ExerciseLogic.Instance;
        var (slot, position) = PlaceOf(logic, 2);
        program.Show(ScreenType.EXCERCISE_SELECT);
        Assert.False(logic.timeZoneDatas[slot].buttons[position].Interactable);
        Assert.Contains("paused by your therapist", logic.timeZoneDatas[slot].exercises[position].Value);
        for (int p = 0; p < ExerciseLogic.ExercisesPerSlot; p++)
            if (p != position) logic.timeZoneDatas[slot].sets[p] = ExerciseLogic.SetsPerExercise;
        Assert.True(logic.IsTimezoneFinished(slot)); // the switched-off exercise is not missing

        // The patient reads who looked, then ends the sharing.
        program.Show(ScreenType.SHARING);
        program.Until(() => program.Host.TextOf("Screens/SHARING/Body/Views").Contains("your report"), "the views");
        Assert.Contains("Anna Berger, Handtherapie am Park: your page", program.Host.TextOf("Screens/SHARING/Body/Views"));
        program.Host.Press("Screens/SHARING/Body/End");
        program.Until(() => !TherapistSharing.Instance.status.linked, "the end of the sharing");
        Assert.False(TherapistSharing.Instance.IsOff(2));

        var refused = await page.ReloadAsync();
        Assert.Equal(404, refused!.Status);
        Assert.DoesNotContain("Clara Vogel", await page.InnerTextAsync("body"));
        await page.GotoAsync(server.Url("/portal/patients").ToString());
        Assert.DoesNotContain("Clara Vogel", await page.InnerTextAsync("main"));
    }

    private static (int Slot, int Position) PlaceOf(ExerciseLogic logic, int exercise)
    {
        for (int s = 0; s < ExerciseLogic.TimeSlots; s++)
            for (int p = 0; p < ExerciseLogic.ExercisesPerSlot; p++)
                if (logic.ExerciseNumber(s, p) == exercise) return (s, p);
        throw new InvalidOperationException($"Exercise {exercise} is not in today's plan.");
    }
}
