using Microsoft.Extensions.Logging;
using Regrip.Platform.Facilities;
using Regrip.Platform.Json;

namespace Regrip.App.Account;

/// <summary>
/// Writes the offline queue to the secure store on the thread pool, so a keyring's round trip does
/// not hold a frame. One write at a time, in the order asked: a queue handed over while a write runs
/// waits, and only the newest waiting one is written (it holds every entry of the older ones still
/// queued, oldest first). <see cref="Stored"/> completes once everything handed over so far is
/// written; <see cref="Flush"/> waits for it at exit. A killed process loses what was handed over
/// since the last write that finished: at most the entries added during the last two writes.
/// </summary>
public sealed class QueueWriter(ISecureStore secure, string key, ILogger log)
{
    private readonly object gate = new();
    private bool waiting;
    // The newest snapshot handed over and not yet taken.
    private RequestJSON? next;
    private bool writing;
    private TaskCompletionSource stored = Done();

    /// <summary>Completes once every queue handed over until now is in the secure store (or its write failed and was logged).</summary>
    public Task Stored
    {
        get { lock (gate) return stored.Task; }
    }

    /// <summary>Hands over the queue as it is now (its list copied; an entry is not changed once queued).</summary>
    public void Store(RequestJSON queue)
    {
        var snapshot = new RequestJSON { list = queue.list.ToList() };
        lock (gate)
        {
            next = snapshot;
            waiting = true;
            if (stored.Task.IsCompleted) stored = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            if (writing) return;
            writing = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(_ => WriteAll(), null);
    }

    private void WriteAll()
    {
        while (true)
        {
            RequestJSON snapshot;
            lock (gate)
            {
                if (!waiting)
                {
                    writing = false;
                    stored.TrySetResult();
                    return;
                }
                snapshot = next!;
                next = null;
                waiting = false;
            }
            try
            {
                secure.Set(key, JsonRecord.Serialize(snapshot));
            }
            catch (Exception ex)
            {
                // The entries stay in memory and are still sent by the next drain; the next write stores them.
                log.LogError("The offline queue could not be stored: {Error}", ex.Message);
            }
        }
    }

    /// <summary>Waits until everything handed over is written, at most <paramref name="timeout"/>; false when it was not.</summary>
    public bool Flush(TimeSpan timeout) => Stored.Wait(timeout);

    private static TaskCompletionSource Done()
    {
        var done = new TaskCompletionSource();
        done.SetResult();
        return done;
    }
}
