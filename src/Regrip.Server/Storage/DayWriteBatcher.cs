using System.Threading.Channels;

namespace Regrip.Server.Storage;

/// <summary>
/// One day upsert: whose, what, when. <paramref name="MaxDays"/>, for a day the account did not have
/// when it was checked: the account's cap on days, which a store that writes one group at a time checks
/// again inside the transaction (concurrent uploads of new days would otherwise all pass the check).
/// </summary>
public sealed record DayWrite(long UserId, DayRow Day, long Now, int? MaxDays = null);

/// <summary>
/// Group commit for day uploads. Upserts queue while a commit is in flight; the next commit takes all
/// of them (up to <see cref="MaxGroup"/>) into one transaction, so a busy moment costs a few commits
/// instead of one per request, and a quiet one adds no wait. A caller's task completes only once the
/// transaction holding its write is durable: an answered upload is on disk. The group is answered
/// when its flush reports back (<see cref="IRegripStore.CommitDaysAsync"/>), outside the commit slot,
/// so the next group commits while the flush runs. A group that fails to commit is retried write by write, so a bad write fails its own
/// request only. A database that takes concurrent writers (PostgreSQL) gets a few groups committing
/// at once; SQLite, one writer at a time, gets one.
/// </summary>
public sealed class DayWriteBatcher : IAsyncDisposable
{
    public const int MaxGroup = 256;

    private sealed record Pending(DayWrite Write, TaskCompletionSource Done, CancellationToken Ct)
    {
        public readonly long Queued = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    private readonly IRegripStore store;
    private readonly ILogger log;
    // A write to an idle queue goes on to its commit on the writer's own thread, without a hand-over.
    private readonly Channel<Pending> queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = true, AllowSynchronousContinuations = true });
    private readonly SemaphoreSlim slots;
    private readonly int parallel;
    private readonly Task loop;
    // Groups committed and not yet answered; disposing waits for them.
    private int flushing;
    private bool stopping;
    private readonly TaskCompletionSource drained = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public DayWriteBatcher(IRegripStore store, ILogger<DayWriteBatcher> log, int parallelGroups = 1)
    {
        this.store = store;
        this.log = log;
        parallel = Math.Max(1, parallelGroups);
        slots = new SemaphoreSlim(parallel, parallel);
        loop = Task.Run(LoopAsync);
        ServerMetrics.Track(this);
    }

    /// <summary>Writes waiting for a group (the single-reader channel does not count them itself).</summary>
    public int Queued => Volatile.Read(ref queued);
    private int queued;

    /// <summary>Commits once per group; <see cref="Groups"/> over <see cref="Writes"/> shows how well writes shared them.</summary>
    public long Groups => Interlocked.Read(ref groups);
    public long Writes => Interlocked.Read(ref writes);

    /// <summary>The time the answered writes spent from their queueing to their durability, added up.</summary>
    public TimeSpan Waited => System.Diagnostics.Stopwatch.GetElapsedTime(0, Interlocked.Read(ref waited));
    private long groups, writes, waited;

    /// <summary>Completes when the write is durable; a cancelled request that has not joined a group yet is dropped.</summary>
    public Task SaveDayAsync(long userId, DayRow day, long now, CancellationToken ct = default) => SaveDayAsync(new DayWrite(userId, day, now), ct);

    /// <inheritdoc cref="SaveDayAsync(long, DayRow, long, CancellationToken)"/>
    public Task SaveDayAsync(DayWrite write, CancellationToken ct = default)
    {
        var pending = new Pending(write, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously), ct);
        Interlocked.Increment(ref queued);
        if (!queue.Writer.TryWrite(pending))
        {
            Interlocked.Decrement(ref queued);
            throw new ObjectDisposedException(nameof(DayWriteBatcher));
        }
        return pending.Done.Task;
    }

    private async Task LoopAsync()
    {
        while (await queue.Reader.WaitToReadAsync())
        {
            // A free slot first: writes that arrive meanwhile join this group instead of waiting for the next.
            await slots.WaitAsync();
            var group = new List<Pending>();
            while (group.Count < MaxGroup && queue.Reader.TryRead(out var p))
            {
                Interlocked.Decrement(ref queued);
                if (p.Ct.IsCancellationRequested) p.Done.TrySetCanceled(p.Ct);
                else group.Add(p);
            }
            if (group.Count == 0) { slots.Release(); continue; }
            if (parallel == 1)
            {
                // One group at a time: committed here, without a hand-over to another thread.
                try { await CommitAsync(group); }
                finally { slots.Release(); }
                continue;
            }
            // Started here: it runs until it waits for the database, then the loop takes the next group.
            _ = CommitThenReleaseAsync(group);
        }
        for (int i = 0; i < parallel; i++) await slots.WaitAsync();
    }

    private async Task CommitThenReleaseAsync(List<Pending> group)
    {
        try { await CommitAsync(group); }
        finally { slots.Release(); }
    }

    private async Task CommitAsync(List<Pending> group)
    {
        try
        {
            // Rows in one order in every group, so concurrent groups cannot deadlock on each other's rows;
            // the sort is stable, so the same day twice keeps its later upload last.
            var writes = group.Select(p => p.Write).OrderBy(w => w.UserId).ThenBy(w => w.Day.Date, StringComparer.Ordinal).ToList();
            Interlocked.Increment(ref flushing);
            try
            {
                // Not the requests' tokens: once a group is written, it is written for all of them.
                var started = System.Diagnostics.Stopwatch.GetTimestamp();
                await store.CommitDaysAsync(writes, fault =>
                {
                    if (fault is null) ServerMetrics.Committed(System.Diagnostics.Stopwatch.GetElapsedTime(started), group.Count);
                    Answer(group, fault);
                }, CancellationToken.None);
            }
            catch
            {
                Interlocked.Decrement(ref flushing);
                throw;
            }
            Interlocked.Increment(ref groups);
            Interlocked.Add(ref this.writes, group.Count);
        }
        catch (Exception e)
        {
            if (group.Count == 1) { group[0].Done.TrySetException(e); return; }
            // A day over its account's cap is refused alone, as a bad write is; it is no fault of the store.
            if (e is not DayCapReachedException)
                log.LogWarning(e, "A group of {Count} day uploads failed; writing them one by one.", group.Count);
            foreach (var p in group)
            {
                try
                {
                    await store.SaveDaysAsync([p.Write], CancellationToken.None);
                    Interlocked.Increment(ref groups);
                    Interlocked.Increment(ref writes);
                    p.Done.TrySetResult();
                }
                catch (Exception one) { p.Done.TrySetException(one); }
            }
        }
    }

    /// <summary>The group's answers once its commit is durable (on the flushing thread: they only hand on).</summary>
    private void Answer(List<Pending> group, Exception? fault)
    {
        if (fault is null)
        {
            var now = System.Diagnostics.Stopwatch.GetTimestamp();
            long sum = 0;
            foreach (var p in group)
            {
                sum += now - p.Queued;
                p.Done.TrySetResult();
            }
            Interlocked.Add(ref waited, sum);
        }
        else
        {
            // Committed but not known to be on disk: no caller may be told it is stored.
            log.LogError(fault, "The flush of {Count} day uploads failed.", group.Count);
            foreach (var p in group) p.Done.TrySetException(fault);
        }
        if (Interlocked.Decrement(ref flushing) == 0 && Volatile.Read(ref stopping))
            drained.TrySetResult();
    }

    /// <summary>Writes what is queued, then stops taking writes.</summary>
    public async ValueTask DisposeAsync()
    {
        ServerMetrics.Forget(this);
        queue.Writer.TryComplete();
        await loop;
        Volatile.Write(ref stopping, true);
        if (Volatile.Read(ref flushing) > 0)
            await drained.Task;
    }
}
