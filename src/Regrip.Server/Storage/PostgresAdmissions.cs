using System.Threading.Channels;
using Npgsql;

namespace Regrip.Server.Storage;

/// <summary>
/// The admissions of data requests (a bearer check with the request's count, and for an upload the
/// day's checks) go to PostgreSQL together: those that queue while a few are on their way are sent
/// as one pipelined batch, one round trip, each statement in its own implicit transaction behind an
/// error barrier (so one failure, or one account's row lock, touches no other). Under load this spares
/// most round trips and the backend's wake-ups; a quiet moment sends each alone, at once. It owns
/// its data source.
/// </summary>
internal sealed class PostgresAdmissions : IAsyncDisposable
{
    private const int MaxBatch = 64;
    private const int Parallel = 4;

    private sealed record Pending(string Sql, object[] Args, TaskCompletionSource<object[]?> Done, CancellationToken Ct);

    private readonly NpgsqlDataSource source;
    private readonly Channel<Pending> queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = true, AllowSynchronousContinuations = true });
    private readonly SemaphoreSlim slots = new(Parallel, Parallel);
    private readonly Task loop;

    public PostgresAdmissions(NpgsqlDataSource source)
    {
        this.source = source;
        loop = Task.Run(LoopAsync);
    }

    /// <summary>The statement's first row (its values), or null when it has none.</summary>
    public Task<object[]?> QueryAsync(string sql, object[] args, CancellationToken ct)
    {
        var pending = new Pending(sql, args, new TaskCompletionSource<object[]?>(TaskCreationOptions.RunContinuationsAsynchronously), ct);
        ObjectDisposedException.ThrowIf(!queue.Writer.TryWrite(pending), this);
        return pending.Done.Task;
    }

    private async Task LoopAsync()
    {
        while (await queue.Reader.WaitToReadAsync())
        {
            await slots.WaitAsync();
            var group = new List<Pending>();
            while (group.Count < MaxBatch && queue.Reader.TryRead(out var p))
            {
                if (p.Ct.IsCancellationRequested) p.Done.TrySetCanceled(p.Ct);
                else group.Add(p);
            }
            if (group.Count == 0) { slots.Release(); continue; }
            // Started here: it runs until it waits for the answer, then the loop goes on.
            _ = RunThenReleaseAsync(group);
        }
        for (var i = 0; i < Parallel; i++) await slots.WaitAsync();
    }

    private async Task RunThenReleaseAsync(List<Pending> group)
    {
        try { await RunAsync(group); }
        finally { slots.Release(); }
    }

    private async Task RunAsync(List<Pending> group)
    {
        try
        {
            await using var c = await source.OpenConnectionAsync();
            if (group.Count == 1)
            {
                await using var cmd = new NpgsqlCommand(group[0].Sql, c);
                foreach (var value in group[0].Args) cmd.Parameters.Add(new NpgsqlParameter { Value = value });
                await using var one = await cmd.ExecuteReaderAsync();
                group[0].Done.TrySetResult(await RowAsync(one));
                return;
            }
            await using var batch = new NpgsqlBatch(c) { EnableErrorBarriers = true };
            foreach (var p in group)
            {
                var cmd = new NpgsqlBatchCommand(p.Sql);
                foreach (var value in p.Args) cmd.Parameters.Add(new NpgsqlParameter { Value = value });
                batch.BatchCommands.Add(cmd);
            }
            await using var r = await batch.ExecuteReaderAsync();
            var i = 0;
            do group[i++].Done.TrySetResult(await RowAsync(r));
            while (i < group.Count && await r.NextResultAsync());
        }
        catch (Exception) when (group.Count > 1)
        {
            // Those not answered go alone. Behind the barriers the statements after a failed one ran as
            // well, so such a request may be counted twice: a count can come out high, never low.
            foreach (var p in group.Where(p => !p.Done.Task.IsCompleted))
            {
                try
                {
                    await using var c = await source.OpenConnectionAsync(p.Ct);
                    await using var cmd = new NpgsqlCommand(p.Sql, c);
                    foreach (var value in p.Args) cmd.Parameters.Add(new NpgsqlParameter { Value = value });
                    await using var one = await cmd.ExecuteReaderAsync(p.Ct);
                    p.Done.TrySetResult(await RowAsync(one));
                }
                catch (Exception alone) { p.Done.TrySetException(alone); }
            }
        }
        catch (Exception e) { group[0].Done.TrySetException(e); }
    }

    private static async Task<object[]?> RowAsync(NpgsqlDataReader r)
    {
        if (!await r.ReadAsync())
            return null;
        var values = new object[r.FieldCount];
        r.GetValues(values);
        return values;
    }

    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await loop;
        await source.DisposeAsync();
    }
}
