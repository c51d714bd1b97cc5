using System.Runtime.InteropServices;

namespace Regrip.Desktop.Window;

/// <summary>
/// SIGTERM, SIGINT, SIGQUIT and SIGHUP ask the window loop to end, as the close button does: the
/// loop finishes its frame on the main thread and the program's disposal (stores, queue, built-in
/// backend) runs as on any clean exit. Should that hang, the process ends anyway after
/// <see cref="Grace"/> with <see cref="ForcedExitCode"/>, so a service manager is never left waiting.
/// </summary>
public sealed class ShutdownSignals : IDisposable
{
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(15);
    public const int ForcedExitCode = 70;

    private readonly List<PosixSignalRegistration> registrations = new();
    private readonly Action<string> log;
    private int requested;
    private Timer? watchdog;

    public ShutdownSignals(Action<string> log)
    {
        this.log = log;
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGQUIT, PosixSignal.SIGHUP })
        {
            try { registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (PlatformNotSupportedException) { } // SIGQUIT/SIGHUP do not exist on Windows
        }
    }

    /// <summary>Set from the signal's thread; the main loop reads it between frames.</summary>
    public bool Requested => Volatile.Read(ref requested) != 0;

    public string? Signal { get; private set; }

    private void OnSignal(PosixSignalContext context)
    {
        // The default action would end the process before the stores and the queue are closed.
        context.Cancel = true;
        if (Interlocked.Exchange(ref requested, 1) != 0) return;
        Signal = context.Signal.ToString();
        log($"{Signal} received: closing");
        watchdog = new Timer(_ =>
        {
            log($"The program did not close within {Grace.TotalSeconds:0} s of {Signal}; ending it");
            Environment.Exit(ForcedExitCode);
        }, null, Grace, Timeout.InfiniteTimeSpan);
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        watchdog?.Dispose();
    }
}
