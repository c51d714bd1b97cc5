/*
 * Specifies the retry rules of the upload queue. Each answer is judged as delivered, to be
 * retried, or refused; the first two kinds of outcome either remove the head entry or keep it, and
 * a refusal removes it too. Answered also returns the wait before the next attempt, and MaySend
 * tells whether an explicit drain is allowed yet. Time and jitter are passed in, so no test really
 * waits.
 */
using Regrip.App.Account;
using Regrip.Platform.Facilities;

namespace Regrip.App.Tests.Account;

public class PendingUploadsTests
{
    /// <summary>
    /// Bodies are empty, so a verdict can rest only on the status. Without a retryAfter the result
    /// carries none, which differs from zero seconds.
    /// </summary>
    private static HttpResult Status(int status, double? retryAfter = null)
        => HttpResult.Answer(status, "") with { RetryAfter = retryAfter is { } s ? TimeSpan.FromSeconds(s) : null };

    public static TheoryData<string, HttpResult, DeliveryVerdict> Verdicts => new()
    {
        // case, answer, verdict
        { "stored", Status(200), DeliveryVerdict.Delivered },
        { "created", Status(201), DeliveryVerdict.Delivered },
        { "server error", Status(500), DeliveryVerdict.RetryLater },
        { "bad gateway from a proxy", Status(502), DeliveryVerdict.RetryLater },
        { "store outage", Status(503, 30), DeliveryVerdict.RetryLater },
        { "gateway timeout", Status(504), DeliveryVerdict.RetryLater },
        { "too many requests", Status(429, 60), DeliveryVerdict.RetryLater },
        { "request timeout", Status(408), DeliveryVerdict.RetryLater },
        { "connection lost", HttpResult.Failed("connection reset"), DeliveryVerdict.RetryLater },
        { "malformed record", Status(400), DeliveryVerdict.Refused },
        { "token no longer valid", Status(401), DeliveryVerdict.Refused },
        { "no such endpoint", Status(404), DeliveryVerdict.Refused },
        { "day cap reached", Status(409), DeliveryVerdict.Refused },
        { "body too large", Status(413), DeliveryVerdict.Refused },
        { "redirect, never followed", Status(302), DeliveryVerdict.Refused },
    };

    /// <summary>
    /// Faults that may pass (408, 429, the listed 5xx codes, a lost connection) are retried. The
    /// other listed 4xx codes and the redirect are refused, since repeating the same entry would
    /// block those behind it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Verdicts))]
    public void An_answer_decides_whether_the_entry_is_delivered_retried_or_refused(string _, HttpResult answer, DeliveryVerdict verdict)
        => Assert.Equal(verdict, PendingUploads.Judge(answer));

    /// <summary>
    /// The number becomes the body, which lets the tests read the queue's order back.
    /// </summary>
    private static RequestData Entry(int n) => new() { url = "1.0.0/game/create", body = n.ToString(System.Globalization.CultureInfo.InvariantCulture) };

    [Fact]
    public void Failures_in_a_row_double_the_wait_up_to_five_minutes_and_a_delivery_starts_again()
    {
        var queue = new PendingUploads(jitter: () => 1.0);   // the longest draw
        queue.Add(Entry(1));
        queue.Add(Entry(2));

        // ToList runs the ten failures at once and in order; each call advances the same queue.
        var waits = Enumerable.Range(0, 10).Select(_ => queue.Answered(Status(500), now: 0).Wait.TotalSeconds).ToList();
        // The backoff is 2 seconds doubled per failure: the eighth gives 256, the ninth would give
        // 512 and is cut to 300.
        Assert.Equal([2, 4, 8, 16, 32, 64, 128, 256, 300, 300], waits);
        Assert.Equal(["1", "2"], queue.Pending.list.Select(e => e.body));      // kept, and kept first

        Assert.Equal(DeliveryVerdict.Delivered, queue.Answered(Status(200), now: 0).Verdict);
        Assert.Equal(["2"], queue.Pending.list.Select(e => e.body));
        // The wait is back to 2 seconds because the delivery cleared the run of failures.
        Assert.Equal(2, queue.Answered(HttpResult.Failed("refused"), now: 0).Wait.TotalSeconds);
    }

    [Fact]
    public void A_wait_is_drawn_between_half_and_all_of_the_backoff()
    {
        // One draw per failure. The first backoff of 2 with draw 0.0 gives half, 1 second; the
        // second backoff of 4 with draw 0.5 gives three quarters, 3 seconds.
        var draws = new Queue<double>([0.0, 0.5]);
        var queue = new PendingUploads(jitter: draws.Dequeue);
        queue.Add(Entry(1));
        Assert.Equal(1, queue.Answered(Status(503), 0).Wait.TotalSeconds);
        Assert.Equal(3, queue.Answered(Status(503), 0).Wait.TotalSeconds);
    }

    public static TheoryData<string, double, double, bool> RetryAfters => new()
    {
        // case, Retry-After (s), the wait (s), whether an explicit drain is held back until then
        { "longer than the backoff", 30, 30, true },
        { "shorter than the backoff: the backoff holds", 0.5, 2, true },
        { "an hostile day is cut to an hour", 86400, 3600, true },
        { "negative reads as now", -5, 2, false },
    };

    /// <summary>
    /// The wait is the larger of the backoff (2 here) and the Retry-After, itself capped at 3600.
    /// An explicit drain is bound by the Retry-After alone: with 0.5 the wait is 2 seconds, yet
    /// sending is allowed again from 100.5.
    /// </summary>
    [Theory]
    [MemberData(nameof(RetryAfters))]
    public void A_retry_after_is_honoured_and_bounds_explicit_drains(string _, double retryAfter, double wait, bool heldBack)
    {
        var queue = new PendingUploads(jitter: () => 1.0);
        queue.Add(Entry(1));
        var step = queue.Answered(Status(429, retryAfter), now: 100);
        Assert.Equal(wait, step.Wait.TotalSeconds);
        // A tenth of a second after the answer lies inside even the shortest positive Retry-After,
        // 0.5.
        Assert.Equal(!heldBack, queue.MaySend(100.1));
        // Repeats the clamping to 0 to 3600, so at exactly that moment the hold must be over.
        Assert.True(queue.MaySend(100 + Math.Max(0, Math.Min(retryAfter, 3600))));
        queue.Answered(Status(200), now: 101);
        // A delivery lifts the hold at once, even where an hour had been set.
        Assert.True(queue.MaySend(101));
    }

    [Fact]
    public void A_refused_entry_leaves_the_queue_and_the_next_one_goes_on()
    {
        var queue = new PendingUploads(jitter: () => 1.0);
        for (int i = 1; i <= 3; i++) queue.Add(Entry(i));
        // Creates one failure first, so the zero checked below proves that a refusal resets the
        // count.
        queue.Answered(Status(503), 0);

        var step = queue.Answered(Status(409), 0);
        // The refused entry is handed back with the verdict, although it has already left the
        // queue.
        Assert.Equal((DeliveryVerdict.Refused, "1"), (step.Verdict, step.Entry.body));
        Assert.Equal(0, queue.Failures);
        queue.Add(Entry(4));                                                  // added during the drain: appended
        Assert.Equal(["2", "3", "4"], queue.Pending.list.Select(e => e.body));
    }
}
