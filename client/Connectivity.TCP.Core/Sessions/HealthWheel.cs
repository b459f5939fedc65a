using System.Collections.Concurrent;

namespace Quillmark.Connectivity.TCP.Core.Sessions;

/// <summary>
/// One timer for every session with the same health-check interval: each turn checks every session once,
/// so ten thousand idle sessions cost one timer and a walk over an array instead of a timer, a delay task
/// and a loop each. A session leaves the wheel when it is closed or once its check finds it over.
/// </summary>
internal sealed class HealthWheel
{
    private static readonly ConcurrentDictionary<int, HealthWheel> Wheels = new();

    private readonly int _periodMillis;
    private readonly Timer _timer;
    private readonly object _lock = new();
    private SessionBase?[] _sessions = new SessionBase?[16];
    private int _count;
    // The sessions of one turn, copied so that checks (which may ping or close) run outside the lock.
    private SessionBase?[] _turn = [];
    private int _turning;

    private HealthWheel(int periodMillis)
    {
        _periodMillis = periodMillis;
        _timer = new Timer(static state => ((HealthWheel)state!).Turn(), this, Timeout.Infinite, Timeout.Infinite);
    }

    public static void Add(SessionBase session, int periodMillis)
    {
        var period = Math.Max(1, periodMillis);
        Wheels.GetOrAdd(period, static p => new HealthWheel(p)).Insert(session);
    }

    public static void Remove(SessionBase session) => session.Wheel?.Take(session);

    private void Insert(SessionBase session)
    {
        lock (_lock)
        {
            if (session.Wheel is not null)
            {
                return;
            }

            if (_count == _sessions.Length)
            {
                Array.Resize(ref _sessions, _sessions.Length * 2);
            }

            session.Wheel = this;
            session.WheelSlot = _count;
            _sessions[_count++] = session;
            if (_count == 1)
            {
                _timer.Change(_periodMillis, _periodMillis);
            }
        }
    }

    private void Take(SessionBase session)
    {
        lock (_lock)
        {
            var slot = session.WheelSlot;
            if (session.Wheel != this || slot < 0 || slot >= _count || !ReferenceEquals(_sessions[slot], session))
            {
                return;
            }

            var last = _sessions[--_count]!;
            _sessions[slot] = last;
            last.WheelSlot = slot;
            _sessions[_count] = null;
            session.WheelSlot = -1;
            session.Wheel = null;
            if (_count == 0)
            {
                _timer.Change(Timeout.Infinite, Timeout.Infinite);
            }

            if (_sessions.Length > 64 && _count < _sessions.Length / 4)
            {
                Array.Resize(ref _sessions, _sessions.Length / 2);
            }
        }
    }

    private void Turn()
    {
        // A turn that outlasts the period is not overlapped by the next one; that one is skipped.
        if (Interlocked.Exchange(ref _turning, 1) != 0)
        {
            return;
        }

        try
        {
            int count;
            lock (_lock)
            {
                count = _count;
                if (_turn.Length < count)
                {
                    _turn = new SessionBase?[_sessions.Length];
                }

                Array.Copy(_sessions, _turn, count);
            }

            for (var i = 0; i < count; i++)
            {
                var session = _turn[i]!;
                _turn[i] = null;
                bool alive;
                try
                {
                    alive = session.CheckHealth();
                }
                catch (Exception e)
                {
                    e.Log("Connected check failed");
                    session.Disconnect();
                    alive = false;
                }

                if (!alive)
                {
                    Take(session);
                }
            }
        }
        finally
        {
            Volatile.Write(ref _turning, 0);
        }
    }
}
