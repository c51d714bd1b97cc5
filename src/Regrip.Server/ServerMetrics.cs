using System.Collections.Concurrent;
using System.Diagnostics.Metrics;
using Regrip.Server.Storage;

namespace Regrip.Server;

/// <summary>
/// The backend's own instruments (meter "Regrip.Server"), exported with the framework's request
/// metrics in the Prometheus text format at <see cref="RegripServer.MetricsPath"/>: limits hit, the
/// store's flush and group commit times, and the writes waiting for a group commit. One meter for
/// the process: a process runs one backend (tests that start several see their sum).
/// </summary>
public static class ServerMetrics
{
    public const string MeterName = "Regrip.Server";

    private static readonly Meter Meter = new(MeterName, RegripServer.Version);
    private static readonly ConcurrentDictionary<DayWriteBatcher, byte> Batchers = new();

    private static readonly Counter<long> LimitsHit = Meter.CreateCounter<long>("regrip.limits.hit", "{refusal}",
        "Requests refused by a limit (attempts, request rate, day cap, entries, body size), by error code.");

    private static readonly Histogram<double> FlushDuration = Meter.CreateHistogram<double>("regrip.store.flush.duration", "s",
        "Time to flush the SQLite write-ahead log to disk, once per flush of one or more group commits.");

    private static readonly Histogram<double> CommitDuration = Meter.CreateHistogram<double>("regrip.store.commit.duration", "s",
        "Time from a group commit's start until its writes are durable.");

    private static readonly Histogram<long> GroupSize = Meter.CreateHistogram<long>("regrip.store.commit.writes", "{write}",
        "Day uploads in one group commit.");

    static ServerMetrics()
    {
        Meter.CreateObservableGauge("regrip.store.commit.queue", () => Batchers.Keys.Sum(b => (long)b.Queued), "{write}",
            "Day uploads waiting for a group commit.");
    }

    public static void LimitHit(string errorCode) => LimitsHit.Add(1, new KeyValuePair<string, object?>("code", errorCode));

    public static void Flushed(TimeSpan took) => FlushDuration.Record(took.TotalSeconds);

    public static void Committed(TimeSpan took, int writes)
    {
        CommitDuration.Record(took.TotalSeconds);
        GroupSize.Record(writes);
    }

    public static void Track(DayWriteBatcher batcher) => Batchers[batcher] = 0;

    public static void Forget(DayWriteBatcher batcher) => Batchers.TryRemove(batcher, out _);
}
