/*
 * Checks how passwords are stored, verified and upgraded, at two levels. Some tests build a
 * PasswordHasher directly with small costs and look at the record text, at Verify's answer and at
 * its out flag, which asks for the record to be replaced. Another registers and logs in over HTTP
 * and reads or overwrites the stored record in the SQLite database, to see when a login changes
 * it. SodiumVerify calls the native library itself, as a second opinion that shares no parsing
 * code with these tests.
 */
using System.Net;
using System.Runtime.InteropServices;
using System.Text;
using Regrip.Server.Accounts;

namespace Regrip.Server.Tests;

public sealed class PasswordHasherTests
{
    // Records of the earlier scheme as the backend stored them (PBKDF2-HMAC-SHA256, 1000 iterations, salt 00..0f).
    private const string OldHash = "pbkdf2-sha256$1000$AAECAwQFBgcICQoLDA0ODw==$yRTMTwbMbo9G0VfjobWqerzuuxe7BETNTErBbKKumGQ="; // "correct horse"
    /// <summary>
    /// The non-ASCII case: it verifies only if the password is turned into the same bytes as when
    /// the record was made, which a plain ASCII password could not show.
    /// </summary>
    private const string OldHashUmlauts = "pbkdf2-sha256$1000$AAECAwQFBgcICQoLDA0ODw==$FUzVP/AayCXLg7w6caGjBOx/UchMnxQwgBy79XwnnCg="; // "Grüße, Ärztin"

    [Fact]
    public void New_hashes_are_salted_argon2id_in_the_form_libsodium_reads_and_checked_exactly()
    {
        // 64 KiB and one pass, the m=64,t=1 expected in the record below; small enough to run
        // quickly.
        using var hasher = new PasswordHasher(64, 1);
        var a = hasher.Hash("Grüße, Ärztin");
        var b = hasher.Hash("Grüße, Ärztin");
        Assert.NotEqual(a, b);
        // Unpadded base64 carries 6 bits a character, so the 16-byte salt takes 22 characters (128
        // / 6, rounded up) and the 32-byte hash 43 (256 / 6, rounded up).
        Assert.Matches(@"^\$argon2id\$v=19\$m=64,t=1,p=1\$[A-Za-z0-9+/]{22}\$[A-Za-z0-9+/]{43}$", a);
        Assert.True(hasher.Verify("Grüße, Ärztin", a, out var rehash));
        Assert.False(rehash);
        // Differs from the right password in its last letter alone. The flag has to come back
        // false as well, since a caller must not rewrite a record for a password that failed.
        Assert.False(hasher.Verify("Grüße, Ärztim", a, out rehash));
        Assert.False(rehash);

        // libsodium's own parser and check agree, over the plain UTF-8 bytes (so other tools can take the records over).
        Assert.Equal(0, SodiumVerify(a, "Grüße, Ärztin"));
        Assert.NotEqual(0, SodiumVerify(a, "Grüße, Ärztim"));
    }

    [Fact]
    public void A_hash_below_the_current_cost_or_of_the_old_scheme_verifies_and_asks_to_be_replaced()
    {
        using var current = new PasswordHasher(64, 1);
        var cheap = current.Hash("correct horse");
        // The record was made with 64 KiB and one pass. It is to be replaced when either
        // configured cost is above its own: 128 > 64 or 2 > 1. With (32, 1) it is already dearer
        // than asked and stays; with (32, 2) the lower memory does not make up for the missing
        // pass.
        foreach (var (memory, iterations, replace) in new[] { (64, 1, false), (128, 1, true), (64, 2, true), (32, 1, false), (32, 2, true) })
        {
            using var later = new PasswordHasher(memory, iterations);
            // Succeeds for every row only because the check runs with the costs written in the
            // record; hashing with the later costs would give another result.
            Assert.True(later.Verify("correct horse", cheap, out var rehash));
            Assert.Equal(replace, rehash);
        }

        Assert.True(current.Verify("correct horse", OldHash, out var old));
        Assert.True(old);
        Assert.True(current.Verify("Grüße, Ärztin", OldHashUmlauts, out _));
        // The record is of the old scheme, yet the flag stays false: the request to replace it
        // depends on the password having matched first.
        Assert.False(current.Verify("correct horsE", OldHash, out old));
        Assert.False(old);
    }

    [Theory]
    [InlineData("")]
    [InlineData("correct horse")]                                                   // a password in the clear
    [InlineData("$argon2i$v=19$m=64,t=1,p=1$AAECAwQFBgcICQoLDA0ODw$yRTMTwbMbo9G0VfjobWqerzuuxe7BETNTErBbKKumGQ")] // another variant
    [InlineData("$argon2id$v=16$m=64,t=1,p=1$AAECAwQFBgcICQoLDA0ODw$yRTMTwbMbo9G0VfjobWqerzuuxe7BETNTErBbKKumGQ")] // another version
    [InlineData("$argon2id$v=19$m=64,t=1,p=2$AAECAwQFBgcICQoLDA0ODw$yRTMTwbMbo9G0VfjobWqerzuuxe7BETNTErBbKKumGQ")] // two lanes
    [InlineData("$argon2id$v=19$t=1,m=64,p=1$AAECAwQFBgcICQoLDA0ODw$yRTMTwbMbo9G0VfjobWqerzuuxe7BETNTErBbKKumGQ")] // fields swapped
    [InlineData("$argon2id$v=19$m=4,t=1,p=1$AAECAwQFBgcICQoLDA0ODw$yRTMTwbMbo9G0VfjobWqerzuuxe7BETNTErBbKKumGQ")]  // below libsodium's memory floor
    [InlineData("$argon2id$v=19$m=99999999,t=1,p=1$AAECAwQFBgcICQoLDA0ODw$yRTMTwbMbo9G0VfjobWqerzuuxe7BETNTErBbKKumGQ")] // ~95 GiB: not run
    [InlineData("$argon2id$v=19$m=64,t=0,p=1$AAECAwQFBgcICQoLDA0ODw$yRTMTwbMbo9G0VfjobWqerzuuxe7BETNTErBbKKumGQ")] // no pass
    [InlineData("$argon2id$v=19$m=64,t=-1,p=1$AAECAwQFBgcICQoLDA0ODw$yRTMTwbMbo9G0VfjobWqerzuuxe7BETNTErBbKKumGQ")]
    [InlineData("$argon2id$v=19$m=64,t=1,p=1$AAECAwQFBgcICQoL$yRTMTwbMbo9G0VfjobWqerzuuxe7BETNTErBbKKumGQ")]       // 9-byte salt
    [InlineData("$argon2id$v=19$m=64,t=1,p=1$AAECAwQFBgcICQoLDA0ODw==$yRTMTwbMbo9G0VfjobWqerzuuxe7BETNTErBbKKumGQ")] // padded
    [InlineData("$argon2id$v=19$m=64,t=1,p=1$AAECAwQFBgcICQoLDA0ODw$not*base64")]
    [InlineData("$argon2id$v=19$m=64,t=1,p=1$AAECAwQFBgcICQoLDA0ODw$yRTMTw")]       // 4-byte hash
    [InlineData("$argon2id$v=19$m=64,t=1,p=1$AAECAwQFBgcICQoLDA0ODw$")]
    [InlineData("$argon2id$v=19$m=64,t=1,p=1$AAECAwQFBgcICQoLDA0ODw$yRTMTwbMbo9G0VfjobWqerzuuxe7BETNTErBbKKumGQ$")] // a field too many
    [InlineData("pbkdf2-sha256$1000$not-base64$x")]
    [InlineData("pbkdf2-sha256$-1000$AAECAwQFBgcICQoLDA0ODw==$yRTMTwbMbo9G0VfjobWqerzuuxe7BETNTErBbKKumGQ=")]
    [InlineData("pbkdf2-sha256$0$AAECAwQFBgcICQoLDA0ODw==$yRTMTwbMbo9G0VfjobWqerzuuxe7BETNTErBbKKumGQ=")]
    [InlineData("pbkdf2-sha256$1000$$yRTMTwbMbo9G0VfjobWqerzuuxe7BETNTErBbKKumGQ=")]                              // no salt
    [InlineData("pbkdf2-sha512$1000$AAECAwQFBgcICQoLDA0ODw==$yRTMTwbMbo9G0VfjobWqerzuuxe7BETNTErBbKKumGQ=")]      // another digest
    public void A_malformed_stored_hash_fails_closed_without_a_check(string stored)
    {
        using var hasher = new PasswordHasher(64, 1);
        Assert.False(hasher.Verify("correct horse", stored, out var rehash));
        Assert.False(rehash);
        // A false from Verify could also mean a computed hash that did not match, and the argon2id
        // rows that borrow OldHash's digest would not match anyway. The count of zero shows that
        // the record was turned away by its form, before any hashing.
        Assert.Equal(0, hasher.Checks);
    }

    [Fact]
    public async Task The_default_is_owasps_argon2id_and_an_old_pbkdf2_record_logs_in_and_is_rewritten()
    {
        var auth = new ServerSettings().Auth;
        // 19 * 1024 is 19456, the m= value that the queries below look for.
        Assert.Equal((19 * 1024, 2, 1), (auth.Argon2MemoryKiB, auth.Argon2Iterations, auth.Argon2Parallelism));
        // Keeps the production costs; the patterns on m=19456,t=2 rely on it.
        await using var s = await TestServer.StartAsync(fastHashing: false);
        await s.RegisterAsync("quinn@example.org", "production-cost");
        Assert.Equal(1, s.CountRows("SELECT COUNT(*) FROM users WHERE password_hash LIKE '$argon2id$v=19$m=19456,t=2,p=1$%'"));

        // From here the account's password is the one behind OldHash, and the one it registered
        // with no longer counts.
        SetStoredHash(s, OldHash);
        // A wrong password neither logs in nor touches the record.
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.LoginAsync("quinn@example.org", "correct horsE")).Status);
        Assert.Equal(1, s.CountRows("SELECT COUNT(*) FROM users WHERE password_hash = $h", ("$h", OldHash)));
        Assert.Equal(HttpStatusCode.OK, (await s.LoginAsync("quinn@example.org", "correct horse")).Status);
        // The login that just succeeded has replaced the old record, at the configured costs. That
        // is possible only then, as a new hash needs the plain password.
        Assert.Equal(1, s.CountRows("SELECT COUNT(*) FROM users WHERE password_hash LIKE '$argon2id$v=19$m=19456,t=2,p=1$%'"));
        // The rewritten record is the password's: the old one is gone, and the new one logs in.
        Assert.Equal(HttpStatusCode.OK, (await s.LoginAsync("quinn@example.org", "correct horse")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.LoginAsync("quinn@example.org", "production-cost")).Status);

        // A record no scheme can read refuses every password, and stays as it was.
        SetStoredHash(s, "$argon2id$v=19$m=19456,t=2,p=9$AAECAwQFBgcICQoLDA0ODw$yRTMTwbMbo9G0VfjobWqerzuuxe7BETNTErBbKKumGQ");
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.LoginAsync("quinn@example.org", "correct horse")).Status);
        // Unpadded base64 has no equals sign, so p=9 can match only the cost field, and a record
        // rewritten at the configured costs would carry p=1 instead.
        Assert.Equal(1, s.CountRows("SELECT COUNT(*) FROM users WHERE password_hash LIKE '%p=9%'"));
    }

    [Theory]
    [InlineData("Auth:Argon2MemoryKiB", "4")]
    [InlineData("Auth:Argon2MemoryKiB", "2097152")] // 2 GiB
    [InlineData("Auth:Argon2Iterations", "0")]
    [InlineData("Auth:Argon2Parallelism", "4")]     // libsodium computes one lane
    public void Costs_out_of_range_are_refused_at_start(string key, string value)
    {
        // One key is set at a time, so the key in the message must be the one that was refused,
        // which tells an operator what to correct.
        var e = Assert.Throws<SettingsException>(() => RegripServer.Build([], new Dictionary<string, string?> { [key] = value }, hostConfiguration: false));
        Assert.Contains(key, e.Message);
    }

    /// <summary>
    /// Has no WHERE clause and so changes every account; the caller registers just one. The update
    /// goes through its own connection while the server runs and is committed at once, so the next
    /// login reads it.
    /// </summary>
    private static void SetStoredHash(TestServer s, string hash)
    {
        using var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + s.DatabasePath);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "UPDATE users SET password_hash = $h";
        cmd.Parameters.AddWithValue("$h", hash);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Gives 0 when the password matches and another value when it does not or the record cannot be
    /// parsed. The record needs the added NUL because it is passed without a length, unlike the
    /// password.
    /// </summary>
    private static int SodiumVerify(string stored, string password)
    {
        var bytes = Encoding.UTF8.GetBytes(password);
        return crypto_pwhash_str_verify(Encoding.ASCII.GetBytes(stored + "\0"), bytes, (ulong)bytes.Length);
    }

    [DllImport("libsodium")]
    private static extern int crypto_pwhash_str_verify(byte[] str, byte[] passwd, ulong passwdlen); // str: NUL-terminated
}
