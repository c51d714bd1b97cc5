/*
 * Checks that loggers handed out before the real logging factory exists hold their lines and pass
 * them on later. Loggers for two categories write from a background task while the factory task is
 * still open; the factory is then supplied, and awaiting Drained marks the point where the held
 * lines have arrived.
 */
using Microsoft.Extensions.Logging;
using Regrip.Desktop.Facilities;

namespace Regrip.Desktop.Tests.Facilities;

public class PendingLoggerFactoryTests
{
    private sealed class Lines : ILoggerProvider, ILogger
    {
        public readonly List<string> Written = [];
        /// <summary>
        /// One object serves every category, so lines from both loggers land in one list and their
        /// order can be compared.
        /// </summary>
        public ILogger CreateLogger(string categoryName) => this;
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel)) lock (Written) Written.Add(formatter(state, exception));
        }

        public void Dispose() { }
    }

    [Fact]
    public async Task Lines_logged_before_the_log_exists_wait_for_it_in_order_and_hold_nobody_up()
    {
        var logging = new TaskCompletionSource<ILoggerFactory>();
        var pending = new PendingLoggerFactory(logging.Task);
        var store = pending.CreateLogger("Store");
        var scene = pending.CreateLogger("Scene");

        // Before, the first line waited for the factory: a start waited for its logging.
        var early = Task.Run(() =>
        {
            store.LogInformation("store opened");
            scene.LogDebug("below the level");
            scene.LogInformation("scene built {Views} views", 12);
        });
        // The factory task is still open here, so a logger call that waited for it would let the
        // five-second delay win.
        Assert.Same(early, await Task.WhenAny(early, Task.Delay(TimeSpan.FromSeconds(5))));

        var lines = new Lines();
        using var factory = LoggerFactory.Create(b => b.AddProvider(lines).SetMinimumLevel(LogLevel.Information));
        logging.SetResult(factory);
        // Without this wait "later" could overtake the held lines and break the expected order.
        await pending.Drained;
        store.LogWarning("later");

        Assert.Equal(["store opened", "scene built 12 views", "later"], lines.Written);
    }
}
