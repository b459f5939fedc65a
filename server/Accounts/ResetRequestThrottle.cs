using System.Collections.Concurrent;
using System.Globalization;
using Quillmark.Server.Configuration;

namespace Quillmark.Server.Accounts;

/// <summary>
/// Reset requests need no login, and each one writes to the operator outbox: one per e-mail address per interval,
/// and a few per minute from one address and from one session, whatever addresses they name. The same answer is
/// given whether or not the e-mail address has an account.
/// </summary>
public sealed class ResetRequestThrottle
{
    public const string TooManyRequestsFormat = "Too many reset requests, try again in {0} s";

    private const int MaxTrackedKeys = 100_000;
    private static readonly TimeSpan Minute = TimeSpan.FromMinutes(1);

    private readonly ConcurrentDictionary<string, Window> _windows = new(StringComparer.Ordinal);
    private readonly SecurityOptions _options;
    private readonly TimeProvider _time;

    public ResetRequestThrottle(SecurityOptions options, TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(time);
        _options = options;
        _time = time;
    }

    /// <summary>Counts a request for the folded <paramref name="email"/>; false with the answer to give when it comes too soon.</summary>
    public bool TryRequest(string email, LoginSource source, out string refusal)
    {
        ArgumentNullException.ThrowIfNull(email);
        var now = _time.GetUtcNow();
        if (_windows.Count >= MaxTrackedKeys)
        {
            foreach (var pair in _windows)
            {
                if (now - pair.Value.Start > TimeSpan.FromSeconds(_options.ResetRequestIntervalSeconds) + Minute)
                {
                    _windows.TryRemove(pair.Key, out _);
                }
            }
        }

        var limits = new List<(string Key, TimeSpan Length, int Max)>
        {
            ("email:" + email, TimeSpan.FromSeconds(_options.ResetRequestIntervalSeconds), 1),
            ("address:" + (source.Address ?? "-"), Minute, _options.ResetRequestsPerSourcePerMinute),
        };
        if (source.Session is { } session)
        {
            limits.Add(("session:" + session.ToString(CultureInfo.InvariantCulture), Minute, _options.ResetRequestsPerSourcePerMinute));
        }

        var wait = TimeSpan.Zero;
        var windows = limits.Select(l => (Window: _windows.GetOrAdd(l.Key, _ => new Window()), l.Length, l.Max)).ToList();
        foreach (var (window, length, max) in windows)
        {
            lock (window)
            {
                if (now - window.Start >= length)
                {
                    window.Start = now;
                    window.Count = 0;
                }

                if (window.Count >= max)
                {
                    var left = window.Start + length - now;
                    wait = left > wait ? left : wait;
                }
            }
        }

        if (wait > TimeSpan.Zero)
        {
            refusal = LoginThrottle.Refusal(TooManyRequestsFormat, wait);
            return false;
        }

        foreach (var (window, _, _) in windows)
        {
            lock (window)
            {
                window.Count++;
            }
        }

        refusal = string.Empty;
        return true;
    }

    private sealed class Window
    {
        public DateTimeOffset Start = DateTimeOffset.MinValue;
        public int Count;
    }
}
