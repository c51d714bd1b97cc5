using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Win32.SafeHandles;
using Regrip.Platform.Json;
using Regrip.Server.Storage;

namespace Regrip.Server.Tests;

/// <summary>Day uploads through group commit: shared transactions, failures kept apart, and no answered write lost to SIGKILL.</summary>
public sealed class GroupCommitTests
{
    private static DayRow Day(string date) => new(date, $"{{\"date\":\"{date}\"}}", null, 0.1f, 0.2f, 0.3f, 0.4f);

    private static string DatabaseIn(string folder) => $"Data Source={Path.Combine(folder, "regrip-server.db")}";

    private static async Task<(SqliteStore Store, long UserId, string Folder)> StoreWithUserAsync(Action<SafeFileHandle>? flushToDisk = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "regrip-group-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var store = new SqliteStore(DatabaseIn(folder)) { FlushToDisk = flushToDisk ?? RandomAccess.FlushToDisk };
        await store.InitializeAsync();
        var id = await store.CreateUserAsync(new NewUser("a@example.org", "a@example.org", "hash", "2026.03.01", 0));
        return (store, id!.Value, folder);
    }

    [Fact]
    public async Task Concurrent_uploads_share_commits_and_a_bad_one_fails_alone()
    {
        var (store, user, folder) = await StoreWithUserAsync();
        try
        {
            await using var batcher = new DayWriteBatcher(store, NullLogger<DayWriteBatcher>.Instance);
            var dates = Enumerable.Range(0, 400).Select(i => new DateOnly(2026, 1, 1).AddDays(i).ToString("yyyy.MM.dd")).ToArray();
            var writes = dates.Select(d => Task.Run(() => batcher.SaveDayAsync(user, Day(d), 1))).ToList();
            // A write for an account that does not exist breaks the foreign key: its group is retried one by one.
            var orphan = batcher.SaveDayAsync(user + 999, Day("2026.01.01"), 1);
            await Task.WhenAll(writes);
            await Assert.ThrowsAsync<SqliteException>(() => orphan);

            Assert.True(batcher.Groups < batcher.Writes, $"{batcher.Groups} commits for {batcher.Writes} writes");
            Assert.Equal(400, batcher.Writes);
            await using var c = new SqliteConnection($"Data Source={Path.Combine(folder, "regrip-server.db")};Pooling=False");
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT COUNT(*) FROM days WHERE user_id = $u";
            cmd.Parameters.AddWithValue("$u", user);
            Assert.Equal(400L, Convert.ToInt64(await cmd.ExecuteScalarAsync()));

            // The connection of a failed group commits without a flush: it is closed, not handed to the
            // driver's pool, where any other write of the store could take it.
            await Assert.ThrowsAsync<SqliteException>(() => store.SaveDaysAsync([new DayWrite(user + 999, Day("2026.01.02"), 1)]));
            Assert.Equal(2L, await PooledSynchronousAsync(folder)); // FULL
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, true);
        }
    }

    /// <summary>A group's rows are stored as sent, whatever their texts hold.</summary>
    [Fact]
    public async Task A_group_stores_each_row_exactly()
    {
        var (store, user, folder) = await StoreWithUserAsync();
        try
        {
            (string Date, string Body, string? Feeling)[] rows =
            [
                ("2026.03.02", "{\"comment\":\"Schmerz ä ö ß – 痛み 😀\"}", "[1,3,2]"), // beyond ASCII, four-byte characters
                ("2026.03.03", "{}", null),                                           // no questionnaire: NULL, not a text
                ("2026.03.04", new string('x', 20_000), ""),                          // larger than the reused buffer; an empty text stays a text
            ];
            await store.SaveDaysAsync(rows.Select((r, i) => new DayWrite(user, new DayRow(r.Date, r.Body, r.Feeling, 0.25f, 0.5f, 0.75f, 1f), 100 + i)).ToList());

            await using var c = new SqliteConnection($"Data Source={Path.Combine(folder, "regrip-server.db")};Pooling=False");
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT day_date, body, feeling, typeof(feeling), finger_fist, finger_extension, updated_at FROM days ORDER BY day_date";
            await using var r = await cmd.ExecuteReaderAsync();
            for (var i = 0; i < rows.Length; i++)
            {
                Assert.True(await r.ReadAsync());
                Assert.Equal(rows[i].Date, r.GetString(0));
                Assert.Equal(rows[i].Body, r.GetString(1));
                Assert.Equal(rows[i].Feeling is null ? "null" : "text", r.GetString(3));
                if (rows[i].Feeling is not null) Assert.Equal(rows[i].Feeling, r.GetString(2));
                Assert.Equal(0.25, r.GetDouble(4));
                Assert.Equal(1.0, r.GetDouble(5));
                Assert.Equal(100 + i, r.GetInt64(6));
            }
            Assert.False(await r.ReadAsync());
        }
        finally
        {
            store.Dispose();
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public async Task The_same_day_twice_in_one_group_keeps_the_later_upload_and_the_connection_flushes_again()
    {
        var (store, user, folder) = await StoreWithUserAsync();
        try
        {
            await store.SaveDaysAsync([new DayWrite(user, Day("2026.03.02") with { FingerFist = 0.5f }, 1), new DayWrite(user, Day("2026.03.02") with { FingerFist = 0.9f }, 2)]);
            Assert.Equal(0.9f, (await store.GetBestImprovementAsync(user)).fingerFist, 3);

            // The group committed without its own flush; the pooled connection it used is back to a flush
            // on every commit, for the writes that come after it (the store's pool has that one connection).
            Assert.Equal(2L, await PooledSynchronousAsync(folder)); // FULL
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, true);
        }
    }

    /// <summary>The synchronous setting (2: FULL) of the connection the driver's pool hands out next for the store's file.</summary>
    private static async Task<long> PooledSynchronousAsync(string folder)
    {
        var pooled = new SqliteConnectionStringBuilder { DataSource = Path.Combine(folder, "regrip-server.db"), ForeignKeys = true, Pooling = true, DefaultTimeout = 30 };
        await using var c = new SqliteConnection(pooled.ToString());
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA synchronous";
        return Convert.ToInt64(await cmd.ExecuteScalarAsync());
    }

    /// <summary>A store whose commits become durable only when the test says so, or fail to.</summary>
    public class HeldFlushStore : System.Reflection.DispatchProxy
    {
        public readonly ConcurrentQueue<Action<Exception?>> Unflushed = new();

        protected override object? Invoke(System.Reflection.MethodInfo? method, object?[]? args)
        {
            if (method!.Name != nameof(IRegripStore.CommitDaysAsync))
                throw new NotSupportedException(method.Name);
            Unflushed.Enqueue((Action<Exception?>)args![1]!);
            return Task.CompletedTask;
        }
    }

    [Fact]
    public async Task An_upload_is_answered_only_by_its_flush_and_a_failed_flush_fails_it()
    {
        var store = System.Reflection.DispatchProxy.Create<IRegripStore, HeldFlushStore>();
        var flushes = ((HeldFlushStore)(object)store).Unflushed;
        var batcher = new DayWriteBatcher(store, NullLogger<DayWriteBatcher>.Instance);
        var first = batcher.SaveDayAsync(1, Day("2026.03.01"), 1);
        while (flushes.IsEmpty) await Task.Delay(5);
        await Task.Delay(50);
        Assert.False(first.IsCompleted, "answered while its commit was not flushed");

        Assert.True(flushes.TryDequeue(out var flush));
        flush(null);
        await first.WaitAsync(TimeSpan.FromSeconds(5));

        var second = batcher.SaveDayAsync(1, Day("2026.03.02"), 1);
        while (flushes.IsEmpty) await Task.Delay(5);
        Assert.True(flushes.TryDequeue(out flush));
        flush(new IOException("fsync failed"));
        await Assert.ThrowsAsync<IOException>(() => second.WaitAsync(TimeSpan.FromSeconds(5)));

        // Stopping waits for the groups still being flushed.
        var third = batcher.SaveDayAsync(1, Day("2026.03.03"), 1);
        while (flushes.IsEmpty) await Task.Delay(5);
        var stopped = batcher.DisposeAsync().AsTask();
        await Task.Delay(50);
        Assert.False(stopped.IsCompleted, "stopped before its last group was answered");
        Assert.True(flushes.TryDequeue(out flush));
        flush(null);
        await stopped.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.True(third.IsCompletedSuccessfully);
    }

    [Fact]
    public async Task After_a_failed_flush_the_store_takes_no_more_writes_until_it_is_opened_again()
    {
        var flushes = 0;
        // The disk refuses the first flush; later ones would succeed, without the pages it dropped.
        var (store, user, folder) = await StoreWithUserAsync(wal => { if (Interlocked.Increment(ref flushes) == 1) throw new IOException("Input/output error"); RandomAccess.FlushToDisk(wal); });
        try
        {
            await using (var batcher = new DayWriteBatcher(store, NullLogger<DayWriteBatcher>.Instance))
            {
                await Assert.ThrowsAnyAsync<IOException>(() => batcher.SaveDayAsync(user, Day("2026.03.01"), 1));
                // Refused, not answered as stored after a flush that would report success.
                await Assert.ThrowsAsync<StoreWriteFailedException>(() => batcher.SaveDayAsync(user, Day("2026.03.02"), 1));
            }
            await Assert.ThrowsAsync<StoreWriteFailedException>(() => store.CreateUserAsync(new NewUser("b@example.org", "b@example.org", "hash", "2026.03.01", 0)));
            Assert.Equal(1, flushes);
        }
        finally { store.Dispose(); }

        using var reopened = new SqliteStore(DatabaseIn(folder));
        await reopened.InitializeAsync();
        Assert.NotNull(await reopened.CreateUserAsync(new NewUser("b@example.org", "b@example.org", "hash", "2026.03.01", 0)));
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>Group commits never checkpoint under the write lock; the store's own checkpoints still keep the WAL small.</summary>
    [Fact]
    public async Task The_wal_stays_small_under_a_long_stream_of_groups()
    {
        var (store, user, folder) = await StoreWithUserAsync();
        try
        {
            var body = new string('x', 3000);
            for (var g = 0; g < 640; g++)
            {
                var group = Enumerable.Range(0, 4).Select(i => new DayWrite(user,
                    Day(new DateOnly(2026, 1, 1).AddDays(i).ToString("yyyy.MM.dd")) with { Body = body + g }, g)).ToList();
                await store.SaveDaysAsync(group);
            }
            // Some 3,800 pages (16 MB) went through the WAL; checkpointed every few hundred, it is reused from its start.
            var wal = new FileInfo(Path.Combine(folder, "regrip-server.db-wal")).Length;
            Assert.True(wal < 8_000_000, $"the WAL has grown to {wal} bytes");
            Assert.Equal(0.1f, (await store.GetBestImprovementAsync(user)).fingerFist, 3);
        }
        finally
        {
            store.Dispose();
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, true);
        }
    }

    /// <summary>PostgreSQL sends a group in one round trip: the same order, all or nothing.</summary>
    [PostgresFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task A_postgres_group_is_one_batch_in_order_and_all_or_nothing()
    {
        await using var pg = await PostgresCluster.StartAsync();
        await using var store = new PostgresStore(pg.ConnectionString);
        await store.InitializeAsync();
        var user = (await store.CreateUserAsync(new NewUser("p@example.org", "p@example.org", "hash", "2026.03.01", 0)))!.Value;
        await store.SaveDaysAsync([new DayWrite(user, Day("2026.03.02") with { FingerFist = 0.5f }, 1), new DayWrite(user, Day("2026.03.03"), 1),
            new DayWrite(user, Day("2026.03.02") with { FingerFist = 0.75f }, 2)]);
        Assert.Equal(0.75f, (await store.GetBestImprovementAsync(user)).fingerFist, 3);

        // A group with a write for no account is refused whole: the good write in it is not kept either.
        await Assert.ThrowsAnyAsync<Npgsql.PostgresException>(() => store.SaveDaysAsync(
            [new DayWrite(user, Day("2026.03.04") with { FingerFist = 0.9f }, 3), new DayWrite(user + 999, Day("2026.03.04"), 3)]));
        Assert.Equal(0.75f, (await store.GetBestImprovementAsync(user)).fingerFist, 3);
    }

    /// <summary>
    /// The backend as its own process under a stream of day uploads, killed with SIGKILL mid-stream:
    /// every upload that was answered 200 is in the database afterwards.
    /// </summary>
    [Fact]
    public async Task Sigkill_under_load_loses_no_answered_upload()
    {
        var folder = Path.Combine(Path.GetTempPath(), "regrip-sigkill-" + Guid.NewGuid().ToString("N"));
        int port = FreePort();
        var psi = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "Regrip.Server.dll"),
            "--urls", $"http://127.0.0.1:{port}", "--Storage:Provider", "sqlite", "--Storage:DataFolder", folder,
            .. TestServer.FastHashing,
            // The stream is one user's uploads on distinct days from 2020 on: the per-user bounds would refuse it.
            "--Limits:DataRequestsPerUser", "1000000", "--Limits:MaxDaysPerUser", "1000000", "--Limits:DaysBeforeStart", "5000", "--Limits:DaysAfterToday", "5000"])
        { RedirectStandardOutput = true, RedirectStandardError = true };
        using var server = Process.Start(psi)!;
        server.OutputDataReceived += (_, _) => { };
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(10) };
        try
        {
            var token = await RegisterWhenUpAsync(http, server);
            var answered = new ConcurrentBag<string>();
            using var stop = new CancellationTokenSource();
            int next = -1;
            var workers = Enumerable.Range(0, 32).Select(_ => Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    var date = new DateOnly(2020, 1, 1).AddDays(Interlocked.Increment(ref next)).ToString("yyyy.MM.dd");
                    using var request = new HttpRequestMessage(HttpMethod.Post, "1.0.0/game/create")
                    {
                        Content = new StringContent(JsonRecord.Serialize(new TimeZoneSaveJSON { date = date }), Encoding.UTF8, "application/json"),
                    };
                    request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
                    try
                    {
                        using var response = await http.SendAsync(request, stop.Token);
                        if (response.StatusCode == HttpStatusCode.OK) answered.Add(date);
                    }
                    catch (Exception e) when (e is HttpRequestException or OperationCanceledException) { return; }
                }
            })).ToArray();
            // Kill once a good stream is flowing, so groups are in flight at the moment of death.
            var sw = Stopwatch.StartNew();
            while (answered.Count < 300 && sw.Elapsed < TimeSpan.FromSeconds(30)) await Task.Delay(20);
            server.Kill(); // SIGKILL on Linux: no shutdown, no flush beyond what was committed
            await server.WaitForExitAsync();
            stop.Cancel();
            await Task.WhenAll(workers);
            Assert.True(answered.Count >= 300, $"only {answered.Count} uploads were answered before the kill");

            await using var c = new SqliteConnection($"Data Source={Path.Combine(folder, "regrip-server.db")};Pooling=False");
            await c.OpenAsync();
            var stored = new HashSet<string>();
            await using (var cmd = c.CreateCommand())
            {
                cmd.CommandText = "SELECT day_date FROM days";
                await using var r = await cmd.ExecuteReaderAsync();
                while (await r.ReadAsync()) stored.Add(r.GetString(0));
            }
            var lost = answered.Where(d => !stored.Contains(d)).ToList();
            Assert.True(lost.Count == 0, $"{lost.Count} of {answered.Count} answered uploads are missing, e.g. {string.Join(", ", lost.Take(5))}");
        }
        finally
        {
            if (!server.HasExited) server.Kill();
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private static async Task<string> RegisterWhenUpAsync(HttpClient http, Process server)
    {
        var body = JsonRecord.Serialize(new UserRequest { emailAddress = "kill@example.org", password = "secret-pass-1" });
        for (var sw = Stopwatch.StartNew(); sw.Elapsed < TimeSpan.FromSeconds(60); await Task.Delay(100))
        {
            Assert.False(server.HasExited, "The backend process ended before it answered.");
            try
            {
                using var r = await http.PostAsync("1.0.0/user/registration", new StringContent(body, Encoding.UTF8, "application/json"));
                var a = new Answer(r.StatusCode, await r.Content.ReadAsStringAsync());
                Assert.True(a.Status == HttpStatusCode.OK, a.Text);
                return a.Read<LoginResponse>().token.accessToken;
            }
            catch (HttpRequestException) { }
        }
        throw new TimeoutException("The backend did not start within a minute.");
    }
}
