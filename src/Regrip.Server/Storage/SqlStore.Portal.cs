/*
 * Keeps the portal's data in SQL: therapist accounts, one-time tokens, invites, links, the access
 * log and plan adjustments. An invite stored by AddInviteAsync can be looked up without using it,
 * and AcceptInviteAsync then turns it into a link. A link is live while its ended_at is NULL; the
 * link reads and the plan update here consider only live ones. Writes take the write lock before
 * they open a connection, while reads open one directly. These methods do not check the caller's
 * rights or write the access log on their own, so a caller that reads patient data must do both.
 */
using System.Data.Common;
using System.Globalization;

namespace Regrip.Server.Storage;

/// <summary>
/// The therapists' side: their accounts and set-password links, invite codes, the links patients agreed
/// to, the record of every view of a patient's data, and the plan adjustments of a link.
/// </summary>
public abstract partial class SqlStore : IPortalStore
{
    /// <summary>
    /// ReadTherapistAsync reads these columns by position, so their order must match the arguments
    /// it passes to TherapistRecord.
    /// </summary>
    private const string TherapistColumns = "id, email, name, clinic, password_hash";

    public async Task<long?> CreateTherapistAsync(string emailKey, string email, string name, string clinic, string passwordHash, long now, CancellationToken ct = default)
    {
        // Declared first, so it is disposed last: the next writer enters only after this one's
        // connection is closed. The other writes here keep the same order.
        using var writing = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        // On a taken email_key, DO NOTHING inserts no row and RETURNING yields none, so the scalar
        // is null. The key's uniqueness decides, without a separate lookup that a parallel sign-up
        // could slip past.
        var id = await ScalarAsync(c, null,
            "INSERT INTO therapists (email_key, email, name, clinic, password_hash, created_at) VALUES (@k, @e, @n, @c, @h, @t) " +
            "ON CONFLICT (email_key) DO NOTHING RETURNING id", ct,
            ("k", emailKey), ("e", email), ("n", name), ("c", clinic), ("h", passwordHash), ("t", now));
        return id is null ? null : Convert.ToInt64(id, CultureInfo.InvariantCulture);
    }

    public Task<TherapistRecord?> FindTherapistByEmailAsync(string emailKey, CancellationToken ct = default) =>
        ReadTherapistAsync($"SELECT {TherapistColumns} FROM therapists WHERE email_key = @k", ("k", emailKey), ct);

    public Task<TherapistRecord?> GetTherapistAsync(long therapistId, CancellationToken ct = default) =>
        ReadTherapistAsync($"SELECT {TherapistColumns} FROM therapists WHERE id = @k", ("k", therapistId), ct);

    /// <summary>
    /// Both lookups above share this reader: the SQL must select TherapistColumns and name its
    /// single parameter as key does. No matching row gives null.
    /// </summary>
    private async Task<TherapistRecord?> ReadTherapistAsync(string sql, (string, object?) key, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, sql, key);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new TherapistRecord(Convert.ToInt64(r.GetValue(0), CultureInfo.InvariantCulture), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4));
    }

    public async Task SetTherapistPasswordAsync(long therapistId, string passwordHash, CancellationToken ct = default)
    {
        using var writing = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        // An unknown id updates no row and passes silently, since the affected count is not
        // returned. Setup tokens are left untouched.
        await ExecuteAsync(c, null, "UPDATE therapists SET password_hash = @h WHERE id = @i", ct, ("h", passwordHash), ("i", therapistId));
    }

    public async Task AddTherapistSetupTokenAsync(string tokenHash, long therapistId, long expiresAt, CancellationToken ct = default)
    {
        using var writing = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        // Adds a token beside those the therapist already has; earlier ones stay valid until they
        // are consumed or expire.
        await ExecuteAsync(c, null, "INSERT INTO therapist_setup_tokens (token_hash, therapist_id, expires_at) VALUES (@h, @t, @x)", ct,
            ("h", tokenHash), ("t", therapistId), ("x", expiresAt));
    }

    /// <summary>
    /// Only looks, so the token stays usable afterwards; ConsumeTherapistSetupTokenAsync is the
    /// call that spends it. Expiry is strict: a token with expires_at 1000 is found at now 999 but
    /// not at 1000.
    /// </summary>
    public async Task<long?> FindTherapistSetupTokenAsync(string tokenHash, long now, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        var id = await ScalarAsync(c, null, "SELECT therapist_id FROM therapist_setup_tokens WHERE token_hash = @h AND expires_at > @n", ct,
            ("h", tokenHash), ("n", now));
        return id is null ? null : Convert.ToInt64(id, CultureInfo.InvariantCulture);
    }

    public async Task<long?> ConsumeTherapistSetupTokenAsync(string tokenHash, long now, CancellationToken ct = default)
    {
        using var writing = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        // Checking and removing in one statement lets just one of two parallel requests get the
        // therapist's id; the other finds no row and gets null. An expired token is not matched,
        // so it stays in the table.
        var id = await ScalarAsync(c, null, "DELETE FROM therapist_setup_tokens WHERE token_hash = @h AND expires_at > @n RETURNING therapist_id", ct,
            ("h", tokenHash), ("n", now));
        return id is null ? null : Convert.ToInt64(id, CultureInfo.InvariantCulture);
    }

    public async Task AddInviteAsync(string codeHash, long therapistId, long now, long expiresAt, CancellationToken ct = default)
    {
        using var writing = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        // Sweeps codes that can no longer be used, so the table holds only live ones and recent history.
        await ExecuteAsync(c, null, "DELETE FROM invites WHERE expires_at < @old", ct, ("old", now - 30L * 86400));
        // Runs outside a transaction with the sweep above, so a failed insert still leaves the old
        // rows deleted. The sweep goes by expiry alone: 30 * 86400 is 2,592,000 seconds, so a used
        // invite also stays until 30 days past its expires_at.
        await ExecuteAsync(c, null, "INSERT INTO invites (code_hash, therapist_id, created_at, expires_at) VALUES (@h, @t, @n, @x)", ct,
            ("h", codeHash), ("t", therapistId), ("n", now), ("x", expiresAt));
    }

    /// <summary>
    /// Shows whose code it is before the user agrees, without marking it used. The answer can be
    /// outdated by the time of acceptance, so AcceptInviteAsync repeats the same conditions.
    /// </summary>
    public async Task<TherapistRecord?> FindInviteTherapistAsync(string codeHash, long now, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        var id = await ScalarAsync(c, null, "SELECT therapist_id FROM invites WHERE code_hash = @h AND used_at IS NULL AND expires_at > @n", ct,
            ("h", codeHash), ("n", now));
        return id is null ? null : await GetTherapistAsync(Convert.ToInt64(id, CultureInfo.InvariantCulture), ct);
    }

    /// <summary>
    /// Claims the code, ends the user's live link and inserts the new one in a single transaction.
    /// If a later step fails, the claim is rolled back too and the code can be used again.
    /// </summary>
    public async Task<long?> AcceptInviteAsync(string codeHash, long userId, long now, CancellationToken ct = default)
    {
        using var writing = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        // Claimed and used in one statement: a code taken by a parallel request is gone for this one.
        var therapist = await ScalarAsync(c, tx,
            "UPDATE invites SET used_at = @n WHERE code_hash = @h AND used_at IS NULL AND expires_at > @n RETURNING therapist_id", ct,
            ("h", codeHash), ("n", now));
        // Leaving without a commit is harmless here: the UPDATE matched no row, and disposing the
        // transaction rolls it back. An existing link therefore survives a wrong or expired code.
        if (therapist is null) return null;
        var therapistId = Convert.ToInt64(therapist, CultureInfo.InvariantCulture);
        // One therapist at a time: a new link ends the earlier one.
        await ExecuteAsync(c, tx, "UPDATE links SET ended_at = @n WHERE user_id = @u AND ended_at IS NULL", ct, ("u", userId), ("n", now));
        // Sets no plan columns, so adjustments made on an earlier link stay with that link and are
        // not carried over, even when the therapist is the same.
        await ExecuteAsync(c, tx, "INSERT INTO links (therapist_id, user_id, created_at) VALUES (@t, @u, @n)", ct,
            ("t", therapistId), ("u", userId), ("n", now));
        await tx.CommitAsync(ct);
        return therapistId;
    }

    /// <summary>
    /// The row is kept and only stamped with ended_at, which hides it from the live-link queries. A
    /// second call finds nothing live and returns false without moving the first end time.
    /// </summary>
    public async Task<bool> EndLinkAsync(long userId, long now, CancellationToken ct = default)
    {
        using var writing = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        return await ExecuteAsync(c, null, "UPDATE links SET ended_at = @n WHERE user_id = @u AND ended_at IS NULL", ct, ("u", userId), ("n", now)) > 0;
    }

    /// <summary>
    /// Queries using this must alias links as l and put these seven columns first, because ReadLink
    /// takes them from positions 0 to 6.
    /// </summary>
    private const string LinkColumns = "l.id, l.therapist_id, l.user_id, l.created_at, l.off_exercises, l.note, l.plan_updated_at";

    /// <summary>
    /// Integers go through Convert because providers may return different integer types for a
    /// column. The exercise text is parsed leniently, so an unusable entry is dropped instead of
    /// failing the read.
    /// </summary>
    private static LinkRecord ReadLink(DbDataReader r) => new(
        Convert.ToInt64(r.GetValue(0), CultureInfo.InvariantCulture), Convert.ToInt64(r.GetValue(1), CultureInfo.InvariantCulture),
        Convert.ToInt64(r.GetValue(2), CultureInfo.InvariantCulture), Convert.ToInt64(r.GetValue(3), CultureInfo.InvariantCulture),
        PlanAdjustment.ParseExercises(r.GetString(4)), r.GetString(5), Convert.ToInt64(r.GetValue(6), CultureInfo.InvariantCulture));

    public async Task<LinkRecord?> GetLiveLinkOfUserAsync(long userId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        // Only the first row is read, so if more than one link were live, the newest would win.
        await using var cmd = Command(c, null, $"SELECT {LinkColumns} FROM links l WHERE l.user_id = @u AND l.ended_at IS NULL ORDER BY l.id DESC", ("u", userId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? ReadLink(r) : null;
    }

    /// <summary>
    /// Requires the pair to match, so it also answers whether this therapist currently has this
    /// patient: null means no live link between them, even if the user is linked to someone else.
    /// </summary>
    public async Task<LinkRecord?> GetLiveLinkAsync(long therapistId, long userId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null,
            $"SELECT {LinkColumns} FROM links l WHERE l.therapist_id = @t AND l.user_id = @u AND l.ended_at IS NULL", ("t", therapistId), ("u", userId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? ReadLink(r) : null;
    }

    public async Task<IReadOnlyList<LinkedPatient>> GetLinkedPatientsAsync(long therapistId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        // The users columns follow the seven of LinkColumns and are read at 7 to 10. A column
        // added to LinkColumns shifts them, and the positions below must move with it.
        await using var cmd = Command(c, null,
            $"SELECT {LinkColumns}, u.name, u.email, u.start_date, u.operation_type " +
            "FROM links l JOIN users u ON u.id = l.user_id WHERE l.therapist_id = @t AND l.ended_at IS NULL ORDER BY l.id", ("t", therapistId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<LinkedPatient>();
        while (await r.ReadAsync(ct))
            list.Add(new LinkedPatient(ReadLink(r), r.GetString(7), r.GetString(8), r.GetString(9), Convert.ToInt32(r.GetValue(10), CultureInfo.InvariantCulture)));
        return list;
    }

    /// <summary>
    /// Lets a caller notice changed records without loading any bodies. Each MAX is a subquery of
    /// its own, because joining days and angles together would multiply their rows: 30 days and 200
    /// runs would make 6,000.
    /// </summary>
    public async Task<IReadOnlyDictionary<long, ChangeStamp>> GetChangeStampsAsync(long therapistId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null,
            "SELECT l.user_id, (SELECT COALESCE(MAX(d.updated_at), 0) FROM days d WHERE d.user_id = l.user_id), " +
            "(SELECT COALESCE(MAX(a.updated_at), 0) FROM angles a WHERE a.user_id = l.user_id) " +
            "FROM links l WHERE l.therapist_id = @t AND l.ended_at IS NULL", ("t", therapistId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        // Keyed by patient. One with nothing stored still gets an entry, with 0 for both stamps;
        // an id that is missing has no live link to this therapist.
        var stamps = new Dictionary<long, ChangeStamp>();
        while (await r.ReadAsync(ct))
            stamps[Convert.ToInt64(r.GetValue(0), CultureInfo.InvariantCulture)] =
                new ChangeStamp(Convert.ToInt64(r.GetValue(1), CultureInfo.InvariantCulture), Convert.ToInt64(r.GetValue(2), CultureInfo.InvariantCulture));
        return stamps;
    }

    /// <summary>
    /// Replaces the whole adjustment, exercises and note together, so a caller that changes one
    /// must pass the other again. The live-link condition sits in the UPDATE itself, so a link
    /// ended a moment earlier cannot be changed.
    /// </summary>
    public async Task<bool> SetPlanAdjustmentAsync(long therapistId, long userId, IReadOnlyCollection<int> offExercises, string note, long now, CancellationToken ct = default)
    {
        using var writing = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        return await ExecuteAsync(c, null,
            "UPDATE links SET off_exercises = @o, note = @n, plan_updated_at = @t WHERE therapist_id = @th AND user_id = @u AND ended_at IS NULL", ct,
            ("o", PlanAdjustment.FormatExercises(offExercises)), ("n", note), ("t", now), ("th", therapistId), ("u", userId)) > 0;
    }

    /// <summary>
    /// Appends one row per call and merges nothing, so repeated views show up as separate entries.
    /// </summary>
    public async Task AddAccessAsync(long therapistId, long userId, long now, string what, CancellationToken ct = default)
    {
        using var writing = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        await ExecuteAsync(c, null, "INSERT INTO access_log (therapist_id, user_id, at, what) VALUES (@t, @u, @n, @w)", ct,
            ("t", therapistId), ("u", userId), ("n", now), ("w", what));
    }

    public async Task AddAccessesAsync(long therapistId, IReadOnlyList<long> userIds, long now, string what, CancellationToken ct = default)
    {
        // Returns before taking the write lock, so an empty patient list does not queue behind
        // other writers.
        if (userIds.Count == 0) return;
        using var writing = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        await using var cmd = Command(c, tx, "INSERT INTO access_log (therapist_id, user_id, at, what) VALUES (@t, @u, @n, @w)",
            ("t", therapistId), ("u", 0L), ("n", now), ("w", what));
        foreach (var u in userIds)
        {
            cmd.Parameters["@u"].Value = u;
            await cmd.ExecuteNonQueryAsync(ct);
        }
        // Reached only when every insert succeeded; a failure or cancellation on the way leaves
        // none of the entries.
        await tx.CommitAsync(ct);
    }

    /// <summary>
    /// The therapist's name and clinic come from the account as it is now, not as it was at the
    /// time of the view.
    /// </summary>
    public async Task<IReadOnlyList<AccessEntry>> GetAccessLogAsync(long userId, int max, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        // Entries of one AddAccessesAsync call, or of the same second, share a time; the id puts
        // the later insert first, so LIMIT cuts at a stable place.
        await using var cmd = Command(c, null,
            "SELECT a.at, t.name, t.clinic, a.what FROM access_log a JOIN therapists t ON t.id = a.therapist_id " +
            "WHERE a.user_id = @u ORDER BY a.at DESC, a.id DESC LIMIT @m", ("u", userId), ("m", max));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<AccessEntry>();
        while (await r.ReadAsync(ct))
            list.Add(new AccessEntry(Convert.ToInt64(r.GetValue(0), CultureInfo.InvariantCulture), r.GetString(1), r.GetString(2), r.GetString(3)));
        return list;
    }

    /// <summary>
    /// Returns the stored text as it is, without parsing it. It does not look at links, so the
    /// caller must have made sure that the reader may see this user.
    /// </summary>
    public async Task<IReadOnlyList<string>> GetDayBodiesAsync(long userId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT body FROM days WHERE user_id = @u ORDER BY day_date", ("u", userId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<string>();
        while (await r.ReadAsync(ct)) list.Add(r.GetString(0));
        return list;
    }
}

/// <summary>The portal's part of the store (implemented by <see cref="SqlStore"/>).</summary>
public interface IPortalStore
{
    /// <summary>Null when the address has a therapist account already.</summary>
    Task<long?> CreateTherapistAsync(string emailKey, string email, string name, string clinic, string passwordHash, long now, CancellationToken ct = default);
    /// <summary>
    /// Matches on the key, not on the email as displayed, so callers must derive emailKey the same
    /// way as when the account was created.
    /// </summary>
    Task<TherapistRecord?> FindTherapistByEmailAsync(string emailKey, CancellationToken ct = default);
    Task<TherapistRecord?> GetTherapistAsync(long therapistId, CancellationToken ct = default);
    Task SetTherapistPasswordAsync(long therapistId, string passwordHash, CancellationToken ct = default);
    Task AddTherapistSetupTokenAsync(string tokenHash, long therapistId, long expiresAt, CancellationToken ct = default);
    /// <summary>
    /// Leaves the token in place; use the consuming call below when the password is actually set.
    /// </summary>
    Task<long?> FindTherapistSetupTokenAsync(string tokenHash, long now, CancellationToken ct = default);

    /// <summary>Removes an unexpired set-password token and returns its therapist.</summary>
    Task<long?> ConsumeTherapistSetupTokenAsync(string tokenHash, long now, CancellationToken ct = default);

    Task AddInviteAsync(string codeHash, long therapistId, long now, long expiresAt, CancellationToken ct = default);

    /// <summary>The therapist of an unused, unexpired code.</summary>
    Task<TherapistRecord?> FindInviteTherapistAsync(string codeHash, long now, CancellationToken ct = default);

    /// <summary>Uses the code and links the user to its therapist (ending an earlier link); null when the code is unknown, used or expired.</summary>
    Task<long?> AcceptInviteAsync(string codeHash, long userId, long now, CancellationToken ct = default);

    /// <summary>Ends the user's live link; false when there was none.</summary>
    Task<bool> EndLinkAsync(long userId, long now, CancellationToken ct = default);
    /// <summary>
    /// Null when the user has no live link; ended links are not returned.
    /// </summary>
    Task<LinkRecord?> GetLiveLinkOfUserAsync(long userId, CancellationToken ct = default);
    Task<LinkRecord?> GetLiveLinkAsync(long therapistId, long userId, CancellationToken ct = default);
    /// <summary>The therapist's live links with the patients' names, oldest link first.</summary>
    Task<IReadOnlyList<LinkedPatient>> GetLinkedPatientsAsync(long therapistId, CancellationToken ct = default);

    /// <summary>When each linked patient's days and angles last changed.</summary>
    Task<IReadOnlyDictionary<long, ChangeStamp>> GetChangeStampsAsync(long therapistId, CancellationToken ct = default);

    /// <summary>False when the link is not live (ended, or never there).</summary>
    Task<bool> SetPlanAdjustmentAsync(long therapistId, long userId, IReadOnlyCollection<int> offExercises, string note, long now, CancellationToken ct = default);
    Task AddAccessAsync(long therapistId, long userId, long now, string what, CancellationToken ct = default);

    /// <summary>One entry for each of the users, in one transaction.</summary>
    Task AddAccessesAsync(long therapistId, IReadOnlyList<long> userIds, long now, string what, CancellationToken ct = default);

    /// <summary>Newest first.</summary>
    Task<IReadOnlyList<AccessEntry>> GetAccessLogAsync(long userId, int max, CancellationToken ct = default);

    /// <summary>The user's stored day records (wire JSON), oldest day first.</summary>
    Task<IReadOnlyList<string>> GetDayBodiesAsync(long userId, CancellationToken ct = default);
}

/// <summary>
/// Carries the password hash for the sign-in check, so map it to another type before sending
/// therapist data to a client.
/// </summary>
public sealed record TherapistRecord(long Id, string Email, string Name, string Clinic, string PasswordHash);

/// <summary>A patient's link to a therapist, with the therapist's adjustments of the plan.</summary>
public sealed record LinkRecord(long Id, long TherapistId, long UserId, long CreatedAt, IReadOnlyList<int> OffExercises, string Note, long PlanUpdatedAt);

/// <summary>A live link with what the patient list shows without reading the records.</summary>
public sealed record LinkedPatient(LinkRecord Link, string Name, string Email, string StartDate, int OperationType);

/// <summary>When a patient's stored days and angles last changed (Unix seconds; 0 for none).</summary>
public readonly record struct ChangeStamp(long Days, long Angles);

/// <summary>
/// At is the now passed when the view was recorded; What is the caller's text, stored unchanged.
/// </summary>
public sealed record AccessEntry(long At, string TherapistName, string Clinic, string What);

/// <summary>The switched-off exercises as stored: exercise numbers, comma-separated.</summary>
public static class PlanAdjustment
{
    /// <summary>
    /// Highest valid exercise number; numbering starts at 1. Both methods below drop numbers beyond
    /// it, so lowering it makes stored higher numbers disappear on read.
    /// </summary>
    public const int Exercises = 10;

    /// <summary>
    /// Entries that are not plain digits become 0, which the range filter then removes along with
    /// numbers that are too high. "3, 12,x,3,1" gives 3, 12, 0, 3, 1 and ends as [1, 3]. Text
    /// without entries gives an empty list.
    /// </summary>
    public static IReadOnlyList<int> ParseExercises(string text) =>
        text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(s => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0)
            .Where(n => n is >= 1 and <= Exercises).Distinct().Order().ToArray();

    /// <summary>
    /// Applies the same range, uniqueness and order as the parser, so what is written reads back as
    /// the same list: 7, 2, 7, 0, 11 becomes "2,7". Invalid numbers are dropped without an error.
    /// </summary>
    public static string FormatExercises(IEnumerable<int> numbers) =>
        string.Join(",", numbers.Where(n => n is >= 1 and <= Exercises).Distinct().Order().Select(n => n.ToString(CultureInfo.InvariantCulture)));
}
