using Regrip.Server.Protocol;

namespace Regrip.Server.Storage;

/// <summary>
/// Everything the backend keeps. Every call is one short statement or transaction against the database,
/// and nothing that a limit or a session depends on is kept in the process (the SQLite store's
/// <see cref="DayIndex"/> only spares reads: the cap is checked again inside the transaction), so any
/// number of instances can share one database. Times are Unix seconds.
/// </summary>
public interface IRegripStore
{
    /// <summary>Applies the schema's migrations the database lacks (<see cref="SchemaMigrations"/>).</summary>
    Task InitializeAsync(CancellationToken ct = default);

    /// <summary>Creates the account; null when the address is already taken.</summary>
    Task<long?> CreateUserAsync(NewUser user, CancellationToken ct = default);

    Task<UserRecord?> FindUserByEmailAsync(string emailKey, CancellationToken ct = default);
    Task<UserRecord?> GetUserAsync(long userId, CancellationToken ct = default);
    Task UpdateProfileAsync(long userId, PersonalDataRequest data, CancellationToken ct = default);
    Task SetPasswordHashAsync(long userId, string passwordHash, CancellationToken ct = default);
    Task ClearFirstLoginAsync(long userId, CancellationToken ct = default);

    /// <summary>Stores a bearer token's hash and drops the user's expired tokens.</summary>
    Task AddTokenAsync(string tokenHash, long userId, long expiresAt, long now, CancellationToken ct = default);

    /// <summary>The user of an unexpired token, or null.</summary>
    Task<long?> FindTokenUserAsync(string tokenHash, long now, CancellationToken ct = default);

    /// <summary>Moves the end of a token still live at <paramref name="now"/> to <paramref name="expiresAt"/> when it ends before <paramref name="renewBefore"/>.</summary>
    Task RenewTokenAsync(string tokenHash, long now, long expiresAt, long renewBefore, CancellationToken ct = default);

    /// <summary>
    /// The user of an unexpired token and the number of that user's data requests in the window starting
    /// at <paramref name="windowStart"/>, this one counted (in the store: every instance counts in one
    /// place); null, and nothing counted, for an unknown or expired token.
    /// </summary>
    Task<UserRequestCount?> CountUserRequestAsync(string tokenHash, long now, long windowStart, CancellationToken ct = default);

    /// <summary>
    /// A day upload's admission in one call: <see cref="CountUserRequestAsync"/> and the user's
    /// <see cref="GetDayLimitsAsync"/> for <paramref name="date"/> (on PostgreSQL one statement, one
    /// round trip); null, and nothing counted, for an unknown or expired token.
    /// </summary>
    Task<DayAdmission?> AdmitDayUploadAsync(string tokenHash, long now, long windowStart, string date, CancellationToken ct = default);

    Task DeleteTokensAsync(long userId, CancellationToken ct = default);

    /// <summary>Ends one bearer token (a sign-out); the user's other sessions stay.</summary>
    Task DeleteTokenAsync(string tokenHash, CancellationToken ct = default);

    Task SaveHandAsync(long userId, string json, long now, CancellationToken ct = default);
    Task<string?> GetHandAsync(long userId, CancellationToken ct = default);

    /// <summary>Stores a day record, replacing an earlier upload of the same day.</summary>
    Task SaveDayAsync(long userId, DayRow day, long now, CancellationToken ct = default);

    /// <summary>How many days the user has stored, and whether <paramref name="date"/> is one of them.</summary>
    Task<(int Days, bool HasDate)> CountDaysAsync(long userId, string date, CancellationToken ct = default);

    /// <summary>
    /// What a day upload is checked against (one statement; on SQLite from <see cref="DayIndex"/>): the
    /// account's start, whether <paramref name="date"/> is stored already, and if not, how many days
    /// are; null when the account is gone.
    /// </summary>
    ValueTask<DayLimits?> GetDayLimitsAsync(long userId, string date, CancellationToken ct = default);

    /// <summary>Stores the day records in order in one transaction: all of them or none; completes once durable.</summary>
    Task SaveDaysAsync(IReadOnlyList<DayWrite> days, CancellationToken ct = default);

    /// <summary>
    /// <see cref="SaveDaysAsync"/> in two steps: the task completes once the transaction has committed;
    /// <paramref name="durable"/> is called once the commit is durable (with null), or with the fault
    /// that leaves that unknown. The next group can commit meanwhile, and one flush may make several
    /// groups durable. The call may come on the flushing thread, before or after the task completes:
    /// it must be short and must not block.
    /// </summary>
    Task CommitDaysAsync(IReadOnlyList<DayWrite> days, Action<Exception?> durable, CancellationToken ct = default);

    /// <summary>The greatest of each improvement over all stored days (zeros when there are none).</summary>
    Task<BestImprovementResponse.Data> GetBestImprovementAsync(long userId, CancellationToken ct = default);

    /// <summary>The answer arrays (as JSON texts) of every day with a questionnaire, oldest day first.</summary>
    Task<IReadOnlyList<string>> GetFeelingsAsync(long userId, CancellationToken ct = default);

    /// <summary>Counts one attempt in the bucket's current window and returns the window's count.</summary>
    Task<int> CountAttemptAsync(string bucket, long windowStart, CancellationToken ct = default);

    Task<int> GetAttemptsAsync(string bucket, long windowStart, CancellationToken ct = default);

    /// <summary>Takes one attempt back from the bucket's count in this window (never below zero).</summary>
    Task ReleaseAttemptAsync(string bucket, long windowStart, CancellationToken ct = default);
    Task ClearAttemptsAsync(string bucket, long windowStart, CancellationToken ct = default);

    Task AddResetTokenAsync(string tokenHash, long userId, long expiresAt, CancellationToken ct = default);

    /// <summary>Removes an unexpired reset token and returns its user; null when unknown or expired.</summary>
    Task<long?> ConsumeResetTokenAsync(string tokenHash, long now, CancellationToken ct = default);

    /// <summary>
    /// Stores a run's angles, replacing an earlier upload of the same day, place and hand; false, and
    /// nothing stored, when its day is new and the account holds <paramref name="maxDays"/> days of angles.
    /// </summary>
    Task<bool> SaveAnglesAsync(long userId, AngleRow run, long now, int maxDays, CancellationToken ct = default);

    /// <summary>The number of days with stored angles, and whether the date is one of them.</summary>
    Task<(int Days, bool HasDate)> CountAngleDaysAsync(long userId, string date, CancellationToken ct = default);

    /// <summary>The stored runs' angle records (wire JSON), oldest day first.</summary>
    Task<IReadOnlyList<string>> GetAnglesAsync(long userId, CancellationToken ct = default);

    /// <summary>
    /// The user's day records (wire JSON) stored or replaced at or after <paramref name="since"/> (Unix
    /// seconds), oldest day first, with the latest of their times (<paramref name="since"/> when none).
    /// </summary>
    Task<ChangedRows> GetDaysChangedAsync(long userId, long since, CancellationToken ct = default);

    /// <summary>As <see cref="GetDaysChangedAsync"/> for the runs' angle records.</summary>
    Task<ChangedRows> GetAnglesChangedAsync(long userId, long since, CancellationToken ct = default);

    /// <summary>The XML of every stored data protection key (ASP.NET Core's key ring), oldest first.</summary>
    Task<IReadOnlyList<string>> GetDataProtectionKeysAsync(CancellationToken ct = default);

    /// <summary>Keeps a data protection key under its name; a name stored already keeps its first XML.</summary>
    Task AddDataProtectionKeyAsync(string name, string xml, long now, CancellationToken ct = default);

    /// <summary>Deletes the account and every row that belongs to it, in one transaction.</summary>
    /// <summary>
    /// Deletes the account and everything of it, in one transaction; <paramref name="attemptSubjects"/>
    /// name the attempt counters of its address (<c>AttemptLimiter.Subject</c>), whose rows go too.
    /// </summary>
    Task<bool> DeleteUserAsync(long userId, IReadOnlyCollection<string> attemptSubjects, CancellationToken ct = default);

    /// <summary>Ends every reset link of the account (one was used, or the password was proven at a login).</summary>
    Task DeleteResetTokensAsync(long userId, CancellationToken ct = default);

    /// <summary>The readiness probe: throws when the store cannot serve (unreachable, or writes refused after a failed flush).</summary>
    Task CheckAsync(CancellationToken ct = default);
}

public sealed record NewUser(string EmailKey, string Email, string PasswordHash, string StartDate, long CreatedAt);

public sealed record UserRecord(
    long Id, string Email, string PasswordHash, string StartDate, string Name, string ZipCode, int Gender, int OperationType,
    string BirthDate, string SurgeryDate, string CastWearingDate, string WhenToRemoveStitchesDate, string WeigthTheArmDate,
    string RemoveImplantsDate, bool FirstLogin);

/// <summary>One stored day: the record's text plus the values the downloads aggregate.</summary>
public sealed record DayRow(string Date, string Body, string? FeelingJson, float FingerFist, float WristMovement, float ForearmMovement, float FingerExtension);

/// <summary>The account's programme start, whether the day in question is stored, and the days stored (counted only when it is not: else 0).</summary>
public sealed record DayLimits(string StartDate, bool HasDate, int DaysIfNew);

/// <summary>Stored records changed since a version, and the version that covers them.</summary>
public sealed record ChangedRows(IReadOnlyList<string> Bodies, long Version);

/// <summary>Whose token a data request carried, and that user's requests in the current window.</summary>
public sealed record UserRequestCount(long UserId, int Requests);

/// <summary>A day upload's user, that user's data requests in the window, and the day's limits (null when the account is gone).</summary>
public sealed record DayAdmission(UserRequestCount Count, DayLimits? Limits);

/// <summary>One stored run of joint angles: its key and the record's text.</summary>
public sealed record AngleRow(string Date, int ExerciseIndex, bool HealthyHand, string Body);
