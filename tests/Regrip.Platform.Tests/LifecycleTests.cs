/*
 * Pins down when a component's lifecycle hooks fire as views are shown, hidden, enabled, cloned
 * and destroyed. A private component writes its tag and the hook's name to a list the test holds;
 * the test changes a scene in its own TestHost, runs frames and compares the whole list, so a
 * missing, extra or misplaced call fails. Shown and hidden follow a change at once, while starts,
 * ticks and the effects of Destroy wait for a frame.
 */
using Regrip.Platform.Engine;
using Regrip.Testing;

namespace Regrip.Platform.Tests;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        public string Tag = "";
        public Journal Journal = null!; // not a collection field: a clone copies those, and must share this
        /// <summary>
        /// Dereferences Journal, so that must be set before the first hook runs; Add does it in the
        /// object initializer, ahead of AddComponent.
        /// </summary>
        private List<string> Log => Journal.Lines;
        public Action<Recorder>? WhenShown;
        protected override void OnCreated() => Log.Add(Tag + ".created");
        protected override void OnShown() { Log.Add(Tag + ".shown"); WhenShown?.Invoke(this); }
        protected override void OnStarted() => Log.Add(Tag + ".started");
        protected override void OnTick() => Log.Add(Tag + ".tick");
        protected override void OnHidden() => Log.Add(Tag + ".hidden");
        protected override void OnDestroyed() => Log.Add(Tag + ".destroyed");
        /// <summary>
        /// Marks the copy's lines. It has to run before OnCreated on the copy, or the expected
        /// A'.created would read A.created.
        /// </summary>
        protected override void OnCloned(Component original) => Tag += "'";
    }

    private sealed class Journal(List<string> lines) { public readonly List<string> Lines = lines; }

    /// <summary>
    /// Tag, journal and Enabled are set before AddComponent because that call can itself run hooks:
    /// on an active view, created and shown are in the log when it returns. With enabled false the
    /// component is created but not shown.
    /// </summary>
    private static Recorder Add(View v, string tag, List<string> log, bool enabled = true)
        => v.AddComponent(new Recorder { Tag = tag, Journal = new Journal(log), Enabled = enabled });

    // Scene: p (component A) with child c (component B). Steps run in order; "frame" runs one frame.
    // All starts of a frame run before its ticks; ticks follow the order components were shown in.
    [Theory]
    [InlineData("frame", "A.started B.started A.tick B.tick")]
    [InlineData("frame;frame", "A.started B.started A.tick B.tick A.tick B.tick")]
    [InlineData("hide p", "B.hidden A.hidden")]
    [InlineData("hide p;show p", "B.hidden A.hidden A.shown B.shown")]
    [InlineData("hide c;hide p;show p", "B.hidden A.hidden A.shown")]
    [InlineData("hide c;hide p;show p;show c", "B.hidden A.hidden A.shown B.shown")]
    [InlineData("hide p;frame;show p;frame", "B.hidden A.hidden A.shown B.shown A.started B.started A.tick B.tick")]
    [InlineData("frame;hide p;show p;frame", "A.started B.started A.tick B.tick B.hidden A.hidden A.shown B.shown A.tick B.tick")]
    [InlineData("hide p;show p;hide p;show p;frame", "B.hidden A.hidden A.shown B.shown B.hidden A.hidden A.shown B.shown A.started B.started A.tick B.tick")]
    [InlineData("destroy p", "")]
    [InlineData("destroy p;frame", "A.started B.started A.tick B.tick B.hidden A.hidden B.destroyed A.destroyed")]
    [InlineData("destroy p;frame;frame", "A.started B.started A.tick B.tick B.hidden A.hidden B.destroyed A.destroyed")]
    [InlineData("hide p;destroy p;frame", "B.hidden A.hidden B.destroyed A.destroyed")]
    [InlineData("destroy c;frame", "A.started B.started A.tick B.tick B.hidden B.destroyed")]
    [InlineData("destroy p;show p;frame", "A.started B.started A.tick B.tick B.hidden A.hidden B.destroyed A.destroyed")]
    [InlineData("disable A", "A.hidden")]
    [InlineData("disable A;frame", "A.hidden B.started B.tick")]
    [InlineData("disable A;enable A;frame", "A.hidden A.shown A.started B.started B.tick A.tick")]
    [InlineData("disable A;hide p;enable A;show p", "A.hidden B.hidden A.shown B.shown")]
    [InlineData("hide p;disable A;enable A", "B.hidden A.hidden")]
    public void Sequences_call_the_hooks_in_order(string steps, string expected)
    {
        using var host = new TestHost();
        var log = new List<string>();
        var p = host.Scene.CreateView("p");
        var c = p.AddChild("c");
        var a = Add(p, "A", log);
        Add(c, "B", log);
        Assert.Equal(["A.created", "A.shown", "B.created", "B.shown"], log);
        // Drops the setup hooks, so an expected string holds only what the steps cause; the empty
        // one for a lone "destroy p" means that no hook has run yet.
        log.Clear();
        // For "disable A;enable A;frame" the starts run A then B, but the ticks run B then A:
        // being shown again moved A to the back of the tick order only. A started component is not
        // started again after a hide and show, and one hidden before its first frame starts in the
        // frame after it is shown.
        foreach (var step in steps.Split(';'))
        {
            switch (step)
            {
                case "frame": host.RunFrames(); break;
                case "hide p": p.SetActive(false); break;
                case "show p": p.SetActive(true); break;
                case "hide c": c.SetActive(false); break;
                case "show c": c.SetActive(true); break;
                // Destruction waits for the end of the next frame, so both components still start
                // and tick in it. Then come the hidden calls and after them the destroyed calls,
                // child before parent; a view already hidden gets no second hidden call.
                case "destroy p": p.Destroy(); break;
                case "destroy c": c.Destroy(); break;
                // Touches component A alone; B on the child view stays shown. While p is hidden,
                // switching A off and on logs nothing.
                case "disable A": a.Enabled = false; break;
                case "enable A": a.Enabled = true; break;
                default: throw new ArgumentException(step);
            }
        }
        Assert.Equal(expected, string.Join(" ", log));
    }

    [Fact]
    public void Created_once_even_if_disabled_and_children_of_a_hidden_parent_wait_for_it()
    {
        using var host = new TestHost();
        var log = new List<string>();
        var p = host.Scene.CreateView("p");
        p.SetActive(false);
        var c = p.AddChild("c");
        // Two conditions hold A back, its own Enabled and the hidden view. Showing p lifts just
        // one, which gives A.created without A.shown.
        Add(p, "A", log, enabled: false);
        Add(c, "B", log);
        host.RunFrames();
        Assert.Empty(log); // nothing of a hidden subtree runs, not even created

        p.SetActive(true);
        Assert.Equal("A.created B.created B.shown", string.Join(" ", log));
        p.SetActive(false);
        p.SetActive(true);
        host.RunFrames();
        Assert.Equal("A.created B.created B.shown B.hidden B.shown B.started B.tick", string.Join(" ", log));
        log.Clear();
        p.RequireComponent<Recorder>().Enabled = true;
        host.RunFrames();
        // A was shown after B, so it ticks after B although it sits on the parent.
        Assert.Equal("A.shown A.started B.tick A.tick", string.Join(" ", log));
    }

    [Fact]
    public void A_view_destroyed_before_it_was_ever_shown_gets_no_destroyed_hook()
    {
        using var host = new TestHost();
        var log = new List<string>();
        var p = host.Scene.CreateView("p");
        p.SetActive(false);
        Add(p, "A", log);
        // A was never created, so it gets no destroyed hook either; the view itself is still torn
        // down by the frame and drops out of the scene's lookup.
        p.Destroy();
        host.RunFrames();
        Assert.Empty(log);
        Assert.True(p.IsDestroyed);
        Assert.Null(host.Scene.Find("p"));
    }

    [Fact]
    public void A_component_added_to_an_active_view_is_created_and_shown_at_once_and_started_next_tick_phase()
    {
        using var host = new TestHost();
        var log = new List<string>();
        var p = host.Scene.CreateView("p");
        host.RunFrames();
        Add(p, "A", log);
        Assert.Equal("A.created A.shown", string.Join(" ", log));
        host.RunFrames(2);
        Assert.Equal("A.created A.shown A.started A.tick A.tick", string.Join(" ", log));
    }

    [Fact]
    public void A_view_cloned_while_active_gives_fresh_hooks_to_the_copy_only()
    {
        using var host = new TestHost();
        var log = new List<string>();
        var p = host.Scene.CreateView("p");
        var c = p.AddChild("c");
        Add(p, "A", log);
        Add(c, "B", log);
        // Starts the originals, so a second A.started after the clone would show up as an error.
        host.RunFrames();
        log.Clear();

        var copy = p.Clone();
        Assert.Equal("A'.created A'.shown B'.created B'.shown", string.Join(" ", log));
        Assert.Same(host.Scene.Root, copy.Parent);
        Assert.NotSame(c, copy.Children[0]);
        log.Clear();
        host.RunFrames();
        Assert.Equal("A'.started B'.started A.tick B.tick A'.tick B'.tick", string.Join(" ", log));

        log.Clear();
        copy.Destroy();
        host.RunFrames();
        Assert.Equal("A.tick B.tick A'.tick B'.tick B'.hidden A'.hidden B'.destroyed A'.destroyed", string.Join(" ", log));
        Assert.True(p.ActiveInHierarchy);
        // Clone refuses c, which lies inside p, as its argument, and the scene root cannot be
        // cloned at all.
        Assert.Throws<InvalidOperationException>(() => p.Clone(c));
        Assert.Throws<InvalidOperationException>(() => host.Scene.Root.Clone());
    }

    [Fact]
    public void A_hook_that_hides_its_own_view_stops_the_remaining_shown_hooks()
    {
        using var host = new TestHost();
        var log = new List<string>();
        var p = host.Scene.CreateView("p");
        p.SetActive(false);
        var c = p.AddChild("c");
        // The callback can be attached after Add only because p is hidden and A's shown hook has
        // not run yet.
        Add(p, "A", log).WhenShown = r => r.View.SetActive(false);
        Add(p, "A2", log);
        Add(c, "B", log);
        p.SetActive(true);
        host.RunFrames();
        // A2 and B are not even created: hiding p inside A's hook ends the pass before it reaches
        // them.
        Assert.Equal("A.created A.shown A.hidden", string.Join(" ", log));
        Assert.False(p.ActiveInHierarchy);
    }

    private sealed class Faulty : Component
    {
        public int Ticks;
        protected override void OnTick() { Ticks++; throw new InvalidOperationException("tick broke"); }
    }

    [Fact]
    public void A_failing_tick_or_tween_is_logged_and_the_frame_goes_on()
    {
        using var host = new TestHost();
        var log = new List<string>();
        // Created before the good view so that its failing tick comes first and G.tick proves that
        // the loop went on.
        var faulty = host.Scene.CreateView("bad").AddComponent<Faulty>();
        Add(host.Scene.CreateView("good"), "G", log);
        float tweened = 0;
        host.Scene.Tweens.Value(0, 1, 10, _ => throw new InvalidOperationException("tween broke"));
        host.Scene.Tweens.Value(0, 1, 10, v => tweened = v);
        var doomed = host.Scene.CreateView("doomed");
        host.RunFrames(2);
        Assert.Equal(2, faulty.Ticks);
        Assert.Equal("G.created G.shown G.started G.tick G.tick", string.Join(" ", log));
        Assert.True(tweened > 0);
        Assert.Contains("tick broke", host.Logs.AllText);
        Assert.Contains("tween broke", host.Logs.AllText);
        // The throwing tween is dropped and the healthy one remains. A component that throws is
        // kept, as its two ticks show.
        Assert.Equal(1, host.Scene.Tweens.Count);
        doomed.Destroy();
        host.RunFrames();
        Assert.True(doomed.IsDestroyed); // end-of-frame work still ran
    }
}
