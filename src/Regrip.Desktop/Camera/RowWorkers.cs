namespace Regrip.Desktop.Camera;

/// <summary>One row of a picture's work; <see cref="RowWorkers"/> runs the rows of a range on several threads.</summary>
internal interface IRowJob
{
    void Row(int j);
}

/// <summary>
/// Runs the rows of a range on a few long-lived threads and the calling one. Unlike Parallel.For a
/// run allocates nothing, so a camera that paints every frame leaves the heap alone. One run at a
/// time: a caller that finds the workers busy (another thread painting) does its rows alone.
/// </summary>
internal static class RowWorkers
{
    private static readonly int WorkerCount = Math.Clamp(Environment.ProcessorCount - 1, 0, 7);
    private static readonly object Gate = new();
    private static readonly SemaphoreSlim Go = new(0);
    private static readonly ManualResetEventSlim Done = new(false);
    private static Thread[]? workers;
    private static IRunner? current;
    private static int next, end, busy;
    private static Exception? failure;

    private interface IRunner
    {
        void RunRows();
    }

    // The job of one shape type, kept in a heap slot of its own so that workers reach it without boxing.
    private sealed class Runner<TJob> : IRunner where TJob : struct, IRowJob
    {
        public static readonly Runner<TJob> Instance = new();
        public TJob Job;

        public void RunRows()
        {
            int j;
            while ((j = Interlocked.Increment(ref next) - 1) < end) Job.Row(j);
        }
    }

    /// <summary>Runs <c>job.Row(j)</c> for every j in [from, to), returning when all are done.</summary>
    public static void For<TJob>(int from, int to, in TJob job) where TJob : struct, IRowJob
    {
        if (WorkerCount == 0 || !Monitor.TryEnter(Gate))
        {
            for (int j = from; j < to; j++) job.Row(j);
            return;
        }
        try
        {
            EnsureWorkers();
            var runner = Runner<TJob>.Instance;
            runner.Job = job;
            current = runner;
            next = from;
            end = to;
            busy = WorkerCount;
            Done.Reset();
            failure = null;
            Go.Release(WorkerCount);
            try { runner.RunRows(); }
            finally { Done.Wait(); }
            current = null;
            runner.Job = default;
            if (failure != null) throw new AggregateException(failure);
        }
        finally
        {
            Monitor.Exit(Gate);
        }
    }

    private static void EnsureWorkers()
    {
        if (workers != null) return;
        workers = new Thread[WorkerCount];
        for (int i = 0; i < workers.Length; i++)
        {
            workers[i] = new Thread(Work) { IsBackground = true, Name = "camera painter " + (i + 1) };
            workers[i].Start();
        }
    }

    private static void Work()
    {
        while (true)
        {
            Go.Wait();
            try { current?.RunRows(); }
            catch (Exception e) { Interlocked.CompareExchange(ref failure, e, null); }
            finally
            {
                if (Interlocked.Decrement(ref busy) == 0) Done.Set();
            }
        }
    }
}
