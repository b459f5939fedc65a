/*
 * Acts as a logging provider whose loggers put their formatted messages into one shared queue,
 * which several threads can write to at once.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Transport.Tests;

/// <summary>A logger factory that keeps every line the server writes, to count what a peer can make it log.</summary>
public sealed class LineCollector : ILoggerProvider
{
    public ConcurrentQueue<string> Lines { get; } = new();

    /// <summary>
    /// Each read builds a new factory, but they all feed this queue. The Trace minimum lets the
    /// lowest levels through.
    /// </summary>
    public ILoggerFactory Factory => LoggerFactory.Create(builder => builder.AddProvider(this).SetMinimumLevel(LogLevel.Trace));

    public ILogger CreateLogger(string categoryName) => new Collecting(this);

    public void Dispose()
    {
    }

    private sealed class Collecting(LineCollector owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// The exception text joins the message in one entry, so one Log call adds 1 to the count
        /// however many lines it prints.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue(formatter(state, exception) + (exception is null ? string.Empty : Environment.NewLine + exception));
    }
}
