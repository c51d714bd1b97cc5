/*
 * Shows that several backend instances on one store act as one. HoldEveryLimitAsync holds the
 * scenario for two real processes: it sends bursts of requests half through each and counts what
 * was let through. Two tests run it, on SQLite and on PostgreSQL, each passing its store settings
 * and a function that reads a number straight from that store. The other two tests use in-process
 * servers, one after the other on one folder, and check that the second can read what the first
 * protected and how the key is stored.
 */
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;

namespace Regrip.Server.Tests;

/// <summary>
/// Two backend processes on one store, as a clinic network runs them behind a balancer: every limit is
/// counted once for both, and a session that ends on one ends on the other at once.
/// </summary>
public sealed class ClusterTests
{
    [Fact]
    public async Task Two_processes_on_one_sqlite_folder_hold_every_limit_together()
    {
        var folder = Path.Combine(Path.GetTempPath(), "regrip-cluster-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Both processes get this folder through their settings. It is not their DataFolder
            // property, so disposing them leaves it in place, and this test deletes it.
            await HoldEveryLimitAsync(["--Storage:Provider", "sqlite", "--Storage:DataFolder", folder], async sql =>
            {
                // Read-only mode fails on a missing database where the default would create an
                // empty one. Without pooling, the file is closed together with the connection and
                // does not hinder the deletion of the folder.
                await using var c = new SqliteConnection($"Data Source={Path.Combine(folder, "regrip-server.db")};Mode=ReadOnly;Pooling=False");
                await c.OpenAsync();
                await using var cmd = c.CreateCommand();
                cmd.CommandText = sql;
                return Convert.ToInt64(await cmd.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
            });
        }
        finally { Directory.Delete(folder, true); }
    }

    [PostgresFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task Two_processes_on_one_postgres_database_hold_every_limit_together()
    {
        await using var pg = await PostgresCluster.StartAsync();
        var mail = Path.Combine(Path.GetTempPath(), "regrip-cluster-mail-" + Guid.NewGuid().ToString("N"));
        try
        {
            await HoldEveryLimitAsync(["--Storage:Provider", "postgres", "--Storage:ConnectionString", pg.ConnectionString, "--Storage:DataFolder", mail], async sql =>
            {
                await using var c = new Npgsql.NpgsqlConnection(pg.ConnectionString);
                await c.OpenAsync();
                await using var cmd = new Npgsql.NpgsqlCommand(sql, c);
                // COUNT comes back as a boxed object; the conversion gives both stores the same
                // long result.
                return Convert.ToInt64(await cmd.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
            });
        }
        finally { if (Directory.Exists(mail)) Directory.Delete(mail, true); }
    }

    /// <summary>What one instance protects (a cookie, an antiforgery token) another instance on the store reads: one key ring in the store.</summary>
    [Fact]
    public async Task A_cookie_protected_by_one_instance_is_read_by_another_on_the_same_store()
    {
        var folder = Path.Combine(Path.GetTempPath(), "regrip-keys-" + Guid.NewGuid().ToString("N"));
        try
        {
            string cookie;
            // The first instance is shut down before the second one starts, so the key can reach
            // the second only through the shared folder.
            await using (var one = await TestServer.StartAsync(new() { ["Storage:DataFolder"] = folder }))
                cookie = one.Services.GetRequiredService<IDataProtectionProvider>().CreateProtector("portal-session").Protect("therapist 17");
            await using var two = await TestServer.StartAsync(new() { ["Storage:DataFolder"] = folder });
            var protector = two.Services.GetRequiredService<IDataProtectionProvider>().CreateProtector("portal-session");
            Assert.Equal("therapist 17", protector.Unprotect(cookie));
            // Another purpose cannot read it.
            Assert.ThrowsAny<System.Security.Cryptography.CryptographicException>(() =>
                two.Services.GetRequiredService<IDataProtectionProvider>().CreateProtector("other").Unprotect(cookie));
            await using var c = new SqliteConnection($"Data Source={Path.Combine(folder, "regrip-server.db")};Mode=ReadOnly;Pooling=False");
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT COUNT(*) FROM data_protection_keys";
            // A single row means that the second instance took over the stored key and did not add
            // one of its own.
            Assert.Equal(1L, Convert.ToInt64(await cmd.ExecuteScalarAsync(), CultureInfo.InvariantCulture));
            cmd.CommandText = "SELECT xml FROM data_protection_keys";
            // Without a certificate, the key's secret stands readable in the XML. The test with a
            // certificate looks for the same element and expects it to be gone.
            Assert.Contains("<value>", (string)(await cmd.ExecuteScalarAsync())!, StringComparison.Ordinal);
        }
        finally
        {
            // The in-process servers may leave pooled connections open in this process; an open
            // database file would make the deletion fail on Windows.
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, true);
        }
    }

    /// <summary>With a certificate set, the keys in the store are encrypted with it; an instance with the same certificate still reads the cookie.</summary>
    [Fact]
    public async Task With_a_certificate_the_stored_keys_are_encrypted()
    {
        var folder = Path.Combine(Path.GetTempPath(), "regrip-keys-" + Guid.NewGuid().ToString("N"));
        // Created here and not by the server, because the certificate file has to be in it before
        // the first start.
        Directory.CreateDirectory(folder);
        var pfx = Path.Combine(folder, "keys.pfx");
        using (var rsa = System.Security.Cryptography.RSA.Create(2048))
        {
            var request = new System.Security.Cryptography.X509Certificates.CertificateRequest("CN=Regrip keys", rsa,
                System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.RSASignaturePadding.Pkcs1);
            using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddYears(1));
            // The PFX form includes the private key. The public part would be enough to encrypt
            // the stored key, but the second instance has to decrypt it.
            File.WriteAllBytes(pfx, certificate.Export(System.Security.Cryptography.X509Certificates.X509ContentType.Pfx, "pfx-pass"));
        }
        var settings = new Dictionary<string, string?> { ["Storage:DataFolder"] = folder, ["DataProtection:CertificatePath"] = pfx, ["DataProtection:CertificatePassword"] = "pfx-pass" };
        try
        {
            string cookie;
            await using (var one = await TestServer.StartAsync(settings))
                cookie = one.Services.GetRequiredService<IDataProtectionProvider>().CreateProtector("portal-session").Protect("therapist 17");
            // This instance starts with nothing but the stored, encrypted key, so a successful
            // Unprotect proves that it decrypted that key with the certificate.
            await using (var two = await TestServer.StartAsync(settings))
                Assert.Equal("therapist 17", two.Services.GetRequiredService<IDataProtectionProvider>().CreateProtector("portal-session").Unprotect(cookie));

            await using var c = new SqliteConnection($"Data Source={Path.Combine(folder, "regrip-server.db")};Mode=ReadOnly;Pooling=False");
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT xml FROM data_protection_keys";
            var xml = (string)(await cmd.ExecuteScalarAsync())!;
            // The key's secret as XML encryption with the certificate, not as its plain <value>.
            Assert.Contains("<encryptedSecret", xml, StringComparison.Ordinal);
            Assert.DoesNotContain("<value>", xml, StringComparison.Ordinal);
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// The blocks run in a fixed order on a store that is empty at the start, since the scalar
    /// queries count whole tables and not one user's rows. Each burst uses an account of its own,
    /// so that requests counted for one do not use up the allowance of the next.
    /// </summary>
    private static async Task HoldEveryLimitAsync(string[] store, Func<string, Task<long>> scalar)
    {
        // Each burst is meant to meet one limit only. A user's 60 uploads stay below the 100 data
        // requests, so the cap of 20 days decides; the limits for an address and for all attempts
        // on an account are set far above the 60 guesses, so the 10 failures decide. The window of
        // 86400 seconds is far longer than the test.
        string[] settings =
        [
            .. store, "--Limits:MaxDaysPerUser", "20", "--Limits:DataRequestsPerUser", "100", "--Auth:RateWindowSeconds", "86400",
            "--Auth:LoginFailuresPerAccount", "10", "--Auth:LoginAttemptsPerAccountWide", "1000", "--Auth:AttemptsPerAddress", "100000",
        ];
        // Started together: the schema is migrated once, under its lock.
        var started = await Task.WhenAll(BackendProcess.StartAsync(settings), BackendProcess.StartAsync(settings));
        await using var one = started[0];
        await using var two = started[1];
        // Even numbers go to the first instance and odd ones to the second, so 60 requests are
        // split 30 to 30.
        BackendProcess Either(int i) => i % 2 == 0 ? one : two;
        string Day(int back) => DateTime.Today.AddDays(-back).ToString("yyyy.MM.dd", CultureInfo.InvariantCulture);

        // 60 new days at once, half through each instance, for a cap of 20.
        var days = await one.RegisterAsync("days@example.org");
        var dayAnswers = await Task.WhenAll(Enumerable.Range(0, 60).Select(i => Either(i).PostAsync("/1.0.0/game/create", new TimeZoneSaveJSON { date = Day(i) }, days)));
        // Exactly 20 must pass. If each process counted for itself, up to 40 could; if checking
        // and storing were not one step, two requests could both take the last place. The two
        // counts add up to 60, so no request got another answer.
        Assert.Equal((20, 40), (dayAnswers.Count(a => a.Status == HttpStatusCode.OK), dayAnswers.Count(a => a.Status == HttpStatusCode.Conflict)));
        Assert.Equal(20, await scalar("SELECT COUNT(*) FROM days"));

        // The same for the days of angle runs.
        var angles = await two.RegisterAsync("angles@example.org");
        var angleAnswers = await Task.WhenAll(Enumerable.Range(0, 60).Select(i => Either(i).PostAsync("/1.0.0/angle/create",
            new MeasuredAngleData { date = Day(i), exerciseIndex = 2, readings = [new AngleReading { measure = "WRIST_RADIAL", degrees = 10 }] }, angles)));
        Assert.Equal((20, 40), (angleAnswers.Count(a => a.Status == HttpStatusCode.OK), angleAnswers.Count(a => a.Status == HttpStatusCode.Conflict)));
        // Counts distinct dates because the cap applies to days with angle runs and not to the
        // number of rows.
        Assert.Equal(20, await scalar("SELECT COUNT(DISTINCT day_date) FROM angles"));

        // One user's data requests: 100 in the window over both instances, then 429 with the window's rest as Retry-After.
        var reader = await one.RegisterAsync("reader@example.org");
        // 150 reads, 75 through each instance. Counted separately, neither would reach 100 and all
        // of them would pass.
        var reads = await Task.WhenAll(Enumerable.Range(0, 150).Select(i => Either(i).GetAsync("/1.0.0/hand", reader)));
        Assert.Equal(100, reads.Count(a => a.Status == HttpStatusCode.OK));
        var refused = reads.Where(a => a.Status == HttpStatusCode.TooManyRequests).ToList();
        Assert.Equal(50, refused.Count);
        // At least one second, so that a client that obeys the header does not come back at once,
        // and at most the whole window.
        Assert.All(refused, a => Assert.InRange(a.RetryAfter!.Value.TotalSeconds, 1, 86400));

        // 60 wrong passwords at once from one address through both: 10 are checked, the rest refused unchecked.
        await two.RegisterAsync("owner@example.org", "right-password");
        // Sent together, so the failures must be counted across both processes while other guesses
        // are still being checked. A 401 stands for a password that was compared, a 429 for one
        // refused before that.
        var guesses = await Task.WhenAll(Enumerable.Range(0, 60).Select(i => Either(i).LoginAsync("owner@example.org", "guess-" + i)));
        Assert.Equal((10, 50), (guesses.Count(a => a.Status == HttpStatusCode.Unauthorized), guesses.Count(a => a.Status == HttpStatusCode.TooManyRequests)));
        Assert.All(guesses.Where(a => a.Status == HttpStatusCode.TooManyRequests), a => Assert.NotNull(a.RetryAfter));

        // A sign-out on one instance ends the session on the other at once; so does a deletion.
        var first = await one.RegisterAsync("leaving@example.org");
        var second = (await two.LoginAsync("leaving@example.org", "secret-pass-1")).Read<LoginResponse>().token.accessToken;
        // Using the token on the second instance first matters: that instance has now looked it
        // up, and must still refuse it once the first one ends it.
        Assert.Equal(HttpStatusCode.OK, (await two.GetAsync("/1.0.0/hand", first)).Status);
        Assert.Equal(HttpStatusCode.OK, (await one.SendAsync(HttpMethod.Post, "/1.0.0/user/logout", "", first)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await two.GetAsync("/1.0.0/hand", first)).Status);
        // The other session of the same account goes on, and the first instance has now seen its
        // token before the second deletes the account.
        Assert.Equal(HttpStatusCode.OK, (await one.GetAsync("/1.0.0/hand", second)).Status);
        Assert.Equal(HttpStatusCode.OK, (await two.PostAsync("/1.0.0/user/delete", new BasicMeasuredData(), second)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await one.GetAsync("/1.0.0/hand", second)).Status);
        // This is the first failed sign-in for this address, far from the limit of 10, so the 401
        // comes from the missing account and not from the rate limit.
        Assert.Equal(HttpStatusCode.Unauthorized, (await one.LoginAsync("leaving@example.org", "secret-pass-1")).Status);
    }
}
