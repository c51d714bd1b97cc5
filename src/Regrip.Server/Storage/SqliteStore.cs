using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Regrip.Server.Storage;

/// <summary>The embedded provider: one SQLite file in WAL mode.</summary>
public sealed class SqliteStore : SqlStore, IDisposable
{
    private readonly string _connectionString;
    private readonly SemaphoreSlim _writer = new(1, 1);

    public SqliteStore(string connectionString)
    {
        var b = new SqliteConnectionStringBuilder(connectionString) { ForeignKeys = true, Pooling = true, DefaultTimeout = 30 };
        _connectionString = b.ToString();
    }

    public static SqliteStore ForFolder(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        return new SqliteStore(new SqliteConnectionStringBuilder { DataSource = Path.Combine(dataFolder, "regrip-server.db") }.ToString());
    }

    public void Dispose() => _writer.Dispose();

    protected override string IdentityColumn => "INTEGER PRIMARY KEY AUTOINCREMENT";

    protected override async ValueTask<IDisposable?> EnterWriteAsync(CancellationToken ct)
    {
        await _writer.WaitAsync(ct);
        return new Release(_writer);
    }

    private sealed class Release(SemaphoreSlim semaphore) : IDisposable
    {
        private int _done;
        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) == 0)
                semaphore.Release();
        }
    }

    protected override DbConnection CreateConnection() => new SqliteConnection(_connectionString);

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
