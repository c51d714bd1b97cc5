using Regrip.Platform.Facilities;

namespace Regrip.App.Account;

/// <summary>What an answer means for the queued entry it answers.</summary>
public enum DeliveryVerdict
{
    /// <summary>The backend has it (2xx): the entry leaves the queue.</summary>
    Delivered,

    /// <summary>The backend could not take it now (lost connection, 408, 429, 5xx): the entry stays first and is sent again later.</summary>
    RetryLater,

    /// <summary>The backend refuses it for good (any other answer, such as a 4xx): it leaves the queue and is kept aside.</summary>
    Refused,
}

/// <summary>The verdict on the first entry's answer, the entry itself, and for a retry how long to wait.</summary>
public readonly record struct DrainStep(DeliveryVerdict Verdict, RequestData Entry, TimeSpan Wait);

/// <summary>
/// The offline queue and the rule of its drain, with no transport, storage or view: entries oldest
/// first; the first one leaves only once the backend has it or refuses it for good. A failure the
/// backend may get over waits before the next try: 2 s doubling per failure in a row up to 5 minutes,
/// each wait drawn between half and all of that (so devices that lost the same outage do not all come
/// back at once), and at least what a Retry-After asks for (at most an hour of it). Times are the
/// caller's clock in seconds.
/// </summary>
public sealed class PendingUploads
{
    public static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(2);
    public static readonly TimeSpan LongestBackoff = TimeSpan.FromMinutes(5);
    public static readonly TimeSpan LongestRequestedWait = TimeSpan.FromHours(1);

    private readonly Func<double> jitter;

    /// <param name="jitter">A number in [0, 1) per retry; random by default.</param>
    public PendingUploads(Func<double>? jitter = null) => this.jitter = jitter ?? Random.Shared.NextDouble;

    /// <summary>The entries, oldest first (the stored form of the queue).</summary>
    public RequestJSON Pending { get; private set; } = new();

    /// <summary>Retryable failures of the first entry in a row.</summary>
    public int Failures { get; private set; }

    /// <summary>Until when the backend asked not to be sent anything (Retry-After); no drain starts before.</summary>
    public double NotBefore { get; private set; } = double.NegativeInfinity;

    public bool IsEmpty => Pending.list.Count == 0;

    /// <summary>The entry a drain sends next.</summary>
    public RequestData? First => IsEmpty ? null : Pending.list[0];

    /// <summary>Whether a drain may send at <paramref name="now"/>.</summary>
    public bool MaySend(double now) => now >= NotBefore;

    /// <summary>Takes the stored queue in place of the one in memory.</summary>
    public void Replace(RequestJSON stored)
    {
        stored.list.RemoveAll(r => r == null);
        Pending = stored;
    }

    public void Add(RequestData entry) => Pending.list.Add(entry);

    /// <summary>What <paramref name="answer"/> means for an entry.</summary>
    public static DeliveryVerdict Judge(HttpResult answer)
    {
        if (answer.IsConnectionError || answer.Status is 408 or 429 || answer.Status >= 500) return DeliveryVerdict.RetryLater;
        return answer.Status is >= 200 and < 300 ? DeliveryVerdict.Delivered : DeliveryVerdict.Refused;
    }

    /// <summary>The wait after the <paramref name="failures"/>th failure in a row, before jitter.</summary>
    public static TimeSpan Backoff(int failures)
    {
        var doublings = Math.Clamp(failures - 1, 0, 16);
        var wait = FirstRetry * Math.Pow(2, doublings);
        return wait < LongestBackoff ? wait : LongestBackoff;
    }

    /// <summary>
    /// Applies the answer to the first entry: a delivered or refused entry leaves the queue (entries
    /// added meanwhile are appended, so it is still first); a retry leaves it first and says how long
    /// to wait.
    /// </summary>
    public DrainStep Answered(HttpResult answer, double now)
    {
        var entry = First ?? throw new InvalidOperationException("The queue is empty.");
        var verdict = Judge(answer);
        if (verdict != DeliveryVerdict.RetryLater)
        {
            Pending.list.RemoveAt(0);
            Failures = 0;
            NotBefore = double.NegativeInfinity;
            return new DrainStep(verdict, entry, TimeSpan.Zero);
        }
        Failures++;
        var wait = Backoff(Failures) * (0.5 + 0.5 * Math.Clamp(jitter(), 0, 1));
        if (answer.RetryAfter is { } asked)
        {
            asked = asked < TimeSpan.Zero ? TimeSpan.Zero : asked > LongestRequestedWait ? LongestRequestedWait : asked;
            NotBefore = now + asked.TotalSeconds;
            if (asked > wait) wait = asked;
        }
        return new DrainStep(verdict, entry, wait);
    }
}
