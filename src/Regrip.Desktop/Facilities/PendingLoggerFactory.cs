using Microsoft.Extensions.Logging;

namespace Regrip.Desktop.Facilities;

/// <summary>
/// Loggers of a factory still being set up (about 40 ms of a start, more on a busy machine): a line
/// logged before the factory exists is held, in order, and written through it as soon as it does,
/// so nothing on the way to the first frame (the stores, the scene, the built-in backend's start)
/// waits for the program's logging. Disposing it does nothing: the real factory has its own owner.
/// </summary>
internal sealed class PendingLoggerFactory : ILoggerFactory
{
    private readonly Task<ILoggerFactory> factory;
    private readonly List<Action<ILoggerFactory>> held = new();
    private volatile ILoggerFactory? real;

    public PendingLoggerFactory(Task<ILoggerFactory> factory)
    {
        this.factory = factory;
        Drained = factory.ContinueWith(_ => Drain(), TaskScheduler.Default);
    }

    /// <summary>Done when the real factory is there and the held lines are written through it.</summary>
    public Task Drained { get; }

    public ILogger CreateLogger(string categoryName) => new PendingLogger(this, categoryName);

    public void AddProvider(ILoggerProvider provider) => factory.GetAwaiter().GetResult().AddProvider(provider);

    public void Dispose() { }

    /// <summary>The real factory once its held lines are written, else null (the line is held instead).</summary>
    private ILoggerFactory? ReadyOrHold(Action<ILoggerFactory> line)
    {
        lock (held)
        {
            if (real != null) return real;
            held.Add(line);
            return null;
        }
    }

    private void Drain()
    {
        lock (held)
        {
            // Without a factory (it could not be made) the held lines have nowhere to go.
            var ready = factory.IsCompletedSuccessfully ? factory.Result : Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance;
            foreach (var line in held) line(ready);
            held.Clear();
            real = ready;
        }
    }

    private sealed class PendingLogger(PendingLoggerFactory owner, string category) : ILogger
    {
        private ILogger? logger;

        private ILogger? Ready => logger ??= owner.real?.CreateLogger(category);

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => Ready?.BeginScope(state);

        // Before the factory exists every level may be written: its filters decide when the line is.
        public bool IsEnabled(LogLevel logLevel) => Ready?.IsEnabled(logLevel) ?? true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (Ready is { } ready)
            {
                ready.Log(logLevel, eventId, state, exception, formatter);
                return;
            }
            var real = owner.ReadyOrHold(f => f.CreateLogger(category).Log(logLevel, eventId, state, exception, formatter));
            real?.CreateLogger(category).Log(logLevel, eventId, state, exception, formatter);
        }
    }
}
