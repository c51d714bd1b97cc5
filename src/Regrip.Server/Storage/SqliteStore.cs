using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Regrip.Server.Storage;

/// <summary>
/// The embedded provider: one SQLite file in WAL mode, owner-only (it holds password hashes and health
/// data). secure_delete is on for every connection, so freed space is zeroed as rows change or go, and a
/// deleted account is checkpointed out of the WAL at once.
/// </summary>
public sealed class SqliteStore : SqlStore, IDisposable
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private readonly string connectionString;
    private readonly string file;
    private readonly string databasePath;
    private readonly SemaphoreSlim writer = new(1, 1);

    public SqliteStore(string connectionString)
    {
        var b = new SqliteConnectionStringBuilder(connectionString) { ForeignKeys = true, Pooling = true, DefaultTimeout = 30 };
        this.connectionString = b.ToString();
        file = b.DataSource;
        databasePath = Path.GetFullPath(b.DataSource);
    }

    public static SqliteStore ForFolder(string dataFolder)
    {
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(dataFolder);
        else
            Directory.CreateDirectory(dataFolder, OwnerOnly | UnixFileMode.UserExecute);
        return new SqliteStore(new SqliteConnectionStringBuilder { DataSource = Path.Combine(dataFolder, "regrip-server.db") }.ToString());
    }

    public void Dispose() => writer.Dispose();

    protected override string IdentityColumn => "INTEGER PRIMARY KEY AUTOINCREMENT";

    protected override async ValueTask<IDisposable?> EnterWriteAsync(CancellationToken ct)
    {
        await writer.WaitAsync(ct);
        return new Release(writer);
    }

    private sealed class Release(SemaphoreSlim semaphore) : IDisposable
    {
        private int done;
        public void Dispose()
        {
            if (Interlocked.Exchange(ref done, 1) == 0)
                semaphore.Release();
        }
    }

    protected override DbConnection CreateConnection() => new SqliteConnection(connectionString);

    protected override async Task OnOpenedAsync(DbConnection connection, CancellationToken ct)
    {
        await using var cmd = connection.CreateCommand();
        cmd.CommandText = "PRAGMA secure_delete = ON";
        await cmd.ExecuteNonQueryAsync(ct);
    }

    protected override async Task ScrubAsync(CancellationToken ct)
    {
        // The WAL still holds the pages as they were before the delete; TRUNCATE copies the zeroed pages
        // into the file and empties the WAL. A reader in the way makes it busy: tried again briefly.
        await using var c = CreateConnection();
        await c.OpenAsync(ct);
        for (var attempt = 0; attempt < 20; attempt++)
        {
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
            await using var r = await cmd.ExecuteReaderAsync(ct);
            if (await r.ReadAsync(ct) && r.GetInt64(0) == 0)
                return;
            await Task.Delay(50, ct);
        }
        throw new InvalidOperationException("The deleted account could not be checkpointed out of the SQLite WAL: the file stayed busy.");
    }

    // A group of day writes commits with synchronous=NORMAL (WAL frames written, not yet flushed) under the
    // write lock, and the WAL file is flushed after the lock is released: the next group writes while this
    // one's flush runs, and the group's callers are answered only after it. Back to FULL before the
    // connection returns to the pool, so every other write keeps its own flush.
    protected override async Task BeginGroupAsync(DbConnection c, CancellationToken ct)
    {
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA synchronous=NORMAL";
        await cmd.ExecuteNonQueryAsync(ct);
    }

    protected override async Task EndGroupAsync(DbConnection c)
    {
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA synchronous=FULL";
        await cmd.ExecuteNonQueryAsync();
    }

    protected override Task FlushGroupAsync(CancellationToken ct)
    {
        // Opened afresh each time: after a checkpoint the WAL may have been removed and made anew (its frames
        // are then in the database file, which the checkpoint flushed).
        try
        {
            using var wal = File.OpenHandle(databasePath + "-wal", FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
            RandomAccess.FlushToDisk(wal);
        }
        catch (FileNotFoundException) { }
        return Task.CompletedTask;
    }

    protected override async Task LockSchemaAsync(DbConnection connection, DbTransaction tx, CancellationToken ct)
    {
        // WAL cannot be switched inside a transaction; it is a property of the file and stays once set.
        await using var cmd = connection.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode";
        if (!string.Equals(await cmd.ExecuteScalarAsync(ct) as string, "wal", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException("The SQLite file is not in WAL mode.");
    }

    public override async Task InitializeAsync(CancellationToken ct = default)
    {
        // SQLite gives the -wal and -shm files the mode of the database file.
        if (!OperatingSystem.IsWindows() && file.Length > 0 && file != ":memory:" && !file.StartsWith("file:", StringComparison.Ordinal))
        {
            if (!File.Exists(file))
                new FileStream(file, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = OwnerOnly }).Dispose();
            foreach (var f in new[] { file, file + "-wal", file + "-shm" })
                if (File.Exists(f) && (File.GetUnixFileMode(f) & ~OwnerOnly) != 0)
                    File.SetUnixFileMode(f, File.GetUnixFileMode(f) & OwnerOnly);
        }
        await using (var c = CreateConnection())
        {
            await c.OpenAsync(ct);
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA journal_mode=WAL";
            await cmd.ExecuteScalarAsync(ct);
        }
        await base.InitializeAsync(ct);
    }
}
