using System.Collections.Concurrent;
using System.Globalization;
using Quillmark.Server.Configuration;

namespace Quillmark.Server.Accounts;

/// <summary>
/// Slows down guessing without refusing the players who share an address (a home, a campus, a proxy). Attempts on
/// one name run one after another, a few more waiting their turn; attempts from one session run one at a time, so
/// pipelined guesses are refused at once; an address is bounded by a rate of attempts, not by one at a time.
/// Failures count per name and address together, and per address over all names: past a few, that pair must wait,
/// doubling per failure up to a bound, while the address as a whole waits at most a short bound. A name that logged
/// in from an address before is not held back by the address's rate or failures at all, only by its own, so a
/// guesser on the address never keeps the players who log in from there out. A success clears the pair; a quiet
/// period clears everything.
/// </summary>
public sealed class LoginThrottle
{
    public const string TooManyAttemptsFormat = "Too many attempts, try again in {0} s";

    /// <summary>Attempts on one name that may wait for the running one; more are refused at once.</summary>
    public const int MaxWaitingPerName = 4;

    private const int MaxTrackedKeys = 100_000;

    private readonly ConcurrentDictionary<string, FailureCount> _failures = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, byte> _runningSessions = new(StringComparer.Ordinal);
    // Name and address pairs that logged in successfully, and when they last did.
    private readonly ConcurrentDictionary<string, DateTimeOffset> _known = new(StringComparer.Ordinal);
    private readonly Dictionary<string, NameTurn> _names = new(StringComparer.Ordinal);
    private readonly RateBuckets _addressRate;
    private readonly SecurityOptions _options;
    private readonly TimeProvider _time;

    public LoginThrottle(SecurityOptions options, TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(time);
        _options = options;
        _time = time;
        _addressRate = new RateBuckets(options.LoginAttemptsPerAddressPerMinute, time);
    }

    private TimeSpan ForgetAfter => TimeSpan.FromMilliseconds(_options.FailedLoginMaxDelayMs) * 20;

    private static TimeSpan KnownFor => TimeSpan.FromDays(30);

    public static string TooManyAttempts(TimeSpan wait) => Refusal(TooManyAttemptsFormat, wait);

    /// <summary>Fills <paramref name="format"/> with the whole seconds left of <paramref name="wait"/>, never fewer than one.</summary>
    internal static string Refusal(string format, TimeSpan wait) =>
        string.Format(CultureInfo.InvariantCulture, format, Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)));

    /// <summary>
    /// Starts an attempt on <paramref name="subject"/> (a folded name, e-mail address or reset address, with its kind)
    /// from <paramref name="source"/>, after the attempts on the same subject that came before it; when it must not
    /// run, the result carries the answer to give instead.
    /// </summary>
    public async Task<LoginStart> BeginAsync(string subject, LoginSource source)
    {
        ArgumentNullException.ThrowIfNull(subject);
        var address = "address:" + (source.Address ?? "-");
        var pair = subject + "|" + address;
        var known = IsKnown(pair);
        var wait = WaitLeft(pair, address, known);
        if (wait > TimeSpan.Zero)
        {
            return LoginStart.Refused(TooManyAttempts(wait));
        }

        if (!known && !_addressRate.TryTake(address, out var rateWait))
        {
            return LoginStart.Refused(TooManyAttempts(rateWait));
        }

        var session = source.Session is { } id ? "session:" + id.ToString(CultureInfo.InvariantCulture) : null;
        if (session is not null && !_runningSessions.TryAdd(session, 0))
        {
            return LoginStart.Refused(TooManyAttempts(TimeSpan.FromSeconds(1)));
        }

        var turn = EnterNameQueue(subject);
        if (turn is null)
        {
            Leave(session);
            return LoginStart.Refused(TooManyAttempts(TimeSpan.FromSeconds(1)));
        }

        await turn.Gate.WaitAsync().ConfigureAwait(false);
        // The attempt before this one may have failed: its wait holds for this one too.
        wait = WaitLeft(pair, address, known);
        var attempt = new LoginAttempt(this, pair, address, session, subject, turn);
        if (wait > TimeSpan.Zero)
        {
            attempt.Dispose();
            return LoginStart.Refused(TooManyAttempts(wait));
        }

        return new LoginStart(attempt, string.Empty);
    }

    /// <summary>How long <paramref name="subject"/> must wait from <paramref name="source"/>; zero when it may try now.</summary>
    public TimeSpan WaitFor(string subject, LoginSource source)
    {
        var address = "address:" + (source.Address ?? "-");
        var pair = subject + "|" + address;
        return WaitLeft(pair, address, IsKnown(pair));
    }

    private TimeSpan WaitLeft(string pair, string address, bool known)
    {
        var forPair = WaitLeft(pair, _options.FailedLoginsBeforeDelay, _options.FailedLoginMaxDelayMs);
        var forAddress = known ? TimeSpan.Zero : WaitLeft(address, _options.FailedLoginsPerAddressBeforeDelay, _options.FailedLoginPerAddressMaxDelayMs);
        return forPair > forAddress ? forPair : forAddress;
    }

    private bool IsKnown(string pair) => _known.TryGetValue(pair, out var last) && _time.GetUtcNow() - last < KnownFor;

    private void Know(string pair)
    {
        if (_known.Count >= MaxTrackedKeys)
        {
            foreach (var (key, last) in _known)
            {
                if (_time.GetUtcNow() - last >= KnownFor)
                {
                    _known.TryRemove(key, out _);
                }
            }
        }

        if (_known.Count < MaxTrackedKeys)
        {
            _known[pair] = _time.GetUtcNow();
        }
    }

    private TimeSpan WaitLeft(string key, int threshold, int maxDelayMs)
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

        var delay = TimeSpan.FromMilliseconds(Math.Min((double)maxDelayMs, _options.FailedLoginBaseDelayMs * Math.Pow(2, Math.Min(over, 30))));
        var left = entry.LastFailure + delay - _time.GetUtcNow();
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }

    private NameTurn? EnterNameQueue(string subject)
    {
        lock (_names)
        {
            if (!_names.TryGetValue(subject, out var turn))
            {
                turn = new NameTurn();
                _names[subject] = turn;
            }

            if (turn.Holders > MaxWaitingPerName)
            {
                return null;
            }

            turn.Holders++;
            return turn;
        }
    }

    private void LeaveNameQueue(string subject, NameTurn turn)
    {
        lock (_names)
        {
            turn.Gate.Release();
            if (--turn.Holders == 0)
            {
                _names.Remove(subject);
            }
        }
    }

    private void Leave(string? session)
    {
        if (session is not null)
        {
            _runningSessions.TryRemove(session, out _);
        }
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

    /// <summary>An attempt that may run, or the answer to give instead.</summary>
    public readonly record struct LoginStart(LoginAttempt? Attempt, string Refusal)
    {
        public static LoginStart Refused(string refusal) => new(null, refusal);
    }

    /// <summary>One running attempt; disposing it lets the next attempt on the same name and from the same session run.</summary>
    public sealed class LoginAttempt : IDisposable
    {
        private readonly LoginThrottle _owner;
        private readonly string _pair;
        private readonly string _address;
        private readonly string? _session;
        private readonly string _subject;
        private readonly NameTurn _turn;
        private int _ended;

        internal LoginAttempt(LoginThrottle owner, string pair, string address, string? session, string subject, NameTurn turn)
        {
            _owner = owner;
            _pair = pair;
            _address = address;
            _session = session;
            _subject = subject;
            _turn = turn;
        }

        public void Failed()
        {
            _owner.Fail(_pair);
            _owner.Fail(_address);
        }

        public void Succeeded()
        {
            _owner._failures.TryRemove(_pair, out _);
            _owner.Know(_pair);
        }

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _ended, 1) != 0)
            {
                return;
            }

            _owner.LeaveNameQueue(_subject, _turn);
            _owner.Leave(_session);
        }
    }

    /// <summary>The attempts on one name: the one running and those waiting their turn.</summary>
    internal sealed class NameTurn
    {
        public SemaphoreSlim Gate { get; } = new(1, 1);

        public int Holders { get; set; }
    }

    private sealed record FailureCount(int Count, DateTimeOffset LastFailure);
}
