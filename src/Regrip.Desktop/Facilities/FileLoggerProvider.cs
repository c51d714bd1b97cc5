using System.Text;
using Microsoft.Extensions.Logging;

namespace Regrip.Desktop.Facilities;

/// <summary>
/// Appends log lines to one file, each flushed as it is written (a crash keeps everything logged
/// before it). No rolling: the app logs little. A line that cannot be written (a full disk, a
/// removed folder) is dropped and never throws into the caller: the first drop of an outage is
/// said once on standard error, the file is tried again at most every retry interval (10 s),
/// and the first line written after an outage says how many were lost.
/// </summary>
public sealed class FileLoggerProvider : ILoggerProvider
{
    private readonly object gate = new();
    private readonly LogLevel minimum;
    private readonly TextWriter errorOutput;
    private readonly TimeSpan retryInterval;
    private StreamWriter? writer;
    private bool disposed;
    private long dropped;
    private DateTime nextAttempt;

    public string FilePath { get; }

    /// <summary>Lines dropped since the file last took one (for tests and diagnostics).</summary>
    public long DroppedLines { get { lock (gate) return dropped; } }

    public FileLoggerProvider(string filePath, LogLevel minimum = LogLevel.Information, TextWriter? errorOutput = null, TimeSpan? retryInterval = null)
    {
        this.retryInterval = retryInterval ?? TimeSpan.FromSeconds(10);
        FilePath = Path.GetFullPath(filePath);
        this.minimum = minimum;
        this.errorOutput = errorOutput ?? Console.Error;
        lock (gate) TryOpen();
    }

    public ILogger CreateLogger(string categoryName) => new FileLogger(this, categoryName);

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            Close();
        }
    }

    private bool TryOpen()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            writer = new StreamWriter(new FileStream(FilePath, options), new UTF8Encoding(false)) { AutoFlush = true };
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Failed(e);
            return false;
        }
    }

    private void Write(string line)
    {
        lock (gate)
        {
            if (disposed) return;
            if (writer == null)
            {
                if (DateTime.UtcNow < nextAttempt || !TryOpen())
                {
                    dropped++;
                    return;
                }
            }
            try
            {
                if (dropped > 0)
                    writer!.WriteLine($"{Stamp()} warn Logging: {dropped} log lines were dropped while the log file could not be written");
                writer!.WriteLine(line);
                dropped = 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                dropped++;
                Failed(e);
            }
        }
    }

    // A failed flush leaves the writer's buffer full; a fresh writer is opened at the next attempt.
    private void Failed(Exception e)
    {
        Close();
        nextAttempt = DateTime.UtcNow + retryInterval;
        if (dropped > 1) return;
        try { errorOutput.WriteLine($"regrip: the log file {FilePath} cannot be written ({e.Message}); log lines are dropped until it can."); }
        catch (IOException) { }
    }

    private void Close()
    {
        var w = writer;
        writer = null;
        if (w == null) return;
        try { w.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The buffered line that failed is gone with it; the stream itself is closed by now.
        }
    }

    private static string Stamp() => DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);

    private sealed class FileLogger(FileLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None && logLevel >= owner.minimum;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var text = new StringBuilder()
                .Append(Stamp())
                .Append(' ').Append(Short(logLevel)).Append(' ').Append(category).Append(": ")
                .Append(formatter(state, exception).ReplaceLineEndings(" | "));
            if (exception != null) text.Append(" | ").Append(exception.ToString().ReplaceLineEndings(" | "));
            owner.Write(text.ToString());
        }

        private static string Short(LogLevel level) => level switch
        {
            LogLevel.Trace => "trce",
            LogLevel.Debug => "dbug",
            LogLevel.Information => "info",
            LogLevel.Warning => "warn",
            LogLevel.Error => "fail",
            _ => "crit",
        };
    }
}
