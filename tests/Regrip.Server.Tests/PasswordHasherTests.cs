using System.Net;
using Regrip.Server.Accounts;

namespace Regrip.Server.Tests;

public sealed class PasswordHasherTests
{
    [Fact]
    public void Hashes_are_salted_self_describing_and_checked_exactly()
    {
        var hasher = new PasswordHasher(2000);
        var a = hasher.Hash("correct horse");
        var b = hasher.Hash("correct horse");
        Assert.NotEqual(a, b);
        Assert.StartsWith("pbkdf2-sha256$2000$", a);
        Assert.True(hasher.Verify("correct horse", a, out var rehash));
        Assert.False(rehash);
        Assert.False(hasher.Verify("correct horsE", a, out _));
        Assert.False(hasher.Verify("correct horse", "pbkdf2-sha256$2000$not-base64$x", out _));
        Assert.False(hasher.Verify("correct horse", "", out _));

        // A hash made at a lower cost still verifies and asks to be replaced.
        Assert.True(new PasswordHasher(4000).Verify("correct horse", a, out rehash));
        Assert.True(rehash);
    }

    [Fact]
    public async Task The_production_default_is_600000_iterations_and_old_hashes_are_raised_at_login()
    {
        Assert.Equal(600_000, new ServerSettings().Auth.Pbkdf2Iterations);
        await using var s = await TestServer.StartAsync(fastHashing: false);
        await s.RegisterAsync("quinn@example.org", "production-cost");
        Assert.Equal(1, s.CountRows("SELECT COUNT(*) FROM users WHERE password_hash LIKE 'pbkdf2-sha256$600000$%'"));

        // A hash from an earlier, cheaper setting is replaced by one at the current cost.
        var cheap = new PasswordHasher(1000).Hash("production-cost");
        await using (var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + s.DatabasePath))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "UPDATE users SET password_hash = $h";
            cmd.Parameters.AddWithValue("$h", cheap);
            cmd.ExecuteNonQuery();
        }
        Assert.Equal(HttpStatusCode.OK, (await s.LoginAsync("quinn@example.org", "production-cost")).Status);
        Assert.Equal(1, s.CountRows("SELECT COUNT(*) FROM users WHERE password_hash LIKE 'pbkdf2-sha256$600000$%'"));
    }
}
