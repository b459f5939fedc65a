/*
 * Appends each message to an in-memory list, marked as error or not, then passes it to an optional
 * second log. The list doubles as the lock that its readers and writers take.
 */
namespace Orbitrek.Engine;

/// <summary>Keeps every line in memory, so tests can read what was logged.</summary>
public sealed class RecordingLog : ILog
{
    private readonly List<LogLine> _lines = new();
    private readonly ILog? _forward;

    public RecordingLog(ILog? forwardTo = null) => _forward = forwardTo;

    /// <summary>
    /// Copies the list under the lock, so a caller can enumerate the result while other threads
    /// log; lines added later do not appear in it.
    /// </summary>
    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (_lines)
            {
                return _lines.ToArray();
            }
        }
    }

    public IReadOnlyList<string> Errors
    {
        get
        {
            lock (_lines)
            {
                return _lines.Where(l => l.IsError).Select(l => l.Text).ToArray();
            }
        }
    }

    public bool Contains(string text)
    {
        lock (_lines)
        {
            foreach (var line in _lines)
            {
                if (line.Text.Contains(text, StringComparison.Ordinal))
                {
                    return true;
                }
            }

            return false;
        }
    }

    public void Clear()
    {
        lock (_lines)
        {
            _lines.Clear();
        }
    }

    public void Line(string message)
    {
        lock (_lines)
        {
            _lines.Add(new LogLine(false, message ?? ""));
        }

        // Forwarded once the lock is released, so a slow target does not block readers, but lines
        // from two threads may reach it in another order than the list holds.
        _forward?.Line(message ?? "");
    }

    public void Error(string message)
    {
        lock (_lines)
        {
            _lines.Add(new LogLine(true, message ?? ""));
        }

        _forward?.Error(message ?? "");
    }
}
