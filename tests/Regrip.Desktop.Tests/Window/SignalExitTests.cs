using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Regrip.App;
using Regrip.App.Account;
using Regrip.App.Exercises;
using Regrip.App.Tracking;
using Regrip.Desktop.Facilities;
using Regrip.Desktop.Window;
using Regrip.Platform.Json;

namespace Regrip.Desktop.Tests.Window;

/// <summary>
/// The real program in a child process on stores on disk with its built-in backend, ended by a
/// signal or the window's close button while it runs: it exits 0 within a bounded time, with yesterday's unsent day record in the
/// queue on disk, the stores readable and the backend's port released.
/// </summary>
public sealed class SignalExitTests : IDisposable
{
    private const int SIGINT = 2, SIGTERM = 15, CloseButton = 0;
    private readonly string data = Directory.CreateTempSubdirectory("regrip-signal-").FullName;
    private readonly string yesterday = DateTime.Today.AddDays(-1).ToString("yyyy.MM.dd");

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [SkippableTheory]
    // In a script's long wait, offline: the day record stays queued.
    [InlineData(SIGTERM, true)]
    // The interactive window (what a patient runs), stopped from a terminal.
    [InlineData(SIGINT, false)]
    [InlineData(SIGTERM, false)]
    // The window's close button: the window manager's request to close it.
    [InlineData(CloseButton, false)]
    public void A_signal_ends_the_running_program_cleanly_with_the_stores_and_the_queue_written(int signal, bool scripted)
    {
        Display.SkipIfMissing();
        Skip.IfNot(OperatingSystem.IsLinux(), "POSIX signals");
        Seed();
        var args = new List<string> { "--data-folder", data, "--EchoHost", "127.0.0.1" };
        string ready;
        if (scripted)
        {
            var script = Path.Combine(data, "run.script");
            File.WriteAllLines(script, ["network off", "wait-for Screens/MENU", "frames 10", "store", "wait 600"]);
            args.AddRange(["--script", script]);
            ready = ExerciseLogic.RE_REQUEST + " =";
        }
        else ready = "started the built-in backend";

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(ProgramRun.Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("REGRIP_", StringComparison.OrdinalIgnoreCase)).ToList()) psi.Environment.Remove(key);
        // The encrypted file, not the keyring: the test reads the queue back from the data folder.
        psi.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        using var p = Process.Start(psi)!;
        var output = new System.Text.StringBuilder();
        var seen = new ManualResetEventSlim();
        void Line(string? l)
        {
            if (l == null) return;
            lock (output) output.AppendLine(l);
            if (l.Contains(ready)) seen.Set();
        }
        // The readers append on their own threads: every look at the output takes the lock.
        string Output() { lock (output) return output.ToString(); }
        p.OutputDataReceived += (_, e) => Line(e.Data);
        p.ErrorDataReceived += (_, e) => Line(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            Assert.True(seen.Wait(TimeSpan.FromSeconds(90)), "The program did not get going within 90 s:\n" + Output());
            // The backend answers and the first frames have run: now it is a running program.
            Thread.Sleep(1500);
            var clock = Stopwatch.StartNew();
            if (signal == CloseButton) Assert.True(X11.RequestClose(p.Id), "No window of the program on the display.");
            else Assert.Equal(0, kill(p.Id, signal));
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), "Still running 30 s after the signal:\n" + Output());
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{Output()}");
            Assert.True(clock.Elapsed < ShutdownSignals.Grace, $"took {clock.Elapsed.TotalSeconds:0.0} s");
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        var log = Output();
        if (signal != CloseButton) Assert.Contains((signal == SIGTERM ? "SIGTERM" : "SIGINT") + " received", log);
        // The seeded token is unknown to the fresh built-in backend: the queued day it carries is
        // refused (401) and kept aside, which is logged as it should be; nothing else may fail.
        var failures = log.Split('\n').Where(l => l.Contains(" fail: ") && !l.Contains("refused a queued entry for good (HTTP 401"));
        Assert.Empty(failures);

        using (var store = new SqliteKeyValueStore(Path.Combine(data, "regrip.db")))
        {
            Assert.Equal("Anna", JsonRecord.Deserialize<UserData>(store.GetString(UserManager.USER_PLAYER_PREFS)).name);
            // Yesterday's record was handed to the queue.
            Assert.Equal("true", store.GetString(ExerciseLogic.RE_REQUEST));
        }
        if (scripted)
        {
            var queue = new EncryptedFileSecureStore(data).Get(RestApi.REST_API_PREFS);
            Assert.NotNull(queue);
            var entry = Assert.Single(JsonRecord.Deserialize<RequestJSON>(queue).list);
            Assert.Contains(yesterday, entry.body);
        }
        // The built-in backend is stopped: its port can be bound again.
        var port = int.Parse(File.ReadAllText(Path.Combine(data, "backend", BuiltInBackend.PortFileName)).Trim());
        var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        listener.Stop();
    }

    /// <summary>What a window manager does when the close button is clicked: WM_DELETE_WINDOW to the window.</summary>
    private static class X11
    {
        private const string Lib = "libX11.so.6";
        [DllImport(Lib)] private static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport(Lib)] private static extern int XCloseDisplay(IntPtr display);
        [DllImport(Lib)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
        [DllImport(Lib, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)] private static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);
        [DllImport(Lib)] private static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
        [DllImport(Lib)]
        private static extern int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, long offset, long length, bool delete, IntPtr type,
            out IntPtr actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr value);
        [DllImport(Lib)] private static extern int XFree(IntPtr data);
        [DllImport(Lib)] private static extern int XSendEvent(IntPtr display, IntPtr window, bool propagate, long mask, ref ClientMessage e);
        [DllImport(Lib)] private static extern int XFlush(IntPtr display);

        // XClientMessageEvent inside the 192-byte XEvent union (LP64).
        [StructLayout(LayoutKind.Explicit, Size = 192)]
        private struct ClientMessage
        {
            [FieldOffset(0)] public int Type;
            [FieldOffset(32)] public IntPtr Window;
            [FieldOffset(40)] public IntPtr MessageType;
            [FieldOffset(48)] public int Format;
            [FieldOffset(56)] public long Data0;
        }

        /// <summary>Finds the top-level window whose _NET_WM_PID is <paramref name="pid"/> and asks it to close.</summary>
        public static bool RequestClose(int pid)
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return false;
            try
            {
                var pidAtom = XInternAtom(display, "_NET_WM_PID", false);
                _ = XQueryTree(display, XDefaultRootWindow(display), out _, out _, out var children, out uint count);
                try
                {
                    for (int i = 0; i < count; i++)
                    {
                        var window = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                        if (XGetWindowProperty(display, window, pidAtom, 0, 1, false, IntPtr.Zero, out _, out int format, out ulong items, out _, out var value) != 0) continue;
                        // Format-32 properties come back as C longs.
                        bool ours = format == 32 && items == 1 && Marshal.ReadInt64(value) == pid;
                        if (value != IntPtr.Zero) _ = XFree(value);
                        if (!ours) continue;
                        var e = new ClientMessage
                        {
                            Type = 33,
                            Window = window,
                            MessageType = XInternAtom(display, "WM_PROTOCOLS", false),
                            Format = 32,
                            Data0 = XInternAtom(display, "WM_DELETE_WINDOW", false),
                        };
                        _ = XSendEvent(display, window, false, 0, ref e);
                        _ = XFlush(display);
                        return true;
                    }
                    return false;
                }
                finally { if (children != IntPtr.Zero) _ = XFree(children); }
            }
            finally { _ = XCloseDisplay(display); }
        }
    }

    private void Seed()
    {
        using (var seed = new SqliteKeyValueStore(Path.Combine(data, "regrip.db")))
        {
            seed.SetString(UserManager.USER_PLAYER_PREFS, JsonRecord.Serialize(new UserData { startDate = DateTime.Today.AddDays(-3).ToString("yyyy.MM.dd"), name = "Anna" }));
            var hands = new BasicMeasuredData();
            hands.healthyHand.isMeasured = true;
            seed.SetString(UserManager.HEALTY_HAND_PLAYER_PREFS, JsonRecord.Serialize(hands));
            var day = new TimeZoneSaveJSON { date = yesterday };
            day.sets[0].setNumber = 4;
            seed.SetString(ExerciseLogic.TIME_ZONE_JSON, day.ToJson());
        }
        new EncryptedFileSecureStore(data).Set(UserManager.USER_TOKEN, "token-of-a-signed-in-patient");
    }

    public void Dispose()
    {
        try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
