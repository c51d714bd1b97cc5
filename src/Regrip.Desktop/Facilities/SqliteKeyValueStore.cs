using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Regrip.Platform.Facilities;

namespace Regrip.Desktop.Facilities;

/// <summary>
/// The key-value store on one SQLite file: one row a key, the value stored as SQLite INTEGER or
/// TEXT so its type survives. WAL with synchronous=FULL makes every autocommitted write durable
/// before the call returns (a killed process loses nothing it was told was written).
/// A damaged or locked file raises <see cref="StoreException"/>; the file is never replaced.
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore, IDisposable
{
    private readonly SqliteConnection connection;
    private readonly ILogger logger;
    private readonly object gate = new();
    private bool disposed;

    public string FilePath { get; }

    public SqliteKeyValueStore(string filePath, TimeSpan? busyTimeout = null, ILogger? logger = null)
    {
        FilePath = Path.GetFullPath(filePath);
        this.logger = logger ?? NullLogger.Instance;
        var timeout = busyTimeout ?? TimeSpan.FromSeconds(5);
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // One long-lived connection; pooling would keep the file open after Dispose.
            Pooling = false,
            // Microsoft.Data.Sqlite retries busy statements for this long (whole seconds).
            DefaultTimeout = Math.Max(1, (int)Math.Ceiling(timeout.TotalSeconds)),
        };
        connection = new SqliteConnection(builder.ToString());
        // SQLite would take an empty file for a new database; a store that was there and lost its
        // contents must be looked at, not started afresh. Its WAL, if it has one, still holds them.
        if (File.Exists(FilePath) && new FileInfo(FilePath).Length == 0 && !(File.Exists(FilePath + "-wal") && new FileInfo(FilePath + "-wal").Length > 0))
        {
            connection.Dispose();
            throw new StoreException($"The store file {FilePath} is empty (0 bytes): it was cut short, perhaps by a full disk or a crash. " +
                                     "It has been left untouched. Restore a backup, or move it aside to begin with a fresh store, then start Regrip again.",
                problem: StoreProblem.Empty);
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            connection.Open();
            Execute($"PRAGMA busy_timeout = {(int)timeout.TotalMilliseconds}");
            // Reading the header first: a file that is not a database fails here, before any write.
            var check = Scalar("PRAGMA quick_check") as string;
            if (!string.Equals(check, "ok", StringComparison.OrdinalIgnoreCase))
                throw new StoreException(Damaged($"the integrity check reported \"{check}\""), problem: StoreProblem.Damaged);
            var mode = Scalar("PRAGMA journal_mode = WAL") as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                throw new StoreException($"The store file {FilePath} could not be switched to write-ahead logging (journal mode is \"{mode}\"). Check that the data folder is on a local disk that you can write to.");
            Execute("PRAGMA synchronous = FULL");
            // No declared type: BLOB affinity stores integers and text as they are given.
            Execute("CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, value NOT NULL)");
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw Wrap(e, "opened");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            connection.Dispose();
            if (DiskIsFull())
                throw new StoreException($"The store file {FilePath} could not be opened: the disk is full. Free some space and try again.", e, StoreProblem.DiskFull);
            throw new StoreException($"The store file {FilePath} could not be opened: {e.Message}. Check that the data folder exists and that you may write to it.", e);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
        this.logger.LogDebug("Key-value store opened at {Path}", FilePath);
    }

    /// <summary>
    /// Loads SQLite's assemblies and native library and compiles the way to an open connection, on an
    /// in-memory database: a start does it while its settings are read, before it knows the file.
    /// </summary>
    public static void LoadEngine()
    {
        using var connection = new SqliteConnection("Data Source=:memory:");
        connection.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "PRAGMA quick_check";
        cmd.ExecuteScalar();
    }

    public bool HasKey(string key) => Read(key) != null;

    public string GetString(string key, string defaultValue = "") => Read(key) is string s ? s : defaultValue;

    public byte[]? GetBytes(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Run<byte[]?>("read", () =>
        {
            // CAST keeps text bytes as they are (no decoding); integers become their digits.
            using var cmd = Command("SELECT CAST(value AS BLOB) FROM kv WHERE key = $key", ("$key", key));
            using var reader = cmd.ExecuteReader();
            if (!reader.Read()) return null;
            return reader.IsDBNull(0) ? [] : reader.GetFieldValue<byte[]>(0);
        });
    }

    public void MoveKey(string key, string newKey)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(newKey);
        if (key == newKey) return;
        Run("written", () =>
        {
            using var tx = connection.BeginTransaction();
            Execute("INSERT INTO kv (key, value) SELECT $new, value FROM kv WHERE key = $key " +
                    "ON CONFLICT(key) DO UPDATE SET value = excluded.value", ("$new", newKey), ("$key", key));
            Execute("DELETE FROM kv WHERE key = $key", ("$key", key));
            tx.Commit();
        });
    }

    public IReadOnlyList<KeyValuePair<string, string>> GetStringsWithPrefix(string prefix)
    {
        ArgumentException.ThrowIfNullOrEmpty(prefix);
        return Run("read", () =>
        {
            // A range of the primary key's index; BINARY order is ordinal order for these keys.
            using var cmd = Command("SELECT key, value FROM kv WHERE key >= $from AND key < $to AND typeof(value) = 'text' ORDER BY key",
                ("$from", prefix), ("$to", StoreBatch.PrefixEnd(prefix)));
            using var reader = cmd.ExecuteReader();
            var rows = new List<KeyValuePair<string, string>>();
            while (reader.Read())
            {
                var bytes = reader.GetFieldValue<byte[]>(1);
                try { rows.Add(new(reader.GetString(0), StrictUtf8.GetString(bytes))); }
                catch (System.Text.DecoderFallbackException)
                {
                    logger.LogError("The stored value of {Key} is not valid UTF-8 text; it reads as absent and is kept as it is", reader.GetString(0));
                }
            }
            return rows;
        });
    }

    public void Apply(StoreBatch batch)
    {
        ArgumentNullException.ThrowIfNull(batch);
        Run("written", () =>
        {
            using var tx = connection.BeginTransaction();
            foreach (var change in batch.Changes)
            {
                switch (change.Kind)
                {
                    case StoreBatch.Kind.Set:
                        Execute("INSERT INTO kv (key, value) VALUES ($key, $value) ON CONFLICT(key) DO UPDATE SET value = excluded.value",
                            ("$key", change.Key), ("$value", change.Value!));
                        break;
                    case StoreBatch.Kind.Delete:
                        Execute("DELETE FROM kv WHERE key = $key", ("$key", change.Key));
                        break;
                    case StoreBatch.Kind.DeletePrefix:
                        Execute("DELETE FROM kv WHERE key >= $from AND key < $to", ("$from", change.Key), ("$to", StoreBatch.PrefixEnd(change.Key)));
                        break;
                }
            }
            tx.Commit();
        });
    }

    public int GetInt(string key, int defaultValue = 0) => Read(key) is long l ? (int)l : defaultValue;

    public void SetString(string key, string value) => Write(key, value ?? "");

    public void SetInt(string key, int value) => Write(key, (long)value);

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Run("written", () => Execute("DELETE FROM kv WHERE key = $key", ("$key", key)));
    }

    public void DeleteAll() => Run("written", () => Execute("DELETE FROM kv"));

    public IReadOnlyList<string> Keys => Run("read", () =>
    {
        using var cmd = Command("SELECT key FROM kv");
        using var reader = cmd.ExecuteReader();
        var keys = new List<string>();
        while (reader.Read()) keys.Add(reader.GetString(0));
        return keys;
    });

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            connection.Dispose();
        }
    }

    private static readonly System.Text.UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>
    /// The value as stored: a long, a string, or, for a text whose bytes are not valid UTF-8 or a
    /// binary value, the bytes (which read as absent, never as text with replacement characters).
    /// </summary>
    private object? Read(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Run<object?>("read", () =>
        {
            using var cmd = Command("SELECT typeof(value), value FROM kv WHERE key = $key", ("$key", key));
            using var reader = cmd.ExecuteReader();
            if (!reader.Read()) return null;
            switch (reader.GetString(0))
            {
                case "integer": return reader.GetInt64(1);
                case "text":
                    var bytes = reader.GetFieldValue<byte[]>(1);
                    try { return StrictUtf8.GetString(bytes); }
                    catch (System.Text.DecoderFallbackException)
                    {
                        logger.LogError("The stored value of {Key} is not valid UTF-8 text; it reads as absent and is kept as it is", key);
                        return bytes;
                    }
                case "null": return null;
                default: return reader.GetFieldValue<byte[]>(1);
            }
        });
    }

    private void Write(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Run("written", () => Execute(
            "INSERT INTO kv (key, value) VALUES ($key, $value) ON CONFLICT(key) DO UPDATE SET value = excluded.value",
            ("$key", key), ("$value", value)));
    }

    private T Run<T>(string what, Func<T> action)
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            try { return action(); }
            catch (SqliteException e) { throw Wrap(e, what); }
        }
    }

    private void Run(string what, Action action) => Run(what, () => { action(); return 0; });

    private SqliteCommand Command(string sql, params (string name, object value)[] parameters)
    {
        var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters) cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }

    private int Execute(string sql, params (string name, object value)[] parameters)
    {
        using var cmd = Command(sql, parameters);
        return cmd.ExecuteNonQuery();
    }

    private object? Scalar(string sql, params (string name, object value)[] parameters)
    {
        using var cmd = Command(sql, parameters);
        var result = cmd.ExecuteScalar();
        return result is DBNull ? null : result;
    }

    private string Damaged(string detail) =>
        $"The store file {FilePath} is damaged or is not a Regrip store ({detail}). It has been left untouched. " +
        "Move it aside or restore a backup, then start Regrip again to begin with a fresh store.";

    private StoreException Wrap(SqliteException e, string what)
    {
        // Primary result code: the low byte of the extended code. A full disk shows as SQLITE_FULL on a
        // write, but as SQLITE_IOERR or SQLITE_CANTOPEN when the WAL or its index cannot be made.
        var code = e.SqliteErrorCode & 0xFF;
        var problem = code switch
        {
            5 or 6 => StoreProblem.Locked,
            11 or 26 => StoreProblem.Damaged,
            8 => StoreProblem.ReadOnly,
            13 => StoreProblem.DiskFull,
            10 or 14 when DiskIsFull() => StoreProblem.DiskFull,
            _ => StoreProblem.Other,
        };
        var message = problem switch
        {
            StoreProblem.Locked => $"The store file {FilePath} could not be {what}: it is locked by another program (is a second Regrip running?). Close the other program and try again.",
            StoreProblem.Damaged => Damaged(e.Message),
            StoreProblem.ReadOnly => $"The store file {FilePath} could not be {what}: it is read-only. Check the file's permissions.",
            StoreProblem.DiskFull => $"The store file {FilePath} could not be {what}: the disk is full. Free some space and try again.",
            _ when code is 3 or 14 or 23 => $"The store file {FilePath} could not be {what}: it cannot be opened ({e.Message}). Check that the data folder exists and that you may write to it.",
            _ => $"The store file {FilePath} could not be {what}: {e.Message}",
        };
        logger.LogError("Key-value store error: {Message} (SQLite code {Code})", message, e.SqliteExtendedErrorCode);
        return new StoreException(message, e, problem);
    }

    /// <summary>Less room left on the store's disk than SQLite needs for a page of the WAL and its index.</summary>
    private bool DiskIsFull()
    {
        try { return new DriveInfo(Path.GetDirectoryName(FilePath)!).AvailableFreeSpace < 64 * 1024; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
    }
}
