/*
 * Pins down when frame tasks advance, how they end and what happens when they fail. Each test
 * takes a fresh host and component from Make, starts routines, moves time with RunFrames or
 * Advance, and compares the component's Steps log with the expected order. StartTask runs a
 * routine at once up to its first yield, so a log can hold an entry before any frame has run. The
 * expected counts rest on that and on the one frame Make has already run.
 */
using System.Collections;
using Regrip.Platform.Engine;
using Regrip.Testing;

namespace Regrip.Platform.Tests;

public class FrameTaskTests
{
    /// <summary>
    /// Steps is the log shared by the routines of a test, including the local ones that write to it
    /// from outside.
    /// </summary>
    private sealed class Runner : Component
    {
        public readonly List<string> Steps = new();
        public IEnumerator GameWait() { Steps.Add("start"); yield return new WaitForSeconds(1f); Steps.Add("game"); }
        public IEnumerator RealWait() { yield return new WaitForRealSeconds(1f); Steps.Add("real"); }

        /// <summary>
        /// Never finishes by itself: it logs once per step, and the entry from finally proves that
        /// the task was ended from outside.
        /// </summary>
        public IEnumerator Guarded(string name)
        {
            try { while (true) { Steps.Add(name); yield return null; } }
            finally { Steps.Add(name + " finally"); }
        }
    }

    /// <summary>
    /// The caller owns the host and must dispose it. The frame run here counts towards
    /// Clock.FrameCount.
    /// </summary>
    private static (TestHost host, Runner runner) Make()
    {
        var host = new TestHost();
        var r = host.Scene.CreateView("w").AddComponent<Runner>();
        host.RunFrames();
        return (host, r);
    }

    [Fact]
    public void Game_time_waits_pause_with_the_time_scale_and_real_time_waits_do_not()
    {
        var (host, w) = Make();
        using var _ = host;
        w.StartTask(w.GameWait());
        w.StartTask(w.RealWait());
        Assert.Equal(["start"], w.Steps);
        // With the scale at 0, 1.5 s pass in real time only, which completes the real wait and
        // leaves the game wait at zero. The later 0.9 s are still short of 1 s; another 0.2 s make
        // 1.1 and complete it.
        host.Scene.Clock.TimeScale = 0;
        host.Advance(1.5f);
        Assert.Equal(["start", "real"], w.Steps);
        host.Scene.Clock.TimeScale = 1;
        host.Advance(0.9f);
        Assert.Equal(["start", "real"], w.Steps);
        host.Advance(0.2f);
        Assert.Equal(["start", "real", "game"], w.Steps);
    }

    [Fact]
    public void WaitUntil_resumes_on_the_first_frame_the_condition_holds()
    {
        var (host, w) = Make();
        using var _ = host;
        bool flag = false;
        IEnumerator R() { yield return new WaitUntil(() => flag); w.Steps.Add("after " + host.Scene.Clock.FrameCount); }
        var t = w.StartTask(R());
        host.RunFrames(3);
        Assert.Empty(w.Steps);
        flag = true;
        host.RunFrames();
        // One frame in Make, three with the flag down and one with it up make frame 5.
        Assert.Equal(["after 5"], w.Steps);
        Assert.True(t.IsDone);
    }

    [Fact]
    public void A_task_completed_on_the_thread_pool_resumes_on_a_later_frame_on_the_main_thread()
    {
        var (host, w) = Make();
        using var _ = host;
        int mainThread = Environment.CurrentManagedThreadId;
        // The gate keeps the pool work unfinished until the test opens it, so the first three
        // frames are certain to find it pending.
        var gate = new ManualResetEventSlim();
        var work = Task.Run(() => { gate.Wait(); return 42; });
        int? seen = null, thread = null;
        long startFrame = host.Scene.Clock.FrameCount;
        long resumedFrame = -1;
        IEnumerator R() { yield return work; seen = work.Result; thread = Environment.CurrentManagedThreadId; resumedFrame = host.Scene.Clock.FrameCount; }
        w.StartTask(R());
        host.RunFrames(3);
        Assert.Null(seen); // still waiting: frames go on meanwhile
        gate.Set();
        SpinWait.SpinUntil(() => work.IsCompleted, TimeSpan.FromSeconds(10));
        Assert.Null(seen); // completion alone does not run app code off the frame
        host.RunFrames();
        Assert.Equal(42, seen);
        Assert.Equal(mainThread, thread);
        // Three frames passed while waiting, and the routine resumed in the one after completion:
        // 3 + 1.
        Assert.Equal(startFrame + 4, resumedFrame);
    }

    [Fact]
    public void Nested_routines_and_frame_tasks_run_in_place_of_the_yield()
    {
        var (host, w) = Make();
        using var _ = host;
        IEnumerator Inner() { w.Steps.Add("i1"); yield return null; w.Steps.Add("i2"); }
        IEnumerator Other() { yield return null; yield return null; w.Steps.Add("o"); }
        // An inner enumerator continues its caller in the same frame, so "i2" and "b" share one. A
        // separate frame task does not: Other logs "o" two frames after it starts, and Outer logs
        // "c" one frame later.
        IEnumerator Outer()
        {
            w.Steps.Add("a");
            yield return Inner();
            w.Steps.Add("b");
            yield return host.Scene.StartTask(Other());
            w.Steps.Add("c");
        }
        var t = w.StartTask(Outer());
        Assert.Equal(["a", "i1"], w.Steps);
        host.RunFrames();
        Assert.Equal(["a", "i1", "i2", "b"], w.Steps);
        host.RunFrames(2);
        Assert.Equal(["a", "i1", "i2", "b", "o"], w.Steps);
        host.RunFrames();
        Assert.Equal(["a", "i1", "i2", "b", "o", "c"], w.Steps);
        Assert.True(t.IsDone);
        Assert.Equal(0, host.Scene.Tasks.Count);
    }

    [Theory]
    [InlineData("hide")]
    [InlineData("destroy")]
    [InlineData("disable")]
    public void A_task_ends_and_its_finally_runs_when_its_component_leaves(string how)
    {
        var (host, w) = Make();
        using var _ = host;
        // One "g" comes from the start and one from the first frame; what follows depends on how
        // the component leaves.
        var t = w.StartTask(w.Guarded("g"));
        host.RunFrames();
        switch (how)
        {
            case "hide": w.View.SetActive(false); break;
            case "destroy": w.View.Destroy(); break;
            case "disable": w.Enabled = false; break;
        }
        host.RunFrames(3);
        Assert.True(t.IsDone);
        // A destroy takes effect at the end of the frame, so the task still steps in that frame.
        string[] expected = how == "destroy" ? ["g", "g", "g", "g finally"] : ["g", "g", "g finally"];
        Assert.Equal(expected, w.Steps);
        Assert.Equal(0, host.Scene.Tasks.Count);
        if (how == "hide")
        {
            w.View.SetActive(true);
            host.RunFrames();
            Assert.Equal(expected, w.Steps); // it does not come back with the view
        }
    }

    [Fact]
    public void A_routine_that_hides_its_own_view_ends_quietly()
    {
        var (host, w) = Make();
        using var _ = host;
        // The view is hidden while this routine is itself executing, so the task must end without
        // an error and still run finally, once.
        IEnumerator R() { try { yield return null; w.View.SetActive(false); } finally { w.Steps.Add("finally"); } }
        var t = w.StartTask(R());
        host.RunFrames(2);
        Assert.True(t.IsDone);
        Assert.Null(t.Error);
        Assert.Equal(["finally"], w.Steps);
        Assert.DoesNotContain("Error", host.Logs.AllText);
    }

    [Fact]
    public void An_exception_in_a_task_is_logged_once_and_does_not_stop_the_others()
    {
        var (host, w) = Make();
        using var _ = host;
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("boom"); }
        // Here the condition throws rather than the routine's body, and that must end the task in
        // the same way.
        IEnumerator BadWait() { yield return new WaitUntil(() => throw new InvalidOperationException("bad condition")); }
        var bad = w.StartTask(Bad());
        var badWait = w.StartTask(BadWait());
        w.StartTask(w.Guarded("ok"));
        host.RunFrames(4);
        Assert.True(bad.IsDone);
        Assert.IsType<InvalidOperationException>(bad.Error);
        Assert.True(badWait.IsDone);
        // One step at the start plus one in each of four frames: the two failures cost the healthy
        // task nothing.
        Assert.Equal(5, w.Steps.Count(s => s == "ok"));
        var errors = host.Logs.Lines.Where(l => l.StartsWith("Error")).ToList();
        // Two errors after four frames show that a failed task is not stepped and logged again.
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, e => e.Contains("boom"));
        Assert.Contains(errors, e => e.Contains("bad condition"));
        // Only the endless "ok" task is left.
        Assert.Equal(1, host.Scene.Tasks.Count);
    }

    [Fact]
    public void A_task_cannot_start_on_a_hidden_component_and_scene_tasks_outlive_views()
    {
        var (host, w) = Make();
        using var _ = host;
        w.View.SetActive(false);
        // The refusal comes before the body runs, which is why no "x" appears in the log below.
        Assert.Throws<InvalidOperationException>(() => w.StartTask(w.Guarded("x")));
        var t = host.Scene.StartTask(w.Guarded("scene"));
        host.RunFrames(2);
        Assert.False(t.IsDone);
        // Stop runs the finally block at once, without waiting for a frame. The three entries
        // before it are the start and two frames.
        t.Stop();
        Assert.Equal(["scene", "scene", "scene", "scene finally"], w.Steps);
    }
}
