/*
 * Listens to the runtime's event stream and adds up sampled bytes per type name and per thread
 * group, the group being whether the thread is the one that called Start. Start sends a marker
 * event to learn that thread's OS id and then opens the recording flag, Stop closes it, and Print
 * lists the thirty largest sums. Events can arrive on several threads at once, so the dictionary
 * is locked wherever it is read or written.
 */
using System.Diagnostics.Tracing;

namespace Regrip.Bench;

/// <summary>
/// The runtime's allocation samples (one about every 100 KB a thread allocates), by type and by
/// thread: where a run's bytes go, without a profiler.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly Dictionary<(string Type, bool Main), long> bytes = new();
    private long mainOsThread = -1;
    private volatile bool recording;

    [EventSource(Name = "Regrip-Bench-Marker")]
    private sealed class Marker : EventSource
    {
        public static readonly Marker Log = new();
        public void Here() => WriteEvent(1);
    }

    /// <summary>Starts recording; call on the thread whose allocations count as the main thread's.</summary>
    public void Start()
    {
        EnableEvents(Marker.Log, EventLevel.Verbose);
        // The event reaches OnEventWritten synchronously on this thread, so the id is stored
        // before recording opens.
        Marker.Log.Here();
        recording = true;
    }

    public void Stop() => recording = false;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventSource == Marker.Log) { mainOsThread = e.OSThreadId; return; }
        // A prefix test, because the runtime appends a version to the event's name, as in
        // GCAllocationTick_V4.
        if (!recording || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null) return;
        int t = e.PayloadNames.IndexOf("TypeName"), a = e.PayloadNames.IndexOf("AllocationAmount64");
        if (t < 0 || a < 0) return;
        var key = ((string)e.Payload![t]!, e.OSThreadId == mainOsThread);
        lock (bytes) bytes[key] = bytes.GetValueOrDefault(key) + Convert.ToInt64(e.Payload[a]);
    }

    public void Print()
    {
        Console.WriteLine();
        Console.WriteLine("sampled allocations (about one sample per 100 KB), by type:");
        lock (bytes)
            foreach (var ((type, main), n) in bytes.OrderByDescending(kv => kv.Value).Take(30))
                Console.WriteLine($"  {n,14:N0} B  {(main ? "main " : "other")}  {type}");
    }
}
