using Regrip.Desktop.Rendering;

namespace Regrip.Desktop.Tests.Rendering;

/// <summary>
/// The window's GL context lent to the preparing thread for the first frame's GL work: at most one
/// thread holds it at a time, and the window's thread always ends up holding it again.
/// </summary>
public class GlContextLoanTests
{
    /// <summary>A context that records on which thread it is current; two threads holding it at once is a fault.</summary>
    private sealed class FakeContext(bool movable = true) : GlContextLoan.IContextSwitch
    {
        private readonly object gate = new();
        public int? Holder { get; private set; } = Environment.CurrentManagedThreadId;
        public bool HeldTwice { get; private set; }

        public bool Release()
        {
            lock (gate)
            {
                if (!movable || Holder != Environment.CurrentManagedThreadId) return false;
                Holder = null;
                return true;
            }
        }

        public bool Acquire()
        {
            lock (gate)
            {
                if (Holder != null && Holder != Environment.CurrentManagedThreadId) HeldTwice = true;
                Holder = Environment.CurrentManagedThreadId;
                return true;
            }
        }
    }

    /// <summary>A borrowing thread: whether Borrow ran the work, once joined, and on which thread the work ran.</summary>
    private sealed class Borrower
    {
        private readonly Thread thread;
        public bool? Ran { get; private set; }
        public int? RanOn { get; private set; }

        public Borrower(GlContextLoan loan, FakeContext gl, Action? work = null)
        {
            thread = new Thread(() => Ran = loan.Borrow(() =>
            {
                RanOn = Environment.CurrentManagedThreadId;
                if (gl.Holder != RanOn) throw new InvalidOperationException("The work ran without the context.");
                work?.Invoke();
            }))
            { IsBackground = true };
            thread.Start();
        }

        public bool? Joined() => thread.Join(TimeSpan.FromSeconds(10)) ? Ran : null;
    }

    [Fact]
    public void The_borrower_works_with_the_context_and_the_window_waits_for_it_to_come_back()
    {
        var gl = new FakeContext();
        var loan = new GlContextLoan(gl);
        using var started = new ManualResetEventSlim();
        using var hold = new ManualResetEventSlim();
        var borrower = new Borrower(loan, gl, () => { started.Set(); hold.Wait(TimeSpan.FromSeconds(10)); });
        loan.Lend();
        Assert.True(started.Wait(TimeSpan.FromSeconds(10)));

        // The window's thread asks for its context back while the work is under way: it waits for the work.
        var window = Environment.CurrentManagedThreadId;
        using var timer = new Timer(_ => hold.Set(), null, 200, Timeout.Infinite);
        loan.Own();

        Assert.True(borrower.Joined());
        Assert.NotEqual(window, borrower.RanOn);
        Assert.Equal(window, gl.Holder);
        Assert.False(gl.HeldTwice);
    }

    [Fact]
    public void A_borrower_that_has_not_begun_when_the_window_needs_its_context_does_nothing()
    {
        var gl = new FakeContext();
        var loan = new GlContextLoan(gl);
        loan.Lend();
        loan.Own();
        var borrower = new Borrower(loan, gl);

        Assert.False(borrower.Joined());
        Assert.Null(borrower.RanOn);
        Assert.Equal(Environment.CurrentManagedThreadId, gl.Holder);
    }

    [Fact]
    public void Without_a_context_that_can_move_or_a_window_the_borrower_stops_waiting()
    {
        // The context cannot be released (no GLX): the window's thread keeps it.
        var fixedGl = new FakeContext(movable: false);
        var kept = new GlContextLoan(fixedGl);
        var borrower = new Borrower(kept, fixedGl);
        kept.Lend();
        kept.Own();
        Assert.False(borrower.Joined());
        Assert.Null(borrower.RanOn);

        // No window opened: nothing is lent, and the waiting borrower is let go.
        var gl = new FakeContext();
        var unused = new GlContextLoan(gl);
        var waiting = new Borrower(unused, gl);
        unused.Own();
        Assert.False(waiting.Joined());
        Assert.Null(waiting.RanOn);
    }

    [Fact]
    public void A_failure_of_the_borrowed_work_is_thrown_on_the_window_thread_with_the_context_back()
    {
        var gl = new FakeContext();
        var loan = new GlContextLoan(gl);
        var borrower = new Borrower(loan, gl, () => throw new InvalidOperationException("upload failed"));
        loan.Lend();
        Assert.False(borrower.Joined());

        var e = Assert.Throws<InvalidOperationException>(loan.Own);
        Assert.Equal("upload failed", e.Message);
        Assert.Equal(Environment.CurrentManagedThreadId, gl.Holder);
        // Thrown once: the next use of GL goes ahead.
        loan.Own();
    }
}
