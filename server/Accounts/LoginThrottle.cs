using System.Collections.Concurrent;
using Quillmark.Server.Configuration;

namespace Quillmark.Server.Accounts;

/// <summary>
/// Slows down guessing against one name: after a few failures every further attempt on that name waits,
/// doubling per failure up to a bound. A success or a quiet period clears the count.
/// </summary>
public sealed class LoginThrottle
{
    private const int MaxTrackedNames = 100_000;

    private readonly ConcurrentDictionary<string, FailureCount> _failures = new(StringComparer.Ordinal);
    private readonly SecurityOptions _options;
    private readonly TimeProvider _time;
    private readonly Func<TimeSpan, Task> _delay;

    public LoginThrottle(SecurityOptions options, TimeProvider time, Func<TimeSpan, Task>? delay = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(time);
        _options = options;
        _time = time;
        _delay = delay ?? (wait => Task.Delay(wait, time));
    }

    private TimeSpan ForgetAfter => TimeSpan.FromMilliseconds(_options.FailedLoginMaxDelayMs) * 20;

    public TimeSpan DelayFor(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_failures.TryGetValue(key, out var entry) || IsStale(entry))
        {
            return TimeSpan.Zero;
        }

        var over = entry.Count - _options.FailedLoginsBeforeDelay;
        if (over < 0)
        {
            return TimeSpan.Zero;
        }

        var milliseconds = Math.Min((double)_options.FailedLoginMaxDelayMs, _options.FailedLoginBaseDelayMs * Math.Pow(2, Math.Min(over, 30)));
        return TimeSpan.FromMilliseconds(milliseconds);
    }

    public Task WaitBeforeAttemptAsync(string key)
    {
        var wait = DelayFor(key);
        return wait > TimeSpan.Zero ? _delay(wait) : Task.CompletedTask;
    }

    public void RecordFailure(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_failures.Count >= MaxTrackedNames)
        {
            Prune();
        }

        var now = _time.GetUtcNow();
        _failures.AddOrUpdate(
            key,
            _ => new FailureCount(1, now),
            (_, old) => IsStale(old) ? new FailureCount(1, now) : new FailureCount(old.Count + 1, now));
    }

    public void RecordSuccess(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        _failures.TryRemove(key, out _);
    }

    private bool IsStale(FailureCount entry) => _time.GetUtcNow() - entry.LastFailure > ForgetAfter;

    private void Prune()
    {
        foreach (var pair in _failures)
        {
            if (IsStale(pair.Value))
            {
                _failures.TryRemove(pair.Key, out _);
            }
        }
    }

    private sealed record FailureCount(int Count, DateTimeOffset LastFailure);
}
