using System.Collections.Concurrent;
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

    public void Dispose()
    {
        disposed = true;
        // A checkpoint under way finishes first: it would open the files again.
        try { checkpoint.Wait(TimeSpan.FromSeconds(30)); }
        catch (AggregateException) { }
        DropKept();
        // By now the day batcher has drained: no group is writing.
        if (groupConnection is not null)
            CloseGroupAsync(groupConnection).AsTask().GetAwaiter().GetResult();
        groupConnection = null;
        writer.Dispose();
    }

    protected override SqlDialect Dialect => SqlDialect.Sqlite;

    public override async Task CheckAsync(CancellationToken ct = default)
    {
        if (flushFault is { } fault) throw new StoreWriteFailedException(fault);
        await base.CheckAsync(ct);
    }

    protected override async ValueTask<IDisposable?> EnterWriteAsync(CancellationToken ct)
    {
        await writer.WaitAsync(ct);
        if (flushFault is { } fault)
        {
            writer.Release();
            throw new StoreWriteFailedException(fault);
        }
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

    // The hot statements' connections stay open with their statements prepared: opening one from the
    // driver's pool (behind its lock), setting secure_delete again and parsing each statement anew
    // cost more than the statements themselves. An idle one holds no lock on the file.
    private readonly ConcurrentQueue<PreparedConnection> kept = new();
    private readonly int keepAtMost = Math.Clamp(Environment.ProcessorCount * 2, 4, 64);

    protected override async ValueTask<PreparedConnection> RentAsync(CancellationToken ct) =>
        kept.TryDequeue(out var c) ? c : new PreparedConnection(await OpenAsync(ct));

    protected override ValueTask ReturnAsync(PreparedConnection connection, bool healthy)
    {
        if (!healthy || disposed || kept.Count >= keepAtMost)
            return connection.DisposeAsync();
        kept.Enqueue(connection);
        // Disposed meanwhile: the queue is drained by whoever comes last.
        if (disposed) DropKept();
        return ValueTask.CompletedTask;
    }

    private volatile bool disposed;

    private void DropKept()
    {
        while (kept.TryDequeue(out var c))
            c.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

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

    // Groups of day writes commit on a connection of their own with synchronous=NORMAL (WAL frames written,
    // not flushed), under the write lock; every other connection keeps FULL, a flush per commit. The WAL
    // file is flushed after the lock is released, so the next group commits while this one's flush runs,
    // and groups committed during a flush share the next one. Callers are answered after their flush.
    private PreparedConnection? groupConnection;
    private readonly Lock flushGate = new();
    private List<Action<Exception?>>? nextFlush;
    private bool flushing;

    // Once a flush of the WAL has failed, the kernel may have dropped the pages it could not write and
    // marked them clean: a later flush then succeeds without them, SQLite's recovery stops at the gap,
    // and every commit after it would be lost although answered as stored. So the first failure stops
    // the writes (each is refused, here and at the write lock) until the store is opened again.
    private volatile Exception? flushFault;

    /// <summary>How the WAL reaches the disk; a test makes it fail.</summary>
    internal Action<Microsoft.Win32.SafeHandles.SafeFileHandle> FlushToDisk { private get; init; } = RandomAccess.FlushToDisk;

    protected override async ValueTask<PreparedConnection> RentGroupAsync(CancellationToken ct)
    {
        // Under the write lock: one group at a time uses it.
        if (groupConnection is not null)
            return groupConnection;
        var c = new PreparedConnection(await OpenAsync(ct));
        try
        {
            await c.Command("PRAGMA synchronous=NORMAL", null).ExecuteNonQueryAsync(ct);
            // Its commits never checkpoint under the write lock: see CheckpointAsync.
            await c.Command("PRAGMA wal_autocheckpoint=0", null).ExecuteNonQueryAsync(ct);
            groupWriter = new SqliteGroupWriter((SqliteConnection)c.Connection, UpsertDaySql);
        }
        catch { await CloseGroupAsync(c); throw; }
        return groupConnection = c;
    }

    protected override async ValueTask ReturnGroupAsync(PreparedConnection connection, bool healthy)
    {
        if (healthy && !disposed)
            return;
        groupConnection = null;
        await CloseGroupAsync(connection);
    }

    private SqliteGroupWriter? groupWriter; // with groupConnection, under the write lock

    // Request counters are written on the group connection too: under the write lock, prepared, and
    // without a flush of their own (a counter lost to a power cut costs nothing; the next flush takes it).
    protected override ValueTask<PreparedConnection> RentCounterAsync(CancellationToken ct) => RentGroupAsync(ct);

    protected override ValueTask ReturnCounterAsync(PreparedConnection connection, bool healthy) => ReturnGroupAsync(connection, healthy);

    private async ValueTask CloseGroupAsync(PreparedConnection connection)
    {
        groupWriter?.Dispose();
        groupWriter = null;
        // Never back into the driver's pool: a connection taken from there must flush its own commits.
        SqliteConnection.ClearPool((SqliteConnection)connection.Connection);
        await connection.DisposeAsync();
    }

    protected override Task WriteDaysAsync(PreparedConnection c, IReadOnlyList<DayWrite> days, CancellationToken ct)
    {
        groupWriter!.Write(days);
        dayIndex.Stored(days);
        return Task.CompletedTask;
    }

    // A day upload's checks from memory: reading them from the file cost more than the write, since
    // every commit of a group makes each other connection drop its page cache and read the pages again.
    private readonly DayIndex dayIndex = new();

    public override ValueTask<DayLimits?> GetDayLimitsAsync(long userId, string date, CancellationToken ct = default) =>
        dayIndex.TryGet(userId, date, Environment.TickCount64, out var limits) ? ValueTask.FromResult<DayLimits?>(limits) : LoadDayLimitsAsync(userId, date, ct);

    private async ValueTask<DayLimits?> LoadDayLimitsAsync(long userId, string date, CancellationToken ct)
    {
        // Under the write lock, where groups commit: no group's days can fall between the read and the entry.
        using (await EnterWriteAsync(ct))
        {
            var now = Environment.TickCount64;
            if (dayIndex.TryGet(userId, date, now, out var limits))
                return limits;
            var c = await RentGroupAsync(ct);
            var healthy = false;
            try
            {
                var dates = new List<string>();
                var start = groupWriter!.ReadAccountDays(userId, dates);
                healthy = true;
                if (start is null)
                    return null;
                if (dayIndex.Load(userId, start, dates, now) && dayIndex.TryGet(userId, date, now, out limits))
                    return limits;
                // A date not of the wire's form (not kept): answered from what was read.
                var known = dates.Contains(date, StringComparer.Ordinal);
                return new DayLimits(start, known, known ? 0 : dates.Count);
            }
            finally { await ReturnGroupAsync(c, healthy); }
        }
    }

    protected override void UserDeleted(long userId) => dayIndex.Remove(userId);

    protected override void GroupCommitted(Action<Exception?> durable)
    {
        if (++groupsSinceCheckpoint >= CheckpointEveryGroups && Interlocked.CompareExchange(ref checkpointing, 1, 0) == 0)
        {
            groupsSinceCheckpoint = 0;
            checkpoint = Task.Run(CheckpointAsync);
        }
        lock (flushGate)
        {
            // Whatever flush starts from now on covers this commit: its frames are written already.
            (nextFlush ??= []).Add(durable);
            if (!flushing)
            {
                flushing = true;
                _ = Task.Run(FlushLoop);
            }
        }
    }

    private void FlushLoop()
    {
        while (true)
        {
            List<Action<Exception?>> covered;
            lock (flushGate)
            {
                if (nextFlush is null)
                {
                    flushing = false;
                    return;
                }
                covered = nextFlush;
                nextFlush = null;
            }
            Exception? fault = flushFault;
            if (fault is null)
            {
                try { FlushWal(); }
                catch (Exception e) { fault = flushFault = e; }
            }
            // Here, on this thread: each only hands its answers on.
            foreach (var durable in covered)
                durable(fault);
        }
    }

    // A checkpoint copies the WAL's pages into the database file and flushes both; run by a commit, as
    // SQLite does every 1000 pages, it holds the write lock for all of that. The group connection's
    // commits leave it to a passive checkpoint on a connection of its own beside the writers, about as
    // often (a group writes some 10-20 pages). Under a steady stream of groups it never finds the WAL
    // fully copied, so the WAL is never reused from its start and would grow: once it is long, the next
    // group first checkpoints the little written since, under the lock, and then writes from the WAL's
    // start. The other connections keep the automatic checkpoint, which then finds little to do.
    private const int CheckpointEveryGroups = 64;
    private const long LongWalFrames = 1024;
    private int groupsSinceCheckpoint; // under the write lock
    private int checkpointing;
    private Task checkpoint = Task.CompletedTask;
    private volatile bool walIsLong;

    protected override async Task BeforeGroupAsync(PreparedConnection c, CancellationToken ct)
    {
        // Never beside the other checkpoint: the second one is refused as busy, and the driver waits
        // 150 ms before it tries again, here under the write lock.
        if (!walIsLong || Interlocked.CompareExchange(ref checkpointing, 1, 0) != 0)
            return;
        try
        {
            walIsLong = false;
            await c.Command("PRAGMA wal_checkpoint(PASSIVE)", null).ExecuteNonQueryAsync(ct);
        }
        finally { Volatile.Write(ref checkpointing, 0); }
    }

    private async Task CheckpointAsync()
    {
        try
        {
            if (disposed)
                return;
            var c = await RentAsync(CancellationToken.None);
            var healthy = false;
            try
            {
                await using (var r = await c.Command("PRAGMA wal_checkpoint(PASSIVE)", null).ExecuteReaderAsync())
                    if (await r.ReadAsync() && r.GetInt64(1) >= LongWalFrames)
                        walIsLong = true;
                healthy = true;
            }
            finally { await ReturnAsync(c, healthy); }
        }
        catch (Exception e) when (e is SqliteException or ObjectDisposedException)
        {
            // The next one tries again; the automatic checkpoints of the other connections remain.
        }
        finally { Volatile.Write(ref checkpointing, 0); }
    }

    private void FlushWal()
    {
        // Opened afresh each time: after a checkpoint the WAL may have been removed and made anew (its frames
        // are then in the database file, which the checkpoint flushed).
        try
        {
            using var wal = File.OpenHandle(databasePath + "-wal", FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            FlushToDisk(wal);
            ServerMetrics.Flushed(System.Diagnostics.Stopwatch.GetElapsedTime(started));
        }
        catch (FileNotFoundException) { }
    }

    protected override async Task BeginSchemaAsync(DbConnection connection, CancellationToken ct)
    {
        // WAL cannot be switched inside a transaction; it is a property of the file and stays once set.
        await using var cmd = connection.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode";
        if (!string.Equals(await cmd.ExecuteScalarAsync(ct) as string, "wal", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException("The SQLite file is not in WAL mode.");
        // The file's one write lock, taken at once: another process starting on the same folder waits
        // here (the connection's busy timeout) until this one's migrations have committed.
        cmd.CommandText = "BEGIN EXCLUSIVE";
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public override async Task InitializeAsync(CancellationToken ct = default)
    {
        // SQLite gives the -wal and -shm files the mode of the database file.
        if (!OperatingSystem.IsWindows() && file.Length > 0 && file != ":memory:" && !file.StartsWith("file:", StringComparison.Ordinal))
        {
            if (!File.Exists(file))
            {
                try { new FileStream(file, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = OwnerOnly }).Dispose(); }
                catch (IOException) when (File.Exists(file)) { } // another instance on the folder made it first
            }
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
