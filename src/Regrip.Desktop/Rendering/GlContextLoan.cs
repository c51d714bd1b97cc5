using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;

namespace Regrip.Desktop.Rendering;

/// <summary>
/// Lends the window's GL context to a thread of its own while the window's thread builds the first
/// frame's scene, for the GL work that frame would otherwise begin with: uploading the textures it
/// shows and, on a software GL, compiling the drawing code for each kind of texture it samples
/// (llvmpipe compiles at the first draw; 8–10 ms together). Every GL use on the window's thread
/// first calls <see cref="Own"/>, which waits for the loan to end and takes the context back.
/// GLX only (Linux, X11); elsewhere, or when the context cannot change threads, the work runs in place.
/// </summary>
internal static class GlContextLoan
{
    private static Thread? borrower;
    private static Action? unfinished;
    private static ExceptionDispatchInfo? failure;
    private static (IntPtr Display, nint Drawable, IntPtr Context) window;

    /// <summary>Runs <paramref name="work"/> with the window's context on another thread; call on the window's thread.</summary>
    public static void Lend(Action work)
    {
        Own();
        if (!OperatingSystem.IsLinux() || !TryRelease(out window)) { work(); return; }
        unfinished = work;
        borrower = new Thread(() =>
        {
            if (!glXMakeCurrent(window.Display, window.Drawable, window.Context)) return;
            try
            {
                work();
                unfinished = null;
            }
            catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); unfinished = null; }
            finally { glXMakeCurrent(window.Display, 0, IntPtr.Zero); }
        })
        { IsBackground = true, Name = "GL warm-up" };
        borrower.Start();
    }

    /// <summary>Ends a loan under way (waiting for its work) and makes the context current here again.</summary>
    public static void Own()
    {
        if (borrower is not { } thread) return;
        thread.Join();
        borrower = null;
        if (!glXMakeCurrent(window.Display, window.Drawable, window.Context))
            throw new InvalidOperationException("The window's GL context could not be made current again.");
        // The other thread could not take the context: the work is done here instead.
        var rest = unfinished;
        unfinished = null;
        rest?.Invoke();
        var failed = failure;
        failure = null;
        failed?.Throw();
    }

    private static bool TryRelease(out (IntPtr Display, nint Drawable, IntPtr Context) current)
    {
        current = default;
        try
        {
            current = (glXGetCurrentDisplay(), glXGetCurrentDrawable(), glXGetCurrentContext());
            return current.Display != IntPtr.Zero && current.Context != IntPtr.Zero && glXMakeCurrent(current.Display, 0, IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    private const string Gl = "libGL.so.1";
    [DllImport(Gl, ExactSpelling = true)] private static extern IntPtr glXGetCurrentDisplay();
    [DllImport(Gl, ExactSpelling = true)] private static extern nint glXGetCurrentDrawable();
    [DllImport(Gl, ExactSpelling = true)] private static extern IntPtr glXGetCurrentContext();
    [DllImport(Gl, ExactSpelling = true)][return: MarshalAs(UnmanagedType.Bool)] private static extern bool glXMakeCurrent(IntPtr display, nint drawable, IntPtr context);
}
