using System.Collections.Concurrent;

namespace Quillmark.Connectivity.TCP.Core;

/// <summary>
/// Lets the first few lines of each cause through per interval and counts the rest, so a peer that
/// makes the same thing fail again and again cannot fill the disk. The count of what was held back
/// is handed to the first line of the next interval.
/// </summary>
public sealed class LogRateLimiter
{
    private readonly ConcurrentDictionary<string, Window> _windows = new(StringComparer.Ordinal);
    private readonly TimeProvider _time;
    private readonly int _maxCauses;

    public LogRateLimiter(int linesPerInterval, TimeSpan interval, TimeProvider? time = null, int maxCauses = 1024)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(linesPerInterval);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(interval, TimeSpan.Zero);
        LinesPerInterval = linesPerInterval;
        Interval = interval;
        _time = time ?? TimeProvider.System;
        _maxCauses = maxCauses;
    }

    /// <summary>Shared by the transport's own standard-output lines, on both sides of the protocol.</summary>
    public static LogRateLimiter Transport { get; } = new(20, TimeSpan.FromSeconds(10));

    public int LinesPerInterval { get; }

    public TimeSpan Interval { get; }

    /// <summary>
    /// True when a line of <paramref name="cause"/> may be written now; <paramref name="suppressed"/> is then
    /// the number of its lines held back since the last one written.
    /// </summary>
    public bool TryEnter(string cause, out long suppressed)
    {
        ArgumentNullException.ThrowIfNull(cause);
        if (_windows.Count >= _maxCauses && !_windows.ContainsKey(cause))
        {
            // Causes are fixed texts; a flood of new ones is itself a flood and shares one window.
            cause = string.Empty;
        }

        var window = _windows.GetOrAdd(cause, static _ => new Window());
        var now = _time.GetTimestamp();
        lock (window)
        {
            if (window.Count == 0 || _time.GetElapsedTime(window.Start, now) >= Interval)
            {
                window.Start = now;
                window.Count = 0;
            }

            if (window.Count < LinesPerInterval)
            {
                window.Count++;
                suppressed = window.Suppressed;
                window.Suppressed = 0;
                return true;
            }

            window.Suppressed++;
            suppressed = 0;
            return false;
        }
    }

    /// <summary>The text to append to a line that follows held-back ones.</summary>
    public static string SuppressedNote(long suppressed) =>
        suppressed > 0 ? $" ({suppressed} similar lines suppressed before this one)" : string.Empty;

    private sealed class Window
    {
        public long Start;
        public int Count;
        public long Suppressed;
    }
}
