using System.Collections.Concurrent;
using System.Globalization;
using Quillmark.Server.Configuration;

namespace Quillmark.Server.Accounts;

/// <summary>
/// Slows down guessing without ever holding a call. At most one attempt runs at a time per name, per address and
/// per session, so pipelined guesses are tried one by one. Failures count per name and address together, and per
/// address over all names: past a few, that pair or address must wait, doubling per failure up to a bound, and an
/// attempt that comes too early is refused at once with the seconds left. A guesser on one address therefore never
/// slows the name's owner on another, and nothing a guesser does makes anyone wait longer than the bound.
/// A success clears the pair; a quiet period clears everything.
/// </summary>
public sealed class LoginThrottle
{
    public const string TooManyAttemptsFormat = "Too many attempts, try again in {0} s";

    private const int MaxTrackedKeys = 100_000;

    private readonly ConcurrentDictionary<string, FailureCount> _failures = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, byte> _running = new(StringComparer.Ordinal);
    private readonly SecurityOptions _options;
    private readonly TimeProvider _time;

    public LoginThrottle(SecurityOptions options, TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(time);
        _options = options;
        _time = time;
    }

    private TimeSpan ForgetAfter => TimeSpan.FromMilliseconds(_options.FailedLoginMaxDelayMs) * 20;

    public static string TooManyAttempts(TimeSpan wait) => Refusal(TooManyAttemptsFormat, wait);

    /// <summary>Fills <paramref name="format"/> with the whole seconds left of <paramref name="wait"/>, never fewer than one.</summary>
    internal static string Refusal(string format, TimeSpan wait) =>
        string.Format(CultureInfo.InvariantCulture, format, Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)));

    /// <summary>
    /// Starts an attempt on <paramref name="subject"/> (a folded name, e-mail address or reset address, with its kind)
    /// from <paramref name="source"/>; when it must not run now, <paramref name="refusal"/> is the answer to give.
    /// </summary>
    public bool TryBegin(string subject, LoginSource source, out LoginAttempt attempt, out string refusal)
    {
        ArgumentNullException.ThrowIfNull(subject);
        var address = "address:" + (source.Address ?? "-");
        var pair = subject + "|" + address;
        var wait = TimeSpan.Zero;
        foreach (var (key, threshold) in new[] { (pair, _options.FailedLoginsBeforeDelay), (address, _options.FailedLoginsPerAddressBeforeDelay) })
        {
            var left = WaitLeft(key, threshold);
            wait = left > wait ? left : wait;
        }

        if (wait > TimeSpan.Zero)
        {
            attempt = null!;
            refusal = TooManyAttempts(wait);
            return false;
        }

        string[] running = source.Session is { } session
            ? [subject, address, "session:" + session.ToString(CultureInfo.InvariantCulture)]
            : [subject, address];
        for (var i = 0; i < running.Length; i++)
        {
            if (!_running.TryAdd(running[i], 0))
            {
                for (var j = 0; j < i; j++)
                {
                    _running.TryRemove(running[j], out _);
                }

                attempt = null!;
                refusal = TooManyAttempts(TimeSpan.FromSeconds(1));
                return false;
            }
        }

        attempt = new LoginAttempt(this, pair, address, running);
        refusal = string.Empty;
        return true;
    }

    /// <summary>How long <paramref name="subject"/> must wait from <paramref name="source"/>; zero when it may try now.</summary>
    public TimeSpan WaitFor(string subject, LoginSource source)
    {
        var address = "address:" + (source.Address ?? "-");
        var pair = WaitLeft(subject + "|" + address, _options.FailedLoginsBeforeDelay);
        var all = WaitLeft(address, _options.FailedLoginsPerAddressBeforeDelay);
        return pair > all ? pair : all;
    }

    private TimeSpan WaitLeft(string key, int threshold)
    {
        if (!_failures.TryGetValue(key, out var entry) || IsStale(entry))
        {
            return TimeSpan.Zero;
        }

        var over = entry.Count - threshold;
        if (over < 0)
        {
            return TimeSpan.Zero;
        }

        var delay = TimeSpan.FromMilliseconds(Math.Min((double)_options.FailedLoginMaxDelayMs, _options.FailedLoginBaseDelayMs * Math.Pow(2, Math.Min(over, 30))));
        var left = entry.LastFailure + delay - _time.GetUtcNow();
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }

    private void Fail(string key)
    {
        if (_failures.Count >= MaxTrackedKeys)
        {
            Prune();
        }

        var now = _time.GetUtcNow();
        _failures.AddOrUpdate(
            key,
            _ => new FailureCount(1, now),
            (_, old) => IsStale(old) ? new FailureCount(1, now) : new FailureCount(old.Count + 1, now));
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

    /// <summary>One running attempt; disposing it lets the next attempt on the same name, address or session run.</summary>
    public sealed class LoginAttempt : IDisposable
    {
        private readonly LoginThrottle _owner;
        private readonly string _pair;
        private readonly string _address;
        private readonly string[] _running;
        private int _ended;

        internal LoginAttempt(LoginThrottle owner, string pair, string address, string[] running)
        {
            _owner = owner;
            _pair = pair;
            _address = address;
            _running = running;
        }

        public void Failed()
        {
            _owner.Fail(_pair);
            _owner.Fail(_address);
        }

        public void Succeeded() => _owner._failures.TryRemove(_pair, out _);

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _ended, 1) != 0)
            {
                return;
            }

            foreach (var key in _running)
            {
                _owner._running.TryRemove(key, out _);
            }
        }
    }

    private sealed record FailureCount(int Count, DateTimeOffset LastFailure);
}
