using System.Diagnostics;

namespace Regrip.Desktop.Tests;

/// <summary>The real program (Regrip.Desktop.dll next to the test assembly) run by `dotnet` as a child process.</summary>
internal static class ProgramRun
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Regrip.Desktop.dll");

    /// <summary>
    /// Runs the program with <paramref name="args"/> and waits for its exit; past the timeout the
    /// whole process tree is killed, so no window is left behind, and a TimeoutException says
    /// <paramref name="timeoutMessage"/>.
    /// </summary>
    public static (int Code, string Stdout, string Stderr) Run(
        IEnumerable<string> args, TimeSpan timeout, string timeoutMessage,
        string? workingDirectory = null, Action<IDictionary<string, string?>>? environment = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (workingDirectory != null) psi.WorkingDirectory = workingDirectory;
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        environment?.Invoke(psi.Environment);
        using var p = Process.Start(psi)!;
        // Both pipes drain while it runs: a full pipe would stall the program.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException(timeoutMessage);
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
