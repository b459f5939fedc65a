/*
 * Turns each log call into one line on a shared text writer. CreateLogger hands out a small logger
 * bound to its category; its Log method formats the message and passes it to Write on the
 * provider, which owns the writer, the budget and the lock. Write builds the whole line first,
 * then asks the budget for its bytes, and takes the lock only for a line that may go out, so a
 * dropped line never holds up other threads at the writer.
 */
using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Quillmark.Server.Logging;

/// <summary>
/// The server's log: one line per entry on standard output (or any writer), every control character escaped,
/// each message and exception cut to a bounded length, and the whole log held under a <see cref="LogBudget"/>.
/// Whatever a peer sends, the log can neither be forged nor grow faster than the budget.
/// </summary>
public sealed class GuardedConsoleLoggerProvider : ILoggerProvider
{
    public const int MaxMessageChars = 2000;
    public const int MaxExceptionMessageChars = 500;
    public const int MaxStackChars = 4000;

    private readonly TextWriter _output;
    private readonly LogBudget _budget;
    private readonly TimeProvider _time;
    /// <summary>
    /// Keeps a budget note and its line together, and lines from different threads apart.
    /// </summary>
    private readonly Lock _writing = new();

    public GuardedConsoleLoggerProvider(LogBudget budget, TextWriter? output = null, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(budget);
        _budget = budget;
        _output = output ?? Console.Out;
        _time = time ?? TimeProvider.System;
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    /// <summary>
    /// Flushes but does not close the writer, which may be the console or belong to the caller.
    /// </summary>
    public void Dispose() => _output.Flush();

    private void Write(string category, LogLevel level, EventId eventId, string message, Exception? exception)
    {
        var line = new StringBuilder(128 + Math.Min(message.Length, MaxMessageChars));
        line.Append(_time.GetLocalNow().ToString("HH:mm:ss ", CultureInfo.InvariantCulture))
            .Append(LevelText(level)).Append(": ").Append(category).Append('[').Append(eventId.Id).Append("] ");
        Append(line, message, MaxMessageChars);
        // Messages of exceptions may carry what a peer sent; the stack traces are the server's own.
        for (var (e, depth) = (exception, 0); e is not null && depth < 4; (e, depth) = (e.InnerException, depth + 1))
        {
            line.Append(depth == 0 ? " " : " ---> ").Append(e.GetType().FullName).Append(": ").Append(LogText.Of(e.Message, MaxExceptionMessageChars));
            if (e.StackTrace is { } stack)
            {
                line.Append(' ');
                Append(line, stack, MaxStackChars);
            }
        }

        var text = line.ToString();
        // Charged on the finished line, so escapes and multi-byte characters count at their real
        // size, plus one for the line break.
        if (!_budget.TrySpend(Encoding.UTF8.GetByteCount(text) + 1, out var note))
        {
            return;
        }

        lock (_writing)
        {
            if (note is not null)
            {
                // The note comes only with the first line accepted after a drop, so it must be
                // written here or the count is lost.
                _output.WriteLine(_time.GetLocalNow().ToString("HH:mm:ss ", CultureInfo.InvariantCulture) + "warn: " + typeof(LogBudget).FullName + "[0] " + note);
            }

            _output.WriteLine(text);
            _output.Flush();
        }
    }

    private static void Append(StringBuilder line, string text, int maxChars)
    {
        var shown = Math.Min(text.Length, maxChars);
        foreach (var c in text.AsSpan(0, shown))
        {
            LogText.AppendEscaped(line, c);
        }

        if (shown < text.Length)
        {
            line.Append(CultureInfo.InvariantCulture, $"... ({text.Length} chars)");
        }
    }

    private static string LevelText(LogLevel level) => level switch
    {
        LogLevel.Trace => "trce",
        LogLevel.Debug => "dbug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "fail",
        LogLevel.Critical => "crit",
        _ => "none",
    };

    private sealed class Logger(GuardedConsoleLoggerProvider provider, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        /// <summary>
        /// Sets no minimum level of its own; only None is refused.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
            {
                return;
            }

            provider.Write(category, logLevel, eventId, formatter(state, exception), exception);
        }
    }
}
