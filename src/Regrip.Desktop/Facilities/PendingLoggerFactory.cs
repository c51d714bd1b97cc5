using Microsoft.Extensions.Logging;

namespace Regrip.Desktop.Facilities;

/// <summary>
/// Loggers of a factory still being set up: each takes its real logger at its first use (waiting for
/// the factory then), so the built-in backend's start need not wait for the program's logging.
/// Disposing it does nothing: the real factory has its own owner.
/// </summary>
internal sealed class PendingLoggerFactory(Task<ILoggerFactory> factory) : ILoggerFactory
{
    public ILogger CreateLogger(string categoryName) => new PendingLogger(factory, categoryName);

    public void AddProvider(ILoggerProvider provider) => factory.GetAwaiter().GetResult().AddProvider(provider);

    public void Dispose() { }

    private sealed class PendingLogger(Task<ILoggerFactory> factory, string category) : ILogger
    {
        private ILogger? logger;

        private ILogger Logger => logger ??= factory.GetAwaiter().GetResult().CreateLogger(category);

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => Logger.BeginScope(state);

        public bool IsEnabled(LogLevel logLevel) => Logger.IsEnabled(logLevel);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            => Logger.Log(logLevel, eventId, state, exception, formatter);
    }
}
