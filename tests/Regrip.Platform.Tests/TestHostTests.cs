/*
 * Tests the test host itself: how RunUntil divides real time and frames, and how its verbs report
 * what went wrong. RunUntil has to wait for background work without using up its frame limit, yet
 * must not stall on work that is being held back. Error texts are checked because they are what
 * the author of a failing test gets to read.
 */
using System.Collections;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;
using Regrip.Testing;

namespace Regrip.Platform.Tests;

public class TestHostTests
{
    private sealed class Fetcher : Component
    {
        public string? Result;
        /// <summary>
        /// Calls work() at once, so the request or delay is under way before the coroutine takes
        /// its first step.
        /// </summary>
        public void Begin(Func<Task<string>> work) => StartTask(Run(work()));
        /// <summary>
        /// Yielding the task suspends the coroutine until the task has finished, so reading Result
        /// afterwards does not block a frame.
        /// </summary>
        private IEnumerator Run(Task<string> t) { yield return t; Result = t.Result; }
    }

    [Fact]
    public void RunUntil_gives_background_work_real_time_within_the_frame_limit()
    {
        using var host = new TestHost();
        var f = host.Scene.CreateView("f").AddComponent<Fetcher>();
        // 400 ms of real time has to fit into 100 frames, which works only if RunUntil waits for
        // pending work between frames.
        f.Begin(async () => { await Task.Delay(400); return "done"; });
        host.RunUntil(() => f.Result != null, maxFrames: 100, what: "fetch");
        Assert.Equal("done", f.Result);
    }

    [Fact]
    public void RunUntil_with_held_work_costs_only_short_slices()
    {
        using var host = new TestHost();
        // Has to be set before Begin, which sends the request straight away.
        host.Http.Hold = true;
        var f = host.Scene.CreateView("f").AddComponent<Fetcher>();
        f.Begin(async () => (await host.Http.SendAsync(new(Facilities.HttpVerb.Get, "http://127.0.0.1/x", [], null))).Body);
        var started = DateTime.UtcNow;
        // The request is still held, so these five frames run with unfinished work; the two-second
        // bound fails if each of them waits long for it.
        host.RunUntil(() => host.Scene.Clock.FrameCount >= 5);
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(2));
        host.Http.ReleaseOne(Facilities.HttpResult.Answer(200, "ok"));
        host.RunUntil(() => f.Result != null, maxFrames: 5);
        Assert.Equal("ok", f.Result);
    }

    [Fact]
    public void RunUntil_fails_clearly_with_the_frame_limit_and_the_shown_views()
    {
        using var host = new TestHost();
        host.Scene.CreateView("panel").AddComponent<Text>().Value = "Hello";
        var ex = Assert.Throws<TimeoutException>(() => host.RunUntil(() => false, maxFrames: 5, what: "never"));
        Assert.Contains("never", ex.Message);
        Assert.Contains("5 frames", ex.Message);
        Assert.Contains("panel \"Hello\"", ex.Message);
        // The limit is exact: no extra frame is run before giving up.
        Assert.Equal(5, host.Scene.Clock.FrameCount);
    }

    [Fact]
    public void Press_names_what_is_missing_or_hidden()
    {
        using var host = new TestHost();
        var v = host.Scene.CreateView("b");
        v.AddComponent<Button>();
        v.SetActive(false);
        Assert.Contains("not shown", Assert.Throws<InvalidOperationException>(() => host.Press("b")).Message);
        Assert.Contains("No view 'nope'", Assert.Throws<InvalidOperationException>(() => host.Press("nope")).Message);
    }

    [Fact]
    public void Type_focuses_by_tapping_and_TextOf_reads_what_a_reader_sees()
    {
        using var host = new TestHost();
        var v = host.Scene.CreateView("name");
        v.AddComponent<Image>();
        var field = v.AddComponent<InputField>();
        host.Type("name", "Ada");
        Assert.Same(field, host.Scene.Input.Focused);
        Assert.Equal("Ada", host.TextOf("name"));
        // Typing adds to the text that is there and does not replace it.
        host.Type("name", " L");
        Assert.Equal("Ada L", host.TextOf("name"));
        // Ends the editing but keeps the text, so the next Type has to win the focus again, which
        // the control now refuses.
        host.Key(Key.Escape);
        field.Interactable = false;
        Assert.Contains("did not take the keyboard", Assert.Throws<InvalidOperationException>(() => host.Type("name", "x")).Message);
        Assert.Equal("Ada L", field.Text);
        var label = host.Scene.CreateView("label").AddComponent<Text>();
        label.Value = "<b>Bold</b> move";
        Assert.Equal("Bold move", host.TextOf("label"));
        Assert.Contains("label \"Bold move\"", host.Tree());
        Assert.Contains(host.Draw().Calls, c => c.Kind == "text" && c.Text == "Bold move");
    }
}
