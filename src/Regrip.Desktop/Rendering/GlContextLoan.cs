using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;

namespace Regrip.Desktop.Rendering;

/// <summary>
/// Lends the window's GL context, once, to the thread that prepared the first frame, for the GL
/// work that frame would otherwise begin with: uploading the textures it shows and, on a software
/// GL, compiling the drawing code for each kind of texture it samples (llvmpipe compiles at the
/// first draw: 6–9 ms together). Meanwhile the window's thread sizes the window and runs the scene's
/// first frame. Every GL use on the window's thread first calls <see cref="Own"/>, which waits for
/// the work and takes the context back; a borrower that has not begun by then does nothing.
/// GLX only (Linux, X11): elsewhere the window's thread keeps its context and does the work itself.
/// </summary>
internal sealed class GlContextLoan(GlContextLoan.IContextSwitch gl)
{
    /// <summary>Releases the calling thread's context and makes it current on another.</summary>
    internal interface IContextSwitch
    {
        /// <summary>Releases the context current on the calling thread; false when there is none or it cannot move.</summary>
        bool Release();

        /// <summary>Makes the released context current on the calling thread.</summary>
        bool Acquire();
    }

    /// <summary>The loan of the window's context.</summary>
    public static GlContextLoan Window { get; } = new(new Glx());

    private enum State { Waiting, Lent, Borrowed, Returned, Kept }

    private readonly object gate = new();
    private volatile State state;
    private ExceptionDispatchInfo? failure;

    /// <summary>
    /// On the borrowing thread: waits until the window's thread lends the context or keeps it, and
    /// runs <paramref name="work"/> with it when lent. Returns whether the work ran.
    /// </summary>
    public bool Borrow(Action work)
    {
        lock (gate)
        {
            while (state == State.Waiting) Monitor.Wait(gate);
            if (state != State.Lent) return false;
            state = State.Borrowed;
        }
        bool ran = false;
        try
        {
            if (gl.Acquire())
            {
                try { work(); ran = true; }
                finally { gl.Release(); }
            }
        }
        catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
        finally
        {
            lock (gate)
            {
                state = State.Returned;
                Monitor.PulseAll(gate);
            }
        }
        return ran;
    }

    /// <summary>On the window's thread, once the window is open: lends its context to a borrower.</summary>
    public void Lend()
    {
        lock (gate)
        {
            if (state != State.Waiting) return;
            state = OperatingSystem.IsLinux() && gl.Release() ? State.Lent : State.Kept;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>
    /// On the window's thread, before it uses GL: ends the loan (waiting for work under way) and makes
    /// the context current here again; a failure of the borrowed work is thrown here.
    /// </summary>
    public void Own()
    {
        if (state == State.Kept) return;
        lock (gate)
        {
            if (state == State.Waiting) { state = State.Kept; Monitor.PulseAll(gate); return; }
            while (state == State.Borrowed) Monitor.Wait(gate);
            state = State.Kept;
            Monitor.PulseAll(gate);
        }
        if (!gl.Acquire()) throw new InvalidOperationException("The window's GL context could not be made current again.");
        var failed = failure;
        failure = null;
        failed?.Throw();
    }

    /// <summary>The GLX context current on the window's thread when the loan begins.</summary>
    private sealed class Glx : IContextSwitch
    {
        private IntPtr display, context;
        private nint drawable;

        public bool Release()
        {
            try
            {
                var (d, w, c) = (glXGetCurrentDisplay(), glXGetCurrentDrawable(), glXGetCurrentContext());
                if (d == IntPtr.Zero || c == IntPtr.Zero) return false;
                (display, drawable, context) = (d, w, c);
                return glXMakeCurrent(display, 0, IntPtr.Zero);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
        }

        public bool Acquire() => glXMakeCurrent(display, drawable, context);

        private const string Gl = "libGL.so.1";
        [DllImport(Gl, ExactSpelling = true)] private static extern IntPtr glXGetCurrentDisplay();
        [DllImport(Gl, ExactSpelling = true)] private static extern nint glXGetCurrentDrawable();
        [DllImport(Gl, ExactSpelling = true)] private static extern IntPtr glXGetCurrentContext();
        [DllImport(Gl, ExactSpelling = true)][return: MarshalAs(UnmanagedType.Bool)] private static extern bool glXMakeCurrent(IntPtr display, nint drawable, IntPtr context);
    }
}
