using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Regrip.Platform.Facilities;

namespace Regrip.Desktop.Facilities;

/// <summary>
/// Speech through espeak-ng (a dependency of the package), one process per text: a new text ends
/// the one still speaking. The text goes in on standard input, never on a command line, so nothing
/// in it is read as an option. Without the program on the PATH nothing can be spoken.
/// </summary>
public sealed class EspeakSpeaker : ISpeaker, IDisposable
{
    public const string ProgramName = "espeak-ng";

    /// <summary>Words a minute: a little slower than espeak-ng's 175, for instructions heard while moving.</summary>
    public const int WordsPerMinute = 150;

    private readonly string? program;
    private readonly string? waveFile;
    private readonly ILogger log;
    private readonly Lock gate = new();
    private Process? speaking;

    /// <param name="program">The espeak-ng executable; null when there is none (see <see cref="Find"/>).</param>
    /// <param name="waveFile">Writes the speech into this WAV file instead of the sound card (tests).</param>
    public EspeakSpeaker(string? program, string? waveFile = null, ILogger? log = null)
    {
        this.program = program;
        this.waveFile = waveFile;
        this.log = log ?? NullLogger.Instance;
    }

    /// <summary>The espeak-ng program on the PATH, or null.</summary>
    public static string? Find()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, ProgramName);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public bool IsAvailable => program != null;

    /// <summary>The voice of a language: espeak-ng's German, else its English.</summary>
    public static string Voice(string language) => language.StartsWith("de", StringComparison.OrdinalIgnoreCase) ? "de" : "en";

    public void Speak(string text, string language)
    {
        if (program == null) return;
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var a in new[] { "-v", Voice(language), "-s", WordsPerMinute.ToString(System.Globalization.CultureInfo.InvariantCulture), "--stdin" }) start.ArgumentList.Add(a);
        if (waveFile != null)
        {
            start.ArgumentList.Add("-w");
            start.ArgumentList.Add(waveFile);
        }
        lock (gate)
        {
            StopLocked();
            try
            {
                var p = Process.Start(start)!;
                p.StandardInput.Write(text);
                p.StandardInput.Close();
                // Nothing is read from them; drained so a full pipe never holds the process.
                _ = p.StandardOutput.ReadToEndAsync();
                _ = p.StandardError.ReadToEndAsync();
                speaking = p;
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
            {
                log.LogWarning("Spoken guidance could not start {Program}: {Error}", program, e.Message);
            }
        }
    }

    public void Stop()
    {
        lock (gate) StopLocked();
    }

    /// <summary>Waits for the text being spoken to end (tests); false when it did not within the time.</summary>
    public bool WaitForSilence(TimeSpan timeout)
    {
        Process? p;
        lock (gate) p = speaking;
        return p == null || p.WaitForExit(timeout);
    }

    private void StopLocked()
    {
        if (speaking == null) return;
        try
        {
            if (!speaking.HasExited) speaking.Kill();
        }
        catch (InvalidOperationException) { }
        speaking.Dispose();
        speaking = null;
    }

    public void Dispose() => Stop();
}
