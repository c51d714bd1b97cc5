/*
 * Checks how InternetConnectionChecker turns up to two echo replies into one answer, and how
 * InternetHelper turns an answer into an event. Replies are queued, held or defaulted on the
 * host's Echo, and time passes only as the tests advance the host, so the pauses can be measured
 * exactly. Each test gets its host and checker from Probe.
 */
using Regrip.Platform.Facilities;
using Regrip.Testing;

namespace Regrip.App.Tests;

public class ConnectivityTests
{
    private static readonly EchoReply Ok = new(EchoStatus.Success);
    private static readonly EchoReply Lost = new(EchoStatus.Failed);

    /// <summary>
    /// The caller owns the returned host and has to dispose it. The address is set before the
    /// component is added, so it is in place whenever the checker reads it.
    /// </summary>
    private static (TestHost host, InternetConnectionChecker checker) Probe()
    {
        var host = new TestHost();
        host.Settings["EchoHost"] = "127.0.0.1";
        var checker = host.Scene.CreateView("Checker").AddComponent<InternetConnectionChecker>();
        return (host, checker);
    }

    [Theory]
    [InlineData(true, false, true, 0.0f)]   // first reply: true at once
    [InlineData(false, true, true, 0.5f)]   // second reply: true after one pause
    [InlineData(false, false, false, 1.0f)] // both lost: false after both pauses
    public void The_probe_answers_once_after_the_pauses_its_replies_need(bool first, bool second, bool answer, float after)
    {
        var (host, checker) = Probe();
        using var _ = host;
        host.Echo.Enqueue(first ? Ok : Lost, second ? Ok : Lost);
        var answers = new List<(bool ok, double at)>();
        double start = host.Scene.Clock.RealTime;
        checker.CheckInternet(ok => answers.Add((ok, host.Scene.Clock.RealTime - start)));
        // Two seconds outlast the slowest case, 1.0 s, so a second answer would still arrive and
        // fail Assert.Single.
        host.Advance(2f);

        Assert.Single(answers);
        Assert.Equal(answer, answers[0].ok);
        Assert.InRange(answers[0].at, after, after + 0.1);
        Assert.Equal(answer, checker.isConnected);
        Assert.False(checker.checking);
        Assert.All(host.Echo.Hosts, h => Assert.Equal("127.0.0.1", h));
        // A good first reply ends the probe: the second queued reply is then left unused.
        Assert.Equal(first ? 1 : 2, host.Echo.Hosts.Count);
    }

    [Fact]
    public void A_call_during_a_running_probe_is_never_answered()
    {
        var (host, checker) = Probe();
        using var _ = host;
        // Held replies keep the first probe running while the second call comes in.
        host.Echo.Hold = true;
        int first = 0, second = 0;
        checker.CheckInternet(_ => first++);
        checker.CheckInternet(_ => second++);
        host.Advance(0.3f);
        host.Echo.ReleaseAll(Ok);
        host.RunUntil(() => first > 0);
        // Gives a queued second callback time to show up; the count of hosts then proves that no
        // second request went out either.
        host.Advance(1f);
        Assert.Equal((1, 0), (first, second));
        Assert.Single(host.Echo.Hosts);
    }

    [Fact]
    public void A_machine_that_cannot_probe_answers_false_and_says_why_once()
    {
        var (host, checker) = Probe();
        using var _ = host;
        host.Echo.Default = new EchoReply(EchoStatus.Unavailable, "no ping utility");
        bool? answer = null;
        checker.CheckInternet(ok => answer = ok);
        host.Advance(1.2f);
        // The answer starts as null, so this also fails when the callback was not called.
        Assert.False(answer);
        Assert.Single(host.Logs.Lines, l => l.Contains("cannot send echo requests: no ping utility"));
    }

    [Fact]
    public void A_failing_callback_does_not_block_later_probes()
    {
        var (host, checker) = Probe();
        using var _ = host;
        // If the throw left the checker marked as busy, the next call would be dropped like the
        // one in the test above.
        checker.CheckInternet(_ => throw new InvalidOperationException("handler bug"));
        host.RunFrames();
        bool? answer = null;
        checker.CheckInternet(ok => answer = ok);
        host.RunFrames();
        Assert.True(answer);
    }

    [Fact]
    public void The_helper_raises_one_event_each_time_it_is_shown()
    {
        var (host, _) = Probe();
        using var __ = host;
        var view = host.Scene.CreateView("Banner");
        // Hidden before the helper is added, so both listeners are attached before the first
        // showing.
        view.SetActive(false);
        var helper = view.AddComponent<InternetHelper>();
        int on = 0, off = 0;
        helper.OnInternetEnabled.AddListener(() => on++);
        helper.OnInternetDisabled.AddListener(() => off++);

        view.SetActive(true);
        host.RunFrames();
        view.SetActive(false);
        host.Echo.SetOnline(false);
        view.SetActive(true);
        // A negative answer comes only after both pauses, 1.0 s in all; the online case above
        // needs just a few frames.
        host.Advance(1.2f);
        Assert.Equal((1, 1), (on, off));
    }
}
