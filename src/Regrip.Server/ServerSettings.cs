using Microsoft.Extensions.Options;
using Regrip.Server.Accounts;

namespace Regrip.Server;

/// <summary>
/// All settings of the backend, bound from configuration (appsettings.json, environment, command
/// line). Each bound is an attribute whose message names the setting and its allowed range; they are
/// checked by <see cref="ServerSettingsValidator"/> before anything starts.
/// </summary>
public sealed class ServerSettings
{
    [ValidateObjectMembers]
    public StorageSettings Storage { get; set; } = new();

    [ValidateObjectMembers]
    public AuthSettings Auth { get; set; } = new();

    [ValidateObjectMembers]
    public LimitSettings Limits { get; set; } = new();

    public MailSettings Mail { get; set; } = new();
    public Portal.PortalSettings Portal { get; set; } = new();
    public DataProtectionSettings DataProtection { get; set; } = new();
    public NetworkSettings Network { get; set; } = new();
}

public sealed class NetworkSettings
{
    /// <summary>
    /// The proxies (addresses or networks such as 10.0.0.0/8, separated by commas or spaces) whose
    /// X-Forwarded-For and X-Forwarded-Proto headers name the client; from anyone else, and when empty,
    /// the headers are ignored and the socket's address is the client's.
    /// </summary>
    public string TrustedProxies { get; set; } = "";

    /// <summary>The networks of <see cref="TrustedProxies"/>; a single address is a network of one.</summary>
    public IReadOnlyList<System.Net.IPNetwork> ParseTrustedProxies()
    {
        var networks = new List<System.Net.IPNetwork>();
        foreach (var entry in TrustedProxies.Split([',', ' ', ';'], StringSplitOptions.RemoveEmptyEntries))
        {
            if (System.Net.IPAddress.TryParse(entry, out var address))
                networks.Add(new System.Net.IPNetwork(address, address.GetAddressBytes().Length * 8));
            else if (System.Net.IPNetwork.TryParse(entry, out var network))
                networks.Add(network);
            else
                throw new SettingsException($"Network:TrustedProxies: '{entry}' is neither an address nor a network (such as 10.0.0.0/8).");
        }
        return networks;
    }
}

/// <summary>How the keys that protect cookies and antiforgery tokens are kept (in the store, shared by the instances).</summary>
public sealed class DataProtectionSettings
{
    /// <summary>A PKCS#12 file whose certificate encrypts the keys in the store; empty: kept as plain XML.</summary>
    public string CertificatePath { get; set; } = "";

    public string CertificatePassword { get; set; } = "";
}

/// <summary>The settings' bounds (generated from their attributes).</summary>
[OptionsValidator]
public sealed partial class ServerSettingsValidator : IValidateOptions<ServerSettings>;

public sealed class StorageSettings
{
    /// <summary>"sqlite" (embedded default, one file) or "postgres".</summary>
    public string Provider { get; set; } = "sqlite";

    /// <summary>Folder of the SQLite file and the mail sink; empty means "regrip-data" under the working folder.</summary>
    public string DataFolder { get; set; } = "";

    /// <summary>Required for postgres; optional for sqlite (overrides the file in the data folder).</summary>
    public string ConnectionString { get; set; } = "";

    /// <summary>Room in MiB kept beside the SQLite file for sign-ins when the disk fills (0: none).</summary>
    [SettingRange("Storage:ReserveMiB", 0)]
    public int ReserveMiB { get; set; } = 8;

    public string ResolveDataFolder() =>
        Path.GetFullPath(string.IsNullOrWhiteSpace(DataFolder) ? Path.Combine(Environment.CurrentDirectory, "regrip-data") : DataFolder);
}

public sealed class AuthSettings
{
    [SettingRange("Auth:TokenLifetimeDays", 0, MinimumIsExclusive = true)]
    public double TokenLifetimeDays { get; set; } = 30;

    // Argon2id for new password hashes, at OWASP's first recommendation (19 MiB, 2 passes, one lane).
    // Stored hashes below this cost, and those of the earlier PBKDF2 scheme, are rehashed at the next login.

    /// <summary>Memory cost in KiB (at least 8).</summary>
    [SettingRange("Auth:Argon2MemoryKiB", PasswordHasher.MinMemoryKiB, PasswordHasher.MaxMemoryKiB)]
    public int Argon2MemoryKiB { get; set; } = 19 * 1024;

    /// <summary>Passes over the memory.</summary>
    [SettingRange("Auth:Argon2Iterations", 1, PasswordHasher.MaxIterations)]
    public int Argon2Iterations { get; set; } = 2;

    /// <summary>Lanes; libsodium computes one, so 1 is the only value accepted.</summary>
    [SettingRange("Auth:Argon2Parallelism", PasswordHasher.SupportedParallelism, PasswordHasher.SupportedParallelism, Reason = "libsodium computes one lane")]
    public int Argon2Parallelism { get; set; } = 1;

    [SettingRange("Auth:RateWindowSeconds", 1)]

    public int RateWindowSeconds { get; set; } = 900;

    /// <summary>
    /// Login attempts at one account from one client address per window; further attempts from there
    /// are refused before any password is checked. A successful login gives its attempt back.
    /// </summary>
    public int LoginFailuresPerAccount { get; set; } = 10;

    /// <summary>
    /// Login attempts at one account from all addresses together per window before the account slows
    /// down: beyond it, one password check per <see cref="LoginSlowdownSeconds"/>. The owner is
    /// delayed by seconds, never locked out for the window, and many addresses cannot multiply the guesses.
    /// </summary>
    public int LoginAttemptsPerAccountWide { get; set; } = 20;

    [SettingRange("Auth:LoginSlowdownSeconds", 1)]

    public int LoginSlowdownSeconds { get; set; } = 15;

    /// <summary>Login, registration and reset attempts of one client address per window.</summary>
    public int AttemptsPerAddress { get; set; } = 60;

    [SettingRange("Auth:ResetTokenLifetimeMinutes", 1)]

    public int ResetTokenLifetimeMinutes { get; set; } = 60;

    /// <summary>Reset mails sent to one account per window; further requests get the same answer but no mail.</summary>
    public int ResetMailsPerAccount { get; set; } = 3;
}

/// <summary>
/// Bounds on what one user can make the backend store and serve. The plan has 15 sets a day in three
/// time slots and a questionnaire of five questions; the bounds leave room for repeats and later
/// versions while keeping a user's data to a few megabytes.
/// </summary>
public sealed class LimitSettings
{
    [SettingRange("Limits:MaxRequestBodyBytes", 1024)]
    public long MaxRequestBodyBytes { get; set; } = 256 * 1024;

    /// <summary>Entries of a day record's sets list.</summary>
    [SettingRange("Limits:MaxSetsPerDay", 1)]
    public int MaxSetsPerDay { get; set; } = 64;

    /// <summary>Run results in one day record (the plan makes 15 runs a day; repeats add some).</summary>
    [SettingRange("Limits:MaxResultsPerDay", 1)]
    public int MaxResultsPerDay { get; set; } = 256;

    /// <summary>Answers in one questionnaire.</summary>
    [SettingRange("Limits:MaxAnswersPerQuestionnaire", 1)]
    public int MaxAnswersPerQuestionnaire { get; set; } = 32;

    /// <summary>
    /// Distinct days stored per user: the 60-day programme, a year of keeping at it, and a margin.
    /// A day already stored can always be sent again.
    /// </summary>
    [SettingRange("Limits:MaxDaysPerUser", 1)]
    public int MaxDaysPerUser { get; set; } = 400;

    /// <summary>
    /// How far a day record's date may lie before the account's start (days kept on a device from an
    /// earlier account or backend) and after the server's today (a device clock that is off): a year
    /// like 1000 or 9999 is refused.
    /// </summary>
    [SettingRange("Limits:DaysBeforeStart", 0)]
    public int DaysBeforeStart { get; set; } = 366;

    [SettingRange("Limits:DaysAfterToday", 0)]

    public int DaysAfterToday { get; set; } = 31;

    /// <summary>Requests of one user to the data endpoints per rate window (Auth:RateWindowSeconds).</summary>
    [SettingRange("Limits:DataRequestsPerUser", 1)]
    public int DataRequestsPerUser { get; set; } = 600;

    /// <summary>
    /// A download's version is the time it read at; rows are timed when written, before their commit,
    /// by the writing instance's clock. Rows this many seconds older than the version a device asks
    /// with are sent again, so a write that committed late, or on an instance whose clock is behind,
    /// is not missed. Unset: 5 for the SQLite file (one backend, one clock; a day upload waits for its
    /// group), 300 for PostgreSQL (instances side by side).
    /// </summary>
    public int? RestoreClockSlackSeconds { get; set; }
}

public sealed class MailSettings
{
    /// <summary>"file" (mails written to the data folder's mail/ folder) or "smtp".</summary>
    public string Sink { get; set; } = "file";
    public string From { get; set; } = "no-reply@regrip.invalid";

    /// <summary>The reset token is appended to this text to form the link in the mail.</summary>
    public string ResetLinkBase { get; set; } = "regrip://reset-password?token=";

    public SmtpSettings Smtp { get; set; } = new();
}

public sealed class SmtpSettings
{
    public string Host { get; set; } = "";
    public int Port { get; set; } = 587;
    public string User { get; set; } = "";
    public string Password { get; set; } = "";
    public bool EnableSsl { get; set; } = true;
}
