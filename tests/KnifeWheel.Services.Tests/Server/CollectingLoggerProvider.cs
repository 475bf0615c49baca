/*
 * Gathers the server's log output in memory: each logger handed out is a Collector that appends to
 * the provider's one shared queue, which Messages exposes.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace KnifeWheel.Services.Tests.Server;

/// <summary>Keeps every formatted log message the server writes, with its exception text.</summary>
public sealed class CollectingLoggerProvider : ILoggerProvider
{
    /// <summary>
    /// Request threads write while a test reads, so the queue has to be a concurrent one.
    /// </summary>
    private readonly ConcurrentQueue<string> messages = new();

    /// <summary>
    /// A live view that keeps growing while the server runs; copy it when a fixed set is needed.
    /// </summary>
    public IReadOnlyCollection<string> Messages => messages;

    public ILogger CreateLogger(string categoryName) => new Collector(categoryName, messages);

    public void Dispose()
    {
    }

    private sealed class Collector(string category, ConcurrentQueue<string> messages) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// A null exception formats as empty text, so such a line ends in a space.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            messages.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}
