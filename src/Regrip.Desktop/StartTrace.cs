using System.Diagnostics;

namespace Regrip.Desktop;

/// <summary>
/// With REGRIP_START_TRACE=1, each step of a start on its way to the first frame is written to
/// standard error with the milliseconds since the process began and the thread it ran on, so a slow
/// start can be taken apart (the cold-start benchmark times the whole). Otherwise it costs a branch.
/// </summary>
public static class StartTrace
{
    private static readonly bool On = Environment.GetEnvironmentVariable("REGRIP_START_TRACE") == "1";
    private static readonly DateTime ProcessStart = On ? Process.GetCurrentProcess().StartTime.ToUniversalTime() : default;

    public static void Mark(string step)
    {
        if (!On) return;
        var ms = (DateTime.UtcNow - ProcessStart).TotalMilliseconds;
        Console.Error.WriteLine($"regrip-start {ms,8:0.0} ms  {Thread.CurrentThread.Name ?? "#" + Environment.CurrentManagedThreadId,-12} {step}");
    }
}
