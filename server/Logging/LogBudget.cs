namespace Quillmark.Server.Logging;

/// <summary>
/// Bytes the whole log may grow by per interval, whatever peers make the server say; lines past it are counted
/// and dropped, and the count is written ahead of the first line of the next interval.
/// </summary>
public sealed class LogBudget
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(10);

    private readonly Lock _lock = new();
    private readonly TimeProvider _time;
    private long _windowStart;
    private long _spent;
    private long _droppedLines;
    private long _droppedBytes;

    public LogBudget(long bytesPerInterval, TimeProvider? time = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bytesPerInterval);
        BytesPerInterval = bytesPerInterval;
        _time = time ?? TimeProvider.System;
        _windowStart = _time.GetTimestamp();
    }

    public long BytesPerInterval { get; }

    /// <summary>
    /// Whether a line of <paramref name="bytes"/> may be written now; when it may and lines were dropped before it,
    /// <paramref name="note"/> tells how many.
    /// </summary>
    public bool TrySpend(int bytes, out string? note)
    {
        note = null;
        lock (_lock)
        {
            var now = _time.GetTimestamp();
            if (_time.GetElapsedTime(_windowStart, now) >= Interval)
            {
                _windowStart = now;
                _spent = 0;
            }

            if (_spent + bytes > BytesPerInterval)
            {
                _droppedLines++;
                _droppedBytes += bytes;
                return false;
            }

            _spent += bytes;
            if (_droppedLines > 0)
            {
                note = $"{_droppedLines} log lines ({_droppedBytes} bytes) dropped over the log budget of {BytesPerInterval} bytes per {Interval.TotalSeconds:F0} s";
                _droppedLines = 0;
                _droppedBytes = 0;
            }

            return true;
        }
    }
}
