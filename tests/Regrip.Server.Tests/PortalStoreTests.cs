/*
 * Runs one scenario against the portal's store on SQLite and on PostgreSQL, so that both providers
 * have to give the same answers. ExerciseAsync takes the stores from the server's services and
 * calls them directly; HTTP serves only to register the patients. The steps build on each other:
 * Anna's codes link both patients, Ben's code takes Clara over, then her link is ended and her
 * account deleted. Moving a step changes what the later ones should find.
 */
using Microsoft.Extensions.DependencyInjection;
using Regrip.Server.Storage;

namespace Regrip.Server.Tests;

/// <summary>The portal's statements on both providers: accounts, one-time links and codes, links, plan adjustments, views, deletion.</summary>
public sealed class PortalStoreTests
{
    [Fact]
    public async Task On_sqlite()
    {
        await using var server = await TestServer.StartAsync();
        await ExerciseAsync(server);
    }

    [PostgresFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task On_postgres()
    {
        // Declared before the server and therefore disposed after it, so the database outlives the
        // server that uses it.
        await using var pg = await PostgresCluster.StartAsync();
        await using var server = await TestServer.StartAsync(new() { ["Storage:Provider"] = "postgres", ["Storage:ConnectionString"] = pg.ConnectionString });
        await ExerciseAsync(server);
    }

    private static async Task ExerciseAsync(TestServer server)
    {
        var portal = server.Services.GetRequiredService<IPortalStore>();
        var store = server.Services.GetRequiredService<IRegripStore>();
        // Times are handed to the store as arguments, so expiry is tested by passing a later
        // number and no clock has to move.
        const long now = 1_770_000_000;

        var anna = (await portal.CreateTherapistAsync("anna@clinic.example", "Anna@Clinic.example", "Anna", "Park", "!", now))!.Value;
        // The first argument is the same as Anna's while the name and the spelling of the second
        // differ: that is enough to be refused, with null and not an exception.
        Assert.Null(await portal.CreateTherapistAsync("anna@clinic.example", "anna@clinic.example", "Other", "", "!", now));
        var ben = (await portal.CreateTherapistAsync("ben@clinic.example", "ben@clinic.example", "Ben", "", "!", now))!.Value;

        await portal.AddTherapistSetupTokenAsync("setup", anna, now + 60);
        Assert.Equal(anna, await portal.FindTherapistSetupTokenAsync("setup", now));
        // One past the expiry of now + 60. The failed attempt must not use the token up, as the
        // next line still redeems it.
        Assert.Null(await portal.ConsumeTherapistSetupTokenAsync("setup", now + 61)); // expired
        Assert.Equal(anna, await portal.ConsumeTherapistSetupTokenAsync("setup", now));
        Assert.Null(await portal.ConsumeTherapistSetupTokenAsync("setup", now)); // once

        var clara = await UserAsync(server, store, "clara@example.org");
        var jonas = await UserAsync(server, store, "jonas@example.org");
        await portal.AddInviteAsync("code-1", anna, now, now + 100);
        Assert.Equal("Anna", (await portal.FindInviteTherapistAsync("code-1", now))!.Name);
        Assert.Null(await portal.AcceptInviteAsync("code-1", clara, now + 101)); // expired
        Assert.Equal(anna, await portal.AcceptInviteAsync("code-1", clara, now));
        Assert.Null(await portal.AcceptInviteAsync("code-1", jonas, now)); // used
        Assert.Null(await portal.FindInviteTherapistAsync("code-1", now));
        await portal.AddInviteAsync("code-2", anna, now, now + 100);
        Assert.Equal(anna, await portal.AcceptInviteAsync("code-2", jonas, now));

        var linked = await portal.GetLinkedPatientsAsync(anna);
        Assert.Equal([clara, jonas], linked.Select(p => p.Link.UserId));
        Assert.Empty(await portal.GetLinkedPatientsAsync(ben));
        Assert.Null(await portal.GetLiveLinkAsync(ben, clara));
        // No data has been uploaded for Clara yet, which the store reports as zeros and not as a
        // missing entry.
        Assert.Equal(new ChangeStamp(0, 0), (await portal.GetChangeStampsAsync(anna))[clara]);

        Assert.True(await portal.SetPlanAdjustmentAsync(anna, clara, [3, 2, 2, 11], "Rest the wrist", now + 5));
        // Ben has no link to Clara, so nothing may be written; the checks below still find Anna's
        // note and exercises.
        Assert.False(await portal.SetPlanAdjustmentAsync(ben, clara, [1], "not mine", now + 5));
        var link = (await portal.GetLiveLinkOfUserAsync(clara))!;
        // From [3, 2, 2, 11] the store keeps [2, 3]: sorted, the repeated 2 once, and 11 dropped.
        Assert.Equal([2, 3], link.OffExercises);
        Assert.Equal(("Rest the wrist", now + 5), (link.Note, link.PlanUpdatedAt));

        await portal.AddAccessesAsync(anna, [clara, jonas], now + 1, "patient list");
        await portal.AddAccessAsync(anna, clara, now + 2, "patient page");
        // Newest first: the page view at now + 2 comes before the list view at now + 1, which was
        // logged for both patients in one call.
        Assert.Equal(["patient page", "patient list"], (await portal.GetAccessLogAsync(clara, 10)).Select(a => a.What));

        // A new code ends the earlier link: one therapist at a time.
        await portal.AddInviteAsync("code-3", ben, now, now + 100);
        Assert.Equal(ben, await portal.AcceptInviteAsync("code-3", clara, now + 3));
        Assert.Null(await portal.GetLiveLinkAsync(anna, clara));
        Assert.True(await portal.EndLinkAsync(clara, now + 4));
        // The link is already over, so a second call changes nothing and says so.
        Assert.False(await portal.EndLinkAsync(clara, now + 4));
        Assert.Null(await portal.GetLiveLinkOfUserAsync(clara));
        Assert.Equal(2, (await portal.GetAccessLogAsync(clara, 10)).Count); // the views stay readable

        Assert.True(await store.DeleteUserAsync(clara, []));
        // Ending the link kept the log, but deleting the account removes it.
        Assert.Empty(await portal.GetAccessLogAsync(clara, 10));
        // Jonas keeps his link, so the deletion reached only Clara's records.
        Assert.Equal([jonas], (await portal.GetLinkedPatientsAsync(anna)).Select(p => p.Link.UserId));
    }

    /// <summary>
    /// Registers over HTTP, which hands back a session token, and so looks the id up by email in
    /// the store.
    /// </summary>
    private static async Task<long> UserAsync(TestServer server, IRegripStore store, string email)
    {
        await server.RegisterAsync(email);
        return (await store.FindUserByEmailAsync(email))!.Id;
    }
}
