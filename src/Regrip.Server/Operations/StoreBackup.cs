using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Regrip.Server.Operations;

/// <summary>
/// The backend's backup and restore commands (<c>Regrip.Server backup FILE</c>, <c>restore FILE</c>,
/// with the same settings as the server). SQLite: the backup API, page by page from a consistent
/// snapshot while the backend keeps serving; a restore writes the copy back into the data folder's
/// database (the backend stopped). PostgreSQL: pg_dump's custom format, and pg_restore with
/// <c>--clean</c> into the configured database. A backup holds every account: it is written
/// owner-only, and the password of a connection string goes to pg_dump through its environment,
/// never its command line.
/// </summary>
public static class StoreBackup
{
    /// <summary>Runs <paramref name="verb"/> ("backup" or "restore") on <paramref name="file"/>; the exit code.</summary>
    public static async Task<int> RunAsync(string verb, string file, StorageSettings storage, TextWriter output, CancellationToken ct = default)
    {
        var path = Path.GetFullPath(file);
        var started = Stopwatch.StartNew();
        var postgres = storage.Provider.Trim().StartsWith("postgres", StringComparison.OrdinalIgnoreCase);
        try
        {
            switch (verb)
            {
                case "backup" when postgres:
                    await PgToolAsync("pg_dump", storage.ConnectionString, ["--format=custom", "--no-owner", "--file", path], ct);
                    OwnerOnly(path);
                    break;
                case "backup":
                    BackupSqlite(SqlitePath(storage), path);
                    break;
                case "restore" when postgres:
                    RequireFile(path);
                    await PgToolAsync("pg_restore", storage.ConnectionString, ["--clean", "--if-exists", "--no-owner", "--single-transaction", path], ct);
                    break;
                case "restore":
                    RequireFile(path);
                    RestoreSqlite(path, SqlitePath(storage));
                    break;
                default:
                    throw new ArgumentException($"unknown command '{verb}' (use backup or restore)");
            }
        }
        catch (Exception e) when (e is IOException or SqliteException or ArgumentException or InvalidOperationException or UnauthorizedAccessException
                                       or System.ComponentModel.Win32Exception)
        {
            await output.WriteLineAsync($"Regrip backend: the {verb} failed: {e.Message}");
            return 2;
        }
        await output.WriteLineAsync($"Regrip backend: {(verb == "backup" ? "backed up to" : "restored from")} {path} in {started.Elapsed.TotalSeconds:0.00} s");
        return 0;
    }

    private static string SqlitePath(StorageSettings storage) => storage.ConnectionString.Length > 0
        ? new SqliteConnectionStringBuilder(storage.ConnectionString).DataSource
        : Path.Combine(storage.ResolveDataFolder(), "regrip-server.db");

    private static void RequireFile(string path)
    {
        if (!File.Exists(path)) throw new IOException($"there is no backup file {path}");
    }

    /// <summary>A consistent copy of the live database: the backup API reads one snapshot while writers go on.</summary>
    public static void BackupSqlite(string database, string destination)
    {
        if (!File.Exists(database)) throw new IOException($"there is no database {database}");
        if (File.Exists(destination)) throw new IOException($"{destination} exists already; a backup never overwrites a file");
        Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
        // Made owner-only before a byte is written into it.
        using (File.Create(destination)) { }
        OwnerOnly(destination);
        using var source = Open(database, SqliteOpenMode.ReadOnly);
        using var target = Open(destination, SqliteOpenMode.ReadWrite);
        source.BackupDatabase(target);
        using var check = target.CreateCommand();
        check.CommandText = "PRAGMA integrity_check";
        var result = check.ExecuteScalar() as string;
        if (result != "ok") throw new InvalidOperationException("the copy failed its integrity check: " + result);
    }

    /// <summary>Writes the backup into the database (the backend must be stopped); the copy's pages replace every page.</summary>
    public static void RestoreSqlite(string backup, string database)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(database)!);
        if (!File.Exists(database))
        {
            using (File.Create(database)) { }
            OwnerOnly(database);
        }
        using var source = Open(backup, SqliteOpenMode.ReadOnly);
        using (var check = source.CreateCommand())
        {
            check.CommandText = "PRAGMA integrity_check";
            if (check.ExecuteScalar() as string != "ok") throw new InvalidOperationException($"{backup} is not an intact database");
        }
        using var target = Open(database, SqliteOpenMode.ReadWrite);
        // Pages the copy does not have are zeroed as they go, as everywhere in this store.
        using (var secure = target.CreateCommand())
        {
            secure.CommandText = "PRAGMA secure_delete = ON";
            secure.ExecuteNonQuery();
        }
        source.BackupDatabase(target);
        using var wal = target.CreateCommand();
        wal.CommandText = "PRAGMA journal_mode = WAL; PRAGMA wal_checkpoint(TRUNCATE)";
        wal.ExecuteNonQuery();
    }

    private static SqliteConnection Open(string path, SqliteOpenMode mode)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = mode, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    private static void OwnerOnly(string path)
    {
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    /// <summary>Runs a PostgreSQL client tool on the connection string's server and database, its password in the environment.</summary>
    private static async Task PgToolAsync(string tool, string connectionString, string[] args, CancellationToken ct)
    {
        if (connectionString.Length == 0) throw new ArgumentException("Storage:ConnectionString is required for the postgres provider");
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        var psi = new ProcessStartInfo(FindTool(tool)) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.Environment["PGHOST"] = b.Host ?? "localhost";
        psi.Environment["PGPORT"] = b.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (!string.IsNullOrEmpty(b.Username)) psi.Environment["PGUSER"] = b.Username;
        if (!string.IsNullOrEmpty(b.Password)) psi.Environment["PGPASSWORD"] = b.Password;
        if (b.SslMode != SslMode.Disable && b.SslMode != SslMode.Prefer && b.SslMode != SslMode.Allow)
            psi.Environment["PGSSLMODE"] = b.SslMode.ToString().ToLowerInvariant() switch { "verifyca" => "verify-ca", "verifyfull" => "verify-full", var m => m };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--dbname");
        psi.ArgumentList.Add(string.IsNullOrEmpty(b.Database) ? (b.Username ?? "postgres") : b.Database);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{tool} could not be started");
        var stderr = p.StandardError.ReadToEndAsync(ct);
        var stdout = p.StandardOutput.ReadToEndAsync(ct);
        await p.WaitForExitAsync(ct);
        await stdout;
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} ended with code {p.ExitCode}: {(await stderr).Trim()}");
    }

    /// <summary>The tool on the PATH, else the newest one of the system's PostgreSQL.</summary>
    private static string FindTool(string tool)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(folder, tool))) return Path.Combine(folder, tool);
        const string lib = "/usr/lib/postgresql";
        var found = Directory.Exists(lib)
            ? Directory.GetDirectories(lib).Select(d => Path.Combine(d, "bin", tool)).Where(File.Exists).OrderByDescending(p => p, StringComparer.Ordinal).FirstOrDefault()
            : null;
        return found ?? throw new InvalidOperationException($"{tool} was not found; install the PostgreSQL client tools (Debian: postgresql-client)");
    }
}
